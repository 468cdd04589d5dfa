namespace Quibbet.Audio;

/// <summary>
/// How the sound files under content/audio/sfx make the sound-effect set
/// (content/audio/sound-set.yaml): each source's volume and each alternative's weight, by file
/// name. Files not named here play at full volume with weight 1.
/// </summary>
public sealed class SoundSetDescription
{
    /// <summary>Source volume (0 to 1) by sound file name.</summary>
    public Dictionary<string, float> volumes = [];

    /// <summary>Weight of an alternative (idle-1, victory-2, ...) by sound file name.</summary>
    public Dictionary<string, int> weights = [];

    /// <summary>Base volume (0 to 1) of each music track by its name.</summary>
    public Dictionary<string, float> musicVolumes = [];
}
