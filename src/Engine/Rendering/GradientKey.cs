namespace Quibbet.Engine.Rendering;

/// <summary>A colour at a time (0–1) of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientKey(float time, Color color);
