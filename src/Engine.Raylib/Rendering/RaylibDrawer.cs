using System.Numerics;
using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Draws the render system's passes with raylib: each camera into its render texture or into the game
/// surface (the game view at its render resolution), then the screen overlay, then the surface into
/// the window, letterboxed. Quads go straight to raylib's batch; text is drawn glyph by glyph at the
/// engine's layout, so measuring and drawing agree.
/// </summary>
internal sealed class RaylibDrawer : IGraphicsDevice, IDisposable
{
    private const int GlQuads = 0x0007;

    /// <summary>How far a line's axes may lean before its text is drawn in a turned frame.</summary>
    private const float UprightTolerance = 0.001f;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Colour the surface is cleared to where no camera draws.</summary>
    private static readonly Rl.Color BarColor = new(0, 0, 0, 255);

    private readonly RaylibTextures _textures = new();
    private readonly FrameMemo _memo = new();
    private RenderSystem? _system;
    private Rl.RenderTexture2D _surface;
    private bool _hasSurface;
    private Material? _currentMaterial;
    private CompiledShader? _currentShader;

    /// <summary>Where the game's picture sits in the window in the last frame.</summary>
    public Letterbox letterbox { get; private set; }

    /// <summary>The game surface as drawn last, for screenshots.</summary>
    public Rl.RenderTexture2D surface => _surface;

    public void Attach(RenderSystem system)
    {
        _system = system;
        system.device = this;
    }

    /// <summary>
    /// Draws every pass not drawn yet and the overlay into the surface, then presents it. A frame
    /// that would draw exactly what the surface already shows is not drawn again (see <see cref="FrameMemo"/>).
    /// </summary>
    public void DrawFrame(int windowWidth, int windowHeight)
    {
        var system = _system ?? throw new InvalidOperationException("No render system attached.");
        _textures.FreeReleased();
        int w = system.screenWidth;
        int h = system.screenHeight;
        EnsureSurface(w, h);
        if (_memo.SameAsLast(system, w, h))
        {
            // The surface already shows this frame: present it again.
            for (int i = 0; i < system.passCount; i++)
            {
                system.GetPass(i).drawn = true;
            }
        }
        else
        {
            DrawSurface(system, h);
        }

        letterbox = Letterbox.Fit(windowWidth, windowHeight, w, h);
        Rl.Raylib.BeginDrawing();
        Present(system, windowWidth, windowHeight);
        Rl.Raylib.EndDrawing();
    }

    /// <summary>Draws every pass not drawn yet and the overlay into the surface.</summary>
    private void DrawSurface(RenderSystem system, int h)
    {
        // Cleared whole each frame, unless the first camera drawn on it clears all of it anyway:
        // cameras with partial viewports or no clearing leave the rest alone.
        if (!FirstScreenPassClearsAll(system))
        {
            ClearSurface();
        }

        for (int i = 0; i < system.passCount; i++)
        {
            var pass = system.GetPass(i);
            if (!pass.drawn)
            {
                DrawPass(pass);
            }
        }

        Rl.Raylib.BeginTextureMode(_surface);
        BeginTargetState();
        // Overlay commands are in game pixels with y up; the surface is drawn with y down.
        var overlayMatrix = new Matrix3x2(1, 0, 0, -1, 0, h);
        DrawList(system.overlay, overlayMatrix);
        EndMaterial();
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndTextureMode();
    }

    /// <summary>
    /// The window's picture as the player sees it (bars included), drawn again off screen from the
    /// last frame: RGBA pixels, bottom row first.
    /// </summary>
    public Texture2D ReadWindow(int windowWidth, int windowHeight)
    {
        var system = _system ?? throw new InvalidOperationException("No render system attached.");
        var target = Rl.Raylib.LoadRenderTexture(Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        try
        {
            Rl.Raylib.BeginTextureMode(target);
            Present(system, windowWidth, windowHeight);
            Rl.Raylib.EndTextureMode();
            return Read(target.Texture, "window");
        }
        finally
        {
            Rl.Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>The bars, then the game surface scaled into its letterbox.</summary>
    private void Present(RenderSystem system, int windowWidth, int windowHeight)
    {
        var lb = Letterbox.Fit(windowWidth, windowHeight, _surface.Texture.Width, _surface.Texture.Height);
        DrawBars(system.letterbox, windowWidth, windowHeight, lb);
        var source = new Rl.Rectangle(0, 0, _surface.Texture.Width, -_surface.Texture.Height); // render targets are stored bottom-up
        Rl.Raylib.DrawTexturePro(_surface.Texture, source, new Rl.Rectangle(lb.x, lb.y, lb.width, lb.height), Vector2.Zero, 0f, Rl.Color.White);
    }

    /// <summary>The window behind the picture: the style's colour, its pattern tiled, and a frame round the picture.</summary>
    private void DrawBars(LetterboxStyle style, int windowWidth, int windowHeight, Letterbox lb)
    {
        Rl.Raylib.ClearBackground(ToRl(style.color));
        if (lb.x < 1f && lb.y < 1f)
        {
            return; // the picture fills the window: no bars
        }

        if (style.pattern is { } pattern)
        {
            var tile = _textures.Get(pattern);
            Rl.Raylib.SetTextureWrap(tile, Rl.TextureWrap.Repeat);
            Rl.Raylib.SetTextureFilter(tile, Rl.TextureFilter.Point);
            var whole = new Rl.Rectangle(0, 0, windowWidth, windowHeight);
            Rl.Raylib.DrawTexturePro(tile, whole, whole, Vector2.Zero, 0f, Rl.Color.White);
        }

        if (style.rimWidth > 0f)
        {
            float rim = style.rimWidth;
            var frame = new Rl.Rectangle(lb.x - rim, lb.y - rim, lb.width + (2f * rim), lb.height + (2f * rim));
            Rl.Raylib.DrawRectangleRec(frame, ToRl(style.rimColor));
        }
    }

    /// <summary>Reads what the surface shows into RGBA pixels, bottom row first.</summary>
    public Texture2D ReadSurface() => Read(_surface.Texture, "screenshot");

    /// <summary>A GPU texture's pixels as an engine texture, bottom row first.</summary>
    private static unsafe Texture2D Read(Rl.Texture2D source, string name)
    {
        var image = Rl.Raylib.LoadImageFromTexture(source);
        try
        {
            var texture = new Texture2D(image.Width, image.Height) { name = name };
            texture.SetPixels(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            texture.Apply();
            return texture;
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    public unsafe bool ReadPixels(RenderTexture source, Texture2D destination)
    {
        if (destination.width != source.width || destination.height != source.height)
        {
            Log.Error($"Reading {source.name} ({source.width}x{source.height}) into {destination.name} ({destination.width}x{destination.height}): the sizes differ.");
            return false;
        }

        // This frame's passes into the texture may not be drawn yet (the read comes from inside the frame).
        if (_system is { } system)
        {
            for (int i = 0; i < system.passCount; i++)
            {
                var pass = system.GetPass(i);
                if (!pass.drawn && ReferenceEquals(pass.camera?.targetTexture, source))
                {
                    DrawPass(pass);
                }
            }
        }

        var target = _textures.GetTarget(source);
        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Width != source.width || image.Height != source.height || image.Data == null)
            {
                Log.Error($"Reading {source.name} back gave {image.Width}x{image.Height} pixels.");
                return false;
            }

            destination.SetPixels(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            destination.Apply();
            return true;
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Textures held on the GPU now (render targets included).</summary>
    internal int gpuTextureCount => _textures.count;

    public void Dispose()
    {
        if (_hasSurface)
        {
            Rl.Raylib.UnloadRenderTexture(_surface);
            _hasSurface = false;
        }

        _textures.Dispose();
    }

    private void EnsureSurface(int w, int h)
    {
        if (_hasSurface && _surface.Texture.Width == w && _surface.Texture.Height == h)
        {
            return;
        }

        if (_hasSurface)
        {
            Rl.Raylib.UnloadRenderTexture(_surface);
        }

        _memo.Invalidate();
        _surface = Rl.Raylib.LoadRenderTexture(w, h);
        Rl.Raylib.SetTextureFilter(_surface.Texture, Rl.TextureFilter.Bilinear);
        _hasSurface = true;
    }

    private static bool FirstScreenPassClearsAll(RenderSystem system)
    {
        for (int i = 0; i < system.passCount; i++)
        {
            var camera = system.GetPass(i).camera;
            if (camera is { targetTexture: null })
            {
                var r = camera.rect;
                return camera.clearFlags == CameraClearFlags.SolidColor && camera.backgroundColor.a >= 1f && r.xMin <= 0f && r.yMin <= 0f && r.xMax >= 1f && r.yMax >= 1f;
            }
        }

        return false;
    }

    private void ClearSurface()
    {
        Rl.Raylib.BeginTextureMode(_surface);
        Rl.Raylib.ClearBackground(BarColor);
        Rl.Raylib.EndTextureMode();
    }

    private void DrawPass(CameraPass pass)
    {
        var camera = pass.camera!;
        pass.drawn = true;
        var (tw, th) = camera.TargetSize();
        var target = camera.targetTexture is { } rt ? _textures.GetTarget(rt) : _surface;
        Rl.Raylib.BeginTextureMode(target);
        BeginTargetState();
        var p = camera.pixelRect;
        bool partial = p.x > 0 || p.y > 0 || p.width < tw || p.height < th;
        if (partial)
        {
            Rl.Raylib.BeginScissorMode((int)p.x, (int)(th - p.yMax), (int)p.width, (int)p.height);
        }

        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Rl.Raylib.ClearBackground(ToRl(camera.backgroundColor));
        }

        DrawList(pass.list, camera.WorldToTargetPixels());
        EndMaterial();
        if (partial)
        {
            Rl.Raylib.EndScissorMode();
        }

        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndTextureMode();
    }

    /// <summary>
    /// State for drawing into a picture: no face culling (mirrored sprites turn their corners round),
    /// and "over" blending for alpha too, so a translucent quad over an opaque background leaves it
    /// opaque (plain alpha blending would write holes into screenshots and share pictures).
    /// </summary>
    private static void BeginTargetState()
    {
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
    }

    private void DrawList(DrawList list, Matrix3x2 toPixels)
    {
        var batches = list.batches;
        for (int b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            UseMaterial(batch.material);
            Color materialTint = batch.material?.color ?? Color.white;
            for (int i = batch.start; i < batch.start + batch.count; i++)
            {
                ref readonly var c = ref list.GetSorted(i);
                if (c.kind == DrawKind.Quad)
                {
                    DrawQuad(in c, toPixels, materialTint);
                }
                else
                {
                    DrawText(in c, toPixels, materialTint);
                }
            }
        }
    }

    private void DrawQuad(in DrawCommand c, Matrix3x2 m, Color tint)
    {
        var texture = c.material?.mainTexture ?? c.texture ?? Texture2D.whiteTexture;
        var gpu = _textures.Get(texture);
        var color = ToRl(c.color * tint);
        var a = Vector2.Transform(c.p3, m); // top-left
        var b = Vector2.Transform(c.p0, m); // bottom-left
        var d = Vector2.Transform(c.p1, m); // bottom-right
        var e = Vector2.Transform(c.p2, m); // top-right
        Rl.Rlgl.SetTexture(gpu.Id);
        Rl.Rlgl.Begin(GlQuads);
        Rl.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rl.Rlgl.Normal3f(0f, 0f, 1f);
        Rl.Rlgl.TexCoord2f(c.uvMin.X, c.uvMax.Y);
        Rl.Rlgl.Vertex2f(a.X, a.Y);
        Rl.Rlgl.TexCoord2f(c.uvMin.X, c.uvMin.Y);
        Rl.Rlgl.Vertex2f(b.X, b.Y);
        Rl.Rlgl.TexCoord2f(c.uvMax.X, c.uvMin.Y);
        Rl.Rlgl.Vertex2f(d.X, d.Y);
        Rl.Rlgl.TexCoord2f(c.uvMax.X, c.uvMax.Y);
        Rl.Rlgl.Vertex2f(e.X, e.Y);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    private static unsafe void DrawText(in DrawCommand c, Matrix3x2 m, Color tint)
    {
        if (c.font is not { backendHandle: Rl.Font rlFont } font || c.text is null)
        {
            return;
        }

        var origin = Vector2.Transform(c.p0, m);
        var right = Vector2.TransformNormal(c.p1, m);
        var down = Vector2.TransformNormal(c.p3, m);
        float scale = right.Length();
        if (scale <= 0f)
        {
            return;
        }

        // The line's height is the part of "down" across the line (a sheared, italic down is longer).
        float across = ((right.X * down.Y) - (right.Y * down.X)) / scale;
        if (MathF.Abs(across) <= 0f)
        {
            return;
        }

        float pixelSize = c.fontSize * MathF.Abs(across);
        var xAxis = right / scale;
        var yAxis = down / MathF.Abs(across); // one pixel down the glyph, leaning with the shear
        bool upright = MathF.Abs(xAxis.Y) < UprightTolerance && MathF.Abs(yAxis.X) < UprightTolerance && xAxis.X > 0f && yAxis.Y > 0f;
        if (!upright)
        {
            // Turned or sheared text: glyphs are drawn upright in a frame whose axes follow the line
            // (rlgl applies the matrix to each vertex as it is added).
            Rl.Rlgl.PushMatrix();
            unsafe
            {
                float* frame = stackalloc float[16]
                {
                    xAxis.X, xAxis.Y, 0f, 0f,
                    yAxis.X, yAxis.Y, 0f, 0f,
                    0f, 0f, 1f, 0f,
                    origin.X, origin.Y, 0f, 1f,
                };
                Rl.Rlgl.MultMatrixf(frame);
            }

            origin = Vector2.Zero;
        }

        var color = ToRl(c.color * tint);
        float pen = 0f;
        int end = Math.Min(c.textStart + c.textLength, c.text.Length);
        for (int i = c.textStart; i < end; i++)
        {
            char ch = c.text[i];
            if (ch > Font.FirstPrintable && ch != '\u00A0')
            {
                Rl.Raylib.DrawTextCodepoint(rlFont, ch < Font.CharacterCount ? ch : '?', new Vector2(origin.X + pen, origin.Y), pixelSize, color);
            }

            pen += font.GetAdvance(ch, c.fontSize) * scale;
        }

        if (!upright)
        {
            Rl.Rlgl.PopMatrix();
        }
    }

    private void UseMaterial(Material? material)
    {
        if (ReferenceEquals(material, _currentMaterial))
        {
            return;
        }

        var compiled = material?.shader.backendHandle as CompiledShader;
        if (compiled is { isFallback: true })
        {
            compiled = null;
        }

        if (!ReferenceEquals(compiled, _currentShader))
        {
            if (_currentShader is not null)
            {
                Rl.Raylib.EndShaderMode();
            }

            if (compiled is not null)
            {
                Rl.Raylib.BeginShaderMode(compiled.shader);
            }

            _currentShader = compiled;
        }
        else if (compiled is not null)
        {
            Rl.Rlgl.DrawRenderBatchActive(); // same program, other values: draw what used the old ones first
        }

        if (compiled is not null && material is not null)
        {
            RaylibShaders.Upload(compiled, material, _textures);
        }

        _currentMaterial = material;
    }

    private void EndMaterial()
    {
        if (_currentShader is not null)
        {
            Rl.Raylib.EndShaderMode();
            _currentShader = null;
        }

        _currentMaterial = null;
    }

    private static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }
}
