namespace Quibbet.Services.Screens;

/// <summary>What a board screen shows: the top of the board, page by page, or the player's neighbourhood.</summary>
public enum BoardView
{
    Top,
    AroundMe,
}
