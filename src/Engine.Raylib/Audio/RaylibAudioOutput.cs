using System.Diagnostics;
using Quibbet.Engine.Audio;
using Raylib_cs;

namespace Quibbet.Engine.Raylib.Audio;

/// <summary>
/// Plays the mixer through the sound device with a Raylib-cs audio stream (48 kHz, 32-bit
/// float, stereo). A feeder thread hands the stream one mixer block whenever it has room; the
/// stream's buffer is set to one block, so a block never overflows it. The thread also keeps
/// within a few blocks of the wall clock, so a device that takes samples faster than it plays
/// them (such as an ALSA null device) still hears the game in real time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>The information line logged when there is no sound device.</summary>
    public const string NoDeviceMessage = "No sound device: the game plays its sound to the null output.";

    /// <summary>How far ahead of the wall clock the feeder may run, in blocks.</summary>
    private const int MaxBlocksAhead = 12;

    private const uint BitsPerSample = 32;
    private const int IdleMilliseconds = 1;

    private readonly AudioStream _stream;
    private readonly float[] _block = new float[AudioFormat.BlockSamples];
    private AudioMixer? _mixer;
    private Thread? _thread;
    private volatile bool _stopping;
    private long _blocksFed;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
    }

    /// <inheritdoc />
    public string name => "raylib";

    /// <summary>Blocks handed to the device so far.</summary>
    public long blocksFed => Interlocked.Read(ref _blocksFed);

    /// <summary>
    /// Opens the sound device and a stream on it. Without a device (raylib reports it not
    /// ready, or the stream is invalid) logs <see cref="NoDeviceMessage"/> as information,
    /// gives a real-time <see cref="NullAudioOutput"/> and returns false.
    /// </summary>
    public static bool TryOpen(out IAudioOutput output)
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(AudioFormat.BlockFrames);
            var stream = Raylib_cs.Raylib.LoadAudioStream(AudioFormat.SampleRate, BitsPerSample, AudioFormat.Channels);
            if (Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                output = new RaylibAudioOutput(stream);
                return true;
            }

            Raylib_cs.Raylib.CloseAudioDevice();
        }

        Log.Info(NoDeviceMessage);
        output = new NullAudioOutput();
        return false;
    }

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        if (_mixer != null)
        {
            throw new InvalidOperationException("This output has already been started.");
        }

        _mixer = mixer;
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        _thread = new Thread(Feed) { IsBackground = true, Name = "Quibbet audio (raylib stream)" };
        _thread.Start();
    }

    /// <summary>Stops feeding, then closes the stream and the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stopping = true;
        _thread?.Join();
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private void Feed()
    {
        var clock = Stopwatch.StartNew();
        long fed = 0;
        while (!_stopping)
        {
            long due = (long)(clock.Elapsed.TotalSeconds / AudioFormat.BlockSeconds);
            if (fed < due - MaxBlocksAhead)
            {
                // Fell behind (the process was held up): carry on from now rather than rush.
                fed = due - MaxBlocksAhead;
            }

            if (fed <= due + MaxBlocksAhead && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
            {
                _mixer!.Render(_block);
                fixed (float* samples = _block)
                {
                    Raylib_cs.Raylib.UpdateAudioStream(_stream, samples, AudioFormat.BlockFrames);
                }

                fed++;
                Interlocked.Increment(ref _blocksFed);
                continue;
            }

            Thread.Sleep(IdleMilliseconds);
        }
    }
}
