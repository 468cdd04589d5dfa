namespace Quibbet.Engine.Audio;

/// <summary>One group of an authored mixer layout (see <see cref="AudioMixerDescription"/>).</summary>
public sealed class AudioMixerGroupDescription
{
    /// <summary>The group's name, unique in the mixer.</summary>
    public string name { get; set; } = "Master";

    /// <summary>Starting level in decibels.</summary>
    public float volume { get; set; }

    /// <summary>Starting pitch factor.</summary>
    public float pitch { get; set; } = 1f;

    /// <summary>
    /// The effect chain: each entry has a "type" ("lowpass" or "echo") and any of that
    /// effect's parameters by name, e.g. <c>{ type: echo, delay: 120, wetMix: 0 }</c>.
    /// </summary>
    public List<Dictionary<string, string>> effects { get; set; } = [];

    /// <summary>The groups that feed this one.</summary>
    public List<AudioMixerGroupDescription> groups { get; set; } = [];
}
