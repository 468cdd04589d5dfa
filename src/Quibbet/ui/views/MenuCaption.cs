using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.UI.Views;

/// <summary>
/// The menu's announcement caption: a comic speech panel over a dimmed menu that tells the
/// player what opened (a new issue, a bonus section, the marathons, the last page of the game),
/// with a button to read on. Pressing it, or Escape, ends the dialogue: only then does its
/// message count as seen.
/// </summary>
public class MenuCaption : Behaviour, IMenuDialogue
{
    /// <summary>The caption's panel, shown while a dialogue plays.</summary>
    public GameObject? panel;

    public Text? heading;
    public Text? body;
    public ComicButton? button;

    private Action? _ended;

    public bool playing => panel is { activeSelf: true };

    public string? current { get; private set; }

    public void Play(string sceneName, Action ended)
    {
        if (playing)
        {
            // One at a time: the one on screen ends first, as if read.
            Skip();
        }

        current = sceneName;
        _ended = ended;
        var (title, text) = Words(sceneName);
        if (heading is not null)
        {
            heading.text = title;
        }

        if (body is not null)
        {
            body.text = text;
        }

        ViewKit.Show(panel, true);
        if (button is not null)
        {
            EventSystem.current.SetSelectedGameObject(button.gameObject);
        }
    }

    public void Skip()
    {
        if (!playing)
        {
            return;
        }

        ViewKit.Show(panel, false);
        current = null;
        var ended = _ended;
        _ended = null;
        MainMenu.Sound(MenuSounds.Generic);
        ended?.Invoke();
        MenuView.FocusScreen();
    }

    /// <summary>What the caption says for a dialogue scene's name.</summary>
    public static (string title, string text) Words(string sceneName)
    {
        string[] words = sceneName.Split(' ');
        if (words.Length == 3 && words[0] == "ISSUE" && words[2] == "INTRO")
        {
            return ("ISSUE #" + words[1] + " IS OUT!", "A brand new issue hits the shelf. Open it and flip your way through twenty new tables!");
        }

        if (words.Length == 3 && words[0] == "BONUS" && words[2] == "UNLOCKED")
        {
            return ("BONUS PAGES!", "Issue #" + words[1] + " has five bonus levels and its marathons. Look for the gold ribbon!");
        }

        return sceneName switch
        {
            MainMenu.SpeedrunIntroScene => ("MARATHONS!", "Run a whole issue in one go. Beat the par times for bronze, silver and gold!"),
            MainMenu.AllKeysCollectedScene => ("EVERY KEY!", "You hold every key in the game. The magnets salute you!"),
            MainMenu.AllLevelsCompleteScene => ("THE END?", "Every level is done. Come back for faster times and better scores!"),
            _ => (sceneName, ""),
        };
    }
}
