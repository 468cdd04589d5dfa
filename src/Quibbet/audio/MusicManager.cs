using Quibbet.Engine;

namespace Quibbet.Audio;

/// <summary>
/// The music: one track at a time with cross-fades. The game manager selects the menu track
/// and the level's track through it; only those members are here so far.
/// </summary>
public class MusicManager : Behaviour
{
    /// <summary>The game's music tracks.</summary>
    public enum Tracks
    {
        Menu = 0,
        Episode1 = 1,
        Episode2 = 2,
        Episode3 = 3,
        BonusEpisodes = 4,
        Dialogue = 5,
    }

    /// <summary>The single music manager of this thread's run; null while none was created.</summary>
    public static MusicManager? script
    {
        get => Flow.GameRun.current.music;
        internal set => Flow.GameRun.current.music = value;
    }

    /// <summary>The selected track.</summary>
    public Tracks track { get; set; } = Tracks.Menu;

    /// <summary>Selects the track of a level.</summary>
    public static void SetMusic(int episode, int level)
    {
    }
}
