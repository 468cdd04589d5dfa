/*
 * Checks the phases of an attempt against a table of allowed transitions, then some rules the
 * table does not express. GameIn brings a new game into a phase, Apply runs one operation on it,
 * and Table gives the phase that must follow; an operation without an entry must leave the phase,
 * the death and completion counts and the start times as they were. EveryPhaseAndOperation crosses
 * both enums, so a new phase needs a route in GameIn and a row in Table, and a new operation needs
 * a case in Apply. The later tests cover taps, marathon time, repeated deaths, the displayed clock
 * and cutscenes.
 */
using Quibbet.Flow;
using Quibbet.Progress;
using static Quibbet.Flow.AttemptPhase;

namespace Quibbet.Tests.Attempt;

public sealed class AttemptPhaseTests
{
    /// <summary>The operations other components call on the attempt.</summary>
    public enum Operation
    {
        BeginLevel,
        CountdownComplete,
        ReachFinish,
        PlayerHasFallen,
        PlayerHasBeenElectrocuted,
        Restart,
        LevelLaunched,
    }

    /// <summary>Builds a game and brings its attempt at level 1_1 into <paramref name="phase"/> the way play gets there.</summary>
    private static AttemptGame GameIn(AttemptPhase phase)
    {
        // The caller owns the returned game and must dispose it.
        var game = new AttemptGame();
        var manager = game.manager;
        switch (phase)
        {
            // A new game stands in the menu, where there is no attempt yet.
            case None:
                break;
            case Preparing:
                Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
                // Waiting for the player matters because the checks after the operation read the
                // ball; stopping there catches the attempt before its countdown begins.
                Assert.True(game.TickUntil(() => DataManager.InLevel && DataManager.player is not null));
                break;
            case Countdown:
                Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
                Assert.True(game.TickUntil(() => manager.phase == Countdown));
                break;
            case Replaying:
                // Goes round the menu and asks for a replay directly, so no run has to be recorded
                // first.
                manager.ChooseNextAttempt(replay: true);
                manager.LoadLevelByEpisodeAndLevel(1, 1);
                Assert.True(game.TickUntil(() => manager.phase == Replaying));
                break;
            default:
                // The remaining phases are all reached from play, by the call that play itself
                // would lead to.
                game.StartLevel(1, 1);
                Assert.Equal(Playing, manager.phase);
                if (phase == Dying)
                {
                    manager.PlayerHasFallen();
                }
                else if (phase == Finished)
                {
                    // Keeps the order of a real run, where the ball meets the key at x = 3 before
                    // the finish at x = 6. The transition does not depend on it: Apply calls
                    // ReachFinish alone.
                    manager.UpdateKeys();
                    manager.ReachFinish();
                }
                else if (phase == Restarting)
                {
                    manager.Restart();
                }

                break;
        }

        // A wrong route fails here, before an operation is applied, so it cannot be mistaken for a
        // wrong transition.
        Assert.Equal(phase, manager.phase);
        return game;
    }

    /// <summary>
    /// Unlike the others, BeginLevel is static. There is no default case: an operation without a
    /// case would do nothing, and its allowed transitions would fail the phase check.
    /// </summary>
    private static void Apply(DataManager manager, Operation operation)
    {
        switch (operation)
        {
            case Operation.BeginLevel:
                DataManager.BeginLevel();
                break;
            case Operation.CountdownComplete:
                manager.CountdownComplete();
                break;
            case Operation.ReachFinish:
                manager.ReachFinish();
                break;
            case Operation.PlayerHasFallen:
                manager.PlayerHasFallen();
                break;
            case Operation.PlayerHasBeenElectrocuted:
                manager.PlayerHasBeenElectrocuted();
                break;
            case Operation.Restart:
                manager.Restart();
                break;
            case Operation.LevelLaunched:
                manager.LevelLaunched();
                break;
        }
    }

    /// <summary>The phase each operation leads to from each phase; an operation missing from a row changes nothing there.</summary>
    private static readonly Dictionary<AttemptPhase, Dictionary<Operation, AttemptPhase>> Table = new()
    {
        [None] = [],
        [Preparing] = new()
        {
            [Operation.BeginLevel] = Countdown,
            [Operation.CountdownComplete] = Playing, // no countdown in the level: play begins at once
            [Operation.Restart] = Restarting,
        },
        [Countdown] = new() { [Operation.CountdownComplete] = Playing, [Operation.Restart] = Restarting },
        [Playing] = new()
        {
            [Operation.ReachFinish] = Finished,
            [Operation.PlayerHasFallen] = Dying,
            [Operation.PlayerHasBeenElectrocuted] = Dying,
            [Operation.Restart] = Restarting,
        },
        [Replaying] = new()
        {
            [Operation.ReachFinish] = Finished,
            [Operation.PlayerHasFallen] = Dying,
            [Operation.PlayerHasBeenElectrocuted] = Dying,
            [Operation.Restart] = Restarting,
        },
        [Dying] = new() { [Operation.Restart] = Restarting },
        [Finished] = new() { [Operation.Restart] = Restarting },
        [Restarting] = new() { [Operation.LevelLaunched] = Preparing },
    };

    /// <summary>
    /// Eight phases in the table times seven operations make 56 cases. Refused pairs are run as
    /// well, since doing nothing is also behaviour to be checked.
    /// </summary>
    public static TheoryData<AttemptPhase, Operation> EveryPhaseAndOperation()
    {
        var rows = new TheoryData<AttemptPhase, Operation>();
        foreach (var phase in Enum.GetValues<AttemptPhase>())
        {
            foreach (var operation in Enum.GetValues<Operation>())
            {
                rows.Add(phase, operation);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryPhaseAndOperation))]
    public void Each_operation_leads_where_the_table_says_and_changes_nothing_where_it_is_not_allowed(AttemptPhase phase, Operation operation)
    {
        using var game = GameIn(phase);
        var manager = game.manager;
        var entry = Storage.GameData.LevelByEpisodeAndLevel(1, 1)!;
        // Taken after GameIn, so deaths or finishes made on the way into the phase are already
        // counted and only the operation's own effect shows.
        var before = (entry.totalTimesFallen, entry.totalTimesElectrocuted, entry.timesCompleted, manager.startTime, manager.fixedStartTime);

        Apply(manager, operation);

        // When there is no entry, the phase must stay put: ReachFinish during Countdown is not in
        // its row, so Countdown is expected again. Each phase needs a row, even an empty one,
        // because the indexer throws on a missing key.
        bool allowed = Table[phase].TryGetValue(operation, out var expected);
        Assert.Equal(allowed ? expected : phase, manager.phase);
        var after = (entry.totalTimesFallen, entry.totalTimesElectrocuted, entry.timesCompleted, manager.startTime, manager.fixedStartTime);
        if (!allowed)
        {
            Assert.Equal(before, after);
        }
        else
        {
            // What the transition did, beyond the phase.
            switch (operation)
            {
                case Operation.ReachFinish:
                    // A replay reaches the finish without counting as a completion: from 0,
                    // Playing gives 1 and Replaying stays at 0.
                    Assert.Equal(before.timesCompleted + (phase == Replaying ? 0 : 1), entry.timesCompleted);
                    Assert.True(manager.levelCompleted);
                    Assert.True(game.ball.controlDisabled);
                    break;
                case Operation.PlayerHasFallen:
                    Assert.Equal(before.totalTimesFallen + 1, entry.totalTimesFallen);
                    Assert.True(manager._playerDying);
                    Assert.True(manager._saveDataDeferred);
                    break;
                case Operation.PlayerHasBeenElectrocuted:
                    Assert.Equal(before.totalTimesElectrocuted + 1, entry.totalTimesElectrocuted);
                    Assert.True(manager._playerDying);
                    Assert.Contains(game.services.calls, c => c.StartsWith("achievement", StringComparison.Ordinal));
                    break;
                case Operation.Restart:
                    Assert.True(manager.restarting);
                    // Restart stops the clock and takes control from the player at the call,
                    // before a frame has run.
                    Assert.False(manager.runTimer);
                    Assert.True(game.ball.controlDisabled);
                    Assert.Equal(phase == Finished, manager.levelCompleted); // the fade covers the attempt as it was
                    Assert.Equal(phase == Dying, manager._playerDying);
                    // The flags of the old attempt are cleared on the way back into play, so they
                    // are checked again only after the second load. A restarted replay has to come
                    // back into play too.
                    Assert.True(game.TickUntil(() => manager.InPlay && entry.timesLoaded == 2), "the restarted level did not come back into play");
                    Assert.False(manager.levelCompleted);
                    Assert.False(manager._playerDying);
                    break;
                case Operation.CountdownComplete:
                    Assert.False(manager.scrolling);
                    Assert.True(manager.runTimer);
                    Assert.False(game.ball.controlDisabled);
                    Assert.Equal(1f, Engine.Time.timeScale);
                    break;
                case Operation.BeginLevel:
                    // The animator needs a frame to move into its counting state after the level
                    // has begun.
                    game.Tick();
                    Assert.True(game.hud.countdownAnim!.IsInState("Count"));
                    Assert.True(manager.scrolling);
                    break;
                case Operation.LevelLaunched:
                    // The launch hands over from the fade to the countdown: restarting ends, while
                    // scrolling goes on holding the player back.
                    Assert.False(manager.restarting);
                    Assert.True(manager.scrolling);
                    Assert.False(manager.firstTimeInLevel);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(Preparing, false)] // arms the countdown's launch, flips nothing yet
    [InlineData(Countdown, false)]
    [InlineData(Playing, true)]
    [InlineData(Dying, false)]
    [InlineData(Finished, false)]
    [InlineData(Restarting, false)]
    public void A_tap_is_recorded_only_while_the_ball_is_in_play(AttemptPhase phase, bool recorded)
    {
        using var game = GameIn(phase);
        var entry = game.manager.currentLevel!;
        int taps = entry.totalTaps;
        // The polarity is kept from before the press so that a tap that is counted but does not
        // turn the ball, or the reverse, is caught.
        string polarity = game.ball.p;

        // Calls the button's handler directly, so no frame passes and the phase cannot move on for
        // other reasons.
        game.manager.SwitchPlayerPolarityButtonPressed();

        Assert.Equal(phase, game.manager.phase);
        Assert.Equal(taps + (recorded ? 1 : 0), entry.totalTaps);
        Assert.Equal(recorded ? 1 : 0, game.manager._currentLevelTaps!.Count);
        Assert.Equal(recorded, polarity != game.ball.p);
    }

    [Fact]
    public void A_restart_ends_a_marathon_attempt_once_and_a_fall_during_its_fade_is_not_counted_again()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        // A marathon under way is set up through the manager's fields, after the level has
        // started, instead of being played from its beginning.
        game.manager._currentMarathonEpisode = 1;
        game.manager._currentMarathonType = DataManager.MarathonType.anyKeySingle;
        game.Tick(60);
        game.manager.Restart();
        // Read straight after the restart, which has already added the 60 frames, about 1 s, to
        // the marathon. Later calls must leave exactly this value.
        float marathon = game.manager.marathonTime;
        Assert.True(marathon > 0.9f, $"the attempt's second was not folded in: {marathon}");

        game.manager.PlayerHasFallen(); // the ball rolls on under the fade and leaves the table
        game.manager.PlayerHasBeenElectrocuted();

        Assert.Equal(marathon, game.manager.marathonTime);
        Assert.Equal(0, game.manager.currentLevel!.totalTimesFallen);
        Assert.Equal(0, game.manager.currentLevel.totalTimesElectrocuted);
        Assert.False(game.manager._playerDying);
    }

    [Fact]
    public void A_ball_that_dies_twice_counts_one_death()
    {
        // GameIn has already made the ball fall once, so both later deaths, of either kind, must
        // be refused and the count stays at 1.
        using var game = GameIn(Dying);
        game.manager.PlayerHasBeenElectrocuted();
        game.manager.PlayerHasFallen();
        Assert.Equal(1, game.manager.currentLevel!.totalTimesFallen);
        Assert.Equal(0, game.manager.currentLevel.totalTimesElectrocuted);
    }

    [Fact]
    public void The_clock_reads_zero_through_a_restarted_levels_countdown_and_runs_from_zero_after_it()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        // Two seconds of play give the clock something to show, so a zero later on can only come
        // from the restart.
        game.Tick(120);
        Assert.NotEqual("0000", game.manager.formattedTime);
        game.manager.Restart();

        var shown = new HashSet<string>();
        Assert.True(game.TickUntil(() =>
        {
            // The fade is left out, since the old attempt may still be on show then; only the two
            // phases before play must read zero.
            if (game.manager.phase is Preparing or Countdown)
            {
                shown.Add(game.manager.formattedTime);
            }

            return game.manager.phase == Playing;
        }));
        game.Tick(30);

        // Comparing the whole set rules out any other text, and also fails if neither phase was
        // ever seen, as the set would be empty.
        Assert.Equal(["0000"], shown);
        Assert.StartsWith("00", game.manager.formattedTime, StringComparison.Ordinal);
        // Half a second into play the clock must have moved, though its first two digits have not.
        Assert.NotEqual("0000", game.manager.formattedTime);
    }

    [Fact]
    public void A_cutscene_holds_no_attempt_and_the_level_after_it_starts_one()
    {
        using var game = new AttemptGame();
        game.manager.LoadLevelBySceneName(DataManager.VideoTutorialSceneName);
        Assert.True(game.TickUntil(() => Engine.SceneManager.GetActiveScene().name == DataManager.VideoTutorialSceneName));
        // The scene is active, yet no attempt exists and nothing holds the player as a countdown
        // would.
        Assert.Equal(None, game.manager.phase);
        Assert.False(game.manager.scrolling);

        game.manager.LoadLevelBySceneName("1_1");
        // The phase changes within the load call itself, before a frame is ticked or the scene has
        // come up.
        Assert.Equal(Preparing, game.manager.phase);
        Assert.True(game.TickUntil(() => game.manager.phase == Playing), "the level after the cutscene did not come into play");
    }
}
