/*
 * Checks the capture output, which collects mixed samples in memory and, when given a path, leaves
 * them in a WAV file once the host is disposed. Each test plays a synthesized clip through an
 * AudioSystem added to a host and steps that host by hand.
 */
using Quibbet.Engine.Audio;

namespace Quibbet.Engine.Tests.Audio;

public sealed class AudioCaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quibbet-capture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Capture_of_the_same_run_is_the_same_every_time()
    {
        static float[] Run()
        {
            using var host = new EngineHost();
            var capture = new CaptureAudioOutput();
            host.AddSystem(new AudioSystem(null, capture));
            var source = new GameObject("s").AddComponent<AudioSource>();
            source.clip = Synthesizer.FromYaml("layers: [{ wave: noise, frequency: 0, hold: 0.2 }]", "n.yaml");
            source.Play();
            // Uneven steps, 13 ms on every third tick and 21 ms otherwise, add up to 0.364 s, so
            // the run outlasts the clip's 0.2 s hold.
            for (int i = 0; i < 20; i++)
            {
                host.Tick(i % 3 == 0 ? 0.013 : 0.021);
            }

            return capture.samples.ToArray();
        }

        var first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Capture_is_written_as_a_wav_file_on_dispose()
    {
        string path = Path.Combine(_folder, "run.wav");
        float[] captured;
        using (var host = new EngineHost())
        {
            var capture = new CaptureAudioOutput(path);
            host.AddSystem(new AudioSystem(null, capture));
            var source = new GameObject("s").AddComponent<AudioSource>();
            source.clip = Synthesizer.FromYaml("layers: [{ wave: saw, frequency: 300, hold: 0.1 }]", "saw.yaml");
            source.Play();
            host.RunFrames(10);
            // Copied inside the using block, where capture is in scope; the file is read after
            // that block, once disposal has written it.
            captured = capture.samples.ToArray();
        }

        Assert.Equal(captured, WavDecoder.Decode(File.ReadAllBytes(path)));
        Assert.Equal(7 * AudioFormat.BlockSamples, captured.Length);
    }
}
