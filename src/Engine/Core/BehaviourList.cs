namespace Quibbet.Engine;

/// <summary>
/// The behaviours one per-frame callback goes to, in the order they were enabled. Removal during a pass
/// leaves a hole that is closed after the pass, so a pass never skips or repeats anyone; behaviours added
/// during a pass wait for the next one.
/// </summary>
internal sealed class BehaviourList
{
    private readonly BehaviourCallbacks _callback;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _passDepth;
    private bool _hasHoles;

    public BehaviourList(BehaviourCallbacks callback) => _callback = callback;

    public int Count => _count;

    public Behaviour? this[int slot] => _items[slot];

    public void Add(Behaviour b)
    {
        ref int index = ref SlotOf(b);
        if (index >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        index = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int index = ref SlotOf(b);
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        index = -1;
        _hasHoles = true;
        if (_passDepth == 0)
        {
            Compact();
        }
    }

    /// <summary>Starts a pass; returns the number of slots to visit.</summary>
    public int BeginPass()
    {
        _passDepth++;
        return _count;
    }

    public void EndPass()
    {
        _passDepth--;
        if (_passDepth == 0 && _hasHoles)
        {
            Compact();
        }
    }

    private ref int SlotOf(Behaviour b)
    {
        if (_callback == BehaviourCallbacks.Update)
        {
            return ref b.updateIndex;
        }

        if (_callback == BehaviourCallbacks.FixedUpdate)
        {
            return ref b.fixedIndex;
        }

        return ref b.lateIndex;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write] = b;
            SlotOf(b) = write;
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _hasHoles = false;
    }
}
