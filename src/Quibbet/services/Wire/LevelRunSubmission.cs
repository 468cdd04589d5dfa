namespace Quibbet.Services.Wire;

/// <summary>
/// A finished level run: the client's submission id (a GUID, so a resent run is recognised),
/// the level's scene name and content version, the taps in physics steps since the countdown's
/// end, and the time, keys and score the game computed.
/// </summary>
public sealed record LevelRunSubmission(string id, string level, string version, int[] taps, float time, int keys, int score);
