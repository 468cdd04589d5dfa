using Quibbet.Engine.Audio;

namespace Quibbet.Audio;

/// <summary>One alternative of a varied sound: its source and how often it is drawn.</summary>
public sealed class WeightedSfx
{
    /// <summary>The source played when this alternative is drawn.</summary>
    public AudioSource? sfx;

    /// <summary>Relative chance of being drawn; 0 is never drawn.</summary>
    public int weight = 1;

    /// <summary>Scratch: the running weight total up to and including this entry during a draw.</summary>
    public int value;
}
