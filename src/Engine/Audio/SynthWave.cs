namespace Quibbet.Engine.Audio;

/// <summary>The oscillator shapes of the synthesizer.</summary>
public enum SynthWave
{
    /// <summary>A pure tone.</summary>
    Sine,

    /// <summary>A pulse wave; its width is the layer's duty (0.5 = square).</summary>
    Square,

    /// <summary>A bright, buzzy ramp.</summary>
    Saw,

    /// <summary>A soft, hollow tone.</summary>
    Triangle,

    /// <summary>White noise, or stepped noise at the layer's frequency when it is above 0.</summary>
    Noise,
}
