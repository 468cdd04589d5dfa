using System.Numerics;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Where the game's picture sits in the window: as large as fits at the game's aspect ratio, centred,
/// with bars on the other sides. Converts window pixels (origin top-left, y down) to game pixels
/// (origin bottom-left, y up).
/// </summary>
public readonly record struct Letterbox(float x, float y, float width, float height, int gameWidth, int gameHeight)
{
    /// <summary>The letterbox of a <paramref name="gameWidth"/>×<paramref name="gameHeight"/> picture in a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || gameWidth <= 0 || gameHeight <= 0)
        {
            return new Letterbox(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0), Math.Max(gameWidth, 1), Math.Max(gameHeight, 1));
        }

        float scale = MathF.Min((float)windowWidth / gameWidth, (float)windowHeight / gameHeight);
        float w = gameWidth * scale;
        float h = gameHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h, gameWidth, gameHeight);
    }

    /// <summary>Game pixels per window pixel.</summary>
    public float scale => width > 0 ? width / gameWidth : 1f;

    /// <summary>The game point under a window point; points on the bars lie outside the game's picture.</summary>
    public Vector2 WindowToGame(Vector2 window)
    {
        if (width <= 0 || height <= 0)
        {
            return Vector2.Zero;
        }

        float gx = (window.X - x) * gameWidth / width;
        float gyDown = (window.Y - y) * gameHeight / height;
        return new Vector2(gx, gameHeight - gyDown);
    }
}
