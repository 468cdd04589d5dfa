namespace Quibbet.Services.Wire;

/// <summary>A page of a board in rank order, the board's size, and the cursor of the next page (null at the end).</summary>
public sealed record BoardPage(string board, long size, BoardEntry[] entries, string? next);
