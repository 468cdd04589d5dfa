using System.Collections;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.LevelTool;

/// <summary>
/// Plays a stored tap schedule in a running game: once the menu is up it opens the level, and
/// once the level's clock runs it taps, from the physics phase, right after the step whose level
/// time is the tap's step × 0.02 s, as the headless solver did. It lives across scene loads.
/// </summary>
public sealed class ReplayDriver : Behaviour
{
    /// <summary>A tap is due when the level time lies this close to its step's time.</summary>
    public const float Tolerance = DataManager.FixedDeltaTime / 2f;

    public string scene = "";

    public List<int> taps = new();

    /// <summary>Hears the finish: time and keys.</summary>
    public Action<float, int>? finished;

    private bool _opened;
    private bool _playing;
    private bool _reported;
    private int _next;

    protected override void Update()
    {
        var manager = DataManager.script;
        if (manager is null)
        {
            return;
        }

        if (_playing && !_reported && manager.levelCompleted)
        {
            _reported = true;
            finished?.Invoke(manager.finishedTime, manager.levelKeys);
        }

        if (!_opened && DataManager.mainMenu is not null)
        {
            _opened = true;
            manager.LoadLevelBySceneName(scene);
        }
        else if (_opened && !_playing && DataManager.InLevel && SceneManager.GetActiveScene().name == scene)
        {
            _playing = true;
            StartRoutine(Taps(manager), RoutinePhase.Physics);
        }
    }

    private IEnumerator Taps(DataManager manager)
    {
        while (!manager.runTimer)
        {
            yield return null;
        }

        while (_next < taps.Count && !manager.levelCompleted)
        {
            if (manager.fixedLevelTime + Tolerance >= taps[_next] * DataManager.FixedDeltaTime)
            {
                manager.SwitchPlayerPolarity();
                _next++;
                continue;
            }

            yield return null;
        }
    }
}
