namespace Quibbet.Engine.UI;

/// <summary>A focus step asked for by the arrows or the d-pad.</summary>
public sealed class AxisEventData : BaseEventData
{
    /// <summary>Which way the focus is asked to move.</summary>
    public MoveDirection moveDir { get; internal set; }
}
