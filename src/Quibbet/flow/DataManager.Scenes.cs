using System.Collections;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>Tag of the slow-motion routines.</summary>
    public const string SlowdownTag = "slowdown";

    /// <summary>Assist speed is stored in tenths of the normal speed.</summary>
    private const float AssistSpeedUnit = 0.1f;

    /// <summary>Loads the level scene "{episode}_{level}".</summary>
    public void LoadLevelByEpisodeAndLevel(int episodeNumber, int levelNumber)
    {
        _sceneToLoad = LevelSceneName(episodeNumber, levelNumber);
        LoadScene();
    }

    /// <summary>Loads a scene by name (a level after a cutscene, for example).</summary>
    public void LoadLevelBySceneName(string sceneName)
    {
        _sceneToLoad = sceneName;
        LoadScene();
    }

    /// <summary>
    /// Loads <see cref="_sceneToLoad"/>, replacing the shown scene: at once from a level, in the
    /// background from the menu or a cutscene. Then resets the attempt's state.
    /// </summary>
    public void LoadScene()
    {
        if (_sceneToLoad is null)
        {
            Log.Error("No scene to load was chosen.");
            return;
        }

        if (InLevel)
        {
            SceneManager.LoadScene(_sceneToLoad);
        }
        else
        {
            SceneManager.LoadSceneAsync(_sceneToLoad);
        }

        ClearStates();
    }

    /// <summary>Resets the per-attempt state before a scene load.</summary>
    public void ClearStates()
    {
        if (_sceneToLoad is null || SceneManager.GetBuildIndex(_sceneToLoad) >= BuildIndexScenesBeforeLevels)
        {
            BeginAttempt();
        }
        else
        {
            EnterPhase(AttemptPhase.None); // a cutscene or the menu: no attempt
        }

        levelKeys = 0;
        feetTraveled = 0;
        score = 0;
        LevelUI.Script?.keys?.ResetKeys();
        LevelUI.Script?.ShowUI();
    }

    /// <summary>
    /// Continues after a finished level: the next level behind the fade, or back to the menu after
    /// level 20 and 25, when the next level costs more keys than are held, or when it does not exist.
    /// In a marathon, level 25 leads into the next episode until the last.
    /// </summary>
    public void LoadNextLevel()
    {
        if (currentLevel is null)
        {
            Log.Error("There is no level to continue from.");
            return;
        }

        int n = currentLevel.number;
        loadLevel = n + 1;
        loadEpisode = currentLevel.episode;
        if (n == Data.RegularLevelCount)
        {
            GameData.currentLevel = Data.RegularLevelCount + 1;
        }

        if (InMarathon)
        {
            if (n == Data.LevelsPerEpisode)
            {
                if (LastMarathonEpisode)
                {
                    LoadMainMenu();
                    return;
                }

                loadLevel = 1;
                loadEpisode++;
            }

            Flash();
            return;
        }

        if (n != Data.RegularLevelCount && n != Data.LevelsPerEpisode)
        {
            var next = LevelInfo.LevelInformationByEpisodeAndLevel(loadEpisode, loadLevel);
            if (next is null)
            {
                Log.Info($"There is no level {LevelSceneName(loadEpisode, loadLevel)} yet; back to the menu.");
                LoadMainMenu();
            }
            else if (GameData.TotalKeys() < next.CurrentPrice)
            {
                LoadMainMenu();
            }
            else
            {
                Flash();
            }

            return;
        }

        if (n == Data.LevelsPerEpisode)
        {
            GameData.QueueMessage(Messages.SpeedrunIntro, true);
        }

        LoadMainMenu();
    }

    /// <summary>Closes the iris and returns to the main menu.</summary>
    public void LoadMainMenu()
    {
        firstTimeInLevel = true;
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(FinishMainMenuLoad, false);
        }
        else
        {
            FinishMainMenuLoad();
        }
    }

    /// <summary>The end of <see cref="LoadMainMenu"/>: unpauses, hides the HUD, saves and loads the menu.</summary>
    public void FinishMainMenuLoad()
    {
        paused = false;
        LevelUI.Script?.HideUI();
        SaveData();
        SceneManager.LoadSceneAsync(MenuSceneName);
    }

    /// <summary>Loads the level chosen for the fade, after an owed save.</summary>
    public void ExecuteLoad()
    {
        CheckSaveDataDeferred();
        LoadLevelByEpisodeAndLevel(loadEpisode, loadLevel);
    }

    /// <summary>Tells the start-up loading screen, if it is still there, that the menu is ready.</summary>
    public static void UnloadLoadingScreen()
    {
        var screen = GameObject.FindWithTag(LoadingScreenTag);
        screen?.GetComponent<LoadingScreen>()?.MainMenuLoaded();
    }

    /// <summary>Ends slow motion and restores the normal time scale.</summary>
    public void UnSlowTime()
    {
        Routines.Kill(SlowdownTag);
        slowdownRunning = false;
        if (Run.player?.body is { } body)
        {
            body.interpolation = GameSettings.AssistSpeedSet && !replayMode
                ? Engine.Physics.RigidbodyInterpolation2D.Interpolate
                : Engine.Physics.RigidbodyInterpolation2D.None;
        }

        ResetTimeScale();
        if (countdownRunning)
        {
            UpdateAnimatorsMode(Engine.Animation.AnimatorUpdateMode.UnscaledTime);
        }
    }

    /// <summary>
    /// The normal time scale: the assist speed while a level (not a replay) is shown with the assist
    /// speed set, else 1; the physics step stays <see cref="FixedDeltaTime"/> of game time.
    /// </summary>
    public void ResetTimeScale()
    {
        SoundManager.Script?.SetMasterSpeed(1f);
        Time.timeScale = InLevel && GameSettings.AssistSpeedSet && !replayMode
            ? GameSettings.AssistSpeed * AssistSpeedUnit
            : 1f;
        Time.fixedDeltaTime = FixedDeltaTime;
    }

    /// <summary>Handler of the engine's scene-loaded event: prepares the scene whatever the mode.</summary>
    public void OnLevelLoaded(Scene scene, LoadSceneMode mode) => InitiateLevelLoad(scene);

    /// <summary>
    /// Prepares a freshly loaded scene as the main menu or as a level. The video tutorial and the
    /// start-up loading scene only refresh the main camera: the loading scene is not a menu, and
    /// preparing it as one would unload it before the menu is there.
    /// </summary>
    public void InitiateLevelLoad(Scene scene)
    {
        bool saveOwed = _saveDataDeferred;
        pausedStatus = false;
        if (saveOwed)
        {
            SaveData();
        }

        _initialStartPressed = false;
        Run.mainCameraObject = FindMainCameraObject(scene);
        Run.mainCamera = Run.mainCameraObject?.GetComponent<Camera>();
        if (scene.name is VideoTutorialSceneName or LoadingSceneName)
        {
            return;
        }

        Run.cameraAnimator = Run.mainCameraObject?.GetComponent<Animator>();
        Run.shareCamera = Run.mainCameraObject?.GetComponent<ShareCamera>();
        Run.dataGetter = Run.mainCameraObject?.GetComponent<MenuDataGetter>();
        if (InLevel)
        {
            BeginAttempt(); // no longer dying: the new attempt is being prepared
        }
        else
        {
            EnterPhase(AttemptPhase.None);
        }

        overTime = false;
        UpdateDisplayTime(0f);
        LevelUI.Script?.ResetClock();
        DeleteIfScreenshot();
        SoundManager.Script?.Setup();
        Run.magnets = [];
        ResetFixedClock();

        if (!InLevel)
        {
            PrepareMenu();
        }
        else
        {
            PrepareLevel(scene);
        }
    }

    private void PrepareMenu()
    {
        Run.mainMenu = Run.mainCameraObject?.GetComponent<MainMenu>();
        replayMode = false;
        LevelUI.Script?.replayIndicator?.SetActive(false);
        breadcrumbManager.DestroyAll();
        Run.magnets = null;
        Run.levelCameraScript = null;
        if (MusicManager.script is { } music)
        {
            music.track = MusicManager.Tracks.Menu;
        }

        inMenu = true;
        Run.mainMenu?.Setup();
        UnSlowTime();
        UnloadLoadingScreen();
    }

    private void PrepareLevel(Scene scene)
    {
        Run.mainMenu = null;
        SetAllAnimatorsToBeUpdated();
        Run.finishGate = GameObject.FindWithTag(FinishGateTag)?.GetComponent<FinishGateScript>();
        foreach (var magnet in GameObject.FindGameObjectsWithTag(MagnetTag))
        {
            if (magnet.GetComponent<MagnetProperties>() is { } properties)
            {
                Run.magnets!.Add(properties);
            }
        }

        Run.scrollMode = LevelUI.Script?.polarityButton?.GetComponent<UserScrollMode>();
        Run.scrollMode?.ResetScrollMode();
        inMenu = false;
        LevelUI.Script?.clockScript?.SetClockType(InMarathon);
        LevelUI.Script?.replayIndicator?.SetActive(replayMode);
        initialLoad = false;
        SoundManager.Script?.UpdateSliders();

        int[] numbers = EpisodeAndLevelNumbersFromSceneName(scene.name);
        int episode = numbers[0];
        int level = numbers[1];

        // The share picture's name: the level's, or in a marathon the marathon's (kept across its levels).
        if (CurrentMarathon is { } marathon)
        {
            SetScreenshot(marathon);
        }
        else
        {
            SetScreenshot(episode, level);
        }

        highestEpisodeUnlocked = GameData.HighestEpisodeUnlocked();
        if (level == GameData.currentLevel && episode == GameData.currentEpisode)
        {
            Run.crumbs?.NewState();
        }
        else
        {
            breadcrumbManager.DestroyAll();
        }

        GameData.currentEpisode = episode;
        GameData.currentLevel = level;
        MusicManager.SetMusic(episode, level);

        var entry = GameData.LevelByEpisodeAndLevel(episode, level);
        if (entry is null)
        {
            Log.Error($"The game data has no entry for level {LevelSceneName(episode, level)}; its progress is not kept.");
            entry = dummyLevelData;
        }

        currentLevel = entry;
        previousBest = entry.bestScore;
        entry.timesLoaded++;
        _currentLevelTaps = [];
        SetMinKeyRequirement();

        UnSlowTime();
        Time.timeScale = 0f;
        Run.levelCameraScript = Run.mainCameraObject?.GetComponent<CameraScript>();
        Run.levelCameraScript?.Setup();
        LevelUI.Script?.Unpause();
        LevelUI.Script?.Flash(false);
        if (!firstTimeInLevel)
        {
            SoundManager.PlayLevelReopened();
        }

        Routines.Kill(LevelIndicatorTag);
        StartRoutine(ShowLevelIndicator(), RoutinePhase.RealTime, LevelIndicatorTag);
        if (replayMode && HasReplayTaps)
        {
            StartReplay();
        }
    }

    /// <summary>Starts the fade that covers the next level's load; without a HUD the level loads at once.</summary>
    private void Flash()
    {
        if (LevelUI.Script is { } hud)
        {
            hud.Flash(true);
        }
        else
        {
            ExecuteLoad();
        }
    }

    /// <summary>The object tagged "MainCamera", preferring the one of the scene just loaded.</summary>
    private static GameObject? FindMainCameraObject(Scene scene)
    {
        GameObject? any = null;
        foreach (var candidate in GameObject.FindGameObjectsWithTag(MainCameraTag))
        {
            if (candidate.scene == scene)
            {
                return candidate;
            }

            any ??= candidate;
        }

        return any;
    }
}
