/*
 * Proves that the game's changeable static state belongs to one run on one thread. The tests play
 * through AttemptGame and read the statics directly, so each sees the state of the thread it runs
 * on. The reset test uses RunReferences twice: first to show that each entry is set during a
 * level, then to show that each is null after GameRun.Reset. The reflection test covers statics
 * that nobody listed: a writable one must live in the run or be named in StaticsOutsideTheRun.
 */
using System.Reflection;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Flow;

public sealed class GameRunTests
{
    /// <summary>Every run-wide reference the game reaches through a static, by name.</summary>
    private static readonly (string name, Func<object?> read)[] RunReferences =
    [
        ("DataManager.script", () => DataManager.script),
        ("DataManager.MainCamera", () => DataManager.MainCamera),
        ("DataManager.MainCameraObject", () => DataManager.MainCameraObject),
        ("DataManager.cameraAnimator", () => DataManager.cameraAnimator),
        ("DataManager.player", () => DataManager.player),
        ("DataManager.crumbs", () => DataManager.crumbs),
        ("DataManager.gameCenter", () => DataManager.gameCenter),
        ("DataManager.levelCameraScript", () => DataManager.levelCameraScript),
        ("DataManager.magnets", () => DataManager.magnets),
        ("DataManager.finishGate", () => DataManager.finishGate),
        ("DataManager.scrollMode", () => DataManager.scrollMode),
        ("DataManager.animatorsToBeUpdated", () => DataManager.animatorsToBeUpdated),
        ("Storage.Manager", () => Storage.Manager),
        ("CoreSystems.Manager", () => CoreSystems.Manager),
        ("LevelUI.Script", () => LevelUI.Script),
        ("ObjectPooler.Instance", () => ObjectPooler.Instance),
        ("ObjectPooler.Parent", () => ObjectPooler.Parent),
    ];

    [Fact]
    public void A_reset_after_a_level_in_play_leaves_nothing_of_that_run_reachable()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Tap();
        game.Tick(10);
        // Gives the sound side something to lose: a non-null callback and a random sequence moved
        // one draw past its start. Without this, the null and seed checks after the reset could
        // pass on values that had not changed.
        SoundManager.requested = _ => { };
        SFXManager.SeedDraws(7);
        SFXManager.draws.Next();
        // Keeps the old objects themselves, so that NotSame below can tell a new object from the
        // old one cleared in place.
        var oldData = Storage.GameData;
        var oldSettings = Storage.GameSettings;
        Assert.True(oldData.totalTime > 0);
        Assert.True(LevelInfo.LevelCount > 0);
        Assert.True(ObjectPooler.poolDictionary.Count > 0);
        foreach (var (name, read) in RunReferences)
        {
            Assert.True(read() is not null, name + " is not set in a level in play, so the reset check below proves nothing for it");
        }

        // The AttemptGame is still open here, so its Dispose at the end of the method runs on a
        // thread whose run was already reset.
        GameRun.Reset();

        // Names are gathered before asserting, so one failure lists every reference that survived
        // instead of stopping at the first.
        var left = new List<string>();
        foreach (var (name, read) in RunReferences)
        {
            if (read() is not null)
            {
                left.Add(name);
            }
        }

        Assert.Empty(left);
        Assert.NotSame(oldData, Storage.GameData);
        Assert.NotSame(oldSettings, Storage.GameSettings);
        Assert.Equal(0, Storage.GameData.totalTime);
        Assert.Equal(0, LevelInfo.LevelCount);
        Assert.Empty(ObjectPooler.poolDictionary);
        Assert.Null(SoundManager.requested);
        // Both sides take the first number of their sequence, so nothing may draw between the
        // reset and this line.
        Assert.Equal(new Random(SFXManager.DrawSeed).Next(), SFXManager.draws.Next()); // the new run draws from the seed again
        Assert.Null(SoundManager.Script);
        Assert.Null(MusicManager.script);
        Assert.Null(DataManager.shareCamera);
        Assert.Null(DataManager.dataGetter);
        // The fixture's content folder must not stay the content root, or the next run on this
        // thread would read from it.
        Assert.NotEqual(Path.Combine(game.fixture.folder, "content"), Engine.Resources.Resources.contentRoot);
    }

    [Fact]
    public void A_new_game_after_a_reset_starts_from_the_menu_as_the_first_did()
    {
        // The block disposes the first game before the second is built. A using declaration would
        // keep it open until the end of the method, with two games on one thread.
        using (var first = new AttemptGame())
        {
            first.StartLevel(1, 1);
            Assert.NotNull(DataManager.player);
        }

        // No reset is called in this test: the clean state has to come from disposing the first
        // game or building the second.
        using var second = new AttemptGame();
        Assert.True(second.manager.inMenu);
        Assert.True(second.manager.initialLoad);
        Assert.NotNull(DataManager.mainMenu);
        Assert.Null(DataManager.player);
        Assert.Null(DataManager.levelCameraScript);
        second.StartLevel(1, 1);
        // The first game loaded the same level, so a count carried over from it would read 2 here.
        Assert.Equal(1, second.manager.currentLevel!.timesLoaded);
    }

    [Fact]
    public void Two_threads_run_two_games_that_do_not_see_each_other()
    {
        // Each thread passes the barrier twice, which gives three phases: set up, compare while
        // both games are alive, and check again after thread 0 has reset.
        using var ready = new Barrier(2);
        // Each thread writes only its own index of these arrays, and they are read after both
        // joins, so no lock is needed.
        var seen = new string[] { "", "" };
        var errors = new Exception?[2];

        void Run(int index)
        {
            try
            {
                // Built on the thread that plays it, because the game's statics belong to the
                // thread that uses them.
                using var game = new AttemptGame();
                var manager = game.manager;
                var data = Storage.GameData;
                if (index == 0)
                {
                    SoundManager.requested = _ => { };
                    game.StartLevel(1, 1);
                }

                ready.SignalAndWait(); // thread 0 is in a level, thread 1 in the menu
                if (index == 1)
                {
                    // Thread 0 set its callback and started a level before the barrier, so null
                    // here shows that neither reached this thread.
                    Assert.Null(SoundManager.requested);
                    Assert.Null(DataManager.player);
                    Assert.NotNull(DataManager.mainMenu);
                    Assert.True(manager.inMenu);
                }
                else
                {
                    Assert.NotNull(SoundManager.requested);
                    Assert.NotNull(DataManager.player);
                    Assert.Null(DataManager.mainMenu);
                    GameRun.Reset(); // thread 0 forgets its run while thread 1 still plays
                }

                // Past this wait thread 0's reset is complete, so the checks below show that
                // thread 1's manager and data outlived it.
                ready.SignalAndWait();
                if (index == 1)
                {
                    Assert.Same(manager, DataManager.script);
                    Assert.Same(data, Storage.GameData);
                    Assert.NotNull(LevelUI.Script);
                    game.StartUnlocked(1, 2);
                    Assert.Equal(2, Storage.GameData.currentLevel);
                }
                else
                {
                    Assert.Null(DataManager.script);
                }

                // The null check comes first, so the thread that was reset is not asked for an
                // active scene.
                seen[index] = DataManager.script is null ? "none" : SceneManager.GetActiveScene().name;
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is kept for the test's own thread to assert on.
                errors[index] = e;
                // Lets the other thread through the barrier; otherwise it would wait for a partner
                // that has already left.
                ready.RemoveParticipant();
            }
        }

        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a game thread did not end");
        }

        // Checked before the scene names, so that a failure shows the thread's exception and not
        // just an empty name.
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        Assert.Equal(["none", "1_2"], seen);
    }

    /// <summary>
    /// Statics that may hold state outside the run: the platform, the leaderboard service, the
    /// log server's settings and the outside links' addresses that the executable installs for its thread before any run starts
    /// (a new run keeps them), and the animation controllers built once per process and shared
    /// read-only by every run.
    /// </summary>
    private static readonly string[] StaticsOutsideTheRun =
    [
        "Quibbet.Flow.GameRun.t_current",
        "Quibbet.Platform.GamePlatform._storage",
        "Quibbet.Platform.GamePlatform._device",
        "Quibbet.Platform.GamePlatform._clock",
        "Quibbet.Platform.GamePlatform._haptics",
        "Quibbet.Services.GameCenter._servicesFactory",
        "Quibbet.Services.Logs.LogToServer._forwarding",
        "Quibbet.UI.OutsideLinks.s_current",
        "Quibbet.Play.Art.PieceAnimations.*",
    ];

    [Fact]
    public void Every_changeable_static_of_the_game_lives_in_the_run()
    {
        var stray = new List<string>();
        foreach (var type in typeof(DataManager).Assembly.GetTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The check is about fields that can be reassigned: constants and readonly fields
                // are passed over, as are types the compiler makes, such as those that cache
                // lambdas.
                if (field.IsLiteral || field.IsInitOnly || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                string name = type.FullName + "." + field.Name;
                // An entry matches a full name, or a prefix if it ends in ".*". Only the star is
                // cut off, so the dot stays and a type whose name merely begins with
                // PieceAnimations is not let through.
                if (!Array.Exists(StaticsOutsideTheRun, allowed => allowed == name || (allowed.EndsWith(".*", StringComparison.Ordinal) && name.StartsWith(allowed[..^1], StringComparison.Ordinal))))
                {
                    stray.Add(name);
                }
            }
        }

        Assert.Empty(stray);
    }
}
