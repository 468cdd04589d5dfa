using System.Numerics;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Levels;
using Quibbet.Tests.LevelPlay;

namespace Quibbet.Tests.Play;

/// <summary>The paper behind the table reaches every part of it the camera can show.</summary>
public sealed class BackdropTests
{
    /// <summary>
    /// Scroll-bound boxes (top or left first) and the backdrop's edges they give: left, bottom,
    /// right, top. A one-screen level keeps the backdrop it always had.
    /// </summary>
    public static TheoryData<float[]?, float[]> Areas => new()
    {
        // No camera entry: the one-screen backdrop.
        { null, [-20, -30, 20, 30] },
        // A table two screens tall: the paper runs up to the top box's upper edge.
        { [0, 34.9f, 14, 2, 0, -13, 14, 2], [-20, -30, 20, 35.9f] },
        // A table climbed downwards: the bottom box lies below the one-screen paper.
        { [0, 13, 14, 2, 0, -40, 14, 2], [-20, -41, 20, 30] },
        // A table three screens wide.
        { [-10, 0, 2, 20, 60, 0, 2, 20], [-20, -30, 61, 30] },
        // Bounds within the one-screen paper change nothing.
        { [0, 13, 14, 2, 0, -13, 14, 2], [-20, -30, 20, 30] },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_backdrop_takes_in_both_scroll_bounds(float[]? bounds, float[] edges)
    {
        LevelCamera? camera = null;
        if (bounds is not null)
        {
            camera = new LevelCamera(1, 1) { canScroll = true };
            camera.scrollBounds.Add((new Vector2(bounds[0], bounds[1]), new Vector2(bounds[2], bounds[3])));
            camera.scrollBounds.Add((new Vector2(bounds[4], bounds[5]), new Vector2(bounds[6], bounds[7])));
        }

        var (centre, size) = LevelBuilder.BackdropArea(camera);
        AssertEdges(edges, centre, size);
    }

    [Fact]
    public void A_tall_level_has_paper_behind_its_top_storey()
    {
        // High Rise's gate and top shelf lie above the one-screen paper's upper edge (y 30).
        using var run = new LevelRun("3_19", play: false);
        var paper = run.Piece<SpriteRenderer>("Backdrop");
        var centre = new Vector2(paper.transform.position.X, paper.transform.position.Y);
        AssertEdges([-20, -30, 20, 35.9f], centre, paper.size);
        float gate = run.Piece("Finish Gate gate").transform.position.Y;
        Assert.InRange(gate, 30f, centre.Y + paper.size.Y / 2f);
    }

    private static void AssertEdges(float[] edges, Vector2 centre, Vector2 size)
    {
        float[] actual = [centre.X - size.X / 2f, centre.Y - size.Y / 2f, centre.X + size.X / 2f, centre.Y + size.Y / 2f];
        for (int i = 0; i < edges.Length; i++)
        {
            Assert.Equal(edges[i], actual[i], 3);
        }
    }
}
