namespace Quibbet.Engine.Audio;

/// <summary>A piece of synthesized music ready to play: its notes in start order and its instruments.</summary>
internal sealed class SynthScore
{
    public SynthScore(SynthNote[] notes, SynthLayer[][] instruments, long length, bool loop)
    {
        Notes = notes;
        Instruments = instruments;
        Length = length;
        Loop = loop;
    }

    /// <summary>Notes sorted by start frame.</summary>
    public SynthNote[] Notes { get; }

    /// <summary>The layers of each instrument, by index.</summary>
    public SynthLayer[][] Instruments { get; }

    /// <summary>Length in frames.</summary>
    public long Length { get; }

    /// <summary>Whether notes ringing at the end carry on into the start.</summary>
    public bool Loop { get; }
}
