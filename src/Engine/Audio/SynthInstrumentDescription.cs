namespace Quibbet.Engine.Audio;

/// <summary>An instrument of a synthesized music track: the layers every note is played with.</summary>
public sealed class SynthInstrumentDescription
{
    /// <summary>Level of the instrument.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>The instrument's layers; their frequencies follow the note.</summary>
    public List<SynthLayerDescription> layers { get; set; } = [];
}
