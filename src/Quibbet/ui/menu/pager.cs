using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>A page dot under the shelf: lit for the centred book; a click glides the shelf to its book.</summary>
#pragma warning disable CS8981 // the game names its page dots in lower case
public class pager : ComicButton
#pragma warning restore CS8981
{
    /// <summary>The book number the dot stands for.</summary>
    public int levelNumber = 1;

    public Color defaultColor = Color.white;
    public Color activeColor = Color.white;

    /// <summary>The dot's picture.</summary>
    public Image? dot;

    /// <summary>Whether the dot is lit.</summary>
    public bool active { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        onClick.AddListener(GoToBook);
    }

    public void GoToBook()
    {
        MainMenu.script?.LerpToBook(levelNumber);
        MainMenu.Sound(MenuSounds.Generic);
    }

    public void SetToActive()
    {
        active = true;
        if (dot is not null)
        {
            dot.color = activeColor;
        }
    }

    public void SetToDefault()
    {
        active = false;
        if (dot is not null)
        {
            dot.color = defaultColor;
        }
    }
}
