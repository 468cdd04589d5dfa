namespace Quibbet.Engine.Audio;

/// <summary>
/// One change the main thread asks of the mixing thread. A plain value copied into the
/// command ring; <see cref="Reference"/> carries a clip or a stream handed over to the mixer.
/// </summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;

    /// <summary>Channel slot or group index the command is about.</summary>
    public int Target;

    /// <summary>Effect index, flags or play generation, by kind.</summary>
    public int Index;

    /// <summary>Effect parameter index, by kind.</summary>
    public int Parameter;

    /// <summary>Order number of a channel command, published back once applied.</summary>
    public int Sequence;

    public float Value;

    public double Position;

    public AudioClip? Clip;

    public StreamPlayback? Stream;
}
