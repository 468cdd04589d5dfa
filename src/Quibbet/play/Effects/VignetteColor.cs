using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>One episode's vignette tint; episode 0 is the entry of the bonus levels.</summary>
public readonly record struct VignetteColor(int episode, Color tintColor);
