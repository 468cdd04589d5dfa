using System.Diagnostics;
using Quibbet.Engine.Audio;

namespace Quibbet.Bench;

/// <summary>
/// A long Ogg Vorbis file (two minutes at 44.1 kHz stereo, made here with oggenc) playing as
/// music: the bytes the mixing thread allocates a block, and its time a block. Baseline in the
/// same run: the same file decoded straight on the mixing thread, as streams were before they
/// were decoded ahead; and the same file decoded whole into memory, the floor. The whole
/// process's allocation a block is printed too: NVorbis's own garbage, now on the decoding thread.
/// </summary>
public sealed class OggStreamBench : IBenchmark
{
    private const int Seconds = 120;
    private const int SourceRate = 44100;
    private const int WarmBlocks = 300;
    private const int MeasuredBlocks = 2000;

    /// <summary>Blocks rendered at a pace (four times real time), so a decoder that keeps up is never waited for.</summary>
    private const int PacedBlocks = 200;

    private const double PaceFactor = 4.0;

    public string Name => "ogg-stream";

    public void Run(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("quibbet-bench-ogg-").FullName;
        try
        {
            string path = MakeFile(folder);
            var streamed = AudioClipLoader.LoadOgg(path);
            if (!streamed.isStreamed)
            {
                throw new InvalidOperationException($"a {Seconds} s file should stream (threshold {AudioClipLoader.StreamAboveSeconds} s)");
            }

            long length = streamed.samples;
            var direct = AudioClip.CreateStreamed("direct", length, () => new VorbisClipStream(path, length));
            var whole = AudioClipLoader.LoadOgg(path, streamAboveSeconds: Seconds * 2);

            output.WriteLine($"   file: {Seconds} s, {SourceRate} Hz stereo, {new FileInfo(path).Length / 1024} KB (oggenc -q 5), played at 48 kHz with pitch 1.1");
            Report(output, "decoded ahead (the game's streaming)", Measure(streamed));
            Report(output, "baseline: decoded on the mixing thread", Measure(direct));
            Report(output, "baseline: decoded whole into memory", Measure(whole));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(TextWriter output, string what, (long Bytes, long ProcessBytes, double Micros, double PacedMicros) m) =>
        output.WriteLine($"   {what}: {m.Bytes} B a block on the mixing thread ({m.ProcessBytes} B in the whole process); mixing thread {m.Micros:0.0} µs a block unpaced, {m.PacedMicros:0.0} µs a block at {PaceFactor:0}× real time");

    private static (long Bytes, long ProcessBytes, double Micros, double PacedMicros) Measure(AudioClip clip)
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = clip;
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.loop = true;
        channel.pitch = 1.1f;
        channel.Play();
        mixer.Flush();
        var block = new float[AudioFormat.BlockSamples];
        for (int i = 0; i < WarmBlocks; i++)
        {
            mixer.Render(block);
        }

        long process = GC.GetTotalAllocatedBytes(precise: true);
        long thread = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredBlocks; i++)
        {
            mixer.Render(block);
        }

        watch.Stop();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - thread) / MeasuredBlocks;
        long processBytes = (GC.GetTotalAllocatedBytes(precise: true) - process) / MeasuredBlocks;

        // Unpaced, the mixing thread outruns any decoder and waits for it; paced, only mixing counts.
        var paced = new Stopwatch();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < PacedBlocks; i++)
        {
            paced.Start();
            mixer.Render(block);
            paced.Stop();
            var due = TimeSpan.FromSeconds((i + 1) * AudioFormat.BlockSeconds / PaceFactor);
            if (due > clock.Elapsed)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
        }

        channel.Stop();
        mixer.Flush();
        mixer.Render(block);
        return (bytes, processBytes, watch.Elapsed.TotalMilliseconds * 1000.0 / MeasuredBlocks, paced.Elapsed.TotalMilliseconds * 1000.0 / PacedBlocks);
    }

    /// <summary>A chord with a slow tremolo and some noise (so the encoder has work in every band), encoded by oggenc.</summary>
    private static string MakeFile(string folder)
    {
        int frames = Seconds * SourceRate;
        var data = new float[frames * 2];
        var random = new Random(7);
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / SourceRate;
            double tremolo = 0.75 + (0.25 * Math.Sin(2 * Math.PI * 0.5 * t));
            double chord = (0.2 * Math.Sin(2 * Math.PI * 220 * t)) + (0.15 * Math.Sin(2 * Math.PI * 277.2 * t)) + (0.1 * Math.Sin(2 * Math.PI * 3300 * t));
            data[2 * i] = (float)((chord * tremolo) + (0.03 * (random.NextDouble() - 0.5)));
            data[(2 * i) + 1] = (float)((chord * (1.5 - tremolo)) + (0.03 * (random.NextDouble() - 0.5)));
        }

        string wav = Path.Combine(folder, "long.wav");
        using (var file = File.Create(wav))
        {
            WavWriter.Write(file, data, 2, SourceRate);
        }

        string ogg = Path.Combine(folder, "long.ogg");
        var start = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in new[] { "-Q", "-q", "5", "-o", ogg, wav })
        {
            start.ArgumentList.Add(argument);
        }

        using var encode = Process.Start(start) ?? throw new InvalidOperationException("oggenc could not be started (scripts/setup.sh installs vorbis-tools)");
        string errors = encode.StandardError.ReadToEnd();
        encode.WaitForExit();
        if (encode.ExitCode != 0)
        {
            throw new InvalidOperationException($"oggenc failed: {errors}");
        }

        return ogg;
    }
}
