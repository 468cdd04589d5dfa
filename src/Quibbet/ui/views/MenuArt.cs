using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;

namespace Quibbet.UI.Views;

/// <summary>
/// The menu's own pictures, painted once in the pieces' comic style: a cover's sunburst behind
/// the pieces that stand on it, the bonus ribbon, and the page paper. The pieces themselves
/// (ball, magnets, keys, lock) are the level's own pictures.
/// </summary>
public static class MenuArt
{
    /// <summary>Pixels of a cover picture (two by three, a comic's shape).</summary>
    public const int CoverWidth = 200;

    public const int CoverHeight = 300;

    /// <summary>Rays of a cover's sunburst.</summary>
    public const int BurstRays = 14;

    /// <summary>Each episode's cover colours: ground and rays. The title book uses the last pair.</summary>
    public static readonly (Color ground, Color rays)[] CoverColors =
    [
        (new Color(0.15f, 0.4f, 0.92f), new Color(0.35f, 0.62f, 1f)),
        (new Color(0.9f, 0.16f, 0.16f), new Color(1f, 0.45f, 0.3f)),
        (new Color(0.45f, 0.22f, 0.7f), new Color(0.7f, 0.45f, 0.95f)),
        (new Color(1f, 0.78f, 0.12f), new Color(1f, 0.93f, 0.55f)),
    ];

    /// <summary>The title book's colour pair.</summary>
    public const int TitleColors = 3;

    /// <summary>
    /// Paints every picture the menu's covers, shelf and pages show, so that building the menu
    /// finds them made (see <see cref="Flow.StartupWarmUp"/>); the pictures' cache takes whichever
    /// painting finishes first.
    /// </summary>
    public static void PaintAhead()
    {
        for (int scheme = 0; scheme < CoverColors.Length; scheme++)
        {
            Burst(scheme);
        }

        Page();
        Ribbon();
        ComicArt.Backdrop();
        ComicArt.Ball("red");
        ComicArt.Ball("blue");
        ComicArt.Magnet("red");
        ComicArt.Magnet("blue");
        ComicArt.Key();
        ComicArt.Lock();
        ComicArt.Dot();
    }

    /// <summary>A cover's sunburst ground for colour pair <paramref name="scheme"/>, halftone shaded, with an ink frame.</summary>
    public static Sprite Burst(int scheme) => ComicArt.Get("menu-burst-" + scheme.ToString(CultureInfo.InvariantCulture), () =>
    {
        var (ground, rays) = CoverColors[Math.Clamp(scheme, 0, CoverColors.Length - 1)];
        var p = new Painter(CoverWidth, CoverHeight);
        var all = Painter.Box(p.center, new Vector2(CoverWidth * 0.5f, CoverHeight * 0.5f));
        p.Fill(all, ground);
        var hub = new Vector2(CoverWidth * 0.5f, CoverHeight * 0.42f);
        for (int i = 0; i < BurstRays; i += 2)
        {
            float a0 = i * MathF.Tau / BurstRays;
            float a1 = (i + 1) * MathF.Tau / BurstRays;
            const float reach = 400f;
            p.Fill(Painter.Polygon(hub, hub + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * reach), hub + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * reach)), rays);
        }

        p.Halftone(all, ground.WithAlpha(0.9f), 0.8f);
        p.Outline(all, 10f);
        return p;
    });

    /// <summary>The bonus ribbon: a gold band with a notched end and an ink rim.</summary>
    public static Sprite Ribbon() => ComicArt.Get("menu-ribbon", () =>
    {
        var p = new Painter(64, 160);
        var band = Painter.Subtract(Painter.Box(new Vector2(32f, 84f), new Vector2(24f, 72f)), Painter.Polygon(new Vector2(8f, 0f), new Vector2(56f, 0f), new Vector2(32f, 30f)));
        p.Fill(band, ComicArt.Gold);
        p.Stripes(band, ComicArt.GoldShade.WithAlpha(0.5f), 24f, 0.2f);
        p.Outline(band, 6f);
        return p;
    });

    /// <summary>Page paper with a soft halftone in the lower corner, nine-sliced.</summary>
    public static Sprite Page() => ComicArt.Get("menu-page", () =>
    {
        var p = new Painter(96, 96);
        var sheet = Painter.Box(p.center, new Vector2(44f), 8f);
        p.Fill(sheet, ComicArt.Paper);
        p.Halftone(Painter.Box(p.center + new Vector2(20f, -20f), new Vector2(24f), 6f), ComicArt.TableShade.WithAlpha(0.35f), 0.5f);
        p.Outline(sheet, 6f);
        return p;
    }, new Vector4(24f));
}
