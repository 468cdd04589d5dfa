namespace Quibbet.EndToEnd.Tests;

/// <summary>How a picture run ended: the game's exit code and everything it wrote.</summary>
public sealed record PictureRunResult(int exitCode, string output);
