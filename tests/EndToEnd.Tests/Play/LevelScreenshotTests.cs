using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Levels;

namespace Quibbet.EndToEnd.Tests.Play;

/// <summary>
/// Each level file opened by the real game in a window, photographed as its countdown runs once
/// the iris has opened (all levels in one run of the game): the picture is drawn (not one flat
/// colour), and, on a level of one screen, the ball and the magnets show their colours where the
/// file puts them.
/// </summary>
public sealed class LevelScreenshotTests : IClassFixture<LevelPictures>
{
    private readonly LevelPictures _pictures;

    public LevelScreenshotTests(LevelPictures pictures)
    {
        _pictures = pictures;
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string scene in LevelPictures.Scenes())
        {
            data.Add(scene);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_is_drawn_with_its_ball_and_magnets_in_place(string scene)
    {
        var level = LevelFileLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", LevelFileLoader.LevelsFolder, scene + ".yaml"), out var errors);
        Assert.True(level is not null, string.Join("\n", errors));

        var run = _pictures.run;
        Assert.True(run.exitCode == 0, run.output);
        string picture = _pictures.PictureOf(scene);
        Assert.True(File.Exists(picture), run.output);

        var image = Texture2D.LoadPng(picture);
        Assert.True(DistinctColours(image) > 50, "the picture is nearly blank");

        // The HUD is drawn over the level: the gold pause button at the top right.
        var pause = Quibbet.UI.Views.HudView.PauseArea;
        var gold = image.GetPixel((int)((pause.xMin + (pause.width * 0.1f)) * image.width), (int)(pause.center.Y * image.height));
        Assert.True(gold.r > 0.8f && gold.g > 0.6f && gold.b < 0.4f, $"the pause button is not drawn gold: {gold}");

        // A level taller than the screen is photographed wherever its opening scroll has got to
        // (TallLevelTests follow that camera exactly); its pieces are only checked on one screen.
        if (level.camera is { canScroll: true })
        {
            return;
        }

        foreach (var piece in level.pieces)
        {
            string? colour = piece.template switch
            {
                PieceLibrary.BallTemplate => piece.Get("polarity", Quibbet.Play.Player.poles.red).ToString(),
                "Magnet" or "TurningMagnet" or "MagnetBall" => piece.Get("polarity", Quibbet.Play.MagnetProperties.PolarityOptions.blue).ToString(),
                _ => null,
            };
            if (colour is null)
            {
                continue;
            }

            var at = Pixel(image, piece.position);
            Assert.True(HasColourAround(image, at, colour), $"{piece.Label} at {piece.position} (pixel {at}) is not drawn {colour}");
        }
    }

    /// <summary>The pixel under a world point: the level camera looks at (0, 0) and shows the full level height.</summary>
    private static (int x, int y) Pixel(Texture2D image, Vector2 world)
    {
        float halfHeight = DataManager.RegularOrthographicSize;
        float unitsPerPixel = 2f * halfHeight / image.height;
        int x = (int)MathF.Round((image.width * 0.5f) + (world.X / unitsPerPixel));
        int y = (int)MathF.Round((image.height * 0.5f) + (world.Y / unitsPerPixel)); // texture rows run from the bottom
        return (x, y);
    }

    /// <summary>Whether a clear red or blue (by the polarity's name) shows within a few pixels of the point.</summary>
    private static bool HasColourAround(Texture2D image, (int x, int y) at, string polarity)
    {
        const int Reach = 10;
        for (int dy = -Reach; dy <= Reach; dy++)
        {
            for (int dx = -Reach; dx <= Reach; dx++)
            {
                int x = at.x + dx;
                int y = at.y + dy;
                if (x < 0 || y < 0 || x >= image.width || y >= image.height)
                {
                    continue;
                }

                var c = image.GetPixel(x, y);
                bool match = polarity == "red" ? c.r > 0.6f && c.g < 0.4f && c.b < 0.4f : c.b > 0.6f && c.r < 0.4f;
                if (match)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static int DistinctColours(Texture2D image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.height; y += 3)
        {
            for (int x = 0; x < image.width; x += 3)
            {
                var c = image.GetPixel(x, y);
                seen.Add(((int)(c.r * 31) << 10) | ((int)(c.g * 31) << 5) | (int)(c.b * 31));
            }
        }

        return seen.Count;
    }
}
