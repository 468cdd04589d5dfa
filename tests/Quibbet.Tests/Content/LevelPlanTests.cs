using Quibbet.LevelTool;
using Quibbet.Play.Levels;
using Quibbet.Tests.Play;

namespace Quibbet.Tests.Content;

/// <summary>The level plan draws what a level file holds, a level larger than the screen included.</summary>
public sealed class LevelPlanTests
{
    private static LevelFile Parse(string extra)
    {
        var level = LevelFileLoader.Parse(LevelFileLoaderTests.Head + extra, "1_1.yaml", out var errors);
        Assert.True(level is not null, string.Join("\n", errors));
        return level;
    }

    [Fact]
    public void A_tall_level_is_drawn_whole_with_its_scroll_bounds()
    {
        var flat = LevelPlan.Draw(Parse(""));
        var tall = LevelPlan.Draw(Parse("""
            camera:
              canScroll: true
              scrollBounds:
                - { position: [0, 30], scale: [14, 2] }
                - { position: [0, -13], scale: [14, 2] }
            """));
        Assert.Equal(flat.width, tall.width);
        // From the bottom box's lower edge to the top box's upper edge, with the margin.
        Assert.Equal((int)MathF.Ceiling((31f + 14f + (2f * LevelPlan.BoundMargin)) * LevelPlan.Scale), tall.height);
        // The top box's outline is drawn in the hatching colour, not left as paper.
        int topEdgeRow = (int)((29f - (-14f - LevelPlan.BoundMargin)) * LevelPlan.Scale);
        Assert.NotEqual(tall.GetPixel(2, 2), tall.GetPixel(tall.width / 2, topEdgeRow));
    }

    [Fact]
    public void A_carried_piece_is_joined_to_its_block()
    {
        string pieces = """
              - { template: Switchable, id: s, position: [-4, 6] }
              - { template: Bumper, id: b, position: [4, 6] }

            """;
        var loose = LevelPlan.Draw(Parse(pieces));
        var carried = LevelPlan.Draw(Parse(pieces.Replace("position: [4, 6] }", "position: [4, 6], carriedBy: s }", StringComparison.Ordinal)));
        // Midway between the two, round (0, 6), only the carried level has ink: its line is dotted.
        int x = (int)(LevelPlan.Area.X / 2f * LevelPlan.Scale);
        int y = (int)((6f + (LevelPlan.Area.Y / 2f)) * LevelPlan.Scale);
        Assert.Equal(0, Inked(loose, x, y));
        Assert.InRange(Inked(carried, x, y), 1, 3);
    }

    /// <summary>A magnet ball's own fields show as a ring at their reach; one without them has none there.</summary>
    [Fact]
    public void A_magnet_balls_own_fields_are_drawn_at_their_reach()
    {
        var plain = LevelPlan.Draw(Parse("  - { template: MagnetBall, id: m, position: [-4, 6], fields: { range: 1 } }\n"));
        var fielded = LevelPlan.Draw(Parse("  - { template: MagnetBall, id: m, position: [-4, 6], fields: { range: 1, ballRange: 4, likeForce: 30 } }\n"));
        // At (0, 6), 4 units right of the magnet ball: the reach of its own fields.
        int x = (int)(LevelPlan.Area.X / 2f * LevelPlan.Scale);
        int y = (int)((6f + (LevelPlan.Area.Y / 2f)) * LevelPlan.Scale);
        Assert.Equal(0, Inked(plain, x, y));
        Assert.InRange(Inked(fielded, x, y), 1, 5);
    }

    /// <summary>Pixels unlike the paper among the five of a row centred on (x, y).</summary>
    private static int Inked(Quibbet.Engine.Rendering.Texture2D image, int x, int y)
    {
        var paper = image.GetPixel(1, 1);
        int inked = 0;
        for (int dx = -2; dx <= 2; dx++)
        {
            inked += image.GetPixel(x + dx, y) == paper ? 0 : 1;
        }

        return inked;
    }
}
