/*
 * Checks the score rule and the level camera's limits by calling the game code directly, with no
 * level played. The score theory is a table of inputs and whole-number results. The camera tests
 * set up a camera by hand through one helper, inside a GameFixture that each test disposes. A
 * limits vector is ordered by axis: top then bottom when vertical, left then right when
 * horizontal.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.Attempt;

public sealed class ScoreSystemTests
{
    /// <summary>
    /// At par one, two and three keys give 5000, 7000 and 10000. Finishing early adds 1000 × (1 −
    /// time / par), so 5 s against a par of 10 adds 500. Being late costs 1750 at 45 s and 3500 at
    /// 70 s, and 500 s costs no more. Assist halves the sum before rounding: (4000 + 125) / 2 =
    /// 2062.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 3, 10f, false, 10500)]
    [InlineData(10f, 3, 10f, false, 10000)]
    [InlineData(45f, 3, 10f, false, 8250)]
    [InlineData(70f, 3, 10f, false, 6500)]
    [InlineData(500f, 3, 10f, false, 6500)]
    [InlineData(0f, 3, 10f, false, 11000)]
    [InlineData(0f, 0, 10f, false, 5000)]
    [InlineData(10f, 1, 10f, false, 5000)]
    [InlineData(10f, 2, 10f, false, 7000)]
    [InlineData(0f, 3, 10f, true, 5500)]
    [InlineData(7f, 0, 8f, true, 2062)] // 2062.5: a half goes to the even neighbour
    [InlineData(5f, 0, 8f, true, 2188)] // 2187.5
    public void The_score_rule(float time, int keys, float par, bool assist, int expected) =>
        Assert.Equal(expected, ScoreSystem.GetScore(time, keys, par, assist));
}

public sealed class CameraBoundsTests
{
    /// <summary>A vertical level whose inner limits are y 20 (top) and y −20 (bottom), seen through a view 10 high and 6 wide.</summary>
    private static CameraScript Camera(GameFixture fixture, CameraScript.direction axis)
    {
        var obj = new GameObject("Main Camera");
        var camera = obj.AddComponent<CameraScript>();
        camera.travelDirection = axis;
        camera.isVertical = axis == CameraScript.direction.vertical;
        camera.halfHeight = 5f;
        camera.halfWidth = 3f;
        camera.bounds = camera.isVertical ? new Vector2(20f, -20f) : new Vector2(-20f, 20f);
        camera.outerBounds = camera.isVertical ? new Vector2(24f, -24f) : new Vector2(-24f, 24f);
        camera.canScroll = true;
        // The fixture is not read; the parameter makes every caller hold one before it can build a
        // camera.
        _ = fixture;
        return camera;
    }

    [Theory]
    [InlineData(CameraScript.direction.vertical, 0f, 0f, 0f, 0f)] // centred on the ball
    [InlineData(CameraScript.direction.vertical, 0f, 14.9f, 0f, 14.9f)]
    [InlineData(CameraScript.direction.vertical, 0f, 15f, 0f, 15f)] // the view's top at the limit: locked there
    [InlineData(CameraScript.direction.vertical, 0f, 19f, 0f, 15f)]
    [InlineData(CameraScript.direction.vertical, 0f, -30f, 0f, -15f)]
    [InlineData(CameraScript.direction.horizontal, 0f, 0f, 0f, 0f)]
    [InlineData(CameraScript.direction.horizontal, 17.5f, 0f, 17f, 0f)]
    [InlineData(CameraScript.direction.horizontal, -25f, 2f, -17f, 0f)]
    public void Following_centres_on_the_ball_inside_the_limits_and_locks_to_the_nearer_one(
        CameraScript.direction axis, float ballX, float ballY, float cameraX, float cameraY)
    {
        using var fixture = new GameFixture();
        var camera = Camera(fixture, axis);
        // The centre may range over y −15 to 15 (20 less the half height 5) or x −17 to 17 (20
        // less the half width 3), so a ball at y 19 gives 15.
        camera.playerPosition = new Vector2(ballX, ballY);
        camera.position = Vector2.Zero;
        var target = camera.TargetPosition();
        Assert.Equal(new Vector3(cameraX, cameraY, camera.camDistance), target);
        // Holds the view's two edges, not only its centre, to the limits, whatever the row
        // expects.
        Assert.True(camera.isVertical
            ? target.Y + camera.halfHeight <= camera.bounds.X && target.Y - camera.halfHeight >= camera.bounds.Y
            : target.X - camera.halfWidth >= camera.bounds.X && target.X + camera.halfWidth <= camera.bounds.Y);
    }

    [Fact]
    public void A_level_that_fits_the_view_never_needs_the_scroll_button()
    {
        using var fixture = new GameFixture();
        var camera = Camera(fixture, CameraScript.direction.vertical);
        // The span of the limits decides: 40 exceeds the view's height of 10, while 4 − (−4) and
        // 104 − 96 are both 8.
        Assert.True(camera.NeedsScrollButton);
        camera.bounds = new Vector2(4f, -4f);
        Assert.False(camera.NeedsScrollButton);
        camera.bounds = new Vector2(104f, 96f); // far from the origin, still smaller than the view
        Assert.False(camera.NeedsScrollButton);
    }

    [Fact]
    public void The_scroll_mode_range_is_the_outer_limits_pulled_in_by_half_a_view()
    {
        using var fixture = new GameFixture();
        Assert.Equal(new Vector2(29f, -29f), Camera(fixture, CameraScript.direction.vertical).GetOuterBounds());
        Assert.Equal(new Vector2(-21f, 21f), Camera(fixture, CameraScript.direction.horizontal).GetOuterBounds());
    }
}
