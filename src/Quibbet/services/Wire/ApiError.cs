namespace Quibbet.Services.Wire;

/// <summary>Why the server refused a request.</summary>
public sealed record ApiError(string error);
