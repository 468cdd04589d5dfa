using System.Diagnostics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Bench;

/// <summary>
/// The game's busiest moment for sound, with the game's own sound set and music: a cross-fade
/// between two synthesized tracks, the rolling sound with its pitch changing every frame, a
/// bounce every 6 frames and a key every 20 (each with its speed's volume and pitch), and the
/// countdown. Prints the mixing cost per block as a share of one core against the plain memory
/// sum of as many voices (same run), the bytes the mixing allocates per block, and the bytes a
/// request allocates.
/// </summary>
public sealed class GameSoundBench : IBenchmark
{
    private const int Frames = 3600;
    private const int WarmFrames = 600;
    private const double Frame = 1.0 / 60.0;

    public string Name => "game-sound";

    public void Run(TextWriter output)
    {
        GameRun.Reset();
        using var host = new EngineHost();
        var idle = new IdleOutput();
        var system = host.AddSystem(new AudioSystem(null, idle));
        var mixer = system.mixer;
        var core = new GameObject("Game");
        using (host.BeginBuild())
        {
            GameAudio.Build(core.transform);
        }

        host.Tick(Frame);
        var sound = SoundManager.Script!;
        var sfx = sound.sfx!;
        var music = MusicManager.script!;
        sound.started = true;
        sound.Setup();
        music.track = MusicManager.Tracks.Episode3;
        var roll = sfx.roll!;
        roll.volume = 0.8f;
        roll.Play();

        var block = new float[AudioFormat.BlockSamples];
        var pacer = 0.0;
        long mixTicks = 0, mixBytes = 0, requestBytes = 0, blocks = 0;
        int peakVoices = 0;
        for (int frame = 0; frame < WarmFrames + Frames; frame++)
        {
            bool measured = frame >= WarmFrames;
            if (frame % 600 == 0)
            {
                // A long cross-fade back and forth: both tracks sound all the time.
                var to = music.selectedTrack == MusicManager.Tracks.Episode3 ? MusicManager.Tracks.BonusEpisodes : MusicManager.Tracks.Episode3;
                music.SwitchTrackWithFade(to, true, 4f, 4f);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            float speed = 5f + (10f * MathF.Sin(frame * 0.05f));
            roll.pitch = 0.8f + (speed / 30f);
            if (frame % 6 == 0)
            {
                PlaySounds.Play(PlaySounds.Bounce, 0.3f + (speed / 30f), 0.9f + (speed / 60f));
            }

            if (frame % 20 == 0)
            {
                PlaySounds.Play((frame / 20 % 3) switch { 0 => PlaySounds.KeyCollected1, 1 => PlaySounds.KeyCollected2, _ => PlaySounds.KeyCollected3 });
            }

            if (frame % 30 == 0)
            {
                SoundManager.PlayCountdown(frame / 30 % 4);
            }

            if (measured)
            {
                requestBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            host.Tick(Frame); // the frame's changes reach the mixer
            for (pacer += Frame; pacer >= AudioFormat.BlockSeconds; pacer -= AudioFormat.BlockSeconds)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                mixer.Render(block);
                if (measured)
                {
                    mixTicks += Stopwatch.GetTimestamp() - start;
                    mixBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    blocks++;
                }
            }

            if (measured && frame % 60 == 0)
            {
                var sources = new List<AudioSource>();
                core.GetComponentsInChildren(sources);
                peakVoices = Math.Max(peakVoices, sources.Count(s => s.isPlaying));
            }
        }

        double mixMicros = mixTicks * 1e6 / Stopwatch.Frequency / blocks;
        double blockMicros = AudioFormat.BlockSeconds * 1e6;
        double baseMicros = MemorySumBaseline.Measure(Math.Max(1, peakVoices), 2000, 4000);
        output.WriteLine($"   busiest moment: cross-fade of two synthesized tracks, the roll, bounces, keys and the countdown ({peakVoices} voices at most)");
        output.WriteLine($"   mixing: {mixMicros:0.0} µs a block = {100 * mixMicros / blockMicros:0.00}% of real time on one core (target under 1%)");
        output.WriteLine($"   baseline, plain sum of {peakVoices} voices from memory: {baseMicros:0.0} µs a block ({mixMicros / baseMicros:0.0}× for the game's mix)");
        output.WriteLine($"   mixing allocated: {mixBytes / Math.Max(1, blocks)} B a block over {blocks} blocks");
        output.WriteLine($"   requests allocated: {requestBytes} B over {Frames} frames of requests");
        GameRun.Reset();
    }

    /// <summary>An output that renders nothing by itself: the bench renders and times each block.</summary>
    private sealed class IdleOutput : IAudioOutput
    {
        public string name => "bench";

        public void Start(AudioMixer mixer)
        {
        }

        public void Dispose()
        {
        }
    }
}
