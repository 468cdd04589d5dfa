using Quibbet.Engine;

namespace Quibbet.Audio;

/// <summary>
/// Volumes and sound effects. The game manager calls it at each scene preparation; only those
/// members are here so far, and they do nothing while no sound manager exists.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>The single sound manager; null while none was created.</summary>
    public static SoundManager? Script;

    /// <summary>Applies the settings' volumes to the mixer.</summary>
    public static void Setup()
    {
    }

    /// <summary>Refreshes the volume sliders from the settings.</summary>
    public static void UpdateSliders()
    {
    }

    /// <summary>Plays the sound of a level opened again after a restart or reload.</summary>
    public static void PlayLevelReopened()
    {
    }
}
