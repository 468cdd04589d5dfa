/*
 * Plays level 1-1 through an AttemptGame and checks where the camera stands before the countdown,
 * during the opening scroll and in play. By default the level needs no scroll; a test that wants
 * one passes Tall as the game's camera setup, and Tall builds its limits with Box. The tests start
 * at the main menu's PlayLevel and tick until DataManager.InLevel before they read
 * DataManager.levelCameraScript. From there they wait on state (the iris, scrolledToPlayer,
 * manager.scrolling), with fixed tick counts only for short steps in between.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.Attempt;

/// <summary>The level camera's opening and following in a played level.</summary>
public sealed class CameraFlowTests
{
    /// <summary>Makes the test level a tall one: bound boxes far above and just below the table, the view starting at the top.</summary>
    private static void Tall(CameraScript camera)
    {
        camera.canScroll = true;
        camera.travelDirection = CameraScript.direction.vertical;
        // Box makes each trigger 2 units high around its y, so these span 39 to 41 and -11 to -9,
        // and the view's starting height of 38 lies between them.
        camera.scrollBounds = [Box("Top Bound", 40f), Box("Bottom Bound", -10f)];
        // The view opens at the top, far from the ball on the table below.
        var start = new GameObject("Camera Start");
        start.transform.position = new Vector3(0f, 38f, 0f);
        camera.scrollStartPosition = start;
    }

    private static BoxCollider2D Box(string name, float y)
    {
        var obj = new GameObject(name);
        obj.transform.position = new Vector3(0f, y, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(10f, 2f);
        return box;
    }

    [Fact]
    public void A_level_that_does_not_scroll_counts_down_straight_after_the_iris_and_never_follows_the_ball()
    {
        using var game = new AttemptGame();
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => DataManager.InLevel));
        var camera = DataManager.levelCameraScript!;
        Assert.False(camera.NeedsScrollButton);
        Assert.True(game.TickUntil(() => game.hud.irisSize >= 1f));
        game.Tick(2);
        Assert.True(game.hud.countdownAnim!.IsInState("Count"));
        Assert.True(game.TickUntil(() => !game.manager.scrolling));
        // Taken once play has begun, so that a later difference could only come from following the
        // ball.
        var at = camera.transform.position;
        game.Tap();
        game.Tick(60);
        // Proves that the ball really moved; without this, an unmoved camera would show nothing.
        Assert.NotEqual(AttemptGame.BallStart.X, game.ball.transform.position.X);
        Assert.Equal(at, camera.transform.position);
    }

    [Fact]
    public void A_tall_level_scrolls_to_the_ball_before_the_countdown_and_then_follows_within_its_limits()
    {
        using var game = new AttemptGame(camera: Tall);
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => DataManager.InLevel));
        var camera = DataManager.levelCameraScript!;
        Assert.True(camera.NeedsScrollButton);
        var start = camera.transform.position;
        Assert.True(game.TickUntil(() => camera.scrolledToPlayer), "the opening scroll never arrived");
        Assert.NotEqual(start, camera.transform.position);
        // On the frame of arrival the countdown has not begun yet; it is running two ticks later.
        Assert.False(game.hud.countdownAnim!.IsInState("Count"));
        game.Tick(2);
        Assert.True(game.hud.countdownAnim.IsInState("Count"));
        Assert.True(game.TickUntil(() => !game.manager.scrolling));

        // The ball sits low: the view rests on the lower limit.
        Assert.Equal(camera.bounds.Y + camera.halfHeight, camera.transform.position.Y, 4);
        // Lift the ball high: the view follows it, centred, within the upper limit.
        game.ball.body!.position = new Vector2(0f, 20f);
        // With its old speed cleared, the ball stays near the height it was just given while the
        // camera catches up.
        game.ball.body.velocity = Vector2.Zero;
        game.Tick(1);
        // Compared with where the ball is after the tick, not with 20, so movement within that
        // tick does not matter.
        Assert.Equal(game.ball.transform.position.Y, camera.transform.position.Y, 4);
        // bounds holds the upper limit in X and the lower one in Y. The view's top edge stays
        // under the upper limit here, so clamping has no part in the centring checked above.
        Assert.True(camera.transform.position.Y + camera.halfHeight < camera.bounds.X);
    }

    [Fact]
    public void A_tap_during_the_opening_scroll_speeds_it_up_and_does_not_flip_the_ball()
    {
        // Each call plays its own game from the menu and counts from the same point, 70 ticks
        // after the iris is open, so the tap is the one difference between the two counts.
        static int FramesToArrive(bool tap)
        {
            using var game = new AttemptGame(camera: Tall);
            Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
            Assert.True(game.TickUntil(() => DataManager.InLevel));
            var camera = DataManager.levelCameraScript!;
            Assert.True(game.TickUntil(() => game.hud.irisSize >= 1f));
            game.Tick(70); // past the pause before the scroll
            // There must be scroll left to shorten, or the count below would be zero with or
            // without a tap.
            Assert.False(camera.scrolledToPlayer);
            string polarity = game.ball.p;
            if (tap)
            {
                game.Tap();
            }

            int frames = 0;
            while (!camera.scrolledToPlayer && frames < 1000)
            {
                game.Tick(1);
                frames++;
            }

            Assert.Equal(polarity, game.ball.p);
            Assert.Empty(game.manager._currentLevelTaps!);
            return frames;
        }

        int normal = FramesToArrive(false);
        int skipped = FramesToArrive(true);
        // The tap has to cut the wait to under a third: with a normal count of 90, 29 frames pass
        // (87 < 90) and 30 do not.
        Assert.True(skipped * 3 < normal, $"skipped {skipped} frames, normal {normal}");
    }
}
