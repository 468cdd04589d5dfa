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
/// Every run-wide reference of one run of the game, kept in one object per thread (like the
/// engine host), so that tools and tests can run several games side by side and a new run
/// starts from nothing. The first-instance statics the rest of the game reads
/// (<see cref="DataManager.script"/>, <see cref="Storage.GameData"/>, <see cref="LevelUI.Script"/>,
/// <see cref="ObjectPooler.Instance"/>, <see cref="CoreSystems.Manager"/>, <see cref="SoundManager.Script"/>,
/// <see cref="MusicManager.script"/>, ...) are views of <see cref="current"/>.
/// <para>
/// <see cref="Reset"/> replaces the object whole: nothing of the earlier run stays reachable
/// through the statics, whichever component forgot to clear what it set. It also points the
/// engine's content folder of this thread back at the shipped content. Only the game writes the
/// fields; everyone else goes through the statics of the owning classes.
/// </para>
/// </summary>
public sealed class GameRun
{
    [ThreadStatic]
    private static GameRun? t_current;

    /// <summary>The run of this thread; a new, empty run until something is kept in it.</summary>
    public static GameRun current => t_current ??= new GameRun();

    /// <summary>
    /// Starts a new, empty run on this thread (between tests, tool runs and on a data reset): the
    /// old run object is dropped whole and the engine's content folder is the shipped one again.
    /// Answers the new run.
    /// </summary>
    public static GameRun Reset()
    {
        Engine.Resources.Resources.contentRoot = null!;
        t_current = new GameRun();
        return t_current;
    }

    // ----- the game manager and the companions on its object -----

    internal DataManager? gameManager;
    internal CoreSystems? coreSystems;
    internal breadcrumbManager? crumbs;
    internal GameCenter? gameCenter;

    // ----- the objects of the scene shown -----

    internal GameObject? mainCameraObject;
    internal Camera? mainCamera;
    internal Animator? cameraAnimator;
    internal ShareCamera? shareCamera;
    internal MenuDataGetter? dataGetter;
    internal MainMenu? mainMenu;
    internal CameraScript? levelCameraScript;
    internal Player? player;
    internal List<MagnetProperties>? magnets;
    internal FinishGateScript? finishGate;
    internal UserScrollMode? scrollMode;
    internal List<Animator>? animatorsToBeUpdated;

    // ----- the records and the catalogue -----

    internal Storage? storage;
    internal AccessData? dataAccessor;
    internal Data? gameData;
    internal SettingsData? gameSettings;
    internal List<LevelInformation>? levels;

    /// <summary>The content folder <see cref="levels"/> was read from; null when they were set another way.</summary>
    internal string? levelsReadFrom;

    /// <summary>The catalogue files being read ahead on a worker, for the next catalogue load to take.</summary>
    internal Task<LevelInfo.CatalogueRead>? catalogueReadAhead;

    // ----- the HUD, sound and music -----

    /// <summary>The object that carries the game manager, once built.</summary>
    internal GameObject? coreObject;

    /// <summary>How many of the core's late pieces (HUD, dialogue, sound and music) are built.</summary>
    internal int latePiecesBuilt;

    internal LevelUI? hud;
    internal SharePanel? sharePanel;
    internal Platform.IShareSheet? nativeSharing;
    internal MainMenu? menu;
    internal SoundManager? sound;
    internal MusicManager? music;

    // ----- the story -----

    internal Story.DialogueSystem? dialogue;
    internal Action<SoundRequest>? soundRequested;
    internal Random? sfxDraws;

    // ----- the object pools -----

    internal GameObject? poolParent;
    internal ObjectPooler? pooler;
    internal Dictionary<string, Queue<GameObject>>? pools;
}
