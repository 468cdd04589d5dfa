/*
 * Moves or alters colliders that are already in the physics world and checks that a ball reacts at
 * the following steps. The tests first let the world take in the shapes by stepping, then make the
 * change, then step again and judge by the ball's height. A ball of radius 0.5 on a floor whose
 * top is at 0.5 rests at y = 1, and the other expected heights are worked out the same way.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>
/// The physics world looks only at colliders whose transform, layer or material changed since its
/// last step: every way a floor can be moved away from under a sleeping ball must still reach it.
/// </summary>
public class MovedColliderTests
{
    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case would move
    /// nothing, and the test would fail because the ball stays up.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "own transform",
        "parent's transform",
        "grandparent's transform",
        "moved while disabled, then enabled",
        "re-enabled, then moved",
        "moved twice in one frame",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_floor_moved_from_under_a_sleeping_ball_lets_it_fall(string move)
    {
        using var s = new PhysicsScene();
        var grandparent = new GameObject("grandparent");
        var parent = new GameObject("parent");
        parent.transform.SetParent(grandparent.transform, false);
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        floor.transform.SetParent(parent.transform, true);
        var ball = s.Ball(new Vector2(0, 1));
        s.Step(60);
        Assert.InRange(ball.position.Y, 0.9f, 1.1f);
        // The ball must be asleep before the move, or the test would not show that the change
        // wakes it.
        Assert.False(ball.IsAwake());

        // The floor is 10 wide, so at x = 30 its near edge is at 25, well clear of the ball at x =
        // 0.
        var away = new Vector3(30f, 0f, 0f);
        switch (move)
        {
            case "own transform":
                floor.transform.position = away;
                break;
            case "parent's transform":
                parent.transform.position = away;
                break;
            case "grandparent's transform":
                grandparent.transform.position = away;
                break;
            case "moved while disabled, then enabled":
                // The steps between the changes let the world see each state by itself. The ball
                // drops only about a centimetre meanwhile, so a floor put back at its old place
                // would still catch it.
                floor.enabled = false;
                s.Step();
                floor.transform.position = away;
                s.Step();
                floor.enabled = true;
                break;
            case "re-enabled, then moved":
                floor.enabled = false;
                s.Step();
                floor.enabled = true;
                s.Step();
                floor.transform.position = away;
                break;
            case "moved twice in one frame":
                floor.transform.position = new Vector3(0.5f, 0f, 0f);
                floor.transform.position = away;
                break;
        }

        s.Step(40);
        // Forty steps are 0.8 seconds, in which a free ball falls about 3 units, from 1 to about
        // -2.
        Assert.True(ball.position.Y < 0f, $"the ball stayed at {ball.position.Y} on a floor moved by its {move}");
    }

    [Fact]
    public void A_floor_moved_back_after_a_step_catches_the_ball_again()
    {
        using var s = new PhysicsScene();
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 1));
        s.Step(60);
        floor.transform.position = new Vector3(30f, 0f, 0f);
        s.Step();
        // The top of the floor is now at -2.5, so the ball comes to rest at -2. It has had only a
        // moment to fall, so it is still above the floor.
        floor.transform.position = new Vector3(0f, -3f, 0f);
        s.Step(120);
        Assert.InRange(ball.position.Y, -2.1f, -1.9f);
    }

    [Fact]
    public void A_new_material_given_to_a_collider_reaches_it_at_the_next_step()
    {
        using var s = new PhysicsScene();
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 4));
        // These steps put both colliders into the world with their first material, so the
        // assignment below is a change and not part of their creation.
        s.Step(2);
        var bouncy = new PhysicsMaterial2D(0.4f, 1f);
        floor.sharedMaterial = bouncy;
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = bouncy;
        float highest = float.MinValue;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            // Heights count only once the ball is near its resting height of 1, so the drop from 4
            // is left out. It lands at about 7.7 units/s, or 0.15 a step, so the 0.2 band below
            // 1.2 is not skipped.
            landed |= ball.position.Y < 1.2f;
            if (landed)
            {
                highest = MathF.Max(highest, ball.position.Y);
            }
        }

        Assert.True(highest > 2.5f, $"the ball came back up only to {highest}");
    }
}
