/*
 * Checks that stored settings reach the pieces of a level. Each test writes its settings in the
 * beforeLoad callback, ahead of the level's load, then reads the loaded pieces without running a
 * step.
 */
using System.Numerics;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.Tests.LevelPlay;

public sealed class SettingsInPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Low_power_drops_the_waves_and_spaces_the_dots_but_magnets_still_act(bool lowPower)
    {
        using var run = new LevelRun("1_1", beforeLoad: () => Storage.GameSettings.LowPower = lowPower);
        var magnet = run.Piece<MagnetProperties>("Magnet magnet");
        Assert.Equal(lowPower, magnet.emitter is null);
        Assert.Equal(-250f, magnet.effector!.forceMagnitude);
        // Low power multiplies the base distance by the ball's reducer; the factor 1 otherwise
        // expects the distance unchanged.
        Assert.Equal(run.ball.distanceBetweenBreadcrumbs * (lowPower ? run.ball.lowPowerBreadcrumbReducer : 1f), run.ball._actualBreadcrumbSpacing);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 1.5f)]
    [InlineData(true, true, 1f)] // a replay shows the keys as they were
    public void Big_keys_grow_the_keys_except_in_a_replay(bool bigKeys, bool replay, float scale)
    {
        using var run = new LevelRun("1_4", beforeLoad: () =>
        {
            Storage.GameSettings.AssistBigKeys = bigKeys;
            // The kind of attempt is chosen before the load too, because the replay row expects
            // scale 1 although big keys are on.
            DataManager.script!.ChooseNextAttempt(replay);
        });
        var key = run.Piece<KeyPickup>("Key key1");
        Assert.Equal(new Vector3(scale, scale, 1f), key.transform.localScale);
    }
}
