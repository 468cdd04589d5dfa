namespace Quibbet.Engine.UI;

/// <summary>
/// A control's event with a value (a toggle's new state, a slider's new value); the same promises
/// as <see cref="UIEvent"/>.
/// </summary>
public class UIEvent<T>
{
    private Action<T>[] _handlers = Array.Empty<Action<T>>();

    /// <summary>Number of handlers.</summary>
    public int handlerCount => _handlers.Length;

    /// <summary>Adds a handler; the same handler added twice runs twice.</summary>
    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action<T>[_handlers.Length + 1];
        Array.Copy(_handlers, next, _handlers.Length);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last-added occurrence of a handler, if present.</summary>
    public void RemoveListener(Action<T> handler)
    {
        int at = Array.LastIndexOf(_handlers, handler);
        if (at < 0)
        {
            return;
        }

        var next = new Action<T>[_handlers.Length - 1];
        Array.Copy(_handlers, next, at);
        Array.Copy(_handlers, at + 1, next, at, _handlers.Length - at - 1);
        _handlers = next;
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => _handlers = Array.Empty<Action<T>>();

    /// <summary>Runs every handler with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        Action<T>[] handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
