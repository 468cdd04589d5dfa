using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play;
using Quibbet.Play.Levels;

namespace Quibbet.LevelTool;

/// <summary>
/// A software drawing of a whole level from its file, for review and the level list: walls and
/// doors as boxes, magnets with their reach, keys, boosts, teleporters, bumpers, the ball and the
/// gate, each in its game colour, on the table's area in portrait; a carried piece is joined to
/// its block by a dotted line and a turning piece ringed. A level taller or wider than
/// the screen is drawn whole, its scroll-bound boxes hatched and its view's start marked.
/// </summary>
public static class LevelPlan
{
    /// <summary>Pixels per world unit.</summary>
    public const int Scale = 20;

    /// <summary>The world area drawn for a level of one screen: the table with a margin, centred on the origin.</summary>
    public static readonly Vector2 Area = new(15f, 26f);

    /// <summary>Margin drawn beyond a scrolling level's bound boxes, world units.</summary>
    public const float BoundMargin = 0.5f;

    /// <summary>World units between the hatching lines of a scroll-bound box.</summary>
    public const float HatchSpacing = 0.5f;

    private static readonly Color Bound = new(0.55f, 0.55f, 0.7f);

    private static readonly Color Paper = new(0.96f, 0.93f, 0.85f);
    private static readonly Color Ink = new(0.25f, 0.25f, 0.3f);
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f);
    private static readonly Color Blue = new(0.2f, 0.4f, 0.95f);
    private static readonly Color Gold = new(1f, 0.8f, 0.1f);
    private static readonly Color Gate = new(0.2f, 0.7f, 0.3f);
    private static readonly Color Boost = new(1f, 0.55f, 0.1f);
    private static readonly Color Portal = new(0.1f, 0.8f, 0.85f);
    private static readonly Color Drop = new(0.55f, 0.1f, 0.1f);

    /// <summary>The picture of <paramref name="level"/>.</summary>
    public static Texture2D Draw(LevelFile level)
    {
        var (min, max) = Extent(level);
        var size = max - min;
        var image = new Texture2D((int)MathF.Ceiling(size.X * Scale), (int)MathF.Ceiling(size.Y * Scale));
        image.Fill(Paper);
        var sheet = new Sheet(image, min);
        if (level.camera is { } camera)
        {
            foreach (var (position, boxSize) in camera.scrollBounds)
            {
                sheet.Hatch(position, boxSize, Bound);
            }

            if (camera.scrollStartPosition is { } start)
            {
                sheet.Ring(start, 0.5f, Bound);
                sheet.Box(start, new Vector2(1f, 0.12f), 0f, Bound);
                sheet.Box(start, new Vector2(0.12f, 1f), 0f, Bound);
            }
        }
        foreach (var p in level.pieces)
        {
            // Reaches first, so that the pieces draw over them.
            if (p.template is "Magnet" or "TurningMagnet" or "MagnetBall")
            {
                float range = p.Get("range", PieceLibrary.MagnetRange);
                var colour = Polarity(p) == MagnetProperties.PolarityOptions.red ? Red : Blue;
                sheet.Ring(p.position, range, colour);
                if (HasOwnFields(p))
                {
                    // A magnet ball's own fields of fixed force: a second ring at their reach, and one just inside it.
                    float own = p.Get(MagnetBall.BallRangeField, PieceLibrary.MagnetRange);
                    sheet.Ring(p.position, own, colour);
                    sheet.Ring(p.position, own * OwnFieldInnerRing, colour);
                }
            }
        }

        foreach (var p in level.pieces)
        {
            switch (p.template)
            {
                case "Wall":
                case "RotatingWall":
                    sheet.Box(p.position, p.scale, p.rotation, Ink);
                    break;
                case "TableBounds":
                    sheet.Box(p.position, new Vector2(p.scale.X, 0.15f), 0f, Drop);
                    break;
                case "Switchable":
                    sheet.Box(p.position, p.scale, p.rotation, SwitchColour(p.Get("color", Quibbet.Flow.DataManager.SwitchableColor.Neutral)));
                    break;
                case "SwitchButton":
                    sheet.Box(p.position, new Vector2(1.2f, 0.35f) * p.scale, p.rotation, SwitchColour(p.Get("color", Quibbet.Flow.DataManager.SwitchableColor.Neutral)));
                    break;
                case "SpeedBoost":
                    sheet.Box(p.position, p.scale, p.rotation, Boost);
                    break;
                case "Magnet":
                case "TurningMagnet":
                case "MagnetBall":
                    sheet.Disc(p.position, 0.6f * p.scale.X, Polarity(p) == MagnetProperties.PolarityOptions.red ? Red : Blue);
                    break;
                case "Key":
                    sheet.Disc(p.position, 0.35f, Gold);
                    break;
                case "Teleportal":
                case "TeleportalExit":
                    sheet.Ring(p.position, 0.7f, Portal);
                    sheet.Ring(p.position, 0.6f, Portal);
                    break;
                case "Bumper":
                    sheet.Disc(p.position, 0.5f * p.scale.X, Boost);
                    break;
                case "LooseBall":
                    sheet.Disc(p.position, 0.4f, Ink);
                    break;
                case PieceLibrary.BallTemplate:
                    sheet.Disc(p.position, 0.5f, p.Get("polarity", Player.poles.red) == Player.poles.red ? Red : Blue);
                    break;
                case PieceLibrary.GateTemplate:
                    sheet.Box(p.position, new Vector2(3f, 0.4f), p.rotation, Gate);
                    break;
                default:
                    sheet.Ring(p.position, 0.4f, Ink);
                    break;
            }
        }

        foreach (var p in level.pieces)
        {
            // What combines: a line from a carried piece to its block, a ring round a turning piece.
            if (p.carriedBy is { } carrier && level.Find(carrier) is { } block)
            {
                sheet.Line(p.position, block.position, Ink);
            }

            if (p.turning is not null)
            {
                sheet.Ring(p.position, 0.9f, Ink);
            }
        }

        image.Apply();
        return image;
    }

    /// <summary>
    /// The world area a level's picture covers: the one-screen table, grown along the travel
    /// axis to take in both scroll-bound boxes of a level larger than the screen.
    /// </summary>
    public static (Vector2 min, Vector2 max) Extent(LevelFile level)
    {
        var min = -Area / 2f;
        var max = Area / 2f;
        if (level.camera is { } camera)
        {
            foreach (var (position, size) in camera.scrollBounds)
            {
                min = Vector2.Min(min, position - (size / 2f) - new Vector2(BoundMargin));
                max = Vector2.Max(max, position + (size / 2f) + new Vector2(BoundMargin));
            }
        }

        return (min, max);
    }

    /// <summary>Where the second ring of a magnet ball's own fields sits, as a share of their reach.</summary>
    private const float OwnFieldInnerRing = 0.96f;

    /// <summary>Whether a piece is a magnet ball with at least one own field of a force other than 0.</summary>
    private static bool HasOwnFields(PieceSpec p) =>
        p.template == "MagnetBall"
        && (p.Get(MagnetBall.PlayerForceField, 0f) != 0f || p.Get(MagnetBall.OppositeForceField, 0f) != 0f || p.Get(MagnetBall.LikeForceField, 0f) != 0f);

    private static MagnetProperties.PolarityOptions Polarity(PieceSpec p) => p.Get("polarity", MagnetProperties.PolarityOptions.blue);

    private static Color SwitchColour(Quibbet.Flow.DataManager.SwitchableColor c) => c switch
    {
        Quibbet.Flow.DataManager.SwitchableColor.Cyan => new Color(0.12f, 0.78f, 0.9f),
        Quibbet.Flow.DataManager.SwitchableColor.Magenta => new Color(0.93f, 0.2f, 0.62f),
        Quibbet.Flow.DataManager.SwitchableColor.Yellow => new Color(0.95f, 0.75f, 0.1f),
        Quibbet.Flow.DataManager.SwitchableColor.Green => new Color(0.3f, 0.8f, 0.3f),
        _ => new Color(0.6f, 0.6f, 0.6f),
    };

    /// <summary>A picture being drawn, with the world point at its lower left corner.</summary>
    private sealed class Sheet(Texture2D image, Vector2 origin)
    {
        public void Hatch(Vector2 centre, Vector2 size, Color colour)
        {
            var (x0, y0) = Pixel(centre - (size / 2f));
            var (x1, y1) = Pixel(centre + (size / 2f));
            int spacing = Math.Max(2, (int)(HatchSpacing * Scale));
            for (int y = Math.Max(0, y0); y <= Math.Min(image.height - 1, y1); y++)
            {
                for (int x = Math.Max(0, x0); x <= Math.Min(image.width - 1, x1); x++)
                {
                    bool edge = x == x0 || x == x1 || y == y0 || y == y1;
                    if (edge || (x + y) % spacing == 0)
                    {
                        image.SetPixel(x, y, colour);
                    }
                }
            }
        }

        // Texture rows count upwards from the bottom, as world y does.
        public (int x, int y) Pixel(Vector2 world) =>
            ((int)((world.X - origin.X) * Scale), (int)((world.Y - origin.Y) * Scale));

        public void Box(Vector2 centre, Vector2 size, float degrees, Color colour)
        {
            float a = degrees * MathF.PI / 180f;
            var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var uy = new Vector2(-ux.Y, ux.X);
            float reach = (size.Length() / 2f) + 0.1f;
            var (x0, y0) = Pixel(centre - new Vector2(reach));
            var (x1, y1) = Pixel(centre + new Vector2(reach));
            for (int y = Math.Max(0, y0); y <= Math.Min(image.height - 1, y1); y++)
            {
                for (int x = Math.Max(0, x0); x <= Math.Min(image.width - 1, x1); x++)
                {
                    var d = World(x, y) - centre;
                    if (MathF.Abs(Vector2.Dot(d, ux)) <= size.X / 2f && MathF.Abs(Vector2.Dot(d, uy)) <= size.Y / 2f)
                    {
                        image.SetPixel(x, y, colour);
                    }
                }
            }
        }

        /// <summary>A thin line of dots from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public void Line(Vector2 from, Vector2 to, Color colour)
        {
            float length = Vector2.Distance(from, to);
            int dots = Math.Max(1, (int)(length * Scale / 3f));
            for (int i = 0; i <= dots; i++)
            {
                var (x, y) = Pixel(Vector2.Lerp(from, to, i / (float)dots));
                if (x >= 0 && y >= 0 && x < image.width && y < image.height)
                {
                    image.SetPixel(x, y, colour);
                }
            }
        }

        public void Disc(Vector2 centre, float radius, Color colour) => Round(centre, radius, 0f, colour);

        public void Ring(Vector2 centre, float radius, Color colour) => Round(centre, radius, radius - (1.5f / Scale), colour);

        public void Round(Vector2 centre, float outer, float inner, Color colour)
        {
            var (x0, y0) = Pixel(centre - new Vector2(outer + 0.1f));
            var (x1, y1) = Pixel(centre + new Vector2(outer + 0.1f));
            for (int y = Math.Max(0, y0); y <= Math.Min(image.height - 1, y1); y++)
            {
                for (int x = Math.Max(0, x0); x <= Math.Min(image.width - 1, x1); x++)
                {
                    float r = Vector2.Distance(World(x, y), centre);
                    if (r <= outer && r >= inner)
                    {
                        image.SetPixel(x, y, colour);
                    }
                }
            }
        }

        public Vector2 World(int x, int y) =>
            new(((x + 0.5f) / Scale) + origin.X, ((y + 0.5f) / Scale) + origin.Y);
    }
}
