namespace Quibbet.Engine.Audio;

/// <summary>
/// A synthesized clip as written in a YAML file under content/audio/: either a sound
/// (<c>kind: sound</c>, a few <see cref="layers"/> rendered once into memory) or a piece of
/// music (<c>kind: music</c>, <see cref="tracks"/> of notes on <see cref="instruments"/> at
/// a <see cref="tempo"/>, generated block by block while it plays).
/// </summary>
public sealed class SynthDescription
{
    /// <summary>"sound" or "music".</summary>
    public string kind { get; set; } = "sound";

    /// <summary>The clip's name; the file name when empty.</summary>
    public string name { get; set; } = "";

    /// <summary>Overall level.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>A sound's layers, mixed together.</summary>
    public List<SynthLayerDescription> layers { get; set; } = [];

    /// <summary>Music: beats per minute.</summary>
    public float tempo { get; set; } = 120f;

    /// <summary>Music: length in beats; 0 = the longest track's length.</summary>
    public float beats { get; set; }

    /// <summary>
    /// Music: notes still ringing at the end carry on into the start, so the clip loops
    /// seamlessly. Default true.
    /// </summary>
    public bool loop { get; set; } = true;

    /// <summary>Music: instruments by name.</summary>
    public Dictionary<string, SynthInstrumentDescription> instruments { get; set; } = [];

    /// <summary>Music: the lines of notes.</summary>
    public List<SynthTrackDescription> tracks { get; set; } = [];
}
