using System.Runtime.InteropServices;

namespace Quibbet.Engine.Audio;

/// <summary>
/// An output that records what the game plays, for tests and for listening to a headless run.
/// Blocks are rendered on the main thread as the engine's frame time advances, so a capture of
/// the same run is the same every time. The sound is kept in memory (<see cref="samples"/>) and
/// written as a WAV file by <see cref="Save"/>, or on dispose when a path was given.
/// </summary>
public sealed class CaptureAudioOutput : IAudioOutput
{
    private readonly string? _path;
    private readonly BlockPacer _pacer = new();
    private readonly float[] _block = new float[AudioFormat.BlockSamples];
    private readonly List<float> _captured = [];
    private AudioMixer? _mixer;
    private bool _saved;

    /// <summary>Makes a capture; with <paramref name="path"/> it is saved there on dispose.</summary>
    public CaptureAudioOutput(string? path = null)
    {
        _path = path;
    }

    /// <inheritdoc />
    public string name => "capture";

    /// <inheritdoc />
    public bool pacedByFrames => true;

    /// <summary>The interleaved stereo samples captured so far.</summary>
    public ReadOnlySpan<float> samples => CollectionsMarshal.AsSpan(_captured);

    /// <summary>Frames captured so far.</summary>
    public int frames => _captured.Count / AudioFormat.Channels;

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        if (_mixer != null)
        {
            throw new InvalidOperationException("This output has already been started.");
        }

        _mixer = mixer;
    }

    /// <inheritdoc />
    public void Advance(double unscaledSeconds)
    {
        if (_mixer == null)
        {
            return;
        }

        for (int n = _pacer.Add(unscaledSeconds); n > 0; n--)
        {
            RenderBlock();
        }
    }

    /// <summary>Renders and records one block now, whatever the time (tests).</summary>
    public void RenderBlock()
    {
        if (_mixer == null)
        {
            throw new InvalidOperationException("The capture has not been started.");
        }

        _mixer.Render(_block);
        _captured.AddRange(_block);
    }

    /// <summary>Forgets what was captured so far.</summary>
    public void Clear() => _captured.Clear();

    /// <summary>Writes the capture as a 32-bit float stereo WAV file.</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        WavWriter.Write(file, samples, AudioFormat.Channels, AudioFormat.SampleRate);
        _saved = true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_path != null && !_saved)
        {
            try
            {
                Save(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The sound capture could not be written to \"{_path}\": {e.Message}");
            }
        }
    }
}
