namespace Quibbet.Engine.Audio;

/// <summary>
/// Single-producer, single-consumer ring of commands from the main thread to the mixing thread.
/// The producer writes commands as they come but makes them visible only at <see cref="Publish"/>,
/// so the changes of one frame reach the mixer together, in order, between two blocks. No locks:
/// the two sides meet only through the volatile head and tail counters.
/// </summary>
internal sealed class AudioCommandQueue
{
    /// <summary>Commands the ring holds between two mixer blocks (a power of two).</summary>
    public const int Capacity = 8192;

    private const int Mask = Capacity - 1;

    private readonly AudioCommand[] _ring = new AudioCommand[Capacity];

    // Written by the consumer, read by the producer.
    private long _head;

    // Written by the producer at Publish, read by the consumer.
    private long _tail;

    // Producer-only: the end of the written but not yet published commands.
    private long _pending;

    /// <summary>Commands refused because the ring was full (the producer's count).</summary>
    public long Dropped { get; private set; }

    /// <summary>Queues a command (producer thread); false when the ring is full.</summary>
    public bool Enqueue(in AudioCommand command)
    {
        if (_pending - Volatile.Read(ref _head) >= Capacity)
        {
            Dropped++;
            return false;
        }

        _ring[_pending & Mask] = command;
        _pending++;
        return true;
    }

    /// <summary>Makes every command queued so far visible to the consumer (producer thread).</summary>
    public void Publish() => Volatile.Write(ref _tail, _pending);

    /// <summary>Takes the oldest published command (consumer thread).</summary>
    public bool TryDequeue(out AudioCommand command)
    {
        long head = _head;
        if (head >= Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }

        ref AudioCommand slot = ref _ring[head & Mask];
        command = slot;
        slot.Clip = null;
        slot.Stream = null;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
