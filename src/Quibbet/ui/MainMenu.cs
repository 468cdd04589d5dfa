using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// The "Menu" scene's controller, on its main camera: a plain level chooser with one tab per
/// episode and a grid of level buttons that show the lock state, the keys and the best score.
/// A button starts its level (or, with Shift or the right button, the replay of its best run)
/// behind the closing iris. Keys: 1 to 3 choose an episode, the arrows move, Enter plays, R
/// replays, Escape quits the game.
/// </summary>
public class MainMenu : Behaviour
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

    /// <summary>The button with the keyboard focus, 0-based in the episode.</summary>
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
        // The first level, not yet completed, comes after the video tutorial; the music plays on through the iris.
        bool tutorial = !replay && Story.StoryMenu.ShowVideoTutorial(episodeNumber, levelNumber);
        void Load()
        {
            if (tutorial)
            {
                Story.StoryMenu.LoadVideoTutorial();
            }
            else
            {
                manager.LoadLevelByEpisodeAndLevel(episodeNumber, levelNumber);
            }
        }

        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(Load, tutorial);
        }
        else
        {
            Load();
        }

        return true;
    }

    /// <summary>The button (0-based) under a screen fraction, or −1.</summary>
    public int ButtonAt(Vector2 at)
    {
        if (at.Y >= GridTop || at.Y < GridBottom || at.X < 0f || at.X >= 1f)
        {
            return -1;
        }

        int rows = Math.Max(1, (_entries.Count + Columns - 1) / Columns);
        float rowHeight = (GridTop - GridBottom) / rows;
        int row = (int)((GridTop - at.Y) / rowHeight);
        int column = (int)(at.X * Columns);
        int index = (row * Columns) + column;
        return index < _entries.Count ? index : -1;
    }

    /// <summary>The episode tab under a screen fraction, or 0.</summary>
    public static int TabAt(Vector2 at) =>
        at.Y < TabBandBottom || at.X < 0f || at.X >= 1f ? 0 : 1 + (int)(at.X * Data.EpisodeCount);

    protected override void Update()
    {
        if (starting)
        {
            return;
        }

        var events = Input.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.kind == InputEventKind.PointerDown)
            {
                var at = HudLayout.ToViewport(e.position);
                int tab = TabAt(at);
                if (tab > 0)
                {
                    ChooseEpisode(tab);
                    continue;
                }

                int button = ButtonAt(at);
                if (button >= 0)
                {
                    selected = button;
                    bool replay = Input.GetKey(KeyCode.LeftShift) || e.pointerId == 1;
                    PlayLevel(_entries[button].episode, _entries[button].level, replay);
                }
            }
            else if (e.kind == InputEventKind.KeyDown)
            {
                Key(e.key);
            }
        }
    }

    private void Key(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Alpha1:
            case KeyCode.Alpha2:
            case KeyCode.Alpha3:
                ChooseEpisode(1 + (key - KeyCode.Alpha1));
                break;
            case KeyCode.Right:
                selected = Math.Min(_entries.Count - 1, selected + 1);
                break;
            case KeyCode.Left:
                selected = Math.Max(0, selected - 1);
                break;
            case KeyCode.Down:
                selected = Math.Min(_entries.Count - 1, selected + Columns);
                break;
            case KeyCode.Up:
                selected = Math.Max(0, selected - Columns);
                break;
            case KeyCode.Enter:
            case KeyCode.R:
                if (selected < _entries.Count)
                {
                    PlayLevel(_entries[selected].episode, _entries[selected].level, key == KeyCode.R);
                }

                break;
            case KeyCode.Escape:
                Application.Quit();
                break;
        }
    }
}
