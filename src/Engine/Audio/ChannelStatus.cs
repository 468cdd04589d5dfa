namespace Quibbet.Engine.Audio;

/// <summary>
/// What the mixing thread publishes about one channel for the main thread to read: the last
/// command it applied, the play position, and the play generation that ran to its end.
/// Each field is written and read atomically; the applied sequence is written last.
/// </summary>
internal sealed class ChannelStatus
{
    private long _positionBits;
    private int _appliedSequence;
    private int _endedGeneration;

    public double Position => BitConverter.Int64BitsToDouble(Volatile.Read(ref _positionBits));

    public int AppliedSequence => Volatile.Read(ref _appliedSequence);

    public int EndedGeneration => Volatile.Read(ref _endedGeneration);

    public void PublishPosition(double position) => Volatile.Write(ref _positionBits, BitConverter.DoubleToInt64Bits(position));

    public void PublishApplied(int sequence) => Volatile.Write(ref _appliedSequence, sequence);

    public void PublishEnded(int generation) => Volatile.Write(ref _endedGeneration, generation);
}
