using Quibbet.Engine;

namespace Quibbet.Audio;

/// <summary>
/// Volumes and sound effects. The game manager calls it at each scene preparation; only those
/// members are here so far, and they do nothing while no sound manager exists.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>The single sound manager of this thread's run; null while none was created.</summary>
    public static SoundManager? Script
    {
        get => Run.sound;
        internal set => Run.sound = value;
    }

    /// <summary>Applies the settings' volumes to the mixer.</summary>
    public static void Setup()
    {
    }

    /// <summary>Refreshes the volume sliders from the settings.</summary>
    public static void UpdateSliders()
    {
    }

    /// <summary>Plays the sound of a level opened again after a restart or reload.</summary>
    public static void PlayLevelReopened() => Request("menuUiOpen");

    /// <summary>Raised with the name of each sound or speed change asked for, until the sound set plays them.</summary>
    public static Action<string>? requested
    {
        get => Run.soundRequested;
        set => Run.soundRequested = value;
    }

    /// <summary>Plays one sound of the victory list (a finish with two keys or more).</summary>
    public static void PlayVictory() => Request("victory");

    /// <summary>Plays count <paramref name="number"/> of the countdown.</summary>
    public static void PlayCountdown(int number) => Request("countdown" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Stops every countdown sound.</summary>
    public static void StopCountdown() => Request("countdownStop");

    /// <summary>Plays the sound of the fade that covers a level load.</summary>
    public static void PlayMenuUiClosed() => Request("menuUiClosed");

    /// <summary>Sets the music's playback speed (slow motion and pause).</summary>
    public static void SetMusicSpeed(float speed)
    {
        musicSpeed = speed;
    }

    /// <summary>Sets the speed of every sound.</summary>
    public static void SetMasterSpeed(float speed)
    {
        masterSpeed = speed;
    }

    /// <summary>Lowers the music volume (the closing iris fades it out).</summary>
    public static void SubtractFromVolume(float amount)
    {
        musicVolumeDrop += amount;
    }

    /// <summary>The music speed last asked for.</summary>
    public static float musicSpeed
    {
        get => Run.musicSpeed;
        private set => Run.musicSpeed = value;
    }

    /// <summary>The master speed last asked for.</summary>
    public static float masterSpeed
    {
        get => Run.masterSpeed;
        private set => Run.masterSpeed = value;
    }

    /// <summary>How much the music volume was lowered in total.</summary>
    public static float musicVolumeDrop
    {
        get => Run.musicVolumeDrop;
        private set => Run.musicVolumeDrop = value;
    }

    private static Flow.GameRun Run => Flow.GameRun.current;

    private static void Request(string name) => requested?.Invoke(name);
}
