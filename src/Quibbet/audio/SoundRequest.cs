namespace Quibbet.Audio;

/// <summary>
/// One sound asked for by name, with the volume (0 to 1, times the source's own) and the pitch
/// (1 = normal) the asker computed. A value type: asking for a sound allocates nothing.
/// </summary>
public readonly record struct SoundRequest(string name, float volume = 1f, float pitch = 1f);
