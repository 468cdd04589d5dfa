/*
 * Draws three cutscene pictures from layered shapes placed around the canvas centre with +Y up;
 * each public method passes its size and paint steps to Get, which hands ComicArt.Get a callback
 * that does the painting.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;

namespace Quibbet.Story;

/// <summary>Pictures only the cutscenes use: a gold star, a tapping finger and a "POW" burst.</summary>
public static class StoryPictures
{
    public static Sprite Star() => Get("story-star", 256, 256, p =>
    {
        var c = p.center;
        var points = new Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            // Starting a quarter turn round puts point 0 straight up at (0, 118) from the centre;
            // steps of 36 degrees then alternate tips and inner corners.
            float a = (MathF.PI / 2f) + (i / 10f * MathF.Tau);
            float r = i % 2 == 0 ? 118f : 50f;
            points[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        var star = Painter.Polygon(points);
        p.Fill(star, ComicArt.Gold);
        p.Halftone(star, ComicArt.GoldShade);
        p.Outline(star, 8f);
    });

    /// <summary>A pointing hand seen from above, its fingertip at the top centre, with tap rings.</summary>
    public static Sprite Tap() => Get("story-tap", 256, 256, p =>
    {
        var c = p.center;
        var rings = Painter.Union(Painter.Ring(c + new Vector2(0f, 84f), 34f, 7f), Painter.Ring(c + new Vector2(0f, 84f), 58f, 5f));
        // The box removes the lower part of the outer ring, and filling before the hand lets the
        // finger cover the rings.
        p.Fill(Painter.Subtract(rings, Painter.Box(c + new Vector2(0f, 20f), new Vector2(120f, 60f))), ComicArt.Gold);
        var finger = Painter.Segment(c + new Vector2(0f, 70f), c + new Vector2(0f, -10f), 36f);
        var palm = Painter.Box(c + new Vector2(8f, -58f), new Vector2(58f, 56f), 26f);
        var thumb = Painter.Segment(c + new Vector2(-50f, -40f), c + new Vector2(-70f, 6f), 26f);
        // Uniting the parts gives one outline, with no lines where they overlap.
        var hand = Painter.Union(finger, Painter.Union(palm, thumb));
        var skin = new Color(1f, 0.84f, 0.7f);
        p.Fill(hand, skin);
        p.Halftone(hand, new Color(0.85f, 0.6f, 0.45f), 0.5f);
        p.Outline(hand, 8f);
    });

    public static Sprite Pow() => Get("story-pow", 320, 256, p =>
    {
        var c = p.center;
        var points = new Vector2[24];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i / 24f * MathF.Tau;
            float r = i % 2 == 0 ? 1f : 0.7f;
            // Twelve tips and twelve notches follow an ellipse to suit the wider canvas: point 0
            // is at (150, 0), point 6 at (0, 118), and odd points reach 0.7 as far.
            points[i] = c + new Vector2(MathF.Cos(a) * 150f * r, MathF.Sin(a) * 118f * r);
        }

        var burst = Painter.Polygon(points);
        p.Fill(burst, ComicArt.Gold);
        p.Outline(burst, 8f);
        var inner = Painter.Circle(c, 58f);
        p.Fill(inner, ComicArt.Red);
        p.Halftone(inner, ComicArt.RedShade);
        p.Outline(inner, 6f);
    });

    private static Sprite Get(string name, int width, int height, Action<Painter> paint) => ComicArt.Get(name, () =>
    {
        // Created inside the callback, so nothing is painted until ComicArt.Get invokes it.
        var p = new Painter(width, height);
        paint(p);
        return p;
    });
}
