namespace Quibbet.UI;

/// <summary>The main menu's pages.</summary>
public enum MenuScreen
{
    /// <summary>The closed title book.</summary>
    Cover,

    /// <summary>The about page inside the title book.</summary>
    About,

    /// <summary>The settings page inside the title book.</summary>
    Settings,

    /// <summary>The assist-mode page inside the title book.</summary>
    AssistSettings,

    /// <summary>The media page: the cutscene, dialogue and music galleries.</summary>
    Media,

    /// <summary>The episode books side by side.</summary>
    Shelf,

    /// <summary>An open book on its levels 1 to 20.</summary>
    LevelSelect,

    /// <summary>An open book on its bonus levels and marathons.</summary>
    BonusSelect,
}
