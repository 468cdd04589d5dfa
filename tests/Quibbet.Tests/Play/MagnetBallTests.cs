using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Play;
using Quibbet.Tests.LevelPlay;

namespace Quibbet.Tests.Play;

/// <summary>A magnet ball's own fields: fixed forces on the player's ball, on the other colour and on its own colour.</summary>
public sealed class MagnetBallTests
{
    /// <summary>
    /// A blue magnet ball at (0, 4) whose polarity field reaches only 1 unit, with the given own
    /// fields reaching 5; a red loose ball 3 units to its right and a blue one 3 units to its left,
    /// both in the air beside it; the player's ball far below.
    /// </summary>
    private static LevelRun Fixture(string fields) => LevelRun.Fixture($$"""
          - { template: MagnetBall, id: m, position: [0, 4], fields: { polarity: blue, range: 1, ballRange: 5{{fields}} } }
          - { template: LooseBall, id: r, position: [3, 4], fields: { polarity: red } }
          - { template: LooseBall, id: b, position: [-3, 4], fields: { polarity: blue } }
        """, ball: "[-5, -10]");

    /// <summary>Sideways speed after 10 steps: positive is rightwards (away from the magnet ball for the red ball, towards it for the blue one).</summary>
    [Theory]
    // The other colour's field pulls the red ball in; the blue one is left alone.
    [InlineData(", oppositeForce: -40", -1, 0)]
    // The same colour's field pushes the blue ball away (leftwards); the red one is left alone.
    [InlineData(", likeForce: 40", 0, -1)]
    // Both: the red ball pushed away, the blue one pulled in.
    [InlineData(", oppositeForce: 40, likeForce: -40", 1, 1)]
    // None: outside the polarity field's reach nothing moves sideways.
    [InlineData("", 0, 0)]
    public void The_colour_fields_push_and_pull_loose_balls_by_colour(string fields, int redWay, int blueWay)
    {
        using var run = Fixture(fields);
        var red = run.Piece<Rigidbody2D>("Loose Ball r");
        var blue = run.Piece<Rigidbody2D>("Loose Ball b");
        run.Run(10);
        Assert.Equal(redWay, Way(red.velocity.X));
        Assert.Equal(blueWay, Way(blue.velocity.X));
    }

    /// <summary>The player field pulls the ball in whatever its polarity, and a tap leaves it as it is: the game drives only the polarity field.</summary>
    [Fact]
    public void The_player_field_keeps_its_force_whatever_the_balls_polarity()
    {
        using var run = Fixture(", playerForce: -40");
        var magnet = run.Piece<MagnetBall>("Magnet Ball m");
        Assert.NotNull(magnet.playerEffector);
        Assert.Null(magnet.oppositeEffector);
        Assert.Null(magnet.likeEffector);
        Assert.Equal(-40f, magnet.playerEffector.forceMagnitude);

        foreach (bool tap in (bool[])[false, true])
        {
            if (tap)
            {
                run.Tap();
            }

            run.Place(new Vector2(-3f, 4f));
            run.Run(10);
            Assert.True(run.body.velocity.X > 0.1f, $"the ball was not pulled towards the magnet ball (tapped: {tap}): {run.body.velocity}");
            Assert.Equal(-40f, magnet.playerEffector.forceMagnitude);
        }
    }

    /// <summary>A magnet ball without own fields is built as before: no field objects, its colliders unchanged.</summary>
    [Fact]
    public void A_magnet_ball_without_own_fields_gets_none()
    {
        using var run = Fixture("");
        var magnet = run.Piece<MagnetBall>("Magnet Ball m");
        Assert.Null(magnet.playerEffector);
        Assert.Null(magnet.oppositeEffector);
        Assert.Null(magnet.likeEffector);
        var effectors = new List<PointEffector2D>();
        magnet.gameObject.GetComponentsInChildren(effectors);
        Assert.Same(magnet.effector, Assert.Single(effectors));
    }

    /// <summary>A magnet ball's own field reaches only as far as its range (a loose ball of radius 0.5 just inside or out), in world units whatever its size.</summary>
    [Theory]
    [InlineData(1f, 2.5f, 1)]
    [InlineData(2f, 2.5f, 1)]
    [InlineData(1f, 4f, 0)]
    [InlineData(2f, 4f, 0)]
    public void An_own_field_reaches_its_range_in_world_units(float size, float distance, int pulled)
    {
        using var run = LevelRun.Fixture($$"""
              - { template: MagnetBall, id: m, position: [0, 4], fields: { polarity: blue, range: 0.5, sizeMultiplier: {{size}}, ballRange: 3, oppositeForce: -40 } }
              - { template: LooseBall, id: r, position: [{{distance}}, 4], fields: { polarity: red } }
            """, ball: "[-5, -10]");
        var red = run.Piece<Rigidbody2D>("Loose Ball r");
        run.Run(5);
        Assert.Equal(-pulled, Way(red.velocity.X));
    }

    private static int Way(float v) => MathF.Abs(v) < 0.05f ? 0 : Math.Sign(v);
}
