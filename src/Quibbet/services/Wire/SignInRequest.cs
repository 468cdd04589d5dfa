namespace Quibbet.Services.Wire;

/// <summary>A first sign-in: the display name the player chose.</summary>
public sealed record SignInRequest(string name);
