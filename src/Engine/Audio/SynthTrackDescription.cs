namespace Quibbet.Engine.Audio;

/// <summary>
/// One line of notes in a piece of synthesized music. <see cref="notes"/> is a pattern text:
/// tokens separated by spaces, each <c>PITCH[:BEATS[:VELOCITY]]</c>, where PITCH is a note
/// name with octave (<c>C4</c>, <c>F#3</c>, <c>Bb2</c>), a chord (<c>C4+E4+G4</c>) or a rest
/// (<c>r</c> or <c>-</c>), BEATS defaults to <see cref="step"/> and VELOCITY (0 to 1) to 1.
/// Bar lines <c>|</c> are ignored.
/// </summary>
public sealed class SynthTrackDescription
{
    /// <summary>The instrument's name in the music's instrument table.</summary>
    public string instrument { get; set; } = "";

    /// <summary>The pattern text.</summary>
    public string notes { get; set; } = "";

    /// <summary>Beats of a token without an explicit length.</summary>
    public float step { get; set; } = 1f;

    /// <summary>Share of each note's length it is held before its release, 0.05 to 1.</summary>
    public float gate { get; set; } = 0.9f;

    /// <summary>How many times the pattern is played in a row.</summary>
    public int repeat { get; set; } = 1;

    /// <summary>Semitones the whole line is shifted by.</summary>
    public int transpose { get; set; }

    /// <summary>Level of the track.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Stereo position, −1 to 1.</summary>
    public float pan { get; set; }
}
