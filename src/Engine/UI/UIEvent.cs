namespace Quibbet.Engine.UI;

/// <summary>
/// A control's event (a button's click, a slider's value change): a list of parameterless
/// handlers called in the order they were added. A handler that throws is logged and the others
/// still run; handlers added or removed while the event runs take effect from its next run.
/// Running the event allocates nothing.
/// </summary>
public class UIEvent
{
    private Action[] _handlers = Array.Empty<Action>();

    /// <summary>Number of handlers.</summary>
    public int handlerCount => _handlers.Length;

    /// <summary>Adds a handler; the same handler added twice runs twice.</summary>
    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action[_handlers.Length + 1];
        Array.Copy(_handlers, next, _handlers.Length);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last-added occurrence of a handler, if present.</summary>
    public void RemoveListener(Action handler)
    {
        int at = Array.LastIndexOf(_handlers, handler);
        if (at < 0)
        {
            return;
        }

        var next = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, next, at);
        Array.Copy(_handlers, at + 1, next, at, _handlers.Length - at - 1);
        _handlers = next;
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => _handlers = Array.Empty<Action>();

    /// <summary>Runs every handler.</summary>
    public void Invoke()
    {
        // The array is replaced, never changed, when handlers come and go: this run keeps its own.
        Action[] handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
