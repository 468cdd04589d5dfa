namespace Quibbet.Engine;

/// <summary>Something a routine can yield to wait on, such as an <see cref="AsyncOperation"/>.</summary>
public interface IRoutineWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool keepWaiting { get; }
}
