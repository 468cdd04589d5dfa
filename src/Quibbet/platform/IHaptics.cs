namespace Quibbet.Platform;

/// <summary>Haptic feedback: on the desktop, a connected gamepad's rumble where the backend offers it.</summary>
public interface IHaptics
{
    /// <summary>Whether a device that can give feedback is there; the haptics switch shows only then.</summary>
    bool available { get; }

    /// <summary>One short pulse, when available.</summary>
    void Pulse();
}
