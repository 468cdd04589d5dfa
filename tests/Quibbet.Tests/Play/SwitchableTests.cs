/*
 * Drives switch buttons and the pieces they move through a running level, and checks travel,
 * turning and timing after a counted number of physics steps. The button tests load level 1_5 and
 * throw the ball at its button, or ask the button directly whether enough steps have passed. The
 * track and turning tests build a small level around one piece with Track and call Switch
 * themselves, so no ball is involved. The last test builds its own level with a piece and a
 * button, and lets the ball touch the piece.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.LevelPlay;

public sealed class SwitchableTests
{
    [Fact]
    public void A_hit_button_sends_its_door_along_the_track_and_lights_while_it_moves()
    {
        using var run = new LevelRun("1_5");
        var button = run.Piece<SwitchButton>("Switch Button button");
        var door = run.Piece<Switchable>("Switchable door");
        // Read before the hit, so that the arrival check compares the door with the goal as it
        // stood at the start.
        var top = door.movementNodes[1].transform.position;
        Assert.Same(button.lightSprites[(int)button.color], button.lightRend!.sprite);

        // The ball starts 1.5 above the button's centre and falls at 6 units a second, so it needs
        // at most 0.25 s, about 13 steps of 0.02 s, well within the limit of 30.
        run.Place(new Vector2(button.transform.position.X, button.transform.position.Y + 1.5f), new Vector2(0f, -6f));
        Assert.True(run.RunUntil(() => door.moving, 30) >= 0, "the ball hit the button");
        Assert.Same(button.litLightSprites[(int)button.color], button.lightRend.sprite);
        Assert.False(door.paths[0].paused);
        // The door rides an animation: its pace is the Speed parameter, which must be moveSpeed
        // times the path's multiplier while it moves and 0 once it has arrived.
        Assert.Equal(door.moveSpeed * path.animSpeedMultiplier, door.paths[0].anim!.GetFloat(path.Speed), 3);

        var before = door.transform.position;
        run.Run(10);
        float travelled = Vector3.Distance(before, door.transform.position);
        // Ten steps of game time at moveSpeed give the expected distance; a door that eased in or
        // skipped a step would fall short of it.
        Assert.Equal(10 * LevelRun.Step * door.moveSpeed, travelled, 2);

        Assert.True(run.RunUntil(() => !door.moving, 200) >= 0, "the door arrived");
        Assert.Equal(top.Y, door.transform.position.Y, 3);
        Assert.Same(button.lightSprites[(int)button.color], button.lightRend.sprite);
        Assert.True(door.paths[0].paused);
        Assert.Equal(0f, door.paths[0].anim!.GetFloat(path.Speed));
    }

    [Theory]
    [InlineData(0.5f, false, false)] // too soft
    [InlineData(6f, true, false)] // too soon after the last switch
    [InlineData(6f, false, true)]
    public void A_button_needs_a_firm_hit_and_a_gap_since_the_last_switch(float speed, bool justSwitched, bool switches)
    {
        using var run = new LevelRun("1_5");
        var button = run.Piece<SwitchButton>("Switch Button button");
        var door = run.Piece<Switchable>("Switchable door");
        // Without gravity the ball meets the button at the speed of the row, not at one gained on
        // the way; the soft row depends on that.
        Physics2D.gravity = Vector2.Zero;
        button.minTimeBetweenSwitches = 1f;
        if (justSwitched)
        {
            // Marks a switch as made just now. The ten steps below last 0.2 s, so the hit falls
            // inside the gap of 1 s and must be ignored, however firm it is.
            button.switchedTime = Time.time;
        }

        run.Place(new Vector2(button.transform.position.X, button.transform.position.Y + 0.9f), new Vector2(0f, -speed));
        run.Run(10);
        Assert.Equal(switches, door.isSwitched);
        Assert.Equal(switches, door.moving);
    }

    [Theory]
    [InlineData(1f, 50, false)] // exactly the spacing: not more than it
    [InlineData(1f, 51, true)]
    [InlineData(0.5f, 25, false)]
    [InlineData(0.5f, 26, true)]
    [InlineData(0.51f, 26, true)]
    [InlineData(0f, 0, false)] // never twice in one step
    [InlineData(0f, 1, true)]
    public void A_buttons_spacing_is_counted_in_whole_physics_steps(float spacing, int stepsLater, bool spacedEnough)
    {
        // With steps of 0.02 s a spacing of 1 s is 50 steps, and the hit must come later than
        // that: 50 fails and 51 passes. A spacing of 0.51 s is 25.5 steps, so step 26 already
        // passes. A spacing of 0 still refuses a second switch within the same step.
        using var run = new LevelRun("1_5");
        var button = run.Piece<SwitchButton>("Switch Button button");
        button.minTimeBetweenSwitches = spacing;
        Assert.True(button.SpacedEnough(Time.fixedStepCount), "never switched: any hit may switch");
        button.switchedTime = Time.time;
        Assert.Equal(spacedEnough, button.SpacedEnough(Time.fixedStepCount + stepsLater));
    }

    /// <summary>
    /// Builds a level with one Switchable named s at the origin, with the given text as its fields.
    /// The ball starts at (-5, -10), away from the piece, so that the test's own Switch calls set
    /// it going.
    /// </summary>
    private static LevelRun Track(string fields) => LevelRun.Fixture(
        "  - { template: Switchable, id: s, position: [0, 0], scale: [1, 0.5], fields: { " + fields + " } }",
        ball: "[-5, -10]");

    [Fact]
    public void A_single_trip_on_an_open_track_runs_out_and_back_home_on_one_switch()
    {
        using var run = Track("track: true, trackMovement: Single, moveSpeed: 10, nodes: [[0, 2], [0, 4]]");
        var s = run.Piece<Switchable>("Switchable s");
        // Holds the node aimed at, noted only when it changes from one step to the next. Node 0 is
        // home and the two listed nodes are 1 and 2, so the trip reads 0, 1, 2, then back over 1
        // to 0.
        var visited = new List<int> { s.currentNode };
        s.Switch();
        for (int i = 0; i < 300 && s.moving; i++)
        {
            run.Run(1);
            if (visited[^1] != s.currentNode)
            {
                visited.Add(s.currentNode);
            }
        }

        Assert.False(s.moving);
        Assert.Equal(Vector3.Zero, s.transform.position);
        Assert.Equal([0, 1, 2, 1, 0, 1], visited); // after stopping home it aims at node 1 for the next trip
    }

    [Fact]
    public void A_loop_track_stops_mid_way_at_a_switch_and_goes_on_to_the_same_node()
    {
        using var run = Track("track: true, trackMovement: Loop, circuit: ClosedCircuit, moveSpeed: 5, nodes: [[4, 0], [4, 4]]");
        var s = run.Piece<Switchable>("Switchable s");
        s.Switch();
        // Ten steps at speed 5 cover 1 unit of the 4 to the first node, so the next switch catches
        // the piece between nodes and node 1 is still its goal.
        run.Run(10);
        Assert.True(s.moving);
        s.Switch();
        var stopped = s.transform.position;
        run.Run(5);
        Assert.False(s.moving);
        Assert.Equal(stopped, s.transform.position);
        Assert.Equal(1, s.currentNode);
        s.Switch();
        Assert.True(s.moving);
        Assert.Equal(1, s.currentNode);
    }

    [Theory]
    [InlineData(270f, 90f, 0f)] // ends on 360, shown as 0
    [InlineData(300f, 90f, 30f)] // passes 0
    [InlineData(90f, -90f, 0f)]
    public void A_turn_by_degrees_ends_on_its_whole_degree_goal(float from, float degrees, float expected)
    {
        using var run = Track($"rotate: true, rotation: ByDegrees, degrees: {degrees}, rotationSpeed: 1");
        var s = run.Piece<Switchable>("Switchable s");
        s.rb!.rotation = from;
        // The angle is set on the body, and one step has to run before currentRot is expected to
        // show it.
        run.Run(1);
        Assert.Equal(from, s.currentRot, 3);
        s.Switch();
        Assert.True(s.rotating);
        s.Switch(); // a switch during the turn changes nothing
        // The speed is in degrees per step: 90 degrees at speed 1 take about 90 steps, so 200
        // leaves ample room.
        Assert.True(run.RunUntil(() => !s.rotating, 200) >= 0);
        run.Run(1);
        Assert.Equal(expected, s.currentRot, 1);
    }

    [Theory]
    [InlineData(300f, 90f, 1f, 30f)] // counter-clockwise across 0
    [InlineData(30f, -90f, 1f, 300f)] // clockwise across 0: no jump to the goal
    [InlineData(10f, -30f, 3f, 340f)]
    [InlineData(350f, 30f, 7f, 20f)] // steps above 2 degrees across 0
    [InlineData(0f, 90f, 5.5f, 90f)] // the goal is no whole number of steps away
    [InlineData(45f, -90f, 4f, 315f)]
    [InlineData(100f, -45f, 12.5f, 55f)]
    [InlineData(0f, 270f, 60f, 270f)] // three quarters round in large steps, the turn's own way
    [InlineData(20f, 360f, 1.5f, 20f)] // a whole turn comes back to where it began
    public void A_turn_by_degrees_goes_at_its_speed_and_lands_on_its_goal(float from, float degrees, float speed, float goal)
    {
        using var run = Track($"rotate: true, rotation: ByDegrees, degrees: {degrees}, rotationSpeed: {speed}");
        var s = run.Piece<Switchable>("Switchable s");
        s.rb!.rotation = from;
        run.Run(1);
        s.Switch();
        float turned = 0f;
        float before = s.currentRot;
        int steps = 0;
        // The steps needed at full speed, rounded up, and one to spare: 90 degrees at 5.5 are 16.4
        // steps, hence 17 and a limit of 18. The limit also ends the loop if the piece never
        // stops, and the assertion after it then reports the angle reached.
        int most = (int)MathF.Ceiling(MathF.Abs(degrees) / speed) + 1;
        while (s.rotating && steps <= most)
        {
            run.Run(1);
            steps++;
            // The difference is taken around the circle: a step of 7 from 357 to 4 counts as 7,
            // not as -353, so rows that cross 0 can be checked like the others.
            float delta = PlayerRotation.DeltaAngle(before, s.currentRot);
            Assert.InRange(delta * MathF.Sign(degrees), 0f, speed + 1e-3f); // never backwards, never faster than its speed
            turned += delta;
            before = s.currentRot;
        }

        Assert.False(s.rotating, $"still turning after {steps} steps, at {s.currentRot}");
        Assert.Equal(goal % 360f, s.currentRot, 2);
        // The sum of the steps tells a whole turn from none: from 20 by 360 degrees the piece ends
        // at 20 again, and only the 360 degrees added up show that it went round.
        Assert.Equal(degrees, turned, 2);
        run.Run(5);
        Assert.Equal(goal % 360f, s.currentRot, 2); // and it stays there
    }

    [Fact]
    public void A_toggle_piece_turns_left_after_odd_switches_and_stops_after_even_ones()
    {
        using var run = Track("rotate: true, rotation: Toggle, startingRotation: stationary, switchedRotation: rotateLeft, rotationSpeed: 2");
        var s = run.Piece<Switchable>("Switchable s");
        s.Switch();
        float a = s.currentRot;
        run.Run(5);
        // Turning left raises the angle. Five steps at speed 2 add about 10 degrees, too few to
        // pass 360 and wrap to a smaller number.
        Assert.True(s.currentRot > a);
        s.Switch();
        Assert.False(s.rotating);
        a = s.currentRot;
        run.Run(5);
        Assert.Equal(a, s.currentRot, 3);
    }

    [Fact]
    public void Touching_a_collectable_piece_disables_its_buttons()
    {
        using var run = LevelRun.Fixture(
            "  - { template: Switchable, id: s, position: [0, 0], scale: [1, 0.5], fields: { collectable: true, rotate: true, rotation: Toggle, switchedRotation: rotateLeft } }\n" +
            "  - { template: SwitchButton, id: b, position: [-3, -2], fields: { switchTargets: [s] } }",
            ball: "[-5, -10]");
        var s = run.Piece<Switchable>("Switchable s");
        var button = run.Piece<SwitchButton>("Switch Button b");
        // The piece disables what its own buttons list holds, so the test hands it the list of the
        // button that targets it.
        s.buttons = button.switchButtons;
        Physics2D.gravity = Vector2.Zero;
        // The ball is put right above the middle of the piece; with gravity off, the touch has to
        // come from this place and not from a fall.
        run.Place(new Vector2(0f, 0.6f));
        run.Run(3);
        Assert.True(button.disabled);
    }
}
