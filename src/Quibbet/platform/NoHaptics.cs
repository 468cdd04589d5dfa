namespace Quibbet.Platform;

/// <summary>
/// No haptic feedback. The desktop build's window backend (raylib on GLFW) has no gamepad rumble,
/// so this is what the desktop installs; the haptics switch and its caption stay hidden.
/// </summary>
public sealed class NoHaptics : IHaptics
{
    public static readonly NoHaptics Instance = new();

    public bool available => false;

    public void Pulse()
    {
    }
}
