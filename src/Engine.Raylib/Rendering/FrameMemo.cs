using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// What went into the game surface last frame, so a frame whose passes would draw exactly the
/// same picture (a menu at rest) is not drawn again: the surface still holds it, and only its
/// presentation into the window is repeated. A software renderer spends most of an idle menu's
/// time filling the surface's full-size quads each frame.
/// <para>
/// Frames are compared in full, command by command (corners, texture coordinates, colours,
/// texts, fonts), with each texture's upload version and each camera's target rectangle,
/// clearing and view. Frames that sample a render target or use a material (whose values and
/// shaders may change without the commands changing) are always drawn.
/// </para>
/// </summary>
internal sealed class FrameMemo
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private PassState[] _passes = new PassState[8];
    private int _commandCount;
    private int _passCount;
    private int _width;
    private int _height;
    private bool _valid;

    private struct PassState
    {
        public Camera? camera;
        public Rect pixelRect;
        public CameraClearFlags clearFlags;
        public Color background;
        public Matrix3x2 view;
        public int count;
    }

    /// <summary>Forgets the last frame, so the next one is drawn (after the surface was made anew).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Whether this frame's passes and overlay would draw what the last drawn frame did onto a
    /// surface of the same size. When not, remembers this frame as the last drawn.
    /// </summary>
    public bool SameAsLast(RenderSystem system, int width, int height)
    {
        if (_valid && Matches(system, width, height))
        {
            return true;
        }

        _valid = Record(system, width, height);
        return false;
    }

    private bool Matches(RenderSystem system, int width, int height)
    {
        if (width != _width || height != _height || system.passCount != _passCount)
        {
            return false;
        }

        int at = 0;
        for (int i = 0; i < system.passCount; i++)
        {
            var pass = system.GetPass(i);
            ref readonly var was = ref _passes[i];
            var camera = pass.camera;
            if (pass.drawn || !ReferenceEquals(camera, was.camera) || camera is null || camera.targetTexture is not null
                || camera.pixelRect != was.pixelRect || camera.clearFlags != was.clearFlags || camera.backgroundColor != was.background
                || camera.WorldToTargetPixels() != was.view || pass.list.count != was.count
                || !SameCommands(pass.list, ref at))
            {
                return false;
            }
        }

        return system.overlay.count == _commandCount - at && SameCommands(system.overlay, ref at);
    }

    private bool SameCommands(DrawList list, ref int at)
    {
        for (int i = 0; i < list.count; i++, at++)
        {
            ref readonly var c = ref list.GetSorted(i);
            ref readonly var was = ref _commands[at];
            if (!Cacheable(in c) || VersionOf(c.texture) != _versions[at] || !Same(in c, in was))
            {
                return false;
            }
        }

        return true;
    }

    private bool Record(RenderSystem system, int width, int height)
    {
        _width = width;
        _height = height;
        _passCount = system.passCount;
        if (_passes.Length < _passCount)
        {
            Array.Resize(ref _passes, Math.Max(_passCount, _passes.Length * 2));
        }

        int total = system.overlay.count;
        for (int i = 0; i < system.passCount; i++)
        {
            total += system.GetPass(i).list.count;
        }

        if (_commands.Length < total)
        {
            int size = Math.Max(total, _commands.Length * 2);
            _commands = new DrawCommand[size];
            _versions = new int[size];
        }

        _commandCount = total;
        int at = 0;
        bool cacheable = true;
        for (int i = 0; i < system.passCount; i++)
        {
            var pass = system.GetPass(i);
            var camera = pass.camera;
            if (camera is null || camera.targetTexture is not null || pass.drawn)
            {
                cacheable = false;
                continue;
            }

            _passes[i] = new PassState
            {
                camera = camera,
                pixelRect = camera.pixelRect,
                clearFlags = camera.clearFlags,
                background = camera.backgroundColor,
                view = camera.WorldToTargetPixels(),
                count = pass.list.count,
            };
            cacheable &= Copy(pass.list, ref at);
        }

        cacheable &= Copy(system.overlay, ref at);
        return cacheable;
    }

    private bool Copy(DrawList list, ref int at)
    {
        bool cacheable = true;
        for (int i = 0; i < list.count; i++, at++)
        {
            ref readonly var c = ref list.GetSorted(i);
            _commands[at] = c;
            _versions[at] = VersionOf(c.texture);
            cacheable &= Cacheable(in c);
        }

        return cacheable;
    }

    private static bool Cacheable(in DrawCommand c) => c.material is null && c.texture is not RenderTexture;

    /// <summary>A texture's upload version and filter together: a change of either changes the picture.</summary>
    private static int VersionOf(Texture? texture) => texture is null ? 0 : ((texture is Texture2D t ? t.version : 0) * 4) + (int)texture.filterMode;

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind && ReferenceEquals(a.texture, b.texture)
        && a.color == b.color && a.p0 == b.p0 && a.p1 == b.p1 && a.p2 == b.p2 && a.p3 == b.p3
        && a.uvMin == b.uvMin && a.uvMax == b.uvMax && ReferenceEquals(a.font, b.font)
        && ReferenceEquals(a.text, b.text) && a.textStart == b.textStart && a.textLength == b.textLength && a.fontSize == b.fontSize;
}
