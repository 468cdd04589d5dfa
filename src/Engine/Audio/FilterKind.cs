namespace Quibbet.Engine.Audio;

/// <summary>The response of a synthesizer filter.</summary>
public enum FilterKind
{
    /// <summary>Passes frequencies below the cutoff.</summary>
    LowPass,

    /// <summary>Passes frequencies above the cutoff.</summary>
    HighPass,

    /// <summary>Passes a band around the cutoff.</summary>
    BandPass,
}
