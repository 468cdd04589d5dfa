namespace Quibbet.Engine.Rendering;

/// <summary>One camera's part of a frame: the camera and what it draws, in its world units.</summary>
public sealed class CameraPass
{
    internal CameraPass()
    {
    }

    /// <summary>The camera; null for the screen overlay pass.</summary>
    public Camera? camera { get; internal set; }

    /// <summary>Sorted commands of the frame.</summary>
    public DrawList list { get; } = new();

    /// <summary>Set by the backend once the pass is on its target, so an early read-back draws it only once.</summary>
    public bool drawn { get; set; }
}
