using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Headless;

namespace Quibbet.LevelTool;

/// <summary>
/// Plays a stored tap schedule in a running game: once the menu is up it opens the level, and
/// while the level prepares it hands the schedule to the same watcher the headless games use,
/// which taps from the physics phase at the schedule's steps of the level clock and decides the
/// outcome in the step it happens. It lives across scene loads.
/// </summary>
public sealed class ReplayDriver : Behaviour
{
    public string scene = "";

    public List<int> taps = new();

    /// <summary>Hears how the run ended.</summary>
    public Action<AttemptResult, int>? ended;

    /// <summary>Quit the game once the run has ended.</summary>
    public bool quitAtEnd;

    private bool _opened;
    private AttemptWatcher? _watcher;
    private bool _reported;

    protected override void Update()
    {
        var manager = DataManager.script;
        if (manager is null)
        {
            return;
        }

        if (!_opened && DataManager.mainMenu is not null)
        {
            _opened = true;
            manager.LoadLevelBySceneName(scene);
        }
        else if (_opened && _watcher is null && DataManager.InLevel && SceneManager.GetActiveScene().name == scene && DataManager.player is { } ball)
        {
            _watcher = new AttemptWatcher(taps, HeadlessLevel.MaxSteps);
            _watcher.Start(manager, ball);
        }
        else if (_watcher?.result is { } result && !_reported)
        {
            _reported = true;
            ended?.Invoke(result, _watcher.missedTaps);
            if (quitAtEnd)
            {
                Application.Quit();
            }
        }
    }
}
