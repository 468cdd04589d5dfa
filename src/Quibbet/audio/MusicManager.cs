using Quibbet.Engine;

namespace Quibbet.Audio;

/// <summary>
/// The music: six tracks, exactly one of them selected. A selection either switches at once
/// (the old track stops, the new one starts) or cross-fades on real time, pausing or stopping
/// the old track. Consecutive levels with the same track keep it running without a break.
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

    /// <summary>Number of tracks.</summary>
    public const int TrackCount = 6;

    /// <summary>First level number of an episode's bonus levels.</summary>
    public const int FirstBonusLevel = 21;

    /// <summary>One player per track, indexed by the track's value.</summary>
    public MusicPlayer?[] trackList = new MusicPlayer?[TrackCount];

    /// <summary>The selected track.</summary>
    public Tracks selectedTrack = Tracks.Menu;

    /// <summary>When set, the next selection restarts the track even if it is selected and playing.</summary>
    public bool forceNextTrackToRestart;

    /// <summary>The registered music manager of this thread's run (the first one made); null while none lives.</summary>
    public static MusicManager? script
    {
        get => Flow.GameRun.current.music is { isDestroyed: false } s ? s : null;
        set => Flow.GameRun.current.music = value;
    }

    /// <summary>The selected track; setting it selects a track at once.</summary>
    public Tracks track
    {
        get => selectedTrack;
        set
        {
            if (!Exists(value))
            {
                return;
            }

            if (value == selectedTrack && TrackIsPlaying(value) && !forceNextTrackToRestart)
            {
                return;
            }

            StopMusic(selectedTrack);
            PlayMusic(value);
            forceNextTrackToRestart = false;
            selectedTrack = value;
        }
    }

    /// <summary>Selects the track of a level: the bonus track from level 21, else the episode's.</summary>
    public static void SetMusic(int episode, int level)
    {
        if (script is { } manager)
        {
            manager.track = TrackFor(episode, level);
        }
    }

    /// <summary>The track a level plays.</summary>
    public static Tracks TrackFor(int episode, int level) =>
        level >= FirstBonusLevel ? Tracks.BonusEpisodes
        : episode switch
        {
            2 => Tracks.Episode2,
            3 => Tracks.Episode3,
            _ => Tracks.Episode1,
        };

    /// <summary>
    /// Fades the selected track out over <paramref name="fadeOutSpeed"/> real seconds; then selects
    /// <paramref name="switchToTrack"/>, fades it in over <paramref name="fadeInSpeed"/> seconds, and
    /// pauses the old track (<paramref name="pausePrevious"/>) or stops and rewinds it.
    /// </summary>
    public void SwitchTrackWithFade(Tracks switchToTrack, bool pausePrevious, float fadeOutSpeed, float fadeInSpeed)
    {
        if (!Exists(switchToTrack) || GetCurrentTrack() is not { } old)
        {
            return;
        }

        void Continue()
        {
            selectedTrack = switchToTrack;
            forceNextTrackToRestart = false;
            GetTrack(switchToTrack)?.FadePlay(fadeInSpeed);
        }

        if (pausePrevious)
        {
            old.FadePause(Continue, fadeOutSpeed);
        }
        else
        {
            old.FadeStop(Continue, fadeOutSpeed);
        }
    }

    /// <summary>The player of the selected track.</summary>
    public MusicPlayer? GetCurrentTrack() => GetTrack(selectedTrack);

    /// <summary>The player of <paramref name="t"/>; null (logged) when there is no such track.</summary>
    public MusicPlayer? GetTrack(Tracks t) => Exists(t) ? trackList[(int)t] : null;

    public bool TrackIsPlaying(Tracks t) => GetTrack(t)?.IsPlaying ?? false;

    public bool TrackIsPlaying(int t) => TrackIsPlaying((Tracks)t);

    /// <summary>Plain start of a track's player; the selection does not change.</summary>
    public void PlayMusic(Tracks t) => GetTrack(t)?.Play();

    public void PlayMusic(int t) => PlayMusic((Tracks)t);

    /// <summary>Pauses a track at once, without a fade; the selection does not change.</summary>
    public void PauseMusic(Tracks t) => GetTrack(t)?.Pause();

    /// <summary>Plain stop of a track's player; the selection does not change.</summary>
    public void StopMusic(Tracks t) => GetTrack(t)?.Stop();

    /// <inheritdoc />
    protected override void Awake() => script ??= this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Flow.GameRun.current.music == this)
        {
            Flow.GameRun.current.music = null;
        }
    }

    private bool Exists(Tracks t)
    {
        if ((int)t >= 0 && (int)t < trackList.Length && trackList[(int)t] != null)
        {
            return true;
        }

        Log.Error($"There is no music track {(int)t} ({t}).");
        return false;
    }
}
