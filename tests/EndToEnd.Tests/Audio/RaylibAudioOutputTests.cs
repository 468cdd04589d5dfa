using System.Diagnostics;
using System.Runtime.InteropServices;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.Raylib.Audio;

namespace Quibbet.EndToEnd.Tests.Audio;

[Collection(ScreenCollection.Name)]
public partial class RaylibAudioOutputTests
{
    private const string NullDeviceConfig = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";
    private const string SystemAlsaConfig = "/usr/share/alsa/alsa.conf";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnvironment(string name);

    [Fact]
    public void Through_an_alsa_null_device_the_stream_is_fed_at_the_pace_of_sound()
    {
        Assert.True(File.Exists(SystemAlsaConfig), "this machine has ALSA's configuration");
        string config = Path.Combine(Path.GetTempPath(), $"quibbet-null-{Environment.ProcessId}.conf");
        File.WriteAllText(config, NullDeviceConfig);

        // ALSA reads its configuration path from the process's native environment.
        SetNativeEnvironment("ALSA_CONFIG_PATH", $"{SystemAlsaConfig}:{config}", 1);
        try
        {
            using var host = new EngineHost();
            Assert.True(RaylibAudioOutput.TryOpen(out var output), "the null device opens");
            var stream = Assert.IsType<RaylibAudioOutput>(output);
            host.AddSystem(new AudioSystem(null, output));
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.clip = AudioClip.Create("tone", new float[48000 * 5], 1);
            var clock = Stopwatch.StartNew();
            source.Play();
            for (int frame = 0; frame < 30; frame++)
            {
                host.Tick(1.0 / 60.0);
                Thread.Sleep(15);
            }

            // The null device takes samples as fast as they come; the feeder keeps to the clock, a
            // quarter of a second ahead at most (its blocks in hand and the one in flight: 0.5 s
            // leaves room for a loaded machine, and a feeder running free would be seconds ahead).
            float played = source.time;
            double seconds = clock.Elapsed.TotalSeconds;
            Assert.InRange(played, 0.05f, seconds + 0.5f);
            Assert.InRange(stream.blocksFed, 3, (long)(seconds / AudioFormat.BlockSeconds) + 30);
            Assert.Empty(host.log.entries);
        }
        finally
        {
            UnsetNativeEnvironment("ALSA_CONFIG_PATH");
            File.Delete(config);
        }
    }

    [Fact]
    public void Opening_the_device_gives_its_stream_or_one_info_line_and_the_null_output()
    {
        using var host = new EngineHost();

        bool opened = RaylibAudioOutput.TryOpen(out var output);
        var audio = host.AddSystem(new AudioSystem(null, output));
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", new float[48000], 1);
        source.Play();
        for (int frame = 0; frame < 20; frame++)
        {
            host.Tick(1.0 / 60.0);
            Thread.Sleep(15);
        }

        // Either way the sound moves on in real time, fed by the output's own thread.
        Assert.InRange(source.timeSamples, 1, 48000);
        if (opened)
        {
            Assert.IsType<RaylibAudioOutput>(output);
            Assert.True(((RaylibAudioOutput)output).blocksFed > 0);
            Assert.DoesNotContain(host.log.entries, e => e.text == RaylibAudioOutput.NoDeviceMessage);
        }
        else
        {
            var nullOutput = Assert.IsType<NullAudioOutput>(output);
            Assert.True(nullOutput.realTime);
            var line = Assert.Single(host.log.entries);
            Assert.Equal((LogKind.Info, RaylibAudioOutput.NoDeviceMessage), (line.kind, line.text));
        }

        Assert.Same(output, audio.output);
    }
}
