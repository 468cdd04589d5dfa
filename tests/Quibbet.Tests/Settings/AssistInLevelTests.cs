/*
 * Starts level 1_1 in the whole game under different settings and reads the results off the
 * running level: time scale, required keys, key size, the price of episode 2 and the tutorial
 * pieces present. The table test changes the settings before the level starts, while the other
 * test changes them during an attempt to show that they wait for the next one.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Settings;

/// <summary>What the settings do to a real level of the shipped game (1_1, which needs one key and carries two tutorial signs and a trigger).</summary>
public sealed class AssistInLevelTests
{
    /// <summary>
    /// The speed is in tenths, so 7 gives a time scale of 0.7. Lower key requirements take the
    /// level from 1 key to 0 and episode 2 from 45 to 35. The last row keeps the price of 35
    /// although it is a replay, since the price belongs to the progress and not to the attempt. The
    /// 3 tutorial pieces are the two signs and the trigger.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, float, int, float, int, int> Rows() => new()
    {
        // speed, lower keys, big keys, tutorials, replay → time scale, keys needed, key scale, episode 2 price, tutorial pieces
        { 10, false, false, true, false, 1f, 1, 1f, 45, 3 },
        { 5, false, false, true, false, 0.5f, 1, 1f, 45, 3 },
        { 7, true, true, true, false, 0.7f, 0, 1.5f, 35, 3 },
        { 10, false, true, false, false, 1f, 1, 1.5f, 45, 0 },
        { 10, true, false, false, false, 1f, 0, 1f, 35, 0 },
        // A replay shows the run as it was played: normal speed, full requirement, normal keys, no tutorials.
        { 6, true, true, true, true, 1f, 1, 1f, 35, 0 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_settings_decide_speed_keys_key_size_prices_and_tutorials(
        int speed, bool lowerKeys, bool bigKeys, bool tutorials, bool replay,
        float timeScale, int keysNeeded, float keyScale, int episode2Price, int tutorialPieces)
    {
        using var game = new RealGame();
        var settings = Storage.GameSettings;
        settings.AssistSpeed = speed;
        settings.AssistLowerKeyRequirements = lowerKeys;
        settings.AssistBigKeys = bigKeys;
        settings.ShowTutorials = tutorials;
        // A replay needs a run to show, so the level gets a recorded tap and is marked as
        // completed before the start.
        if (replay)
        {
            var level = Storage.GameData.LevelByEpisodeAndLevel(1, 1)!;
            level.bestScoreTapTimes = [new TapTime { Time = 0.1f }];
            level.completed = true;
        }

        // The settings must be in place by now, because an attempt takes them over when it starts.
        game.Start(1, 1, replay);
        game.host.Tick(RealGame.Frame);

        Assert.Equal(timeScale, Time.timeScale, 3);
        // The time scale alone slows the game; the length of a physics step stays the same at each
        // speed.
        Assert.Equal(DataManager.FixedDeltaTime, Time.fixedDeltaTime);
        Assert.Equal(keysNeeded, game.manager.RequiredKeys());
        var keys = All<KeyPickup>();
        // The check of the key scale would pass on an empty list, so the level must have keys.
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.Equal(keyScale, k.transform.localScale.X, 3));
        Assert.Equal(episode2Price, Data.CurrentEpisodeKeyPrice(1));
        // Signs and triggers are different types, so they are counted separately and added up.
        int pieces = All<Tutorial>().Count + All<TutorialTrigger>().Count;
        Assert.Equal(tutorialPieces, pieces);
    }

    [Fact]
    public void Assist_switched_on_during_a_level_applies_from_the_next_attempt()
    {
        using var game = new RealGame();
        game.Start(1, 1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, game.manager.RequiredKeys());

        Storage.GameSettings.AssistSpeed = 5;
        Storage.GameSettings.AssistBigKeys = true;
        // Gives the running level a frame in which it could wrongly pick up the new settings.
        game.host.Tick(RealGame.Frame);
        Assert.Equal(1f, Time.timeScale); // the running attempt keeps its speed
        Assert.All(All<KeyPickup>(), k => Assert.Equal(1f, k.transform.localScale.X, 3));

        var firstBall = game.ball;
        game.manager.Restart();
        // Before the restart takes effect the old ball is still the player, so the wait asks for a
        // different one, and then for the level to be in play with its scrolling over. Otherwise
        // the checks below might read the old attempt.
        Assert.True(game.fixture.RunUntil(() => DataManager.player is { } b && b != firstBall && DataManager.InLevel && !game.manager.scrolling, 1200), game.fixture.Problems());
        game.host.Tick(RealGame.Frame);
        Assert.Equal(0.5f, Time.timeScale, 3);
        Assert.All(All<KeyPickup>(), k => Assert.Equal(1.5f, k.transform.localScale.X, 3));
    }

    /// <summary>
    /// Collects the objects of the given type that the engine finds at this moment; the list does
    /// not follow later changes.
    /// </summary>
    private static List<T> All<T>()
        where T : EngineObject
    {
        var list = new List<T>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }
}
