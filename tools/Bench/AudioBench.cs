using System.Diagnostics;
using Quibbet.Engine.Audio;

namespace Quibbet.Bench;

/// <summary>
/// The mixer under a busy scene: 32 sound-effect voices whose pitches change every frame, plus
/// two synthesized music tracks streamed through the music group, with the effects group's
/// low-pass and echo on. Prints the mixing cost per block as a share of the block's real time
/// on one core, and the bytes allocated per block once warm (on the mixing thread and on the
/// main thread issuing the changes). Baseline in the same run: summing the same number of
/// voices from memory with no resampling, effects or groups, the floor any mixer pays.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    private const int Voices = 32;
    private const int WarmBlocks = 2000;
    private const int MeasuredBlocks = 4000;

    public string Name => "audio-mix";

    public void Run(TextWriter output)
    {
        var mixer = AudioMixer.CreateDefault();
        var sfx = mixer.FindGroup("SFX")!;
        sfx.GetEffect<LowPassEffect>()!.cutoff = 3000f;
        sfx.GetEffect<EchoEffect>()!.wetMix = 0.3f;
        var music = mixer.FindGroup("Music")!;

        string content = Path.Combine(AppContext.BaseDirectory, "content", "audio");
        var clips = AudioClipLoader.LoadFolder(Path.Combine(content, "sfx"));
        foreach (var (name, clip) in AudioClipLoader.LoadFolder(Path.Combine(content, "music")))
        {
            clips[name] = clip;
        }

        var effects = new[] { clips["switchPolarityIn"], clips["keyCollected1"] };
        var voices = new AudioChannel[Voices];
        for (int i = 0; i < Voices; i++)
        {
            voices[i] = mixer.CreateChannel()!;
            voices[i].clip = effects[i % effects.Length];
            voices[i].outputAudioMixerGroup = sfx;
            voices[i].loop = true;
            voices[i].bypassEffects = i % 4 == 0;
            voices[i].Play();
        }

        var tracks = new AudioChannel[2];
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i] = mixer.CreateChannel()!;
            tracks[i].clip = clips["Menu"];
            tracks[i].outputAudioMixerGroup = music;
            tracks[i].loop = true;
            tracks[i].timeSamples = i * 100_000;
            tracks[i].Play();
        }

        var block = new float[AudioFormat.BlockSamples];
        int frame = 0;
        void Step()
        {
            // One game frame's worth of changes per block: every voice's pitch, the music pitch.
            frame++;
            for (int v = 0; v < Voices; v++)
            {
                voices[v].pitch = 0.5f + (((frame * 7) + (v * 13)) % 100 / 100f * 1.5f);
            }

            mixer.SetFloat("MusicPitch", 0.9f + (frame % 20 / 100f));
            mixer.Flush();
            mixer.Render(block);
        }

        for (int i = 0; i < WarmBlocks; i++)
        {
            Step();
        }

        long mainBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredBlocks; i++)
        {
            Step();
        }

        watch.Stop();
        long bytesPerBlock = (GC.GetAllocatedBytesForCurrentThread() - mainBefore) / MeasuredBlocks;
        double mixMicros = watch.Elapsed.TotalMilliseconds * 1000.0 / MeasuredBlocks;
        double blockMicros = AudioFormat.BlockSeconds * 1e6;

        // Baseline: the same voices summed straight from memory into one block.
        double baseMicros = MemorySumBaseline.Measure(Voices + 2, WarmBlocks, MeasuredBlocks);

        // Music generation alone: one streamed synth track read block by block.
        var stream = clips["Menu"].OpenStream()!;
        stream.Seek(0);
        for (int i = 0; i < WarmBlocks; i++)
        {
            stream.Read(block);
        }

        var synthWatch = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredBlocks; i++)
        {
            stream.Read(block);
        }

        synthWatch.Stop();
        double synthMicros = synthWatch.Elapsed.TotalMilliseconds * 1000.0 / MeasuredBlocks;

        output.WriteLine($"   block: {AudioFormat.BlockFrames} frames = {blockMicros:0} µs of sound");
        output.WriteLine($"   mixer, {Voices} voices + 2 music tracks, pitch changes, low-pass + echo: {mixMicros:0.0} µs a block = {100 * mixMicros / blockMicros:0.00}% of real time on one core");
        output.WriteLine($"   baseline, plain sum of {Voices + 2} voices from memory: {baseMicros:0.0} µs a block ({mixMicros / baseMicros:0.0}× for the mixer)");
        output.WriteLine($"   one synthesized music track generated alone: {synthMicros:0.0} µs a block = {100 * synthMicros / blockMicros:0.00}% of real time");
        output.WriteLine($"   allocated per block (steady state, changes + mixing on this thread): {bytesPerBlock} B");
        output.WriteLine($"   voices playing at the end: {voices.Count(v => v.isPlaying) + tracks.Count(t => t.isPlaying)} of {Voices + 2}");
    }
}
