namespace Quibbet.Engine;

/// <summary>
/// A scene load or unload that completes at a later frame boundary. Yield it from a routine to wait for it.
/// A load reports progress up to 0.9 while it waits for <see cref="allowSceneActivation"/>, then 1 when done.
/// </summary>
public sealed class AsyncOperation : IRoutineWait
{
    /// <summary>Progress at which a load waits for activation to be allowed.</summary>
    public const float ReadyProgress = 0.9f;

    /// <summary>0 to 1.</summary>
    public float progress { get; internal set; }

    /// <summary>Whether the operation has completed.</summary>
    public bool isDone { get; private set; }

    /// <summary>While false, a load stops at <see cref="ReadyProgress"/> and does not activate the scene.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation completes (at once if it already has).</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    bool IRoutineWait.keepWaiting => !isDone;

    private Action<AsyncOperation>? _completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }
}
