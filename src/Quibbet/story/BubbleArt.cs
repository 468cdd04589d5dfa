using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;

namespace Quibbet.Story;

/// <summary>
/// The three speech-bubble outlines of the dialogues, paper white with a bold ink rim and a tail
/// towards the lower left (the speaker on the left; the bubble is mirrored for one on the right):
/// an ellipse for talk, a cloud for thoughts, a jagged burst for a shout.
/// </summary>
public static class BubbleArt
{
    public const int Width = 640;
    public const int Height = 320;

    /// <summary>Pixels per world unit of the bubble pictures.</summary>
    public const float PixelsPerUnit = 100f;

    public static Sprite Get(DialogueSystem.BubbleShape shape) =>
        ComicArt.Get("bubble-" + shape, () => Draw(shape), default, PixelsPerUnit);

    private static Painter Draw(DialogueSystem.BubbleShape shape)
    {
        var p = new Painter(Width, Height);
        var c = new Vector2(Width * 0.5f, (Height * 0.5f) + 22f);
        Func<Vector2, float> body = shape switch
        {
            DialogueSystem.BubbleShape.Cloud => Cloud(c),
            DialogueSystem.BubbleShape.Burst => Burst(c),
            _ => Oval(c, new Vector2(290f, 118f)),
        };
        Func<Vector2, float> tail = shape == DialogueSystem.BubbleShape.Cloud
            ? Painter.Union(Painter.Circle(new Vector2(150f, 46f), 18f), Painter.Circle(new Vector2(112f, 22f), 11f))
            : Painter.Polygon(new Vector2(150f, 80f), new Vector2(220f, 80f), new Vector2(86f, 10f));
        var all = Painter.Union(body, tail);
        p.Fill(all, ComicArt.Paper);
        p.Outline(all, 8f);
        return p;
    }

    private static Func<Vector2, float> Oval(Vector2 c, Vector2 r) => p =>
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    };

    private static Func<Vector2, float> Cloud(Vector2 c)
    {
        var shape = Oval(c, new Vector2(250f, 90f));
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.Tau;
            var at = c + new Vector2(MathF.Cos(a) * 240f, MathF.Sin(a) * 92f);
            shape = Painter.Union(shape, Painter.Circle(at, 44f));
        }

        return shape;
    }

    private static Func<Vector2, float> Burst(Vector2 c)
    {
        const int spikes = 18;
        var points = new Vector2[spikes * 2];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i / (float)points.Length * MathF.Tau;
            float r = i % 2 == 0 ? 1f : 0.78f;
            points[i] = c + new Vector2(MathF.Cos(a) * 300f * r, MathF.Sin(a) * 128f * r);
        }

        return Painter.Polygon(points);
    }
}
