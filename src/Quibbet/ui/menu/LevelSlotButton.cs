using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// One level's slot on the open book's pages; the same slots serve every episode. It shows the
/// level open (its number, keys won and best score) or locked (a padlock, and on bonus pages the
/// key price), hides itself for a level the episode does not have, and a tap opens the level
/// (Shift or the right button: the replay of its best run).
/// </summary>
public class LevelSlotButton : ComicButton
{
    /// <summary>The pointer of the right mouse button.</summary>
    public const int RightButton = 1;

    /// <summary>1 to 25.</summary>
    public int levelNumber = 1;

    /// <summary>The three key icons.</summary>
    public GameObject?[] keys = new GameObject?[Data.KeysPerLevel];

    /// <summary>The slot's decorations, shown only when the level can be played.</summary>
    public List<GameObject> children { get; } = [];

    /// <summary>The padlock, shown while the level cannot be played.</summary>
    public GameObject? lockIcon;

    /// <summary>The key price label; bonus slots only.</summary>
    public Text? costNumber;

    /// <summary>The best score label.</summary>
    public Text? bestScore;

    /// <summary>The slot's button (the slot itself).</summary>
    public Button button => this;

    /// <summary>Whether the slot shows its level open.</summary>
    public bool shownOpen { get; private set; }

    public LevelData Level() => DataManager.script!.LevelDataByEpisodeAndLevel(MainMenu.script?.SelectedEpisode ?? 1, levelNumber);

    public LevelInformation? Info() => LevelInfo.LevelInformationByEpisodeAndLevel(MainMenu.script?.SelectedEpisode ?? 1, levelNumber);

    /// <summary>A level can be played when its record is unlocked and its current key price is held.</summary>
    public static bool IsOpen(LevelData record, LevelInformation info) => record.unlocked && info.CurrentPrice <= MainMenu.data.TotalKeys();

    public bool Unlocked() => Info() is { } info && IsOpen(Level(), info);

    public bool IsBonus() => costNumber is not null;

    public void SetState(bool state)
    {
        interactable = state;
        shownOpen = state;
        foreach (var child in children)
        {
            Views.ViewKit.Show(child, state);
        }

        Views.ViewKit.Show(lockIcon, !state);
    }

    /// <summary>Refreshes the slot for the selected episode.</summary>
    public void SetData()
    {
        if (DataManager.script is not { } manager)
        {
            return;
        }

        var level = Level();
        if (!manager.LevelExists(level) || Info() is null)
        {
            Views.ViewKit.Show(gameObject, false);
            return;
        }

        Views.ViewKit.Show(gameObject, true);
        bool state = Unlocked();
        SetState(state);
        if (state)
        {
            if (costNumber is not null)
            {
                costNumber.text = "";
            }

            for (int i = 0; i < keys.Length; i++)
            {
                Views.ViewKit.Show(keys[i], i < level.maxKeysCollected);
            }

            if (bestScore is not null)
            {
                bestScore.text = level.completed ? level.bestScore.ToString(CultureInfo.InvariantCulture) : "";
            }
        }
        else
        {
            foreach (var key in keys)
            {
                Views.ViewKit.Show(key, false);
            }

            if (costNumber is not null)
            {
                costNumber.text = Info()!.CurrentPrice.ToString("00", CultureInfo.InvariantCulture);
            }
        }

        manager._currentMarathonEpisode = 0;
    }

    /// <summary>The slot's tap: opens its level while the book's slots react.</summary>
    public void OpenLevel(bool replay = false)
    {
        if (MainMenu.script is { canOpenLevels: true } menu && IsInteractable() && (!replay || Level().HasTapTimes()))
        {
            menu.OpenModal(levelNumber, replay);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        bool replay = eventData.pointerId == RightButton || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        OpenLevel(replay);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        if (eventData.key != KeyCode.Space)
        {
            OpenLevel(false);
        }
    }
}
