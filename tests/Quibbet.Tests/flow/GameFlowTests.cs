/*
 * Runs the game's start-up, scene changes, saving and shutdown on a GameFixture host, frame by
 * frame, and checks the static state of DataManager, Storage and SceneManager. Most tests call
 * StartInMenu first and then ShowLevel, which returns after waiting for the level to launch; only
 * then do they finish the level, drop focus or save. Scene loads take frames, so a check on a new
 * scene has to follow RunUntil or RunFrames. Save tests read the files back, which separates what
 * was written from what is only in memory.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Scenes;

namespace Quibbet.Tests.Flow;

public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// fixture.
    /// </summary>
    private readonly GameFixture _game = new();

    public GameFlowTests()
    {
        _game.UseContent();
    }

    /// <summary>
    /// Read from the static on each use, so it is never a stale copy. It may be used only after
    /// GameSession.Start has set the script; waits that may run without a manager use
    /// DataManager.script?. instead.
    /// </summary>
    private static DataManager Manager => DataManager.script!;

    /// <summary>
    /// Tests that need a second fixture dispose this one themselves, and xUnit then disposes it
    /// again, so the fixture's Dispose has to allow two calls.
    /// </summary>
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Start_up_runs_through_loading_into_the_prepared_menu()
    {
        Assert.True(GameSession.Start(_game.host));
        // An active Menu is not enough, because Loading must also have been unloaded. Describe is
        // evaluated after the wait, so its text gives the state in which the wait ended.
        Assert.True(_game.RunUntil(() => SceneManager.GetActiveScene().name == "Menu" && SceneManager.GetSceneByName("Loading") is null), Describe());

        Assert.Null(SceneManager.GetSceneByName("Loading"));
        Assert.True(Manager.inMenu);
        Assert.NotNull(DataManager.mainMenu);
        Assert.Null(DataManager.magnets);
        Assert.True(Manager.initialLoad);
        Assert.Equal(DataManager.TargetFrameRate, Application.targetFrameRate);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(75, Storage.GameData.levels.Count);
        Assert.Equal(["Loading", "Menu", "VideoTutorial", "1_1"], GameSession.SceneNames().Take(4));
        // Three scenes that are not levels, plus one for each of the 75 level records.
        Assert.Equal(3 + 75, SceneManager.sceneCountInBuildSettings);
        Assert.Empty(_game.Logged(LogKind.Error));
    }

    [Fact]
    public void The_menu_loads_half_a_second_after_start()
    {
        GameSession.Start(_game.host);
        // At 60 frames a second, 25 frames are about 0.42 s, just short of the half second. The 20
        // frames allowed next reach 0.75 s, so the menu must appear between the two.
        _game.host.RunFrames(25);
        Assert.Null(SceneManager.GetSceneByName("Menu"));
        Assert.True(_game.RunUntil(() => SceneManager.GetSceneByName("Menu") is not null, 20));
    }

    [Fact]
    public void Play_time_counts_one_at_once_and_one_each_real_second_even_while_frozen()
    {
        GameSession.Start(_game.host);
        _game.host.RunFrames(1);
        Assert.Equal(1, Storage.GameData.totalTime);

        Time.timeScale = 0f;
        // 150 frames are 2.5 real seconds, which add two whole counts to the first one and give 3.
        // The time scale of 0 shows that the count does not run on game time.
        _game.host.RunFrames(150);
        Assert.Equal(3, Storage.GameData.totalTime);
    }

    [Fact]
    public void Preparing_a_level_selects_its_entry_counts_the_load_and_freezes_time()
    {
        StartInMenu();
        Manager.LoadLevelByEpisodeAndLevel(2, 14);
        Assert.True(_game.RunUntil(() => SceneManager.GetActiveScene().name == "2_14"));

        var entry = Storage.GameData.LevelByEpisodeAndLevel(2, 14)!;
        Assert.Same(entry, Manager.currentLevel);
        Assert.Equal(1, entry.timesLoaded);
        Assert.Equal((2, 14), (Storage.GameData.currentEpisode, Storage.GameData.currentLevel));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Manager.inMenu);
        Assert.Null(DataManager.mainMenu);
        Assert.False(Manager.initialLoad);
        Assert.NotNull(DataManager.magnets);
        // In a level the magnet list exists but is empty, while in the menu it is null; code that
        // reads it has to tell the two apart.
        Assert.Empty(DataManager.magnets!);
        Assert.NotNull(Manager._currentLevelTaps);
        Assert.True(DataManager.InLevel);

        // A restart prepares the same level again and counts it again.
        Manager.LoadLevelBySceneName("2_14");
        _game.host.RunFrames(2);
        Assert.Equal(2, entry.timesLoaded);
        Assert.Same(entry, Manager.currentLevel);
        Assert.Empty(_game.Logged(LogKind.Error));
    }

    /// <summary>
    /// Where a finished level leads. For Menu the expected episode and level are given as 0 and are
    /// not read.
    /// </summary>
    public enum Next
    {
        Menu,
        Level,
    }

    /// <summary>
    /// Outside a marathon, levels 20 and 25 lead to the menu, and 1-21 goes on to 1-22 only in the
    /// row with 6 keys. In the rows with marathon episode 2 the stops at 20 and at the end of
    /// episode 1 fall away, so 1-25 goes on to 2-1, and the run ends after 2-25.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, 0, Next.Level, 1, 4)]
    [InlineData(1, 20, 0, 0, Next.Menu, 0, 0)]
    [InlineData(2, 25, 0, 0, Next.Menu, 0, 0)]
    [InlineData(1, 21, 0, 0, Next.Menu, 0, 0)]
    [InlineData(1, 21, 6, 0, Next.Level, 1, 22)]
    [InlineData(1, 25, 0, 2, Next.Level, 2, 1)]
    [InlineData(2, 25, 0, 2, Next.Menu, 0, 0)]
    [InlineData(1, 20, 0, 2, Next.Level, 1, 21)]
    public void After_a_finished_level_the_game_goes_on_or_back_to_the_menu(
        int episode, int level, int keys, int marathonEpisode, Next next, int nextEpisode, int nextLevel)
    {
        StartInMenu();
        // A level holds at most three keys, so the total is spread over the first two records: 6
        // becomes 3 and 3, and 4 would become 3 and 1. The table can therefore ask for 0 to 6
        // keys.
        Storage.GameData.levels[0].maxKeysCollected = Math.Min(keys, 3);
        Storage.GameData.levels[1].maxKeysCollected = Math.Max(0, keys - 3);
        ShowLevel(episode, level);
        if (marathonEpisode > 0)
        {
            // Setting the two fields directly places the run in the middle of a marathon without
            // playing the levels before it.
            Manager._currentMarathonEpisode = marathonEpisode;
            Manager._currentMarathonType = DataManager.MarathonType.anyKeyMultiple;
        }

        Manager.LoadNextLevel();
        string expected = next == Next.Menu ? "Menu" : DataManager.LevelSceneName(nextEpisode, nextLevel);
        Assert.True(_game.RunUntil(() => SceneManager.GetActiveScene().name == expected), $"expected {expected}, shown {SceneManager.GetActiveScene().name}");

        if (next == Next.Menu)
        {
            Assert.True(Manager.inMenu);
            // The flag is set again on the way back, and ShowLevel depends on it: it waits for the
            // flag to clear as the sign that the next level has launched.
            Assert.True(Manager.firstTimeInLevel);
            Assert.True(File.Exists(_game.savePath), "the way back to the menu saves the progress");
        }
        else
        {
            Assert.Equal((nextEpisode, nextLevel), (Manager.currentLevel!.episode, Manager.currentLevel.number));
        }

        // This holds for both rows with level 20: the ordinary one stops in the menu with 21
        // selected, and the marathon one has loaded 1-21 itself.
        if (level == 20)
        {
            // Level 20 points the menu at the bonus levels.
            Assert.Equal(21, Storage.GameData.currentLevel);
        }

        Assert.Empty(_game.Logged(LogKind.Error));
    }

    [Fact]
    public void After_level_25_the_speedrun_introduction_is_queued_once()
    {
        StartInMenu();
        ShowLevel(1, 25);
        Manager.LoadNextLevel();
        _game.RunUntil(() => DataManager.script?.inMenu == true);
        ShowLevel(1, 25);
        Manager.LoadNextLevel();
        _game.RunUntil(() => DataManager.script?.inMenu == true);

        // The menu queues the first issue's announcement at each set-up; the introduction is there once.
        Assert.Equal([Messages.EpisodeUnlockString(1), Messages.SpeedrunIntro], Storage.GameData.MessageQueue);
        // The queue is read back from the file too, so the introduction is known to be saved and
        // not only held in memory.
        Assert.Equal([Messages.EpisodeUnlockString(1), Messages.SpeedrunIntro], RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).MessageQueue);

        // Once the introduction has been sent it leaves the queue, and finishing another level 25,
        // here in episode 2, must not put it back.
        Storage.GameData.MessageSent(Messages.SpeedrunIntro, false);
        ShowLevel(2, 25);
        Manager.LoadNextLevel();
        _game.RunUntil(() => DataManager.script?.inMenu == true);
        Assert.Equal([Messages.EpisodeUnlockString(1)], Storage.GameData.MessageQueue);
    }

    [Fact]
    public void A_next_level_that_the_game_does_not_have_leads_back_to_the_menu()
    {
        // The game's state is static, so the first fixture is ended before another one is set up.
        _game.Dispose();
        using var game = new GameFixture();
        // With only 1-1 and 1-2 in the content, the level after 1-2 has no scene to load.
        game.UseContent([new LevelInformation { Episode = 1, LevelNumber = 1 }, new LevelInformation { Episode = 1, LevelNumber = 2 }]);
        GameSession.Start(game.host);
        game.RunUntil(() => DataManager.script?.inMenu == true);
        Manager.LoadLevelByEpisodeAndLevel(1, 2);
        game.RunUntil(() => SceneManager.GetActiveScene().name == "1_2");

        Manager.LoadNextLevel();

        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == "Menu"));
        Assert.Empty(game.Logged(LogKind.Error));
    }

    [Fact]
    public void Losing_focus_during_a_level_countdown_pauses_it_and_saves_both_records()
    {
        StartInMenu();
        ShowLevel(1, 1);
        // ShowLevel returns with the level launched but its countdown still running, which is the
        // state this test is about. The settings file must not exist yet, or finding it later
        // would prove nothing.
        Assert.True(Manager.countdownRunning);
        Assert.False(File.Exists(_game.settingsPath));

        _game.host.RaiseFocus(false);

        Assert.True(Manager.paused);
        Assert.True(File.Exists(_game.savePath));
        Assert.True(File.Exists(_game.settingsPath));
        _game.host.RaiseFocus(true);
        // Getting the focus back does not resume the game; the pause lasts until something else
        // ends it.
        Assert.True(Manager.paused);
    }

    [Fact]
    public void Losing_focus_in_the_menu_saves_nothing_but_quitting_saves_both_records()
    {
        StartInMenu();

        _game.host.RaiseFocus(false);
        Assert.False(File.Exists(_game.savePath));
        Assert.False(File.Exists(_game.settingsPath));

        // The value is set only in memory, after the focus loss that wrote nothing, so finding
        // 1234 in the file shows that quitting wrote the current record.
        Storage.GameData.totalTime = 1234;
        _game.host.Quit();

        Assert.Equal(1234, RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).totalTime);
        Assert.True(File.Exists(_game.settingsPath));
    }

    [Fact]
    public void An_owed_save_is_written_when_the_next_scene_is_prepared()
    {
        StartInMenu();
        ShowLevel(1, 1);
        Storage.GameData.levels[0].bestScore = 900;
        // SaveDataDeferred only notes that a save is owed; the check that follows does the
        // writing.
        Manager.SaveDataDeferred();
        Manager.CheckSaveDataDeferred();
        Assert.Equal(900, RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).levels[0].bestScore);

        // This time nobody calls the check. The new score of 950 can reach the file only because
        // preparing the reloaded scene settles the owed save, which also clears the flag.
        Storage.GameData.levels[0].bestScore = 950;
        Manager.SaveDataDeferred();
        Manager.LoadLevelBySceneName("1_1");
        _game.host.RunFrames(2);

        Assert.False(Manager._saveDataDeferred);
        Assert.Equal(950, RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).levels[0].bestScore);
    }

    [Fact]
    public void A_headless_run_quits_as_a_player_would_and_keeps_the_play_time()
    {
        GameSession.Start(_game.host);
        long frames = GameSession.RunHeadless(_game.host, 2.0);

        // Two seconds at 60 frames each.
        Assert.Equal(120, frames);
        Assert.True(Application.isQuitting);
        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath));
        Assert.Equal(Storage.GameData.totalTime, saved.totalTime);
        // One is counted at once and one more per full second, so the last count falls right at
        // the end of the run and may or may not be included.
        Assert.InRange(saved.totalTime, 2, 3);
    }

    [Fact]
    public void A_run_can_start_in_a_named_scene_and_an_unknown_scene_is_refused()
    {
        Assert.True(GameSession.Start(_game.host, "1_3"));
        Assert.True(_game.RunUntil(() => Manager.currentLevel is not null));
        Assert.Equal((1, 3), (Manager.currentLevel!.episode, Manager.currentLevel.number));
        Assert.NotNull(Storage.Manager);
        _game.host.RunFrames(60);
        // After a further second the level has still been counted once, so starting directly in a
        // scene prepares it a single time.
        Assert.Equal(1, Manager.currentLevel.timesLoaded);

        _game.Dispose();
        using var game = new GameFixture();
        game.UseContent();
        // An unknown name makes Start return false and log one message.
        Assert.False(GameSession.Start(game.host, "9_9"));
        Assert.Equal(1, game.CountLogged("There is no scene named 9_9."));
    }

    [Theory]
    [InlineData(false, 918, 1632)]
    [InlineData(true, 594, 1056)]
    public void The_render_resolution_is_a_share_of_the_native_size(bool lowPower, int width, int height)
    {
        StartInMenu();
        Storage.GameSettings.LowPower = lowPower;
        Manager.SetGlobalLowPowerSettings();
        Assert.Equal((width, height), (Screen.width, Screen.height));

        // Switching to the other setting and back must give the same size again. This holds only
        // if the share is taken of the native size; a share of the current size would shrink the
        // picture with every switch.
        Storage.GameSettings.LowPower = !lowPower;
        Manager.SetGlobalLowPowerSettings();
        Storage.GameSettings.LowPower = lowPower;
        Manager.SetGlobalLowPowerSettings();
        Assert.Equal((width, height), (Screen.width, Screen.height));
    }

    /// <summary>
    /// The limit is a width-to-height ratio of 9/16 = 0.5625, and 540 by 960 sits exactly on it
    /// without counting as thin. 500 by 1000 is 0.5 and 1080 by 2400 is 0.45; both are thin and get
    /// the same camera size, so the size does not grow with the thinness.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, 11.833f)]
    [InlineData(1080, 1920, false, 11.833f)]
    [InlineData(500, 1000, true, 14.92f)]
    [InlineData(1080, 2400, true, 14.92f)]
    public void A_screen_thinner_than_16_by_9_shows_more_of_the_level(int width, int height, bool thin, float size)
    {
        StartInMenu();
        Screen.SetResolution(width, height, false);

        Assert.NotNull(DataManager.MainCamera);
        Assert.Equal(thin, DataManager.ThinScreen);
        DataManager.SetOrthographicSize();
        Assert.Equal(size, DataManager.MainCamera!.orthographicSize);
    }

    [Fact]
    public void A_second_game_manager_removes_its_own_object_and_changes_nothing()
    {
        StartInMenu();
        var first = Manager;
        var firstStorage = Storage.Manager;
        var record = Storage.GameData;

        // The second storage and manager are built while the first are alive. After one frame
        // their object must be gone, and the statics and the loaded record must still be the first
        // ones, or progress held in memory would be replaced.
        using (_game.host.BeginBuild())
        {
            GameScenes.BuildCore();
            var again = new GameObject("Again");
            again.AddComponent<Storage>();
            again.AddComponent<DataManager>();
        }

        _game.host.RunFrames(1);

        Assert.Same(first, Manager);
        Assert.Same(firstStorage, Storage.Manager);
        Assert.Same(record, Storage.GameData);
        Assert.Null(GameObject.Find("Again"));
        var managers = new List<DataManager>();
        // Searching by type also finds managers on objects with other names, so this proves that a
        // single one is left.
        EngineObject.FindObjectsOfType(managers);
        Assert.Single(managers);
    }

    [Fact]
    public void The_first_input_object_and_core_object_serve_the_whole_run()
    {
        StartInMenu();
        var input = GameObject.Find(GameScenes.InputObjectName)!;
        // The input object lives in the persistent scene, which is why it outlasts the change to
        // level 1-1 further down.
        Assert.Equal(SceneSet.PersistentSceneName, input.scene.name);
        Assert.NotNull(CoreSystems.Manager);

        // A later scene's input and core objects remove themselves.
        var later = new GameObject("Later Input");
        later.AddComponent<InputSingleton>();
        var core = new GameObject("Later Core");
        core.AddComponent<CoreSystems>();
        _game.host.RunFrames(1);

        Assert.Null(GameObject.Find("Later Input"));
        Assert.Null(GameObject.Find("Later Core"));
        Assert.Same(input, GameObject.Find(GameScenes.InputObjectName));
        Manager.LoadLevelByEpisodeAndLevel(1, 1);
        _game.RunUntil(() => SceneManager.GetActiveScene().name == "1_1");
        Assert.Same(input, GameObject.Find(GameScenes.InputObjectName));
        Assert.NotNull(CoreSystems.Manager);
        Assert.False(CoreSystems.Manager!.isDestroyed);
    }

    /// <summary>
    /// Builds the failure text for a wait: the active scene, all loaded scenes and the whole log.
    /// The manager is read with ?. because the start may have failed before there was one.
    /// </summary>
    private string Describe()
    {
        var names = new List<string>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            names.Add(SceneManager.GetSceneAt(i).name);
        }

        return $"active {SceneManager.GetActiveScene().name}, loaded [{string.Join(", ", names)}], in menu {DataManager.script?.inMenu}; log:\n"
            + string.Join("\n", _game.host.log.entries.Select(e => $"{e.kind}: {e.text}"));
    }

    /// <summary>
    /// Starts the game and waits until the Menu scene is active and the manager reports inMenu.
    /// Callers may use Manager and Storage freely afterwards.
    /// </summary>
    private void StartInMenu()
    {
        GameSession.Start(_game.host);
        Assert.True(_game.RunUntil(() => SceneManager.GetActiveScene().name == "Menu" && DataManager.script?.inMenu == true), Describe());
    }

    /// <summary>
    /// Loads a level in a game that has already been started. The scene name settles episode and
    /// level, and the number of currentLevel shows that the manager has prepared that scene as
    /// well, so callers can rely on the current entry.
    /// </summary>
    private void ShowLevel(int episode, int level)
    {
        Manager.LoadLevelByEpisodeAndLevel(episode, level);
        string name = DataManager.LevelSceneName(episode, level);
        Assert.True(_game.RunUntil(() => SceneManager.GetActiveScene().name == name && Manager.currentLevel?.number == level), _game.Problems());

        // Levels with a camera open behind the iris; leave only once the level has launched.
        _game.RunUntil(() => !Manager.firstTimeInLevel);
    }
}
