using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Play;
using Quibbet.Play.Levels;
using Quibbet.Tests.LevelPlay;

namespace Quibbet.Tests.Play;

/// <summary>Pieces that combine: pieces carried by a switchable, pieces that turn on their own, bumper walls.</summary>
public sealed class CombinedPieceTests
{
    /// <summary>A switchable block on a track from (0, 0) up to (0, 4), with the piece riding it at (1, 0).</summary>
    private static LevelRun Riding(string piece, string carrierFields = "track: true, trackMovement: Single, moveSpeed: 10, nodes: [[0, 4]]") => LevelRun.Fixture($$"""
          - { template: Switchable, id: s, position: [0, 0], scale: [1, 0.5], fields: { {{carrierFields}} } }
          - { {{piece}}, position: [1, 0], carriedBy: s }
          - { template: TeleportalExit, id: spare-exit, position: [-4, 8] }
        """, ball: "[-5, -10]");

    /// <summary>Every piece that may ride a track travels with it and keeps its place on the block.</summary>
    [Theory]
    [InlineData("template: Magnet, id: p, fields: { polarity: blue }", "Magnet p")]
    [InlineData("template: TurningMagnet, id: p, fields: { state: rotateLeft }", "Turning Magnet p")]
    [InlineData("template: Teleportal, id: p, fields: { targetTeleportal: spare-exit }", "Teleportal p")]
    [InlineData("template: TeleportalExit, id: p", "Teleportal Exit p")]
    [InlineData("template: SpeedBoost, id: p, scale: [2, 1]", "Speed Boost p")]
    [InlineData("template: Bumper, id: p", "Bumper p")]
    public void A_carried_piece_travels_along_its_switchables_track(string piece, string name)
    {
        using var run = Riding(piece);
        var s = run.Piece<Switchable>("Switchable s");
        var rider = run.Piece(name);
        Assert.Same(s.transform, rider.transform.parent);
        var collider = rider.GetComponent<Collider2D>()!;
        Assert.Same(s.rb, collider.attachedRigidbody);
        s.Switch();
        run.Run(10);
        Assert.True(s.transform.position.Y > 1f, "the switchable did not move");
        var offset = rider.transform.position - s.transform.position;
        Assert.Equal(1f, offset.X, 4);
        Assert.Equal(0f, offset.Y, 4);
        // Its collider is part of the block's body, one unit to its right.
        var block = s.gameObject.GetComponent<BoxCollider2D>()!;
        Assert.Equal(1f, (collider.worldCenter - block.worldCenter).X, 4);
        Assert.Equal(0f, (collider.worldCenter - block.worldCenter).Y, 4);
    }

    [Fact]
    public void A_switchable_turned_by_its_switch_turns_its_magnet_round_it()
    {
        using var run = Riding("template: Magnet, id: p", "rotate: true, rotation: ByDegrees, degrees: 90, rotationSpeed: 9");
        var s = run.Piece<Switchable>("Switchable s");
        var magnet = run.Piece<PointEffector2D>("Magnet p");
        var circles = new List<CircleCollider2D>();
        magnet.gameObject.GetComponents(circles);
        var area = circles.Single(c => c.usedByEffector);
        s.Switch();
        Assert.True(run.RunUntil(() => !s.rotating, 200) >= 0, "the turn never ended");
        Assert.Equal(90f, s.currentRot, 2);
        // The field's centre went a quarter turn round the block: from (1, 0) to (0, 1).
        Assert.Equal(0f, area.worldCenter.X, 3);
        Assert.Equal(1f, area.worldCenter.Y, 3);
    }

    [Fact]
    public void A_carried_speed_boost_pushes_along_its_turned_direction()
    {
        using var run = Riding("template: SpeedBoost, id: p, scale: [3, 3], fields: { direction: Right }", "rotate: true, rotation: ByDegrees, degrees: 90, rotationSpeed: 90");
        var s = run.Piece<Switchable>("Switchable s");
        s.Switch();
        Assert.True(run.RunUntil(() => !s.rotating, 50) >= 0, "the turn never ended");
        // The boost now sits at (0, 1), turned to push up: a ball resting in it rises against gravity.
        run.Place(new Vector2(0f, 1.2f));
        run.Run(5);
        Assert.True(run.body.velocity.Y > 0.3f, $"the ball was not pushed up: {run.body.velocity}");
        Assert.Equal(0f, run.body.velocity.X, 1);
    }

    /// <summary>A piece with a turning entry turns its way by its speed each physics step.</summary>
    [Theory]
    [InlineData("Bumper", "rotateLeft", 2f, 20f)]
    [InlineData("Magnet", "rotateRight", 1.5f, -15f)]
    [InlineData("Wall", "rotateLeft", 3f, 30f)]
    public void A_turning_piece_turns_its_way_each_step(string template, string state, float speed, float after10)
    {
        string name = template == "Wall" ? "Wall p" : template + " p";
        using var run = LevelRun.Fixture($"  - {{ template: {template}, id: p, position: [0, 4], turning: {{ state: {state}, rotationSpeed: {speed} }} }}", ball: "[-5, -10]");
        var piece = run.Piece(name);
        float start = piece.transform.angle;
        run.Run(10);
        Assert.Equal(after10, PlayerRotation.DeltaAngle(start, piece.transform.angle), 2);
        Assert.NotNull(piece.GetComponent<Collider2D>()!.attachedRigidbody);
    }

    /// <summary>The ball dropped on a wall rebounds much higher from a bumper wall than from a plain one.</summary>
    [Theory]
    [InlineData(false, 0f, 2f)]
    [InlineData(true, 3f, 12f)]
    public void A_bumper_wall_bounces_the_ball_as_a_bumper_does(bool bumper, float lowest, float highest)
    {
        using var run = LevelRun.Fixture($"  - {{ template: Wall, id: pad, position: [0, -6], scale: [4, 0.6], fields: {{ bumper: {(bumper ? "true" : "false")} }} }}", ball: "[0, 0]");
        run.Place(new Vector2(0f, 0f));
        Assert.True(run.RunUntil(() => run.body.velocity.Y > 0f, 200) >= 0, "the ball never rebounded");
        float peak = float.MinValue;
        for (int i = 0; i < 200 && run.body.velocity.Y >= 0f; i++)
        {
            run.Run(1);
            peak = MathF.Max(peak, run.position.Y);
        }

        float rebound = peak - (-6f + 0.3f + PieceLibrary.BallRadius);
        Assert.InRange(rebound, lowest, highest);
    }

    /// <summary>Each bad combination gives no level and an error at its line and column.</summary>
    [Theory]
    [InlineData("  - { template: Key, id: k, position: [1, 0], carriedBy: s }", 6, 58, "a Key cannot ride a Switchable (pieces that can: Magnet, TurningMagnet")]
    [InlineData("  - { template: Bumper, id: b, carriedBy: nowhere }", 6, 43, "carriedBy names 'nowhere', but no piece has that id")]
    [InlineData("  - { template: Bumper, id: b, carriedBy: ball }", 6, 43, "carriedBy names 'ball', a Ball; it takes a Switchable")]
    [InlineData("  - { template: MagnetBall, id: b, carriedBy: s }", 6, 47, "a MagnetBall cannot ride")]
    [InlineData("  - { template: Bumper, id: b, turning: { state: stationary } }", 6, 50, "turns rotateLeft or rotateRight")]
    [InlineData("  - { template: Bumper, id: b, turning: { rotationSpeed: 2 } }", 6, 41, "'turning' needs a state")]
    [InlineData("  - { template: Bumper, id: b, turning: { state: rotateLeft, rotationSpeed: 0 } }", 6, 77, "rotationSpeed is above 0")]
    [InlineData("  - { template: Bumper, id: b, turning: { state: rotateLeft, wobble: 1 } }", 6, 62, "unknown turning value 'wobble'")]
    [InlineData("  - { template: LooseBall, id: b, turning: { state: rotateLeft } }", 6, 5, "a LooseBall cannot take 'turning'")]
    [InlineData("  - { template: RotatingWall, id: b, turning: { state: rotateLeft } }", 6, 5, "a RotatingWall cannot take 'turning'")]
    public void A_bad_combination_is_reported_with_its_line_and_column(string piece, int line, int column, string message)
    {
        var level = LevelFileLoader.Parse(LevelFileLoaderTests.Head + "  - { template: Switchable, id: s, position: [0, 0] }\n" + piece + "\n", "1_1.yaml", out var errors);
        Assert.Null(level);
        var error = Assert.Single(errors, e => e.message.Contains(message, StringComparison.Ordinal));
        Assert.Equal((line, column), (error.line, error.column));
    }
}
