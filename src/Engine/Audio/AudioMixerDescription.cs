namespace Quibbet.Engine.Audio;

/// <summary>
/// A mixer layout as authored in a YAML file: the master group with the groups under it,
/// and the exposed parameters, each a name mapped to a path "Group/volume", "Group/pitch"
/// or "Group/effectType/parameter" (the first effect of that type in the group).
/// </summary>
public sealed class AudioMixerDescription
{
    /// <summary>The mixer's name, used in log lines.</summary>
    public string name { get; set; } = "Mixer";

    /// <summary>The master group and, under it, all others.</summary>
    public AudioMixerGroupDescription master { get; set; } = new();

    /// <summary>Exposed parameter name → target path.</summary>
    public Dictionary<string, string> exposed { get; set; } = [];
}
