using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.Raylib.Audio;

namespace Quibbet.EndToEnd.Tests.Audio;

public class RaylibAudioOutputTests
{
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
