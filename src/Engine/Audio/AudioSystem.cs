namespace Quibbet.Engine.Audio;

/// <summary>
/// The audio engine of one host: its mixer and its output. Once a frame (after Update and the
/// frame routines) it hands the frame's changes to the mixing thread in one batch, lets an
/// output paced by frame time render the blocks owed (in a host that does not present, where no
/// source plays, such an output renders nothing: the mixer only takes the changes), and logs
/// faults met while mixing. Created on first use with the default mixer and a null output paced by the engine's time
/// (so headless runs are repeatable). The desktop host adds its own, with the game's mixer
/// layout and the device output, before the first source plays:
/// <c>host.AddSystem(new AudioSystem(AudioMixer.FromYaml(text, path), output))</c>.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private IAudioOutput _output;

    // Real time of the last frame, in the host's exact (double) clock, so the blocks owed to a
    // frame-paced output add up to exactly the time that passed.
    private double _lastTime;

    /// <summary>Makes a system with <paramref name="mixer"/> (default layout when null) and <paramref name="output"/>.</summary>
    public AudioSystem(AudioMixer? mixer = null, IAudioOutput? output = null)
    {
        this.mixer = mixer ?? AudioMixer.CreateDefault();
        _output = output ?? new NullAudioOutput(realTime: false);
        _output.Start(this.mixer);
        _lastTime = EngineHost.TryGetCurrent(out var host) ? host.time.unscaledTimeExact : 0;
    }

    /// <summary>The mixer every source of this host plays through.</summary>
    public AudioMixer mixer { get; }

    /// <summary>Where the sound goes.</summary>
    public IAudioOutput output => _output;

    /// <summary>The current host's audio system, created on first use.</summary>
    public static AudioSystem Current => EngineHost.Current.GetOrAddSystem(_ => new AudioSystem());

    /// <summary>
    /// Replaces the output: the old one is stopped (and disposed) before the new one starts, so
    /// only one thread ever renders.
    /// </summary>
    public void UseOutput(IAudioOutput newOutput)
    {
        ArgumentNullException.ThrowIfNull(newOutput);
        if (newOutput == _output)
        {
            return;
        }

        _output.Dispose();
        _output = newOutput;
        _output.Start(mixer);
    }

    /// <summary>Opens a channel for a source (null when the mixer is full; already logged).</summary>
    internal AudioChannel? OpenChannel()
    {
        return mixer.CreateChannel();
    }

    /// <inheritdoc />
    public void Frame()
    {
        mixer.Flush();
        var host = EngineHost.Current;
        double now = host.time.unscaledTimeExact;
        if (host.presents || !_output.pacedByFrames)
        {
            _output.Advance(now - _lastTime);
        }
        else
        {
            // Nobody hears a host that does not present, and none of its sources play: the
            // mixer takes the frame's changes and mixes nothing.
            mixer.Render(Span<float>.Empty);
        }

        _lastTime = now;
        while (mixer.TryTakeFault(out string fault))
        {
            Log.Error(fault);
        }
    }

    /// <inheritdoc />
    public void Shutdown()
    {
        _output.Dispose();
    }
}
