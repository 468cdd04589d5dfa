namespace Quibbet.Engine.Audio;

/// <summary>One note of a piece of synthesized music, placed in frames.</summary>
internal readonly record struct SynthNote(long Start, float GateSeconds, float Frequency, float Gain, float Pan, int Instrument, uint Seed)
{
    /// <summary>Frames from the note's start to the end of its longest release.</summary>
    public long Span(SynthLayer[] layers)
    {
        float longest = 0f;
        foreach (var layer in layers)
        {
            longest = Math.Max(longest, layer.Release);
        }

        return (long)MathF.Ceiling((GateSeconds + longest) * AudioFormat.SampleRate) + 1;
    }
}
