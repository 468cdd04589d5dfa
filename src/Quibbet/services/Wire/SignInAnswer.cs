namespace Quibbet.Services.Wire;

/// <summary>A new player: its id, its name as stored, and the token that signs its requests (shown once).</summary>
public sealed record SignInAnswer(long player, string name, string token);
