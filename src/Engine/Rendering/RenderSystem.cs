namespace Quibbet.Engine.Rendering;

/// <summary>
/// Builds each frame's draw lists, after LateUpdate: one <see cref="CameraPass"/> per enabled camera,
/// in increasing camera depth (ties in the order the cameras were enabled), each holding the commands
/// of every draw source on a layer the camera sees, sorted and batched; then the <see cref="overlay"/>
/// in screen pixels. Building a steady frame allocates nothing. A backend draws the passes after the
/// frame; headless runs leave them undrawn.
/// </summary>
public sealed class RenderSystem : IRenderSystem
{
    private readonly EngineHost _host;
    private readonly List<Camera> _cameras = [];
    private readonly List<IDrawSource> _sources = [];
    private readonly List<IScreenDrawSource> _screenSources = [];
    private readonly List<CameraPass> _passes = [];
    private Camera[] _ordered = new Camera[4];
    private int _passCount;

    public RenderSystem(EngineHost host)
    {
        _host = host;
    }

    /// <summary>The current host's render system, added to it on first use.</summary>
    public static RenderSystem current => EngineHost.Current.GetOrAddSystem(static host => new RenderSystem(host));

    /// <summary>How the backend draws the bars beside the picture in a window of another shape (never null).</summary>
    public LetterboxStyle letterbox
    {
        get => _letterbox;
        set => _letterbox = value ?? LetterboxStyle.Plain;
    }

    private LetterboxStyle _letterbox = LetterboxStyle.Plain;

    /// <summary>Width in pixels of the game's screen (what cameras without a target draw into): the host's game view.</summary>
    public int screenWidth => _host.screen.width;

    /// <summary>Height in pixels of the game's screen.</summary>
    public int screenHeight => _host.screen.height;

    /// <summary>The backend, or the null device of headless runs.</summary>
    public IGraphicsDevice device { get; set; } = new NullGraphicsDevice();

    /// <summary>Number of frames built.</summary>
    public int frameCount { get; private set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? main
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> cameras => _cameras;

    /// <summary>Number of camera passes of the last frame.</summary>
    public int passCount => _passCount;

    /// <summary>Commands drawn over all cameras, in screen pixels (origin bottom-left).</summary>
    public DrawList overlay { get; } = new();

    /// <summary>Pass <paramref name="index"/> of the last frame, in draw order.</summary>
    public CameraPass GetPass(int index) => index < _passCount ? _passes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void AddSource(IDrawSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(IDrawSource source) => _sources.Remove(source);

    public void AddScreenSource(IScreenDrawSource source)
    {
        if (!_screenSources.Contains(source))
        {
            _screenSources.Add(source);
        }
    }

    public void RemoveScreenSource(IScreenDrawSource source) => _screenSources.Remove(source);

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Builds the frame's passes.</summary>
    public void Render()
    {
        int cameraCount = OrderCameras();
        _passCount = 0;
        for (int c = 0; c < cameraCount; c++)
        {
            var camera = _ordered[c];
            if (_passCount == _passes.Count)
            {
                _passes.Add(new CameraPass());
            }

            var pass = _passes[_passCount++];
            pass.camera = camera;
            pass.drawn = false;
            pass.list.Clear();
            if (camera.targetTexture is { } target && camera.clearFlags == CameraClearFlags.SolidColor)
            {
                target.lastClearColor = camera.backgroundColor;
            }

            int mask = camera.cullingMask;
            for (int i = 0; i < _sources.Count; i++)
            {
                var source = _sources[i];
                int layer = source.drawLayer;
                if ((uint)layer < 32 && (mask & (1 << layer)) != 0)
                {
                    try
                    {
                        source.Draw(pass.list, camera);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }

            pass.list.Sort();
        }

        Array.Clear(_ordered, 0, cameraCount);
        overlay.Clear();
        for (int i = 0; i < _screenSources.Count; i++)
        {
            try
            {
                _screenSources[i].DrawScreen(overlay, screenWidth, screenHeight);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        overlay.Sort();
        frameCount++;
    }

    /// <summary>Copies the enabled cameras into draw order (stable insertion sort by depth).</summary>
    private int OrderCameras()
    {
        int n = _cameras.Count;
        if (_ordered.Length < n)
        {
            _ordered = new Camera[n * 2];
        }

        for (int i = 0; i < n; i++)
        {
            var camera = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _ordered[j].depth > camera.depth)
            {
                _ordered[j + 1] = _ordered[j];
                j--;
            }

            _ordered[j + 1] = camera;
        }

        return n;
    }

    void IEngineSystem.Shutdown()
    {
        _cameras.Clear();
        _sources.Clear();
        _screenSources.Clear();
        _passCount = 0;
    }
}
