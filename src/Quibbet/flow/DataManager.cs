using System.Collections;
using System.Globalization;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Services;
using Quibbet.UI;

namespace Quibbet.Flow;

/// <summary>
/// The game manager: created with the first scene and kept for the whole run, reached through
/// <see cref="script"/>. It routes every scene change, prepares each loaded scene as the main
/// menu or as a level, keeps the level clocks, saves the records at scene changes, on focus
/// loss and on quit, and holds the per-run state the rest of the game reads.
/// <para>
/// Companions that do not exist in a run (no HUD, no music, no menu object) are skipped; where
/// one of them would have continued the flow (the HUD's iris or fade), the game manager
/// continues at once.
/// </para>
/// <para>Its statics are views of the thread's <see cref="GameRun"/>.</para>
/// </summary>
public partial class DataManager : Behaviour
{
    /// <summary>Physics step in seconds at normal speed.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scenes at the head of the scene list that are not levels ("Loading", "Menu", "VideoTutorial").</summary>
    public const int BuildIndexScenesBeforeLevels = 3;

    /// <summary>Cap of a single level's time in seconds.</summary>
    public const float MaxTime = 99.99f;

    /// <summary>Cap of a marathon's time in seconds.</summary>
    public const float MaxMarathonTime = 5999.99f;

    /// <summary>Width-to-height ratio below which the screen counts as thin.</summary>
    public const float SixteenByNineResolution = 0.54f;

    /// <summary>Main camera's vertical half-extent in world units on a thin screen.</summary>
    public const float ThinOrthographicSize = 14.92f;

    /// <summary>Main camera's vertical half-extent in world units on any other screen.</summary>
    public const float RegularOrthographicSize = 11.833f;

    /// <summary>Frame rate the game asks the engine for.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>Share of the native display size rendered with the low-power setting.</summary>
    public const float LowPowerResolutionFactor = 0.55f;

    /// <summary>Share of the native display size rendered otherwise.</summary>
    public const float ResolutionFactor = 0.85f;

    /// <summary>Real seconds from a level's preparation to its level card.</summary>
    public const float LevelIndicatorDelay = 0.5f;

    /// <summary>Real seconds between two counts of the play-time counter.</summary>
    public const float PlayTimeInterval = 1f;

    public const string LoadingSceneName = "Loading";
    public const string MenuSceneName = "Menu";
    public const string VideoTutorialSceneName = "VideoTutorial";

    /// <summary>Format of a level scene's name: episode and level number.</summary>
    public const string LevelSceneNameFormat = "{0}_{1}";

    public const string GameTimeTag = "gameTime";
    public const string LevelIndicatorTag = "LevelIndicator";
    public const string MainCameraTag = "MainCamera";
    public const string FinishGateTag = "FinishGate";
    public const string MagnetTag = "Magnet";
    public const string LoadingScreenTag = "LoadingScreen";

    private static readonly WaitForSeconds PlayTimeWait = new(PlayTimeInterval);
    private static readonly WaitForSeconds LevelIndicatorWait = new(LevelIndicatorDelay);

    // ----- instance fields, with their defaults -----

    /// <summary>Time since scene load at which the countdown ended.</summary>
    public float startTime;

    /// <summary>The finished level's time.</summary>
    public float finishedTime;

    /// <summary>Sum of physics steps since the scene was prepared.</summary>
    public float fixedTimeSinceLevelLoad;

    /// <summary><see cref="fixedTimeSinceLevelLoad"/> at the countdown's end.</summary>
    public float fixedStartTime;

    /// <summary>Delay from the countdown's end to the next physics step; 0 until that step.</summary>
    public float startTimeBeforePhysicsStep;

    /// <summary>Keys taken in this attempt.</summary>
    public int levelKeys;

    /// <summary>Breadcrumbs dropped in this attempt.</summary>
    public int feetTraveled;

    /// <summary>Score of the finished attempt.</summary>
    public int score;

    /// <summary>The level's best score when it was loaded.</summary>
    public int previousBest;

    /// <summary>The next level preparation follows the menu or a marathon restart, not a level restart.</summary>
    public bool firstTimeInLevel { get; private set; } = true;

    /// <summary>A tap during the countdown is waiting to launch the ball.</summary>
    public bool _initialStartPressed { get; private set; }

    /// <summary>Seconds before the countdown's end within which a tap launches the ball at that end.</summary>
    public float initialPressThreshold = DefaultInitialPressThreshold;

    /// <summary>The main menu is shown.</summary>
    public bool inMenu { get; private set; }

    /// <summary>The level the next fade loads.</summary>
    public int loadLevel;

    /// <summary>The episode the next fade loads.</summary>
    public int loadEpisode;

    /// <summary>The level is shown as a replay of its best run (chosen in the menu, see <see cref="ChooseNextAttempt"/>).</summary>
    public bool replayMode { get; private set; }

    /// <summary>No level has been prepared since start-up.</summary>
    public bool initialLoad { get; set; } = true;

    /// <summary>Speed of the slow-motion ramp.</summary>
    public float slowdownSpeed = 2f;

    /// <summary>Time scale reached by the finish slow motion.</summary>
    public float minSlowdownTimescale = 0.1f;

    /// <summary>The slow-motion routine is running.</summary>
    public bool slowdownRunning { get; private set; }

    /// <summary>Path of the current share picture.</summary>
    public string? screenshot;

    /// <summary>The clock passed its cap.</summary>
    public bool overTime;

    /// <summary>Progress entry of the level shown.</summary>
    public LevelData? currentLevel;

    /// <summary>Empty entry answered for a level the record lacks.</summary>
    public LevelData dummyLevelData = new(0);

    /// <summary>Taps recorded in this attempt.</summary>
    public List<TapTime>? _currentLevelTaps;

    /// <summary>Episode of the running marathon; 0 = none.</summary>
    public int _currentMarathonEpisode;

    /// <summary>Type of the running marathon.</summary>
    public MarathonType _currentMarathonType;

    /// <summary>Marathon time of all earlier attempts of the run.</summary>
    public float marathonTime;

    /// <summary>The marathon's fastest time when it was started.</summary>
    public float previousBestMarathonTime;

    /// <summary>A progress save is owed.</summary>
    public bool _saveDataDeferred;

    /// <summary>Scale of the level's comic-frame sprites on a thin screen.</summary>
    public float thinScreenComicFrameScale = 1.2f;

    /// <summary>Menu container height on a thin screen.</summary>
    public float thinScreenMainMenuContainerHeight = 28.2f;

    /// <summary>The level is paused.</summary>
    public bool pausedStatus { get; private set; }

    /// <summary>Highest unlocked episode when the level was prepared.</summary>
    public int highestEpisodeUnlocked;

    /// <summary>Medal of the marathon just finished.</summary>
    public Medal marathonMedal = Medal.None;

    /// <summary>Goal time of the next better medal.</summary>
    public float closestMarathonMedalTime;

    /// <summary>Name of the scene the next load opens.</summary>
    public string? _sceneToLoad;

    /// <summary>Real time at which the drag warning last showed.</summary>
    public float _lastDragShown;

    /// <summary>Seconds between drag warnings.</summary>
    public float delayBetweenDragWarnings = 30f;

    /// <summary>Drag length in screen pixels that counts as a drag.</summary>
    public float maxDragThreshold = 80f;

    /// <summary>A share is under way.</summary>
    public bool _sharing;

    private float _systemWidth;
    private float _systemHeight;

    // ----- statics -----

    /// <summary>The run of this thread, which keeps every reference below.</summary>
    private static GameRun Run => GameRun.current;

    /// <summary>The single game manager; null until it is created.</summary>
    public static DataManager? script => Run.gameManager;

    /// <summary>The main camera of the scene shown, refreshed at every scene load; null when its object has no camera.</summary>
    public static Camera? MainCamera => Run.mainCamera;

    /// <summary>The scene's object tagged "MainCamera", which carries the menu, the level camera and the panels.</summary>
    public static GameObject? MainCameraObject => Run.mainCameraObject;

    /// <summary>The ball of the level shown; it registers itself when created.</summary>
    public static Player? player
    {
        get => Run.player;
        set => Run.player = value;
    }

    /// <summary>The breadcrumb trail on the game manager's object.</summary>
    public static breadcrumbManager? crumbs => Run.crumbs;

    /// <summary>The leaderboards front on the game manager's object.</summary>
    public static GameCenter? gameCenter => Run.gameCenter;

    /// <summary>The main menu while it is shown; null in a level.</summary>
    public static MainMenu? mainMenu => Run.mainMenu;

    /// <summary>The level camera while a level is shown; null in the menu.</summary>
    public static CameraScript? levelCameraScript => Run.levelCameraScript;

    /// <summary>The level's magnets; empty while a scene is being prepared, null in the menu.</summary>
    public static List<MagnetProperties>? magnets => Run.magnets;

    /// <summary>The level's finish gate.</summary>
    public static FinishGateScript? finishGate => Run.finishGate;

    /// <summary>The user-scroll control on the HUD's polarity button.</summary>
    public static UserScrollMode? scrollMode => Run.scrollMode;

    /// <summary>The share camera on the main camera's object.</summary>
    public static ShareCamera? shareCamera => Run.shareCamera;

    /// <summary>The statistics filler on the main camera's object.</summary>
    public static MenuDataGetter? dataGetter => Run.dataGetter;

    /// <summary>The progress record of the run.</summary>
    public static Data GameData => Storage.GameData;

    /// <summary>The settings record of the run.</summary>
    public static SettingsData GameSettings => Storage.GameSettings;

    /// <summary>The active scene is a level (its list position is past the non-level scenes).</summary>
    public static bool InLevel => SceneManager.GetActiveScene().buildIndex >= BuildIndexScenesBeforeLevels;

    /// <summary>The main camera's view (the screen without one) is thinner than 16:9 portrait.</summary>
    public static bool ThinScreen
    {
        get
        {
            float width = Run.mainCamera?.pixelWidth ?? Screen.width;
            float height = Run.mainCamera?.pixelHeight ?? Screen.height;
            return height > 0 && width / height < SixteenByNineResolution;
        }
    }

    /// <summary>Sets the main camera's vertical half-extent for a thin or a regular screen.</summary>
    public static void SetOrthographicSize()
    {
        if (Run.mainCamera is { } camera)
        {
            camera.orthographicSize = ThinScreen ? ThinOrthographicSize : RegularOrthographicSize;
        }
    }

    /// <summary>The main display's native width in pixels, read once.</summary>
    public float SystemWidth
    {
        get
        {
            if (MathF.Abs(_systemWidth) < 0.1f)
            {
                _systemWidth = Screen.nativeWidth;
            }

            return _systemWidth;
        }
    }

    /// <summary>The main display's native height in pixels, read once.</summary>
    public float SystemHeight
    {
        get
        {
            if (MathF.Abs(_systemHeight) < 0.1f)
            {
                _systemHeight = Screen.nativeHeight;
            }

            return _systemHeight;
        }
    }

    /// <summary>The level is paused. Setting it changes it only while an unfinished level is shown.</summary>
    public bool paused
    {
        get => pausedStatus;
        set
        {
            if (InLevel && !levelCompleted && value != pausedStatus)
            {
                pausedStatus = value;
                if (value)
                {
                    Pause();
                }
                else
                {
                    Resume();
                }
            }
        }
    }

    /// <summary>The running marathon's entry, or null outside marathons.</summary>
    public MarathonData? CurrentMarathon =>
        _currentMarathonEpisode == 0 ? null : GameData.Marathon(_currentMarathonEpisode, _currentMarathonType);

    /// <summary>A marathon is running.</summary>
    public bool InMarathon => CurrentMarathon is not null;

    /// <summary>The current level is in the running marathon's last episode.</summary>
    public bool LastMarathonEpisode => currentLevel is not null && CurrentMarathon is { } m && currentLevel.episode == m.episode;

    /// <summary>The name of a level's scene, e.g. "2_14".</summary>
    public static string LevelSceneName(int episode, int level) =>
        string.Format(CultureInfo.InvariantCulture, LevelSceneNameFormat, episode, level);

    /// <summary>
    /// Reads episode and level from a level scene's name ("3_7" is [3, 7]). A name that does not
    /// split into two parts at "_" is logged and read as [1, 1]; parts that are not numbers read
    /// as [1, 1] silently.
    /// </summary>
    public static int[] EpisodeAndLevelNumbersFromSceneName(string sceneName)
    {
        int[] result = [1, 1];
        string[] parts = sceneName.Split('_');
        if (parts.Length != 2)
        {
            Log.Warning("This isn't a valid level, just so ya know.");
            return result;
        }

        if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int episode)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            result[0] = episode;
            result[1] = level;
        }

        return result;
    }

    /// <summary>The progress entry of the level shown.</summary>
    public LevelData? CurrentLevelData() => currentLevel;

    /// <summary>The record's entry for a level, or <see cref="dummyLevelData"/> when it has none.</summary>
    public LevelData LevelDataByEpisodeAndLevel(int episode, int level) =>
        GameData.LevelByEpisodeAndLevel(episode, level) ?? dummyLevelData;

    /// <summary>False exactly for <see cref="dummyLevelData"/>.</summary>
    public bool LevelExists(LevelData level) => !ReferenceEquals(level, dummyLevelData);

    /// <summary>The catalogue entry of the level shown.</summary>
    public LevelInformation? CurrentLevelInformation() =>
        currentLevel is null ? null : LevelInfo.LevelInformationByEpisodeAndLevel(currentLevel.episode, currentLevel.number);

    /// <summary>Sets the render resolution: a share of the native display size, smaller with the low-power setting.</summary>
    public void SetResolution()
    {
        float f = GameSettings.LowPower ? LowPowerResolutionFactor : ResolutionFactor;
        Screen.SetResolution((int)(SystemWidth * f), (int)(SystemHeight * f), Screen.fullScreen);
    }

    /// <summary>Applies a change of the low-power setting.</summary>
    public void SetGlobalLowPowerSettings() => SetResolution();

    // ----- lifecycle -----

    protected override void Awake()
    {
        if (Run.gameManager is not null)
        {
            Destroy(gameObject);
            return;
        }

        Run.gameManager = this;
        DontDestroyOnLoad(gameObject);
        Application.targetFrameRate = TargetFrameRate;
        Run.gameCenter = GetComponent<GameCenter>();
        Run.crumbs = GetComponent<breadcrumbManager>();
        StartRoutine(CountPlayTime(), RoutinePhase.RealTime, GameTimeTag);
    }

    protected override void Start()
    {
        if (Run.gameManager != this)
        {
            return;
        }

        SetResolution();
        RestoreWindow();
        LevelUI.Script?.SetIrisClosed();
    }

    /// <summary>
    /// Opens the window as the player left it: full screen when they chose it, else at the kept
    /// place and size. A full screen asked for on the command line stays.
    /// </summary>
    public static void RestoreWindow()
    {
        var settings = GameSettings;
        if (settings.FullScreen)
        {
            Screen.fullScreen = true;
        }
        else if (settings.HasWindowPlacement)
        {
            Screen.State.requestedWindow = (settings.WindowX, settings.WindowY, settings.WindowWidth, settings.WindowHeight);
        }
    }

    /// <summary>Keeps the window's full-screen state and its windowed place and size in the settings, for the next run.</summary>
    public static void KeepWindow()
    {
        var settings = GameSettings;
        settings.FullScreen = Screen.fullScreen;
        var screen = Screen.State;
        if (screen.windowWidth > 0 && screen.windowHeight > 0)
        {
            settings.KeepWindowPlacement(screen.windowX, screen.windowY, screen.windowWidth, screen.windowHeight);
        }
    }

    protected override void OnEnable()
    {
        if (Run.gameManager == this)
        {
            SceneManager.sceneLoaded += OnLevelLoaded;
        }
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= OnLevelLoaded;
    }

    protected override void OnDestroy()
    {
        if (Run.gameManager == this)
        {
            Run.gameManager = null;
        }
    }

    protected override void Update()
    {
        UpdatePhase();
    }

    protected override void FixedUpdate() => AdvanceFixedClock();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || Run.mainMenu is not null || Run.gameManager != this)
        {
            return;
        }

        if (!paused && InLevel && !levelCompleted && !_playerDying)
        {
            paused = true;
        }

        SaveAll();
    }

    /// <summary>
    /// On quit both records are saved as well: a desktop window can be closed without losing
    /// focus first, and a finished level's owed save must not be lost.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (Run.gameManager != this)
        {
            return;
        }

        KeepWindow();
        SaveAll();
        DeleteIfScreenshot();
    }

    // ----- saving -----

    /// <summary>Writes the progress record; the owed save is settled.</summary>
    public void SaveData()
    {
        Storage.SaveData();
        _saveDataDeferred = false;
    }

    /// <summary>Writes the settings record.</summary>
    public static void SaveSettings() => Storage.SaveSettings();

    /// <summary>Writes both records.</summary>
    public void SaveAll()
    {
        SaveData();
        SaveSettings();
    }

    /// <summary>Owes a progress save (written at the next scene change).</summary>
    public void SaveDataDeferred() => _saveDataDeferred = true;

    /// <summary>Writes the progress record when a save is owed.</summary>
    public void CheckSaveDataDeferred()
    {
        if (_saveDataDeferred)
        {
            SaveData();
        }
    }

    /// <summary>Replaces the progress record with a new one and writes both records.</summary>
    public void ResetData()
    {
        Storage.ResetData();
        SaveAll();
    }

    /// <summary>Deletes the current share picture, if there is one, and forgets its name.</summary>
    public void DeleteIfScreenshot()
    {
        DeleteScreenshotFile();
        screenshot = null;
    }

    /// <summary>Deletes the file of the current share picture (and a partly written one), keeping its name.</summary>
    private void DeleteScreenshotFile()
    {
        if (screenshot is null)
        {
            return;
        }

        try
        {
            foreach (string path in (ReadOnlySpan<string>)[screenshot, screenshot + ScreenshotTemporarySuffix])
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Deleting the share picture failed: {e.Message}");
        }
    }

    /// <summary>Adds one second to the record's play time now and after every real second, menu and pause included.</summary>
    private static IEnumerator CountPlayTime()
    {
        while (true)
        {
            Storage.GameData.totalTime++;
            yield return PlayTimeWait;
        }
    }

    private IEnumerator ShowLevelIndicator()
    {
        yield return LevelIndicatorWait;
        LevelUI.Script?.IndicateLevel();
    }
}
