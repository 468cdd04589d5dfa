using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Engine.Video;
using Quibbet.Play;

namespace Quibbet.Story;

/// <summary>
/// Plays a cutscene of one or more chapters on two engine players, chapter i on player i mod 2.
/// It can stop after each chapter for "replay" and "next", end the last chapter early to fade out,
/// pauses the game's music while a video with its own soundtrack plays and brings it back where it
/// was, and keeps the screen awake meanwhile. Leaving the app and coming back restarts the chapter
/// at the frame it had reached. A chapter that cannot be played is logged and ends the video as if
/// it had played out; sound and music cues of motion comics are played as they are reached.
/// </summary>
public class VideoPlayerScript : Behaviour
{
    public const string PlayerErrorPrefix = "PLAYER ERROR: \n";

    /// <summary>Fades of a motion comic's music cue (out, then in), in seconds of real time.</summary>
    public const float CueMusicFadeOut = 0.5f;

    public const float CueMusicFadeIn = 0.25f;

    public static readonly int PausedAnim = Animator.StringToHash("Paused");
    public static readonly int ActiveAnim = Animator.StringToHash("Active");
    public static readonly int FadeAnim = Animator.StringToHash("Fade");
    public static readonly int ControlsAnim = Animator.StringToHash("Controls");

    /// <summary>The chapters in order.</summary>
    public List<VideoClip> clips = [];

    /// <summary>The two engine players; chapter i plays on players[i mod 2].</summary>
    public List<VideoPlayer> players = [];

    /// <summary>The camera the video is drawn on.</summary>
    public Camera? targetCamera;

    public bool pauseAfterChapters = true;
    public bool videoContainsMusic;
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;
    public bool fade;
    public float fadeOutTime;

    public int _currentChapterInt;
    public bool _currentChapterEnded;

    /// <summary>Listeners run when the video has completely ended.</summary>
    public UIEvent onVideoEnded = new();

    /// <summary>The component's state machine (flags "Paused", "Active", "Fade", "Controls").</summary>
    public Animator? anim;

    private readonly Action<VideoPlayer> _ended;
    private readonly Action<VideoPlayer> _prepared;
    private readonly Action<VideoPlayer, string> _error;
    private readonly Action<VideoPlayer, VideoCue> _cue;
    private MusicManager.Tracks? _trackBeforeCue;

    public VideoPlayerScript()
    {
        _ended = ChapterEndedEvent;
        _prepared = ClipPrepared;
        _error = ClipErrorEvent;
        _cue = CueReached;
    }

    public bool HasChapters => clips.Count > 1;

    public bool LastChapter => _currentChapterInt + 1 >= clips.Count;

    public bool HasFadeOut => fadeOutTime > 0;

    public int CurrentPlayerInt => _currentChapterInt % 2;

    public VideoPlayer CurrentPlayer => players[CurrentPlayerInt];

    public VideoPlayer NextPlayer => players[CurrentPlayerInt == 0 ? 1 : 0];

    public void SetButtonDisability(bool paused)
    {
        anim?.SetBool(PausedAnim, paused);
        anim?.SetBool(ControlsAnim, paused && HasChapters);
    }

    public void SetupVideo(bool startPaused)
    {
        _currentChapterInt = 0;
        _currentChapterEnded = false;
        var current = CurrentPlayer;
        current.Stop();
        current.clip = clips.Count > 0 ? clips[0] : null;
        current.frame = 0;
        current.Prepare();
        foreach (var p in players)
        {
            p.aspectRatio = aspectRatio;
        }

        NextPlayer.clip = null;
        anim?.SetBool(FadeAnim, fade);
        DisableSleep();
        if (videoContainsMusic && MusicManager.script is { } music)
        {
            music.PauseMusic(music.selectedTrack);
        }

        if (!startPaused)
        {
            Play();
        }
    }

    public void Play()
    {
        SetButtonDisability(false);
        if (_currentChapterInt < clips.Count)
        {
            try
            {
                var player = CurrentPlayer;
                player.Stop();
                player.clip = clips[_currentChapterInt];
                player.targetCamera = targetCamera;
                player.Play();
                NextPlayer.targetCamera = null;
                _currentChapterEnded = false;
                return;
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        VideoEnded(false);
    }

    public void Play(long startingFrame)
    {
        Play();
        if (_currentChapterInt < clips.Count)
        {
            CurrentPlayer.frame = startingFrame;
        }
    }

    public void ReplayChapter() => Play();

    /// <summary>The "next" control: the next chapter, or the end after the last. A press before the chapter has ended (a second tap while the next one starts) does nothing, so no chapter is skipped.</summary>
    public void PlayNextChapter()
    {
        if (!_currentChapterEnded)
        {
            return;
        }

        _currentChapterInt++;
        Play();
    }

    public void Stop()
    {
        SetButtonDisability(false);
        CurrentPlayer.Stop();
        foreach (var p in players)
        {
            p.Stop();
            p.clip = null;
        }

        VideoEnded(true);
    }

    public virtual void VideoEnded(bool stopped)
    {
        if (!stopped && fade)
        {
            anim?.SetBool(PausedAnim, true);
        }

        anim?.SetBool(ActiveAnim, false);
        if (!fade || stopped)
        {
            CompleteVideoEnded();
        }
    }

    public void CompleteVideoEnded()
    {
        onVideoEnded.Invoke();
        if (players.Count > 0)
        {
            CurrentPlayer.Stop();
        }

        _currentChapterEnded = true;
        EnableSleep();
        if (MusicManager.script is { } music)
        {
            if (_trackBeforeCue is { } before)
            {
                _trackBeforeCue = null;
                music.SwitchTrackWithFade(before, false, CueMusicFadeOut, CueMusicFadeIn);
            }

            if (videoContainsMusic)
            {
                music.PlayMusic(music.selectedTrack);
            }
        }
    }

    /// <summary>The screen sleeps as the system decides.</summary>
    public void EnableSleep() => Screen.sleepTimeout = ScreenState.SystemSetting;

    /// <summary>The screen stays awake.</summary>
    public void DisableSleep() => Screen.sleepTimeout = ScreenState.NeverSleep;

    public void ChapterEndedEvent(VideoPlayer source)
    {
        if (players.Count == 0 || source != CurrentPlayer || _currentChapterEnded)
        {
            return;
        }

        _currentChapterEnded = true;
        if (pauseAfterChapters)
        {
            SetButtonDisability(true);
        }
        else
        {
            _currentChapterInt++;
            Play();
        }
    }

    public void ClipPrepared(VideoPlayer source)
    {
        anim?.SetBool(ActiveAnim, true);
        if (players.Count > 0)
        {
            CurrentPlayer.targetCamera = targetCamera;
        }
    }

    public void ClipErrorEvent(VideoPlayer source, string message) => Log.Error(PlayerErrorPrefix + message);

    protected override void Awake()
    {
        if (players.Count > 0)
        {
            CurrentPlayer.targetCamera = targetCamera;
        }

        anim ??= GetComponent<Animator>();
        SetButtonDisability(false);
    }

    protected override void OnEnable()
    {
        foreach (var p in players)
        {
            p.loopPointReached += _ended;
            p.prepareCompleted += _prepared;
            p.errorReceived += _error;
            p.cueReached += _cue;
        }
    }

    protected override void OnDisable()
    {
        foreach (var p in players)
        {
            p.loopPointReached -= _ended;
            p.prepareCompleted -= _prepared;
            p.errorReceived -= _error;
            p.cueReached -= _cue;
            p.clip = null;
        }

        EnableSleep();
    }

    protected override void Update()
    {
        if (HasFadeOut && LastChapter && players.Count > 0 && CurrentPlayer.isPlaying && CurrentPlayer.time >= fadeOutTime)
        {
            VideoEnded(false);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !_currentChapterEnded && players.Count > 0 && _currentChapterInt < clips.Count)
        {
            Play(CurrentPlayer.frame);
        }
    }

    private void CueReached(VideoPlayer source, VideoCue cue)
    {
        if (players.Count == 0 || source != CurrentPlayer)
        {
            return;
        }

        if (cue.kind == VideoCueKind.Sound)
        {
            PlaySounds.Play(cue.name);
            return;
        }

        if (MusicManager.script is { } music && Enum.TryParse<MusicManager.Tracks>(cue.name, true, out var track) && track != music.selectedTrack)
        {
            _trackBeforeCue ??= music.selectedTrack;
            music.SwitchTrackWithFade(track, true, CueMusicFadeOut, CueMusicFadeIn);
        }
    }
}
