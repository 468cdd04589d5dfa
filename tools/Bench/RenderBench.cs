/*
 * Compares the frame time of hand-written Raylib drawing with that of the engine's render path, in
 * one window and on one backend. Run opens the window, starts the backend, builds the sprites and
 * the scene once, then alternates RawFrames and ModelFrames and keeps the lowest time of each.
 * Both take their positions from SpritePlace and CirclePlace, in pixels; Move converts those to
 * world units for the scene's objects. The backend must be running before either method draws, and
 * the finally block stops it even when a round throws.
 */
using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Bench;

/// <summary>
/// 500 turning textured sprites, 200 circles and a few lines of text at 540x960, vsync off: drawn by raw
/// Raylib-cs calls, then through the render model (scene objects, draw list, our drawer with its game
/// surface and letterbox), in the same run. Prints milliseconds a frame, their ratio, and the bytes
/// that building the draw list allocates a frame.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Sprites = 500;
    private const int Circles = 200;
    /// <summary>
    /// Drawn at the start of each call but left out of the timing: callers pass 150 + 60 = 210
    /// frames and the averages divide by 150.
    /// </summary>
    private const int WarmFrames = 60;
    private const int Frames = 150;
    private const int Rounds = 5;
    /// <summary>
    /// Ties the world to the raw pixels: the 540 by 960 view is 5.4 by 9.6 units.
    /// </summary>
    private const float PixelsPerUnit = 100f;
    private const int Width = 540;
    private const int Height = 960;

    private static readonly string[] Lines = ["QUIBBET", "Tap to flip the polarity", "Score 12,345  Time 00:42.17"];

    public string Name => "render";

    public bool NeedsDisplay => true;

    public void Run(TextWriter output)
    {
        using var host = new EngineHost();
        var window = new WindowOptions { vsync = false, title = "Quibbet bench" };
        // A non-null result is the reason no window could be opened. Returning here comes before
        // the backend starts, so there is nothing to stop.
        if (DesktopRunner.OpenWindow(window) is { } problem)
        {
            output.WriteLine($"   skipped: {problem}");
            return;
        }

        var drawer = DesktopRunner.StartBackend(host, window);
        try
        {
            var atlas = new ArtAtlas(256, 256);
            var box = atlas.Add("box", 48, 48, c => c.RoundedBox(new Rect(2, 2, 44, 44), 10, Paint.Linear(Color.yellow, Color.red, new Vector2(24, 46), new Vector2(24, 2)), Color.black, 3));
            var dot = atlas.Add("dot", 32, 32, c => c.Circle(new Vector2(16, 16), 15, Color.white));

            // Alternate the two in rounds and keep each one's best, as the machine's load comes and goes.
            var scene = BuildScene(box, dot);
            double raw = double.MaxValue;
            double ours = double.MaxValue;
            double buildBytes = 0, tickBytes = 0, drawBytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                raw = Math.Min(raw, RawFrames(box, Frames + WarmFrames));
                // Only the time is kept as a best; the byte figures are overwritten each round, so
                // the ones printed belong to the last round.
                double ms;
                (ms, buildBytes, tickBytes, drawBytes) = ModelFrames(host, drawer, scene, Frames + WarmFrames);
                ours = Math.Min(ours, ms);
            }

            output.WriteLine($"   {Sprites} sprites + {Circles} circles + {Lines.Length} text lines, {Width}x{Height}, vsync off, best of {Rounds} rounds of {Frames} frames");
            output.WriteLine($"   raw Raylib-cs:  {raw:F2} ms/frame");
            output.WriteLine($"   render model:   {ours:F2} ms/frame");
            output.WriteLine($"   ratio:          {ours / raw:F2} (target <= 1.2)");
            output.WriteLine($"   draw list build: {buildBytes:F1} B/frame allocated (target 0)");
            output.WriteLine($"   engine tick (with the build): {tickBytes:F1} B/frame allocated");
            output.WriteLine($"   raylib drawing of the lists: {drawBytes:F1} B/frame allocated");
        }
        finally
        {
            DesktopRunner.StopBackend(drawer);
        }
    }

    /// <summary>
    /// Draws with its own texture, uploaded from the atlas's pixels, so the raw side samples the
    /// same image without going through the drawer.
    /// </summary>
    private static double RawFrames(Sprite box, int frames)
    {
        var atlas = (Texture2D)box.texture;
        Rl.Texture2D texture;
        unsafe
        {
            // The array is pinned only while the upload reads it. The pixels belong to managed
            // memory, so the Image must not be passed to Raylib's unload call.
            fixed (byte* pixels = atlas.rawData)
            {
                var gpu = new Rl.Image { Data = pixels, Width = atlas.width, Height = atlas.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                texture = Rl.Raylib.LoadTextureFromImage(gpu);
            }
        }

        // Reuses the font the engine holds, so both sides draw with the same glyphs. The handle
        // must already contain a Raylib font, since unboxing null throws.
        var font = (Rl.Font)Font.comic.backendHandle!;
        var source = new Rl.Rectangle(box.rect.x, box.rect.y, box.rect.width, box.rect.height);
        var clock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            if (f == WarmFrames)
            {
                clock.Start();
            }

            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(245, 227, 189, 255));
            for (int i = 0; i < Sprites; i++)
            {
                var p = SpritePlace(i, f);
                // The origin (24, 24) is the middle of the 48-pixel square, so the position is the
                // sprite's centre and the sprite turns about it.
                Rl.Raylib.DrawTexturePro(texture, source, new Rl.Rectangle(p.X, p.Y, 48, 48), new Vector2(24, 24), (f + i) % 360, Rl.Color.White);
            }

            for (int i = 0; i < Circles; i++)
            {
                var p = CirclePlace(i, f);
                Rl.Raylib.DrawCircleV(p, 16, new Rl.Color(40, 90, 230, 255));
            }

            for (int i = 0; i < Lines.Length; i++)
            {
                Rl.Raylib.DrawTextEx(font, Lines[i], new Vector2(20, 20 + (i * 50)), 40, 0, Rl.Color.Black);
            }

            Rl.Raylib.EndDrawing();
        }

        clock.Stop();
        // Each call uploads a new texture, so without this every round would leave one behind on
        // the GPU.
        Rl.Raylib.UnloadTexture(texture);
        // The frame count must be greater than WarmFrames, or the clock never starts and the
        // divisor is zero or negative.
        return clock.Elapsed.TotalMilliseconds / (frames - WarmFrames);
    }

    /// <summary>
    /// Sets up what stays fixed for all rounds; the boxes and dots get their places from Move
    /// before each tick.
    /// </summary>
    private static (SpriteRenderer[] boxes, SpriteRenderer[] dots) BuildScene(Sprite box, Sprite dot)
    {
        var camera = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The orthographic size is half the view's height: 960 / 2 / 100 = 4.8 units.
        camera.orthographicSize = Height / 2f / PixelsPerUnit;
        // Centring the camera at (2.7, -4.8) puts the world's origin in the top left corner, so
        // pixel (x, y) becomes (x / 100, -y / 100).
        camera.transform.position = new Vector3(Width / 2f / PixelsPerUnit, -Height / 2f / PixelsPerUnit, -10f);
        camera.backgroundColor = new Color(0.96f, 0.89f, 0.74f);
        var boxes = new SpriteRenderer[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            boxes[i] = new GameObject("box").AddComponent<SpriteRenderer>();
            boxes[i].sprite = box;
        }

        var dots = new SpriteRenderer[Circles];
        for (int i = 0; i < Circles; i++)
        {
            dots[i] = new GameObject("dot").AddComponent<SpriteRenderer>();
            dots[i].sprite = dot;
            dots[i].color = new Color(40 / 255f, 90 / 255f, 230 / 255f);
            // Dots take order 1 and text order 2, matching the raw side, which draws sprites, then
            // circles, then text.
            dots[i].sortingOrder = 1;
        }

        for (int i = 0; i < Lines.Length; i++)
        {
            var text = new GameObject("text").AddComponent<TextRenderer>();
            text.text = Lines[i];
            // 0.4 units are the raw side's 40 pixels, and the 0.5 step between lines below is its
            // 50.
            text.fontSize = 0.4f;
            text.alignment = TextAlignment.Left;
            text.sortingOrder = 2;
            text.transform.position = new Vector3(2.7f, -0.4f - (i * 0.5f), 0f);
        }

        return (boxes, dots);
    }

    /// <summary>
    /// Frame numbers restart at 0 in each call, as in RawFrames, so both go through the same run of
    /// positions.
    /// </summary>
    private static (double ms, double buildBytes, double tickBytes, double drawBytes) ModelFrames(EngineHost host, RaylibDrawer drawer, (SpriteRenderer[] boxes, SpriteRenderer[] dots) scene, int frames)
    {
        var (boxes, dots) = scene;
        var system = RenderSystem.current;
        var clock = new Stopwatch();
        long tickBytes = 0;
        long drawBytes = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == WarmFrames)
            {
                clock.Start();
            }

            // Moving comes before the first byte count, so its allocations are in neither figure,
            // though its time is in the total, just as the raw loop pays for working out its
            // places.
            Move(boxes, dots, f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Tick(1.0 / 60.0); // runs the render system: builds the draw list
            long ticked = GC.GetAllocatedBytesForCurrentThread();
            // Must follow the tick, which builds the lists this call draws. The count taken
            // between the two splits the frame's allocations into engine and drawing.
            drawer.DrawFrame(Width, Height);
            if (f >= WarmFrames)
            {
                tickBytes += ticked - before;
                drawBytes += GC.GetAllocatedBytesForCurrentThread() - ticked;
            }
        }

        clock.Stop();
        int measured = frames - WarmFrames;

        // The draw list build alone, on the same scene, outside the timed frames.
        long buildBytes = 0;
        // The clock has stopped, so these extra builds do not add to the frame time; the objects
        // still move so that each build sees changed positions.
        for (int f = 0; f < measured; f++)
        {
            Move(boxes, dots, f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            system.Render();
            buildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The casts keep fractions: 75 bytes over 150 frames report as 0.5, where whole-number
        // division would give 0.
        return (clock.Elapsed.TotalMilliseconds / measured, (double)buildBytes / measured, (double)tickBytes / measured, (double)drawBytes / measured);
    }

    private static void Move(SpriteRenderer[] boxes, SpriteRenderer[] dots, int f)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = SpritePlace(i, f);
            boxes[i].transform.position = new Vector3(p.X / PixelsPerUnit, -p.Y / PixelsPerUnit, 0f);
            // The angle is negated along with y: Raylib turns clockwise on a y-down screen, while
            // a positive angle in the y-up world turns the other way.
            boxes[i].transform.angle = -((f + i) % 360);
        }

        for (int i = 0; i < dots.Length; i++)
        {
            var p = CirclePlace(i, f);
            dots[i].transform.position = new Vector3(p.X / PixelsPerUnit, -p.Y / PixelsPerUnit, 0f);
        }
    }

    /// <summary>
    /// Depends only on its arguments, which keeps the two sides in step. Sprites drift right one
    /// pixel a frame and wrap within x 20 to 519, at a fixed y from 200 to 899. Sprite 20 at frame
    /// 10 has 750 % 500 = 250, so x = 270, and 1060 % 700 = 360, so y = 560.
    /// </summary>
    private static Vector2 SpritePlace(int i, int frame) =>
        new(20 + ((i * 37 + frame) % (Width - 40)), 200 + ((i * 53) % (Height - 260)));

    /// <summary>
    /// Circles keep their x and fall two pixels a frame, wrapping within y 220 to 899. Circle 30 at
    /// frame 5 has 2130 % 500 = 130, so x = 150, and 880 % 680 = 200, so y = 420.
    /// </summary>
    private static Vector2 CirclePlace(int i, int frame) =>
        new(20 + ((i * 71) % (Width - 40)), 220 + ((i * 29 + (frame * 2)) % (Height - 280)));
}
