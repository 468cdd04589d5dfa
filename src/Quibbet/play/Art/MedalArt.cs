using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;

namespace Quibbet.Play.Art;

/// <summary>
/// The marathon medals, painted in code in the style of the pieces (flat colour, halftone shade,
/// ink rim): a disc on a ribbon in bronze, silver or gold. The any-key set carries one key on
/// its face, the three-key set three keys under a star. Medal m (1 bronze, 2 silver, 3 gold) is
/// sprite m − 1 of its set; no medal is shown fully transparent.
/// </summary>
public static class MedalArt
{
    /// <summary>Side of a medal picture, pixels.</summary>
    public const int Size = 128;

    /// <summary>Bronze, silver and gold faces, and their shades.</summary>
    public static readonly Color[] Faces = [new(0.8f, 0.5f, 0.25f), new(0.78f, 0.8f, 0.85f), ComicArt.Gold];

    public static readonly Color[] Shades = [new(0.5f, 0.28f, 0.1f), new(0.45f, 0.48f, 0.55f), ComicArt.GoldShade];

    /// <summary>The ribbon's two halves: the polarities of the game.</summary>
    public static readonly Color RibbonLeft = ComicArt.Red;

    public static readonly Color RibbonRight = ComicArt.Blue;

    /// <summary>The any-key medals, bronze to gold.</summary>
    public static Sprite[] AnyKeyMedalSprites() => [Medal(0, false), Medal(1, false), Medal(2, false)];

    /// <summary>The three-key medals, bronze to gold.</summary>
    public static Sprite[] ThreeKeyMedalSprites() => [Medal(0, true), Medal(1, true), Medal(2, true)];

    /// <summary>The picture of <paramref name="medal"/> in the set of <paramref name="threeKey"/>, or null for none.</summary>
    public static Sprite? For(DataManager.Medal medal, bool threeKey) =>
        medal is DataManager.Medal.Bronze or DataManager.Medal.Silver or DataManager.Medal.Gold ? Medal((int)medal - 1, threeKey) : null;

    /// <summary>
    /// Shows <paramref name="medal"/> on <paramref name="image"/> in white; no medal leaves the image
    /// fully transparent, or in <paramref name="noMedal"/> with its sprite kept when that is given.
    /// </summary>
    public static void Show(Image image, DataManager.Medal medal, bool threeKey, Color? noMedal = null)
    {
        if (For(medal, threeKey) is { } sprite)
        {
            image.sprite = sprite;
            image.color = Color.white;
            return;
        }

        image.sprite ??= Medal(0, threeKey);
        image.color = noMedal ?? Color.white.WithAlpha(0f);
    }

    private static Sprite Medal(int index, bool threeKey) => ComicArt.Get("medal-" + (threeKey ? "three-" : "any-") + index, () =>
    {
        var p = new Painter(Size, Size);
        var face = Faces[index];
        var shade = Shades[index];
        var left = Painter.Polygon(new Vector2(30f, 124f), new Vector2(56f, 124f), new Vector2(72f, 70f), new Vector2(50f, 62f));
        var right = Painter.Polygon(new Vector2(72f, 124f), new Vector2(98f, 124f), new Vector2(78f, 62f), new Vector2(56f, 70f));
        p.Fill(left, RibbonLeft);
        p.Outline(left, 5f);
        p.Fill(right, RibbonRight);
        p.Outline(right, 5f);
        var disc = Painter.Circle(new Vector2(64f, 48f), 40f);
        p.Fill(disc, face);
        p.Halftone(disc, shade, 0.8f);
        p.Outline(Painter.Circle(new Vector2(64f, 48f), 31f), 3f, shade);
        p.Outline(disc, 6f);
        if (threeKey)
        {
            var star = Star(new Vector2(64f, 60f), 13f, 6f);
            p.Fill(star, ComicArt.Paper);
            p.Outline(star, 3f);
            for (int k = -1; k <= 1; k++)
            {
                var key = SmallKey(new Vector2(64f + (k * 17f), 32f), 0.7f);
                p.Fill(key, ComicArt.Paper);
                p.Outline(key, 3f);
            }
        }
        else
        {
            var key = SmallKey(new Vector2(64f, 46f), 1.25f);
            p.Fill(key, ComicArt.Paper);
            p.Outline(key, 4f);
        }

        return p;
    });

    /// <summary>An upright key around <paramref name="at"/>, about 24 pixels tall at scale 1.</summary>
    private static Func<Vector2, float> SmallKey(Vector2 at, float scale)
    {
        var bow = Painter.Circle(at + (new Vector2(0f, 8f) * scale), 6f * scale);
        var shaft = Painter.Box(at + (new Vector2(0f, -3f) * scale), new Vector2(2.2f, 8f) * scale);
        var tooth = Painter.Box(at + (new Vector2(4f, -9f) * scale), new Vector2(3f, 2f) * scale);
        return Painter.Union(Painter.Union(bow, shaft), tooth);
    }

    /// <summary>A five-pointed star.</summary>
    private static Func<Vector2, float> Star(Vector2 c, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? outer : inner;
            points[i] = c + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        return Painter.Polygon(points);
    }
}
