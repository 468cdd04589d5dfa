using Quibbet.Audio;

namespace Quibbet.Play;

/// <summary>The sound effects the game asks for, by their names in the sound-effect set.</summary>
public static class PlaySounds
{
    public const string SwitchPolarityIn = "switchPolarityIn";
    public const string SwitchPolarityOut = "switchPolarityOut";
    public const string Electrocuted = "electrocuted";
    public const string Falling = "falling";
    public const string Idle = "idle";
    public const string Bounce = "bounce";
    public const string KeyCollected1 = "keyCollected1";
    public const string KeyCollected2 = "keyCollected2";
    public const string KeyCollected3 = "keyCollected3";
    public const string Victory = "victory";
    public const string Countdown = "countdown";
    public const string CountdownStop = "countdownStop";
    public const string MenuUiOpen = "menuUiOpen";
    public const string MenuUiClosed = "menuUiClosed";

    /// <summary>Asks for the sound named <paramref name="name"/> at a volume (0 to 1) and pitch (1 = normal).</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f) =>
        SoundManager.Request(new SoundRequest(name, volume, pitch));
}
