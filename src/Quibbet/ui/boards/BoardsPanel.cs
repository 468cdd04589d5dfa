namespace Quibbet.UI;

/// <summary>What the menu's boards screen shows.</summary>
public enum BoardsPanel
{
    /// <summary>Nothing: only the shelf's BOARDS button.</summary>
    Closed,

    /// <summary>One level's or marathon's board: its top, page by page, or the player's neighbourhood.</summary>
    Board,

    /// <summary>Every achievement with the player's progress.</summary>
    Achievements,

    /// <summary>The display-name prompt of a first sign-in.</summary>
    Name,
}
