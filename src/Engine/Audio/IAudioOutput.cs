namespace Quibbet.Engine.Audio;

/// <summary>
/// Where the mixer's sound goes. An output pulls whole blocks of
/// <see cref="AudioFormat.BlockFrames"/> frames from <see cref="AudioMixer.Render"/> at the
/// pace of sound: a device's own clock (on the output's own thread), the wall clock (the
/// null output), or the engine's frame time (<see cref="Advance"/>, for repeatable captures).
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for log lines ("raylib", "null", "capture").</summary>
    string name { get; }

    /// <summary>Starts pulling blocks from <paramref name="mixer"/>. Called once.</summary>
    void Start(AudioMixer mixer);

    /// <summary>
    /// Called on the main thread once a frame, after the frame's commands are flushed, with the
    /// real seconds that passed. Outputs paced by the engine's time render the blocks owed here;
    /// outputs with their own thread ignore it.
    /// </summary>
    void Advance(double unscaledSeconds)
    {
    }

    /// <summary>
    /// Whether the output renders only in <see cref="Advance"/>, on the main thread (paced by the
    /// engine's time), so that no other thread renders the mixer.
    /// </summary>
    bool pacedByFrames => false;
}
