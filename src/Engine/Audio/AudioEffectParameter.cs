namespace Quibbet.Engine.Audio;

/// <summary>One tunable value of a mixer effect, with its accepted range and starting value.</summary>
/// <param name="Name">The name used in mixer descriptions and exposed-parameter paths.</param>
/// <param name="Minimum">Lowest accepted value; lower values are clamped.</param>
/// <param name="Maximum">Highest accepted value; higher values are clamped.</param>
/// <param name="Default">The value of a new effect.</param>
public sealed record AudioEffectParameter(string Name, float Minimum, float Maximum, float Default);
