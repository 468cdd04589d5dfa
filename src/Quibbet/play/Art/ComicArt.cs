using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play.Art;

/// <summary>
/// Every picture of a level, drawn by code in the game's comic-book style: flat colours, bold
/// ink outlines, halftone shading. Red things carry diagonal stripes and a plus sign and red
/// magnets are rounded squares; blue things carry rings and a minus sign and blue magnets are
/// round, so the polarities read without colour. Pictures are made once per process and shared.
/// </summary>
public static class ComicArt
{
    /// <summary>Pixels per world unit of the level pictures.</summary>
    public const float PixelsPerUnit = 128f;

    /// <summary>Outline width of the level pictures, pixels (about 0.05 units).</summary>
    public const float InkWidth = 7f;

    public static readonly Color Red = new(0.9f, 0.16f, 0.16f);
    public static readonly Color RedShade = new(0.55f, 0.05f, 0.1f);
    public static readonly Color Blue = new(0.15f, 0.4f, 0.92f);
    public static readonly Color BlueShade = new(0.05f, 0.15f, 0.5f);
    public static readonly Color Paper = new(0.98f, 0.95f, 0.85f);
    public static readonly Color Table = new(0.93f, 0.86f, 0.66f);
    public static readonly Color TableShade = new(0.7f, 0.55f, 0.35f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color GoldShade = new(0.75f, 0.45f, 0.05f);
    public static readonly Color Steel = new(0.6f, 0.64f, 0.7f);
    public static readonly Color SteelShade = new(0.3f, 0.32f, 0.38f);
    public static readonly Color Spark = new(0.6f, 0.95f, 1f);
    public static readonly Color Boost = new(1f, 0.55f, 0.1f);
    public static readonly Color Holo = new(0.4f, 1f, 0.9f, 0.6f);

    /// <summary>Colours of the four teleportal sets, in <see cref="Teleportal.TeleportalColor"/> order.</summary>
    public static readonly Color[] TeleportalColors =
    [
        new(0.12f, 0.85f, 0.95f), new(0.95f, 0.2f, 0.7f), new(1f, 0.88f, 0.15f), new(0.6f, 0.3f, 0.95f),
    ];

    /// <summary>Rings of the vignette, each a little more opaque towards the corners.</summary>
    private const int VignetteRings = 4;

    private const float VignetteRingAlpha = 0.22f;

    /// <summary>Rings of the glow, stacked towards its middle.</summary>
    private const int GlowRings = 5;

    private const float GlowRingAlpha = 0.3f;

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly object CacheLock = new();

    /// <summary>The ball of one polarity ("red" or "blue"), one unit across.</summary>
    public static Sprite Ball(string polarity) => Get("ball-" + polarity, () =>
    {
        bool red = polarity == "red";
        var p = new Painter(128, 128);
        var body = Painter.Circle(p.center, 58f);
        p.Fill(body, red ? Red : Blue);
        Pattern(p, body, red, 18f);
        p.Halftone(body, red ? RedShade : BlueShade);
        Sign(p, p.center, 22f, red);
        p.Fill(Painter.Circle(p.center + new Vector2(-22f, 24f), 9f), new Color(1f, 1f, 1f, 0.85f));
        p.Outline(body, InkWidth);
        return p;
    });

    /// <summary>The ball's shine: a white highlight towards the top that turns to face the direction of travel.</summary>
    public static Sprite BallShine() => Get("ball-shine", () =>
    {
        var p = new Painter(128, 128);
        var arc = Painter.Subtract(Painter.Circle(p.center, 50f), Painter.Circle(p.center + new Vector2(0f, -12f), 50f));
        p.Fill(arc, new Color(1f, 1f, 1f, 0.55f));
        return p;
    });

    /// <summary>
    /// A magnet of one polarity, one unit across: blue round, red a rounded square. A turning
    /// magnet (<paramref name="turning"/> not stationary) carries arrow teeth around its rim.
    /// </summary>
    public static Sprite Magnet(string polarity, DataManager.Rotation turning = DataManager.Rotation.stationary) =>
        Get("magnet-" + polarity + "-" + turning, () =>
        {
            bool red = polarity == "red";
            var p = new Painter(128, 128);
            var body = red ? Painter.Box(p.center, new Vector2(50f), 16f) : Painter.Circle(p.center, 54f);
            p.Fill(body, red ? Red : Blue);
            Pattern(p, body, red, 22f);
            p.Halftone(body, red ? RedShade : BlueShade);
            var core = Painter.Circle(p.center, 26f);
            p.Fill(core, Paper);
            p.Outline(core, 5f);
            Sign(p, p.center, 15f, red);
            if (turning != DataManager.Rotation.stationary)
            {
                float dir = turning == DataManager.Rotation.rotateLeft ? 1f : -1f;
                for (int i = 0; i < 4; i++)
                {
                    float a = (i * MathF.PI * 0.5f) + 0.4f;
                    var tip = p.center + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f);
                    var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * dir;
                    var arrow = Painter.Polygon(tip + (tangent * 12f), tip - (tangent * 6f) + (Vector2.Normalize(tip - p.center) * 9f), tip - (tangent * 6f) - (Vector2.Normalize(tip - p.center) * 9f));
                    p.Fill(arrow, Paper);
                    p.Outline(arrow, 3f);
                }
            }

            p.Outline(body, InkWidth);
            return p;
        });

    /// <summary>A wall of the table, 9-sliced: flat table colour with an ink rim.</summary>
    public static Sprite Wall() => Get("wall", () =>
    {
        var p = new Painter(64, 64);
        var body = Painter.Box(p.center, new Vector2(28f), 6f);
        p.Fill(body, Table);
        p.Halftone(Painter.Box(p.center + new Vector2(8f, -8f), new Vector2(14f), 4f), TableShade, 0.6f);
        p.Outline(body, InkWidth);
        return p;
    }, new Vector4(16f));

    /// <summary>A key, one unit tall.</summary>
    public static Sprite Key() => Get("key", () =>
    {
        var p = new Painter(128, 128);
        var bow = Painter.Ring(new Vector2(64f, 90f), 22f, 14f);
        var shaft = Painter.Box(new Vector2(64f, 48f), new Vector2(7f, 30f), 3f);
        var tooth1 = Painter.Box(new Vector2(80f, 28f), new Vector2(10f, 6f), 2f);
        var tooth2 = Painter.Box(new Vector2(78f, 44f), new Vector2(8f, 5f), 2f);
        var key = Painter.Union(Painter.Union(bow, shaft), Painter.Union(tooth1, tooth2));
        p.Fill(key, Gold);
        p.Halftone(key, GoldShade);
        p.Outline(key, 6f);
        return p;
    });

    /// <summary>A gate post, half a unit wide and two tall.</summary>
    public static Sprite GatePost() => Get("gate-post", () =>
    {
        var p = new Painter(64, 256);
        var post = Painter.Box(p.center, new Vector2(24f, 122f), 8f);
        p.Fill(post, Steel);
        p.Stripes(post, SteelShade, 40f, 0.25f);
        p.Halftone(post, SteelShade, 0.8f);
        p.Outline(post, InkWidth);
        return p;
    });

    /// <summary>The gate's padlock, one unit across.</summary>
    public static Sprite Lock() => Get("lock", () =>
    {
        var p = new Painter(128, 128);
        var shackle = Painter.Ring(new Vector2(64f, 76f), 24f, 12f);
        var body = Painter.Box(new Vector2(64f, 48f), new Vector2(42f, 32f), 10f);
        p.Fill(Painter.Subtract(shackle, Painter.Box(new Vector2(64f, 40f), new Vector2(50f, 36f))), Steel);
        p.Outline(Painter.Subtract(shackle, Painter.Box(new Vector2(64f, 40f), new Vector2(50f, 36f))), 5f);
        p.Fill(body, Gold);
        p.Halftone(body, GoldShade);
        var hole = Painter.Union(Painter.Circle(new Vector2(64f, 54f), 8f), Painter.Box(new Vector2(64f, 40f), new Vector2(4f, 10f)));
        p.Fill(hole, Painter.Ink);
        p.Outline(body, InkWidth);
        return p;
    });

    /// <summary>The electric arc between the gate posts, two units wide and one tall.</summary>
    public static Sprite Tesla() => Get("tesla", () =>
    {
        var p = new Painter(256, 128);
        Vector2[] zig = [new(4f, 64f), new(40f, 96f), new(80f, 30f), new(120f, 100f), new(160f, 28f), new(200f, 92f), new(252f, 64f)];
        for (int i = 0; i + 1 < zig.Length; i++)
        {
            p.Fill(Painter.Segment(zig[i], zig[i + 1], 16f), Painter.Ink);
        }

        for (int i = 0; i + 1 < zig.Length; i++)
        {
            p.Fill(Painter.Segment(zig[i], zig[i + 1], 8f), Spark);
        }

        return p;
    });

    /// <summary>The checkered finish line, two units wide and half a unit tall.</summary>
    public static Sprite FinishLine() => Get("finish-line", () =>
    {
        var p = new Painter(256, 64);
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                var cell = Painter.Box(new Vector2(16f + (x * 32f), 16f + (y * 32f)), new Vector2(16f));
                p.Fill(cell, ((x + y) & 1) == 0 ? Painter.Ink : Paper);
            }
        }

        p.Outline(Painter.Box(p.center, new Vector2(126f, 30f)), 4f);
        return p;
    });

    /// <summary>A teleportal's ring in its colour, one and a half units across.</summary>
    public static Sprite Teleportal(int color) => Get("teleportal-" + color, () =>
    {
        var c = TeleportalColors[Math.Clamp(color, 0, TeleportalColors.Length - 1)];
        var p = new Painter(192, 192);
        var ring = Painter.Ring(p.center, 78f, 22f);
        var hole = Painter.Circle(p.center, 66f);
        p.Fill(hole, new Color(0.1f, 0.05f, 0.2f));
        p.Rings(hole, new Color(c.r, c.g, c.b, 0.5f), 20f, 0.2f);
        p.Fill(ring, c);
        p.Halftone(ring, new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f));
        p.Outline(Painter.Circle(p.center, 89f), InkWidth);
        p.Outline(hole, 5f);
        return p;
    });

    /// <summary>An arrow pointing up (exits and boosts turn it), one unit across.</summary>
    public static Sprite Arrow(Color color) => Get("arrow-" + color, () =>
    {
        var p = new Painter(128, 128);
        var arrow = Painter.Polygon(new(64f, 120f), new(118f, 62f), new(84f, 62f), new(84f, 8f), new(44f, 8f), new(44f, 62f), new(10f, 62f));
        p.Fill(arrow, color);
        p.Halftone(arrow, new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f));
        p.Outline(arrow, 6f);
        return p;
    });

    /// <summary>A speed boost pad pointing up: three chevrons on a dark strip, one by two units.</summary>
    public static Sprite BoostPad() => Get("boost", () =>
    {
        var p = new Painter(128, 256);
        var pad = Painter.Box(p.center, new Vector2(58f, 122f), 14f);
        p.Fill(pad, new Color(0.25f, 0.2f, 0.25f));
        for (int i = 0; i < 3; i++)
        {
            float y = 60f + (i * 60f);
            var chevron = Painter.Polygon(new(64f, y + 34f), new(110f, y - 6f), new(90f, y - 16f), new(64f, y + 8f), new(38f, y - 16f), new(18f, y - 6f));
            p.Fill(chevron, Boost);
            p.Outline(chevron, 4f);
        }

        p.Outline(pad, InkWidth);
        return p;
    });

    /// <summary>A switch button's housing, one by half a unit.</summary>
    public static Sprite SwitchButton() => Get("switch-button", () =>
    {
        var p = new Painter(128, 64);
        var housing = Painter.Box(p.center, new Vector2(60f, 28f), 12f);
        p.Fill(housing, Steel);
        p.Halftone(housing, SteelShade);
        p.Outline(housing, InkWidth);
        return p;
    });

    /// <summary>A switch button's light in a switch colour, dim or lit.</summary>
    public static Sprite SwitchLight(Color color, bool lit) => Get("switch-light-" + color + lit, () =>
    {
        var p = new Painter(64, 64);
        var bulb = Painter.Circle(p.center, 24f);
        var c = lit ? color : new Color(color.r * 0.35f, color.g * 0.35f, color.b * 0.35f);
        if (lit)
        {
            p.Fill(Painter.Circle(p.center, 31f), new Color(color.r, color.g, color.b, 0.4f));
        }

        p.Fill(bulb, c);
        p.Halftone(bulb, new Color(0f, 0f, 0f, 0.35f));
        p.Outline(bulb, 5f);
        return p;
    });

    /// <summary>A white ring that a tint colours (the switch hit wave, magnet waves).</summary>
    public static Sprite WaveRing() => Get("wave-ring", () =>
    {
        var p = new Painter(128, 128);
        p.Fill(Painter.Ring(p.center, 54f, 8f), Color.white);
        return p;
    });

    /// <summary>
    /// The level's vignette: white, clear in the middle and thickening towards the edges in a few
    /// soft rings; an image tint gives it the episode's colour.
    /// </summary>
    public static Sprite Vignette() => Get("vignette", () =>
    {
        var p = new Painter(128, 128);
        var frame = Painter.Box(p.center, p.center + Vector2.One);
        for (int ring = 0; ring < VignetteRings; ring++)
        {
            float radius = 64f + (ring * 9f);
            p.Fill(Painter.Subtract(frame, Painter.Circle(p.center, radius)), new Color(1f, 1f, 1f, VignetteRingAlpha));
        }

        return p;
    });

    /// <summary>A soft white glow, strongest in the middle, for coloured lights (the beat light).</summary>
    public static Sprite Glow() => Get("glow", () =>
    {
        var p = new Painter(128, 128);
        for (int ring = 0; ring < GlowRings; ring++)
        {
            p.Fill(Painter.Circle(p.center, 62f - (ring * 10f)), new Color(1f, 1f, 1f, GlowRingAlpha));
        }

        return p;
    });

    /// <summary>A small white dot that a tint colours (dust, twinkles, wave particles, the trail).</summary>
    public static Sprite Dot() => Get("dot", () =>
    {
        var p = new Painter(32, 32);
        p.Fill(Painter.Circle(p.center, 13f), Color.white);
        return p;
    });

    /// <summary>
    /// A crumb of the ball's trail: a paper dot with an ink rim. Past attempts' crumbs are hollow
    /// ink rings, fainter, so the two trails differ in shape as well as in strength.
    /// </summary>
    public static Sprite CrumbDot(bool past) => Get("crumb-dot-" + past, () =>
    {
        var p = new Painter(24, 24);
        var dot = Painter.Circle(p.center, 7f);
        if (past)
        {
            p.Fill(Painter.Ring(p.center, 6f, 2.5f), Painter.Ink.WithAlpha(0.45f));
        }
        else
        {
            p.Fill(dot, Paper);
            p.Outline(dot, 3f);
        }

        return p;
    });

    /// <summary>
    /// The crumb where the ball switched to a polarity: a small disc in its colour with its stripes
    /// or rings and its plus or minus. A past attempt's is the sign alone on a faint hollow rim.
    /// </summary>
    public static Sprite CrumbSwitch(bool red, bool past) => Get("crumb-switch-" + red + past, () =>
    {
        var p = new Painter(48, 48);
        var disc = Painter.Circle(p.center, 19f);
        if (past)
        {
            p.Fill(Painter.Ring(p.center, 18f, 3f), (red ? Red : Blue).WithAlpha(0.5f));
            Sign(p, p.center, 10f, red);
            return p;
        }

        p.Fill(disc, red ? Red : Blue);
        Pattern(p, disc, red, 9f);
        Sign(p, p.center, 11f, red);
        p.Outline(disc, 4f);
        return p;
    });

    /// <summary>Where an attempt ended (a fall or a shock): a bold paper cross with an ink rim, the same for every attempt.</summary>
    public static Sprite DeathMark() => Get("crumb-death", () =>
    {
        var p = new Painter(80, 80);
        var c = p.center;
        var cross = Painter.Union(
            Painter.Segment(c + new Vector2(-24f, -24f), c + new Vector2(24f, 24f), 14f),
            Painter.Segment(c + new Vector2(-24f, 24f), c + new Vector2(24f, -24f), 14f));
        p.Fill(cross, Paper);
        p.Halftone(cross, TableShade, 0.6f);
        p.Outline(cross, 5f);
        return p;
    });

    /// <summary>A track node marker: a ring for a corner, a filled square for a stop. White, tinted by its colour.</summary>
    public static Sprite Anchor(bool stop) => Get("anchor-" + stop, () =>
    {
        var p = new Painter(64, 64);
        var shape = stop ? Painter.Box(p.center, new Vector2(18f), 4f) : Painter.Ring(p.center, 16f, 9f);
        p.Fill(shape, Color.white);
        p.Outline(stop ? shape : Painter.Circle(p.center, 21f), 4f);
        return p;
    });

    /// <summary>A track segment: white dashes pointing up, tinted by its colour; 9-sliced along its length.</summary>
    public static Sprite PathDashes() => Get("path", () =>
    {
        var p = new Painter(32, 64);
        var dash = Painter.Polygon(new(16f, 52f), new(28f, 36f), new(22f, 36f), new(22f, 12f), new(10f, 12f), new(10f, 36f), new(4f, 36f));
        p.Fill(dash, Color.white);
        p.Outline(dash, 3f);
        return p;
    });

    /// <summary>A hologram: a see-through figure with scan lines, one by two units.</summary>
    public static Sprite Hologram() => Get("hologram", () =>
    {
        var p = new Painter(128, 256);
        var figure = Painter.Union(Painter.Circle(new Vector2(64f, 190f), 30f), Painter.Box(new Vector2(64f, 90f), new Vector2(40f, 70f), 20f));
        p.Fill(figure, Holo);
        p.Stripes(figure, new Color(1f, 1f, 1f, 0.35f), 10f, 0.3f);
        p.Outline(figure, 4f, new Color(0.2f, 0.9f, 0.8f, 0.9f));
        return p;
    });

    /// <summary>A bouncy bumper, one unit across: white with red rubber stripes and a bold rim.</summary>
    public static Sprite Bumper() => Get("bumper", () =>
    {
        var p = new Painter(128, 128);
        var body = Painter.Circle(p.center, 56f);
        p.Fill(body, Paper);
        p.Rings(body, Boost, 24f, 0.45f);
        p.Halftone(body, new Color(0.5f, 0.2f, 0.1f, 0.8f));
        p.Outline(body, InkWidth);
        return p;
    });

    /// <summary>The bars' deep blue beside the picture in a window of another shape, and their halftone dots.</summary>
    public static readonly Color BarBlue = new(0.1f, 0.19f, 0.36f);

    public static readonly Color BarDots = new(0.16f, 0.3f, 0.52f);

    /// <summary>Side of one halftone cell of the bars, in window pixels.</summary>
    public const int BarCell = 18;

    /// <summary>Radius of a bar dot as a share of the cell.</summary>
    public const float BarDotShare = 0.3f;

    /// <summary>Width of the ink frame round the picture, in window pixels.</summary>
    public const float BarRim = 6f;

    private static readonly Lazy<Texture2D> s_barCell = new(() =>
    {
        var p = new Painter(BarCell, BarCell);
        p.Fill(Painter.Box(p.center, new Vector2(BarCell)), BarBlue);
        p.Fill(Painter.Circle(p.center, BarCell * BarDotShare), BarDots);
        return p.ToTexture("letterbox-cell");
    });

    /// <summary>
    /// The bars beside the game's portrait picture in a window of another shape: a comic gutter of
    /// deep blue with a halftone of dots, and a bold ink frame round the picture.
    /// </summary>
    public static LetterboxStyle Letterbox() => new()
    {
        color = BarBlue,
        pattern = s_barCell.Value,
        rimColor = Painter.Ink,
        rimWidth = BarRim,
    };

    /// <summary>Texture pixels of the comic frame's pictures, square: one unit at <see cref="PixelsPerUnit"/>, stretched to the view.</summary>
    public const int FramePixels = 128;

    /// <summary>Rows of the frame's ink rule at each edge, and of its shade inside the rule.</summary>
    public const int FrameRuleRows = 2;

    public const int FrameShadeRows = 7;

    /// <summary>The level's comic frame: an ink rule along the top and bottom edges of its square (stretched to the view by its holder).</summary>
    public static Sprite ComicFrameRule() => Get("comic-frame-rule", () =>
    {
        var p = new Painter(FramePixels, FramePixels);
        float half = FrameRuleRows / 2f;
        p.Fill(Painter.Box(new Vector2(p.center.X, half), new Vector2(FramePixels, half)), Painter.Ink);
        p.Fill(Painter.Box(new Vector2(p.center.X, FramePixels - half), new Vector2(FramePixels, half)), Painter.Ink);
        return p;
    });

    /// <summary>Opacity of the comic frame's shade: two steps of translucent ink, darker at the rule.</summary>
    public const float FrameShadeAlpha = 0.18f;

    /// <summary>The comic frame's shade: translucent ink in two steps just inside the rules, the level darkening into them.</summary>
    public static Sprite ComicFrameTint() => Get("comic-frame-tint", () =>
    {
        var p = new Painter(FramePixels, FramePixels);
        foreach (int rows in (int[])[FrameRuleRows + FrameShadeRows, FrameRuleRows + (FrameShadeRows / 2)])
        {
            float band = rows / 2f;
            p.Fill(Painter.Box(new Vector2(p.center.X, band), new Vector2(FramePixels, band)), Painter.Ink.WithAlpha(FrameShadeAlpha));
            p.Fill(Painter.Box(new Vector2(p.center.X, FramePixels - band), new Vector2(FramePixels, band)), Painter.Ink.WithAlpha(FrameShadeAlpha));
        }

        return p;
    });

    /// <summary>The level's backdrop: paper with a faint halftone, 9-sliced.</summary>
    public static Sprite Backdrop() => Get("backdrop", () =>
    {
        var p = new Painter(64, 64);
        var all = Painter.Box(p.center, new Vector2(32f));
        p.Fill(all, new Color(0.35f, 0.55f, 0.6f));
        return p;
    });

    private static void Pattern(Painter p, Func<Vector2, float> shape, bool red, float period)
    {
        if (red)
        {
            p.Stripes(shape, new Color(1f, 0.45f, 0.4f, 0.8f), period, 0.35f);
        }
        else
        {
            p.Rings(shape, new Color(0.45f, 0.7f, 1f, 0.8f), period, 0.3f);
        }
    }

    /// <summary>A bold plus (red) or minus (blue) in paper white with an ink rim.</summary>
    private static void Sign(Painter p, Vector2 at, float size, bool plus)
    {
        float w = size * 0.42f;
        var bar = Painter.Box(at, new Vector2(size, w * 0.5f), 2f);
        var shape = plus ? Painter.Union(bar, Painter.Box(at, new Vector2(w * 0.5f, size), 2f)) : bar;
        p.Fill(shape, Paper);
        p.Outline(shape, 4f);
    }

    /// <summary>
    /// The picture of that name, painted once per process and shared: the one cache of every
    /// painted picture (levels, menus, dialogues, cutscenes), so each name is painted only once.
    /// </summary>
    internal static Sprite Get(string name, Func<Painter> paint, Vector4 border = default, float pixelsPerUnit = PixelsPerUnit)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }

        var painter = paint();
        var texture = painter.ToTexture(name);
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);
        lock (CacheLock)
        {
            if (!Cache.TryAdd(name, sprite))
            {
                return Cache[name];
            }
        }

        return sprite;
    }
}
