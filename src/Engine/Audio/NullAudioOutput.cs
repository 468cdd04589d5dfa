using System.Diagnostics;

namespace Quibbet.Engine.Audio;

/// <summary>
/// The output for machines without a sound device: it consumes mixer blocks and throws them
/// away at the pace real sound would play, so playback positions, the ends of clips and
/// everything timed by them behave as with a device. With <c>realTime</c> (the default) a
/// background thread renders one block per block duration of wall-clock time; otherwise the
/// blocks are rendered on the main thread as the engine's frame time advances.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>How far behind the wall clock the thread may fall before it skips ahead
    /// instead of rendering a burst of blocks (e.g. after the process was suspended).</summary>
    private const int MaxBlocksBehind = 8;

    private readonly bool _realTime;
    private readonly BlockPacer _pacer = new();
    private readonly float[] _block = new float[AudioFormat.BlockSamples];
    private AudioMixer? _mixer;
    private Thread? _thread;
    private volatile bool _stopping;
    private long _blocksRendered;

    /// <summary>Makes a null output paced by the wall clock or, when false, by frame time.</summary>
    public NullAudioOutput(bool realTime = true)
    {
        _realTime = realTime;
    }

    /// <inheritdoc />
    public string name => "null";

    /// <summary>Whether blocks are paced by the wall clock (else by frame time).</summary>
    public bool realTime => _realTime;

    /// <inheritdoc />
    public bool pacedByFrames => !_realTime;

    /// <summary>Blocks consumed so far.</summary>
    public long blocksRendered => Interlocked.Read(ref _blocksRendered);

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        if (_mixer != null)
        {
            throw new InvalidOperationException("This output has already been started.");
        }

        _mixer = mixer;
        if (_realTime)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Quibbet audio (null output)" };
            _thread.Start();
        }
    }

    /// <inheritdoc />
    public void Advance(double unscaledSeconds)
    {
        if (_realTime || _mixer == null)
        {
            return;
        }

        for (int n = _pacer.Add(unscaledSeconds); n > 0; n--)
        {
            RenderOne();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _stopping = true;
        _thread?.Join();
        _thread = null;
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long due = 0;
        while (!_stopping)
        {
            long elapsedBlocks = (long)(clock.Elapsed.TotalSeconds / AudioFormat.BlockSeconds);
            if (elapsedBlocks - due > MaxBlocksBehind)
            {
                due = elapsedBlocks - MaxBlocksBehind;
            }

            while (due <= elapsedBlocks && !_stopping)
            {
                RenderOne();
                due++;
            }

            double wait = (due * AudioFormat.BlockSeconds) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    private void RenderOne()
    {
        _mixer!.Render(_block);
        Interlocked.Increment(ref _blocksRendered);
    }
}
