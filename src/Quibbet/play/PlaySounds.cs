using Quibbet.Audio;

namespace Quibbet.Play;

/// <summary>The sound effects the ball and the pieces ask for, by their names in the sound-effect set.</summary>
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

    /// <summary>Asks the sound manager for the sound named <paramref name="name"/>.</summary>
    public static void Play(string name) => SoundManager.requested?.Invoke(name);
}
