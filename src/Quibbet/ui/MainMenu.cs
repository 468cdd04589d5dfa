using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// The "Menu" scene's controller, on its main camera: a plain level chooser with one tab per
/// episode and a grid of level buttons that show the lock state, the keys and the best score.
/// A button starts its level (or, with Shift or the right button, the replay of its best run)
/// behind the closing iris. The buttons are UI controls (see <see cref="Views.ChooserView"/>):
/// the arrows and the d-pad move the focus, Enter, Space and pad A play; Escape or pad B quits
/// the game. Shortcut keys: 1 to 3 choose an episode, R replays the selected level.
/// </summary>
public class MainMenu : Behaviour, ICancelHandler
{
    /// <summary>Columns of the level grid.</summary>
    public const int Columns = 5;

    /// <summary>The band at the top with the episode tabs, as a fraction of the screen.</summary>
    public const float TabBandBottom = 0.88f;

    /// <summary>The level grid's top and bottom, as fractions of the screen.</summary>
    public const float GridTop = 0.84f;

    public const float GridBottom = 0.06f;

    /// <summary>Logged when the chooser is set up and takes input.</summary>
    public const string ReadyLine = "Level chooser ready";

    /// <summary>The episode shown.</summary>
    public int episode = 1;

    /// <summary>The level button selected (the last to have the focus), 0-based in the episode.</summary>
    public int selected;

    /// <summary>A level is being started: further presses are ignored.</summary>
    public bool starting;

    private readonly List<LevelChooserEntry> _entries = [];

    /// <summary>The buttons of the episode shown, in level order.</summary>
    public IReadOnlyList<LevelChooserEntry> entries => _entries;

    /// <summary>Sets the menu up after the menu scene was prepared: fills the buttons and opens the iris.</summary>
    public virtual void Setup()
    {
        starting = false;
        var data = Storage.GameData;
        if (data.currentEpisode >= 1 && data.currentEpisode <= Data.EpisodeCount)
        {
            episode = data.currentEpisode;
        }

        Refresh();
        if (DataManager.script is { initialLoad: false })
        {
            // Back from a level: the sliders show the volumes, and the music comes back up after the iris.
            Audio.SoundManager.Script?.UpdateSliders();
        }

        Log.Info(ReadyLine);
        LevelUI.Script?.IrisWipeGrow(static () => { });
    }

    /// <summary>Rebuilds the buttons of the episode shown from the progress record and the catalogue.</summary>
    public void Refresh()
    {
        _entries.Clear();
        var data = Storage.GameData;
        bool episodeOpen = data.UnlockedEpisodes().Contains(episode);
        int held = data.TotalKeys();
        foreach (var info in LevelInfo.AllLevels)
        {
            if (info.Episode != episode)
            {
                continue;
            }

            var entry = data.LevelByEpisodeAndLevel(info.Episode, info.LevelNumber);
            bool open = episodeOpen && entry is { unlocked: true } && held >= info.CurrentPrice;
            _entries.Add(new LevelChooserEntry(info.Episode, info.LevelNumber, info.Name, open,
                entry?.maxKeysCollected ?? 0, entry?.bestScore ?? 0, entry?.HasTapTimes() ?? false));
        }

        selected = Math.Clamp(selected, 0, Math.Max(0, _entries.Count - 1));
    }

    /// <summary>Shows another episode.</summary>
    public void ChooseEpisode(int number)
    {
        if (number < 1 || number > Data.EpisodeCount)
        {
            return;
        }

        episode = number;
        selected = 0;
        Refresh();
    }

    /// <summary>
    /// Starts a level (or its replay) behind the closing iris. A locked level, a replay without a
    /// recorded run, or a second press while one is starting does nothing; answers whether it starts.
    /// </summary>
    public bool PlayLevel(int episodeNumber, int levelNumber, bool replay)
    {
        var manager = DataManager.script;
        if (manager is null || starting)
        {
            return false;
        }

        LevelChooserEntry? found = null;
        foreach (var e in _entries)
        {
            if (e.episode == episodeNumber && e.level == levelNumber)
            {
                found = e;
            }
        }

        if (found is not { unlocked: true } entry || (replay && !entry.hasReplay))
        {
            return false;
        }

        starting = true;
        manager.replayMode = replay;
        manager.firstTimeInLevel = true;
        void Load() => manager.LoadLevelByEpisodeAndLevel(episodeNumber, levelNumber);
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(Load, false);
        }
        else
        {
            Load();
        }

        return true;
    }

    /// <summary>The back key while the chooser has the focus: quits the game.</summary>
    public void OnCancel(BaseEventData eventData)
    {
        if (!starting)
        {
            Application.Quit();
        }
    }

    protected override void Update()
    {
        if (starting)
        {
            return;
        }

        var events = Input.events;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].kind == InputEventKind.KeyDown)
            {
                Shortcut(events[i].key);
            }
        }
    }

    private void Shortcut(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Alpha1:
            case KeyCode.Alpha2:
            case KeyCode.Alpha3:
                ChooseEpisode(1 + (key - KeyCode.Alpha1));
                break;
            case KeyCode.R when selected < _entries.Count:
                PlayLevel(_entries[selected].episode, _entries[selected].level, true);
                break;
        }
    }
}
