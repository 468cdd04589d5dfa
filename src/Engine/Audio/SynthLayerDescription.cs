namespace Quibbet.Engine.Audio;

/// <summary>
/// One oscillator of a synthesized sound or instrument, with its envelope, pitch sweep,
/// vibrato and filter. Times are seconds, frequencies Hz, levels linear 0 to 1.
/// In a sound, <see cref="frequency"/> and <see cref="frequencyEnd"/> are absolute; in an
/// instrument the played note sets the frequency and <see cref="ratio"/> / <see cref="ratioEnd"/>
/// scale it.
/// </summary>
public sealed class SynthLayerDescription
{
    /// <summary>"sine", "square", "saw", "triangle" or "noise".</summary>
    public string wave { get; set; } = "sine";

    /// <summary>Starting frequency of a sound's layer (Hz).</summary>
    public float frequency { get; set; } = 440f;

    /// <summary>Frequency the sweep ends at (Hz); 0 = no sweep.</summary>
    public float frequencyEnd { get; set; }

    /// <summary>An instrument layer's frequency as a multiple of the note's.</summary>
    public float ratio { get; set; } = 1f;

    /// <summary>An instrument layer's sweep end as a multiple of the note's; 0 = no sweep.</summary>
    public float ratioEnd { get; set; }

    /// <summary>Seconds the sweep takes; 0 = the whole sound (attack to end of release).</summary>
    public float sweepTime { get; set; }

    /// <summary>"exponential" (even in musical steps, the default) or "linear" (even in Hz).</summary>
    public string sweepCurve { get; set; } = "exponential";

    /// <summary>Detune in cents (hundredths of a semitone).</summary>
    public float detune { get; set; }

    /// <summary>Pulse width of the square wave, 0.05 to 0.95.</summary>
    public float duty { get; set; } = 0.5f;

    /// <summary>Vibrato speed (Hz); 0 = none.</summary>
    public float vibratoRate { get; set; }

    /// <summary>Vibrato depth in cents.</summary>
    public float vibratoDepth { get; set; }

    /// <summary>Level of the layer.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Stereo position, −1 (left) to 1 (right).</summary>
    public float pan { get; set; }

    /// <summary>Seconds before a sound's layer starts.</summary>
    public float delay { get; set; }

    /// <summary>Seconds from silence to full level.</summary>
    public float attack { get; set; } = 0.005f;

    /// <summary>Seconds from full level down to the sustain level.</summary>
    public float decay { get; set; } = 0.05f;

    /// <summary>Level held while the sound (or note) lasts, 0 to 1.</summary>
    public float sustain { get; set; } = 0.7f;

    /// <summary>Seconds a sound's layer stays at the sustain level before its release.</summary>
    public float hold { get; set; }

    /// <summary>Seconds from the sustain level to silence.</summary>
    public float release { get; set; } = 0.1f;

    /// <summary>"none", "lowpass", "highpass" or "bandpass".</summary>
    public string filter { get; set; } = "none";

    /// <summary>Filter cutoff (Hz).</summary>
    public float cutoff { get; set; } = 20000f;

    /// <summary>Cutoff the filter sweeps to over the sound; 0 = no sweep.</summary>
    public float cutoffEnd { get; set; }

    /// <summary>Filter resonance (Q), 0.5 to 10.</summary>
    public float resonance { get; set; } = 0.70710678f;
}
