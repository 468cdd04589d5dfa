using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// What one camera draws in a frame: commands added in any order, then sorted back to front by
/// sorting layer, then sorting order, then depth (larger z first), ties kept in the order added; then
/// grouped into batches of consecutive commands that share texture, material and font. The list
/// keeps its arrays from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private const int InitialCapacity = 256;

    private static readonly Comparison<SortKey> s_byDrawOrder = CompareKeys;

    private DrawCommand[] _commands = new DrawCommand[InitialCapacity];
    private SortKey[] _keys = new SortKey[InitialCapacity];
    private int[] _order = new int[InitialCapacity];
    private DrawBatch[] _batches = new DrawBatch[InitialCapacity / 4];
    private int _count;
    private int _batchCount;
    private bool _sorted;

    /// <summary>Number of commands.</summary>
    public int count => _count;

    /// <summary>Number of batches after <see cref="Sort"/>.</summary>
    public int batchCount => _batchCount;

    /// <summary>The commands in the order added.</summary>
    public ReadOnlySpan<DrawCommand> commands => _commands.AsSpan(0, _count);

    /// <summary>The command at <paramref name="index"/> of the draw order (valid after <see cref="Sort"/>).</summary>
    public ref readonly DrawCommand GetSorted(int index) => ref _commands[_order[index]];

    /// <summary>The batches in draw order (valid after <see cref="Sort"/>).</summary>
    public ReadOnlySpan<DrawBatch> batches => _batches.AsSpan(0, _batchCount);

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        // Drop references so textures and texts of the last frame can be collected.
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _batchCount = 0;
        _sorted = false;
    }

    /// <summary>Adds a command.</summary>
    public void Add(in DrawCommand command)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }

        _commands[_count++] = command;
        _sorted = false;
    }

    /// <summary>
    /// Adds a quad with the given corners (bottom-left, bottom-right, top-right, top-left) showing the
    /// texture region <paramref name="uvMin"/>–<paramref name="uvMax"/>.
    /// </summary>
    public void AddQuad(Texture texture, Material? material, Color color, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, int sortingLayer, int sortingOrder, float depth)
    {
        Add(new DrawCommand
        {
            kind = DrawKind.Quad,
            texture = texture,
            material = material,
            color = color,
            p0 = p0,
            p1 = p1,
            p2 = p2,
            p3 = p3,
            uvMin = uvMin,
            uvMax = uvMax,
            sortingLayer = sortingLayer,
            sortingOrder = sortingOrder,
            depth = depth,
        });
    }

    /// <summary>
    /// Adds one line of text: <paramref name="text"/>[start, start + length) with its top-left corner at
    /// <paramref name="topLeft"/>, <paramref name="right"/> and <paramref name="down"/> being one font
    /// pixel along and down the line in world units.
    /// </summary>
    public void AddText(Font font, string text, int start, int length, float fontSize, Color color, Vector2 topLeft, Vector2 right, Vector2 down, Material? material, int sortingLayer, int sortingOrder, float depth)
    {
        Add(new DrawCommand
        {
            kind = DrawKind.Text,
            font = font,
            text = text,
            textStart = start,
            textLength = length,
            fontSize = fontSize,
            color = color,
            p0 = topLeft,
            p1 = right,
            p3 = down,
            material = material,
            sortingLayer = sortingLayer,
            sortingOrder = sortingOrder,
            depth = depth,
        });
    }

    /// <summary>Puts the commands in draw order and groups them into batches.</summary>
    public void Sort()
    {
        if (_sorted)
        {
            return;
        }

        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _commands[i];
            float depth = float.IsNaN(c.depth) ? 0f : c.depth; // NaN would break the ordering
            _keys[i] = new SortKey(c.sortingLayer, c.sortingOrder, depth, i);
        }

        _keys.AsSpan(0, _count).Sort(s_byDrawOrder);
        for (int i = 0; i < _count; i++)
        {
            _order[i] = _keys[i].index;
        }

        BuildBatches();
        _sorted = true;
    }

    private void BuildBatches()
    {
        _batchCount = 0;
        int start = 0;
        while (start < _count)
        {
            ref readonly var first = ref _commands[_order[start]];
            int end = start + 1;
            while (end < _count && SameState(in first, in _commands[_order[end]]))
            {
                end++;
            }

            if (_batchCount == _batches.Length)
            {
                Array.Resize(ref _batches, _batchCount * 2);
            }

            _batches[_batchCount++] = new DrawBatch(start, end - start, first.texture, first.material, first.font);
            start = end;
        }
    }

    private static bool SameState(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind && ReferenceEquals(a.texture, b.texture) && ReferenceEquals(a.material, b.material) && ReferenceEquals(a.font, b.font);

    private static int CompareKeys(SortKey a, SortKey b)
    {
        if (a.layer != b.layer)
        {
            return a.layer < b.layer ? -1 : 1;
        }

        if (a.order != b.order)
        {
            return a.order < b.order ? -1 : 1;
        }

        if (a.depth != b.depth)
        {
            return a.depth > b.depth ? -1 : 1; // farther first
        }

        return a.index.CompareTo(b.index);
    }

    private readonly record struct SortKey(int layer, int order, float depth, int index);
}
