namespace Quibbet.Engine.Audio;

/// <summary>
/// Turns elapsed seconds into whole mixer blocks owed, carrying the fraction over, so blocks
/// are rendered at exactly the sound's rate however the seconds arrive.
/// </summary>
internal sealed class BlockPacer
{
    private double _owedFrames;

    /// <summary>Adds elapsed time and returns how many whole blocks are now due.</summary>
    public int Add(double seconds)
    {
        if (seconds > 0)
        {
            _owedFrames += seconds * AudioFormat.SampleRate;
        }

        int blocks = (int)(_owedFrames / AudioFormat.BlockFrames);
        _owedFrames -= blocks * (double)AudioFormat.BlockFrames;
        return blocks;
    }
}
