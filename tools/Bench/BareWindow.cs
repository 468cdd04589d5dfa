using System.Numerics;
using Rl = Raylib_cs;

namespace Quibbet.Bench;

/// <summary>
/// The baseline of the menu's window figures: a bare Raylib window, opened as the game opens its
/// own (resizable, vsync asked for), drawing a screen of the menu cover's kind at the game's frame
/// rate with Raylib's own pacing: a background, one large picture, a few outlined shapes and four
/// lines of text. It writes <see cref="FirstFrameLine"/> to standard output after its first frame
/// and runs until killed. Started by the bench as <c>Bench --bare-window WIDTH HEIGHT</c>.
/// </summary>
internal static class BareWindow
{
    /// <summary>The first argument that starts this mode.</summary>
    public const string Mode = "--bare-window";

    /// <summary>Written once the first frame is drawn.</summary>
    public const string FirstFrameLine = "bare window: first frame drawn";

    /// <summary>The game's frame rate.</summary>
    private const int FrameRate = 60;

    public static int Run(string[] args)
    {
        int width = args.Length > 0 && int.TryParse(args[0], out int w) ? w : 540;
        int height = args.Length > 1 && int.TryParse(args[1], out int h) ? h : 960;
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.VSyncHint);
        Rl.Raylib.InitWindow(width, height, "Bare window");
        if (!Rl.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The bare window could not open.");
            return 1;
        }

        Rl.Raylib.SetTargetFPS(FrameRate);

        // The cover's picture: rays and dots, made once, as the game paints its pictures once.
        var image = Rl.Raylib.GenImageGradientRadial(width * 4 / 5, height * 3 / 5, 0.2f, new Rl.Color(255, 236, 140, 255), new Rl.Color(250, 190, 30, 255));
        var picture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        var background = new Rl.Color(85, 140, 150, 255);
        bool first = true;
        while (!Rl.Raylib.WindowShouldClose())
        {
            float x = width / 10f, y = height / 10f;
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(background);
            Rl.Raylib.DrawRectangle((int)x - 8, (int)y - 8, picture.Width + 16, picture.Height + 16, Rl.Color.Black);
            Rl.Raylib.DrawTexture(picture, (int)x, (int)y, Rl.Color.White);
            Rl.Raylib.DrawText("QUIBBET", (int)(x + 90), (int)(y + 30), 48, Rl.Color.Red);
            Rl.Raylib.DrawRectangle((int)x + 20, (int)y + 120, 240, 50, Rl.Color.Beige);
            Rl.Raylib.DrawText("THE MAGNET COMIC", (int)x + 32, (int)y + 134, 20, Rl.Color.Black);
            Rl.Raylib.DrawCircleV(new Vector2(width / 2f, y + 300), 95, Rl.Color.Black);
            Rl.Raylib.DrawCircleV(new Vector2(width / 2f, y + 300), 88, Rl.Color.Red);
            Rl.Raylib.DrawCircleV(new Vector2(x + 70, y + 420), 42, Rl.Color.Blue);
            Rl.Raylib.DrawRectangleRounded(new Rl.Rectangle(width - x - 110, y + 385, 75, 75), 0.2f, 8, Rl.Color.Red);
            Rl.Raylib.DrawRectangle(width / 5, height * 8 / 10, width * 3 / 5, 90, Rl.Color.Gold);
            Rl.Raylib.DrawRectangleLinesEx(new Rl.Rectangle(width / 5, height * 8 / 10, width * 3 / 5, 90), 4, Rl.Color.Black);
            Rl.Raylib.DrawText("START!", (width / 2) - 50, (height * 8 / 10) + 30, 32, Rl.Color.Black);
            Rl.Raylib.DrawRectangle(40, height - 80, (width / 2) - 60, 70, Rl.Color.Beige);
            Rl.Raylib.DrawRectangle((width / 2) + 20, height - 80, (width / 2) - 60, 70, Rl.Color.Beige);
            Rl.Raylib.DrawText("ABOUT", 90, height - 58, 28, Rl.Color.Black);
            Rl.Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.Flush();
            }
        }

        Rl.Raylib.UnloadTexture(picture);
        Rl.Raylib.CloseWindow();
        return 0;
    }
}
