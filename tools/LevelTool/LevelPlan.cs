using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play;
using Quibbet.Play.Levels;

namespace Quibbet.LevelTool;

/// <summary>
/// A software drawing of a whole level from its file, for review and the level list: walls and
/// doors as boxes, magnets with their reach, keys, boosts, teleporters, bumpers, the ball and the
/// gate, each in its game colour, on the table's area in portrait.
/// </summary>
public static class LevelPlan
{
    /// <summary>Pixels per world unit.</summary>
    public const int Scale = 20;

    /// <summary>The world area drawn: the table with a margin, centred on the origin.</summary>
    public static readonly Vector2 Area = new(15f, 26f);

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
        var image = new Texture2D((int)(Area.X * Scale), (int)(Area.Y * Scale));
        image.Fill(Paper);
        foreach (var p in level.pieces)
        {
            // Reaches first, so that the pieces draw over them.
            if (p.template is "Magnet" or "TurningMagnet" or "MagnetBall")
            {
                float range = p.Get("range", 3f);
                Ring(image, p.position, range, Polarity(p) == MagnetProperties.PolarityOptions.red ? Red : Blue);
            }
        }

        foreach (var p in level.pieces)
        {
            switch (p.template)
            {
                case "Wall":
                case "RotatingWall":
                    Box(image, p.position, p.scale, p.rotation, Ink);
                    break;
                case "TableBounds":
                    Box(image, p.position, new Vector2(p.scale.X, 0.15f), 0f, Drop);
                    break;
                case "Switchable":
                    Box(image, p.position, p.scale, p.rotation, SwitchColour(p.Get("color", Quibbet.Flow.DataManager.SwitchableColor.Neutral)));
                    break;
                case "SwitchButton":
                    Box(image, p.position, new Vector2(1.2f, 0.35f) * p.scale, p.rotation, SwitchColour(p.Get("color", Quibbet.Flow.DataManager.SwitchableColor.Neutral)));
                    break;
                case "SpeedBoost":
                    Box(image, p.position, p.scale, p.rotation, Boost);
                    break;
                case "Magnet":
                case "TurningMagnet":
                case "MagnetBall":
                    Disc(image, p.position, 0.6f * p.scale.X, Polarity(p) == MagnetProperties.PolarityOptions.red ? Red : Blue);
                    break;
                case "Key":
                    Disc(image, p.position, 0.35f, Gold);
                    break;
                case "Teleportal":
                case "TeleportalExit":
                    Ring(image, p.position, 0.7f, Portal);
                    Ring(image, p.position, 0.6f, Portal);
                    break;
                case "Bumper":
                    Disc(image, p.position, 0.5f * p.scale.X, Boost);
                    break;
                case "LooseBall":
                    Disc(image, p.position, 0.4f, Ink);
                    break;
                case PieceLibrary.BallTemplate:
                    Disc(image, p.position, 0.5f, p.Get("polarity", Player.poles.red) == Player.poles.red ? Red : Blue);
                    break;
                case PieceLibrary.GateTemplate:
                    Box(image, p.position, new Vector2(3f, 0.4f), p.rotation, Gate);
                    break;
                default:
                    Ring(image, p.position, 0.4f, Ink);
                    break;
            }
        }

        image.Apply();
        return image;
    }

    private static MagnetProperties.PolarityOptions Polarity(PieceSpec p) => p.Get("polarity", MagnetProperties.PolarityOptions.blue);

    private static Color SwitchColour(Quibbet.Flow.DataManager.SwitchableColor c) => c switch
    {
        Quibbet.Flow.DataManager.SwitchableColor.Cyan => new Color(0.12f, 0.78f, 0.9f),
        Quibbet.Flow.DataManager.SwitchableColor.Magenta => new Color(0.93f, 0.2f, 0.62f),
        Quibbet.Flow.DataManager.SwitchableColor.Yellow => new Color(0.95f, 0.75f, 0.1f),
        Quibbet.Flow.DataManager.SwitchableColor.Green => new Color(0.3f, 0.8f, 0.3f),
        _ => new Color(0.6f, 0.6f, 0.6f),
    };

    // Texture rows count upwards from the bottom, as world y does.
    private static (int x, int y) Pixel(Texture2D image, Vector2 world) =>
        ((int)((world.X + (Area.X / 2f)) * Scale), (int)((world.Y + (Area.Y / 2f)) * Scale));

    private static void Box(Texture2D image, Vector2 centre, Vector2 size, float degrees, Color colour)
    {
        float a = degrees * MathF.PI / 180f;
        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var uy = new Vector2(-ux.Y, ux.X);
        float reach = (size.Length() / 2f) + 0.1f;
        var (x0, y0) = Pixel(image, centre - new Vector2(reach));
        var (x1, y1) = Pixel(image, centre + new Vector2(reach));
        for (int y = Math.Max(0, y0); y <= Math.Min(image.height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(image.width - 1, x1); x++)
            {
                var d = World(image, x, y) - centre;
                if (MathF.Abs(Vector2.Dot(d, ux)) <= size.X / 2f && MathF.Abs(Vector2.Dot(d, uy)) <= size.Y / 2f)
                {
                    image.SetPixel(x, y, colour);
                }
            }
        }
    }

    private static void Disc(Texture2D image, Vector2 centre, float radius, Color colour) => Round(image, centre, radius, 0f, colour);

    private static void Ring(Texture2D image, Vector2 centre, float radius, Color colour) => Round(image, centre, radius, radius - (1.5f / Scale), colour);

    private static void Round(Texture2D image, Vector2 centre, float outer, float inner, Color colour)
    {
        var (x0, y0) = Pixel(image, centre - new Vector2(outer + 0.1f));
        var (x1, y1) = Pixel(image, centre + new Vector2(outer + 0.1f));
        for (int y = Math.Max(0, y0); y <= Math.Min(image.height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(image.width - 1, x1); x++)
            {
                float r = Vector2.Distance(World(image, x, y), centre);
                if (r <= outer && r >= inner)
                {
                    image.SetPixel(x, y, colour);
                }
            }
        }
    }

    private static Vector2 World(Texture2D image, int x, int y) =>
        new(((x + 0.5f) / Scale) - (Area.X / 2f), ((y + 0.5f) / Scale) - (Area.Y / 2f));
}
