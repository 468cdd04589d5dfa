using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Scenes;

namespace Quibbet.Tests.Attempt;

public sealed class CountdownTapTests
{
    /// <summary>Opens level 1_1 and ticks until at most <paramref name="beforeEnd"/> seconds of its countdown are left.</summary>
    private static void TickUntilCountdownLeft(AttemptGame game, float beforeEnd)
    {
        float length = HudBuilder.CountdownCounts * HudBuilder.CountSeconds;
        Assert.True(game.TickUntil(() => game.hud.countdownAnim!.IsInState("Count")), "the countdown did not start");
        Assert.True(game.TickUntil(() => (1f - game.hud.countdownAnim!.GetCurrentAnimatorStateInfo().normalizedTime) * length <= beforeEnd));
        Assert.True(game.manager.scrolling, "the countdown ended before the tap");
    }

    [Theory]
    [InlineData(new[] { 0.15f }, true)] // well inside the window
    [InlineData(new[] { 0.25f }, true)] // still inside it
    [InlineData(new[] { 0.45f }, false)] // earlier than the window: swallowed
    [InlineData(new[] { 1.5f }, false)] // long before the end
    [InlineData(new[] { 0.6f, 0.15f }, true)] // a second tap restarts the window
    [InlineData(new[] { 0.15f, 0.1f }, true)] // two taps in the window still launch once, one flip
    public void A_tap_shortly_before_the_countdown_end_launches_the_ball_flipped_and_an_earlier_one_does_not(float[] beforeEnd, bool launches)
    {
        using var game = new AttemptGame();
        Assert.Equal(DataManager.DefaultInitialPressThreshold, game.manager.initialPressThreshold);
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        foreach (float left in beforeEnd)
        {
            TickUntilCountdownLeft(game, left);
            game.Tap();
        }

        string start = game.ball.p;
        Assert.Equal(Player.Red, start); // the taps during the countdown did not flip the ball yet
        Assert.True(game.TickUntil(() => !game.manager.scrolling), "play did not begin");

        var taps = game.manager._currentLevelTaps!;
        if (launches)
        {
            Assert.Equal(1, game.fastTaps);
            Assert.Equal(Player.Blue, game.ball.p);
            Assert.Single(taps);
            Assert.Equal(0f, taps[0].Time);
            Assert.Equal(1, game.manager.currentLevel!.totalTaps);
        }
        else
        {
            Assert.Equal(0, game.fastTaps);
            Assert.Equal(Player.Red, game.ball.p);
            Assert.Empty(taps);
        }
    }
}
