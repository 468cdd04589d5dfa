/*
 * Paints the showcase's sprites in code into one 512 by 512 atlas, each entry given a name, a
 * pixel size and a callback that draws it. ShowcaseScene fetches sprites by these names and reuses
 * some of the colours, so a rename or recolour here reaches the scene too.
 */
using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Raylib;

/// <summary>The showcase's pictures, drawn by code into one atlas: comic balls, a star, a bubble, a button, a spark.</summary>
internal static class ShowcaseArt
{
    /// <summary>
    /// Besides outlining the shapes, this colours the scene's text and, at 0.85 alpha, its overlay
    /// strip.
    /// </summary>
    internal static readonly Color Ink = new(0.08f, 0.07f, 0.1f);
    internal static readonly Color Red = new(0.9f, 0.16f, 0.2f);
    internal static readonly Color Blue = new(0.13f, 0.38f, 0.9f);
    internal static readonly Color Yellow = new(1f, 0.82f, 0.1f);
    internal static readonly Color Paper = new(1f, 0.98f, 0.92f);

    internal static ArtAtlas Build()
    {
        var atlas = new ArtAtlas(512, 512);
        const float outline = 6f;
        atlas.Add("ball red", 128, 128, c =>
        {
            // Radius 60 about 64 fills 4 to 124 of the 128-pixel cell.
            c.Circle(new Vector2(64, 64), 60, Paint.Halftone(Red, Red * new Color(0.6f, 0.6f, 0.6f), 9f, new Vector2(30, 100), new Vector2(110, 10)), Ink, outline);
            c.Circle(new Vector2(44, 86), 12, Color.white.WithAlpha(0.85f));
        });
        atlas.Add("ball blue", 128, 128, c =>
        {
            c.Circle(new Vector2(64, 64), 60, Paint.Radial(new Color(0.45f, 0.65f, 1f), Blue, new Vector2(45, 85), 80f), Ink, outline);
            // Blue also differs in pattern: three bars across, so the colours need not be told apart.
            for (int i = -1; i <= 1; i++)
            {
                // The bars sit at heights 42, 64 and 86, and their ends stay well inside the
                // ball's radius of 60.
                c.Capsule(new Vector2(34, 64 + (i * 22)), new Vector2(94, 64 + (i * 22)), 5f, Color.white.WithAlpha(0.8f));
            }
        });
        atlas.Add("star", 128, 128, c => c.Star(new Vector2(64, 62), 5, 60, 26, Paint.Linear(Yellow, new Color(1f, 0.55f, 0.1f), new Vector2(64, 120), new Vector2(64, 10)), Ink, outline));
        // The corners end at 4 + 24 = 28 pixels, inside the 32-pixel border, so 9-slicing to the
        // scene's 2.3 by 1.7 size leaves them unstretched.
        atlas.Add("bubble", 96, 96, c => c.RoundedBox(new Rect(4, 4, 88, 88), 24, Paper, Ink, 5f), border: new Vector4(32, 32, 32, 32));
        atlas.Add("button", 96, 96, c => c.RoundedBox(new Rect(4, 4, 88, 88), 20, Paint.Linear(Yellow, new Color(1f, 0.6f, 0.1f), new Vector2(48, 92), new Vector2(48, 4)), Ink, 5f), border: new Vector4(30, 30, 30, 30));
        // The gradient reaches zero alpha at 14, the circle's own radius, so the spark has no hard
        // rim.
        atlas.Add("spark", 32, 32, c => c.Circle(new Vector2(16, 16), 14, Paint.Radial(Color.white, Color.white.WithAlpha(0f), new Vector2(16, 16), 14f)));
        atlas.Add("square", 16, 16, c => c.Clear(Color.white));
        return atlas;
    }
}
