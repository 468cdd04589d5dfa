using System.Numerics;
using Quibbet.Engine.Audio;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> onto a camera (the screen, or a render texture the camera draws
/// into), on real time, so a frozen game does not stop a cutscene.
/// </summary>
/// <remarks>
/// <para>Preparing opens the clip: a video file is probed and its decoder started on a worker
/// thread; a motion comic opens at once. Every event (prepared, end reached, error, cue) is raised
/// on the main thread from <see cref="Update"/>, the frame after the cause.</para>
/// <para>The frame shown is the whole number of frames the played real time holds, counted from
/// the frame play started at, so a clip shows the same frame at the same time at any frame rate.
/// Cues of every frame passed are raised in order, none skipped and none twice.</para>
/// <para>A clip that cannot be opened, or whose decoder fails while it plays, raises
/// <see cref="errorReceived"/> with the reason and then <see cref="loopPointReached"/>, as if it had
/// played out, so whatever waits for its end goes on.</para>
/// </remarks>
public sealed class VideoPlayer : Behaviour, IDrawSource
{
    /// <summary>Object layer of players that draw into render textures: their cameras see only it.</summary>
    public const int VideoLayer = 29;

    /// <summary>
    /// Share of a frame by which played time may fall short of a frame's start and still show it:
    /// the clock adds single-precision frame times, whose rounding would otherwise show the frame
    /// before at exact frame boundaries.
    /// </summary>
    public const double FrameTolerance = 1e-4;

    /// <summary>Draw order above the clip of the bars that mask what a fitted clip leaves of the view.</summary>
    public const int BarOrder = 1000;

    private readonly List<VideoCue> _cues = [];
    private VideoClip? _clip;
    private IVideoFrameSource? _source;
    private Task<IVideoFrameSource>? _opening;
    private CancellationTokenSource? _cancel;
    private AudioSource? _audio;
    private bool _playWhenPrepared;
    private bool _justStarted;
    private double _time; // seconds played since _startFrame
    private long _startFrame;
    private long _frame;
    private long _cueFrame = -1;

    /// <summary>The camera whose view the clip is drawn in; nothing is drawn without one.</summary>
    public Camera? targetCamera;

    /// <summary>How the clip is fitted into the camera's view.</summary>
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;

    /// <summary>Sorting layer (by default the top one, "UI") and order of the clip's drawing.</summary>
    public int sortingLayer = SortingLayer.count - 1;

    public int sortingOrder;

    /// <summary>Colour of the bars around a fitted clip.</summary>
    public Color barColor = Color.black;

    /// <summary>Raised when the clip has been opened and its first frame can be drawn.</summary>
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>Raised when the last frame has played (or the clip failed).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Raised with the reason when the clip cannot be opened or its decoder fails.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>Raised for each cue of the frames played.</summary>
    public event Action<VideoPlayer, VideoCue>? cueReached;

    /// <summary>The clip; setting another one stops the player and forgets the prepared clip.</summary>
    public VideoClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            Close();
            _clip = value;
            _frame = 0;
            _startFrame = 0;
            _time = 0;
        }
    }

    /// <summary>The clip is open and its frames can be drawn.</summary>
    public bool isPrepared => _source != null;

    /// <summary>The clip is being opened.</summary>
    public bool isPreparing => _opening != null;

    /// <summary>The player is playing (time runs on).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Frames per second of the clip (0 without one).</summary>
    public double frameRate => _clip?.frameRate ?? 0;

    /// <summary>Number of frames of the clip (0 without one).</summary>
    public long frameCount => _clip?.frameCount ?? 0;

    /// <summary>Seconds into the clip.</summary>
    public double time => frameRate > 0 ? (_startFrame / frameRate) + _time : 0;

    /// <summary>The frame shown; setting it seeks there (a video file is opened again from that frame).</summary>
    public long frame
    {
        get => _frame;
        set
        {
            // A video file's length is known once it is probed: until then any frame is taken.
            long target = frameCount > 0 ? Math.Clamp(value, 0, frameCount - 1) : Math.Max(0, value);
            bool playing = isPlaying || _playWhenPrepared;
            _startFrame = target;
            _frame = target;
            _cueFrame = target - 1;
            _time = 0;
            if (_source != null || _opening != null)
            {
                Close();
                Prepare();
                _playWhenPrepared = playing;
            }
        }
    }

    /// <inheritdoc />
    public int drawLayer => gameObject.layer;

    /// <summary>Opens the clip (see the class remarks); nothing when it is open or opening.</summary>
    public void Prepare()
    {
        if (_clip is not { } c || _source != null || _opening != null)
        {
            return;
        }

        long start = _startFrame;
        if (c is MotionComic.MotionComicClip)
        {
            // Drawn by the engine from memory: nothing to wait for.
            try
            {
                _opening = Task.FromResult(c.Open(start));
            }
            catch (VideoClipException e)
            {
                _opening = Task.FromException<IVideoFrameSource>(e);
            }

            return;
        }

        _cancel = new CancellationTokenSource();
        _opening = Task.Run(() => c.Open(start), _cancel.Token);
    }

    /// <summary>Plays from the frame shown; prepares first when needed.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            return;
        }

        if (_source == null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }

        StartPlaying();
    }

    /// <summary>Stops time at the frame shown.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (isPlaying)
        {
            isPlaying = false;
            _audio?.Pause();
        }
    }

    /// <summary>Stops, closes the clip and goes back to its first frame; raises nothing.</summary>
    public void Stop()
    {
        Close();
        _frame = 0;
        _startFrame = 0;
        _cueFrame = -1;
        _time = 0;
    }

    /// <inheritdoc />
    protected override void OnEnable() => RenderSystem.current.AddSource(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        RenderSystem.current.RemoveSource(this);
        Pause();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Close();

    /// <inheritdoc />
    protected override void Update()
    {
        if (_opening is { IsCompleted: true } opening)
        {
            FinishOpening(opening);
        }

        if (!isPlaying || _source == null)
        {
            return;
        }

        if (_justStarted)
        {
            _justStarted = false;
            return;
        }

        if (_source.failure is { } failure)
        {
            Fail(failure);
            return;
        }

        _time += Time.unscaledDeltaTime;
        long shown = _startFrame + (long)Math.Floor((_time * frameRate) + FrameTolerance);
        long last = frameCount - 1;
        RaiseCues(Math.Min(shown, last));
        if (shown > last)
        {
            _frame = last;
            isPlaying = false;
            _audio?.Stop();
            Raise(loopPointReached);
            return;
        }

        _frame = shown;
    }

    /// <inheritdoc />
    public void Draw(DrawList list, Camera camera)
    {
        if (_source == null || _clip == null || camera != targetCamera || !isActiveAndEnabled)
        {
            return;
        }

        var (centre, halfView) = View(camera);
        var scale = Fit(_clip.width, _clip.height, halfView * 2f, camera);
        var size = new Vector2(_clip.width * scale.X, _clip.height * scale.Y);
        var topLeft = centre + new Vector2(-size.X * 0.5f, size.Y * 0.5f);
        var target = new VideoFrameTarget(list, topLeft, scale, sortingLayer, sortingOrder, 0f);
        _source.Draw(_frame, in target);
        DrawBars(list, centre, halfView, size * 0.5f);
    }

    /// <summary>World units per clip pixel for a clip of <paramref name="width"/> × <paramref name="height"/> in a view of <paramref name="view"/> world units.</summary>
    public Vector2 Fit(int width, int height, Vector2 view, Camera camera)
    {
        float sx = view.X / width;
        float sy = view.Y / height;
        float s = aspectRatio switch
        {
            VideoAspectRatio.NoScaling => view.Y / Math.Max(1, camera.pixelHeight),
            VideoAspectRatio.FitVertically => sy,
            VideoAspectRatio.FitHorizontally => sx,
            VideoAspectRatio.FitOutside => MathF.Max(sx, sy),
            VideoAspectRatio.Stretch => float.NaN,
            _ => MathF.Min(sx, sy),
        };
        return float.IsNaN(s) ? new Vector2(sx, sy) : new Vector2(s, s);
    }

    private static (Vector2 centre, Vector2 half) View(Camera camera)
    {
        var p = camera.transform.position;
        float halfHeight = camera.orthographicSize;
        return (new Vector2(p.X, p.Y), new Vector2(halfHeight * camera.aspect, halfHeight));
    }

    private void DrawBars(DrawList list, Vector2 centre, Vector2 halfView, Vector2 halfClip)
    {
        var white = Texture2D.whiteTexture;
        int order = sortingOrder + BarOrder;
        if (halfClip.X < halfView.X)
        {
            Bar(list, white, centre + new Vector2(-halfView.X, -halfView.Y), centre + new Vector2(-halfClip.X, halfView.Y), order);
            Bar(list, white, centre + new Vector2(halfClip.X, -halfView.Y), centre + new Vector2(halfView.X, halfView.Y), order);
        }

        if (halfClip.Y < halfView.Y)
        {
            Bar(list, white, centre + new Vector2(-halfView.X, -halfView.Y), centre + new Vector2(halfView.X, -halfClip.Y), order);
            Bar(list, white, centre + new Vector2(-halfView.X, halfClip.Y), centre + new Vector2(halfView.X, halfView.Y), order);
        }
    }

    private void Bar(DrawList list, Texture white, Vector2 min, Vector2 max, int order) =>
        list.AddQuad(white, null, barColor, min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), Vector2.Zero, Vector2.One, sortingLayer, order, 0f);

    private void FinishOpening(Task<IVideoFrameSource> opening)
    {
        _opening = null;
        _cancel?.Dispose();
        _cancel = null;
        if (opening.IsCompletedSuccessfully)
        {
            _source = opening.Result;
            Raise(prepareCompleted);
            if (_playWhenPrepared)
            {
                StartPlaying();
            }

            return;
        }

        var reason = opening.Exception?.InnerException ?? opening.Exception;
        Fail(reason is VideoClipException known ? known.Message : $"{_clip?.name}: {reason?.Message ?? "the clip could not be opened"}");
    }

    private void StartPlaying()
    {
        _playWhenPrepared = false;
        if (isPlaying || _source == null)
        {
            return;
        }

        isPlaying = true;
        _justStarted = true;
        RaiseCues(_frame);
        if (_source.soundtrack is { } soundtrack)
        {
            _audio ??= AddSoundtrackSource();
            _audio.clip = soundtrack;
            _audio.time = (float)time;
            _audio.Play();
        }
    }

    private AudioSource AddSoundtrackSource()
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return source;
    }

    private void RaiseCues(long upto)
    {
        if (upto <= _cueFrame || _source == null)
        {
            return;
        }

        _cues.Clear();
        _source.CollectCues(_cueFrame, upto, _cues);
        _cueFrame = upto;
        for (int i = 0; i < _cues.Count; i++)
        {
            try
            {
                cueReached?.Invoke(this, _cues[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void Fail(string reason)
    {
        Close();
        try
        {
            errorReceived?.Invoke(this, reason);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Raise(loopPointReached);
    }

    private void Raise(Action<VideoPlayer>? handlers)
    {
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Close()
    {
        isPlaying = false;
        _playWhenPrepared = false;
        _justStarted = false;
        _audio?.Stop();
        if (_opening != null)
        {
            _cancel?.Cancel();
            var pending = _opening;
            _ = pending.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    t.Result.Dispose();
                }
            }, TaskScheduler.Default);
            _opening = null;
            _cancel = null;
        }

        _source?.Dispose();
        _source = null;
    }
}
