using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Flow;

namespace Quibbet.Tests.Flow;

/// <summary>The start-up worker makes the sounds ahead; what it cannot make the game still logs, once, on its own thread.</summary>
public sealed class StartupWarmUpTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("quibbet-warm-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public async Task Sounds_made_ahead_are_the_ones_the_game_gets_and_a_broken_one_is_logged_once_by_the_game()
    {
        // The game's own sound content, with one damaged sound beside it.
        string audio = Path.Combine(_content, GameAudio.AudioFolder);
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", GameAudio.AudioFolder), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(audio, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content", GameAudio.AudioFolder), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string broken = Path.Combine(audio, GameAudio.SfxFolder, "broken.wav");
        File.WriteAllBytes(broken, [1, 2, 3, 4]);
        Resources.contentRoot = _content;
        var warmUp = StartupWarmUp.Start();
        Resources.contentRoot = null;
        await warmUp.WaitAsync(TimeSpan.FromSeconds(60));

        // Content roots are per thread: the rest runs where the wait ended.
        Resources.contentRoot = _content;
        using var host = new EngineHost();
        var clips = GameAudio.LoadClips(GameAudio.SfxFolder);

        Assert.False(clips["roll"].isSilent);
        Assert.Same(clips["roll"], GameAudio.Load(Path.Combine(audio, GameAudio.SfxFolder, "roll.yaml")));
        Assert.True(clips["broken"].isSilent);
        var error = Assert.Single(host.log.entries);
        Assert.Equal(LogKind.Error, error.kind);
        Assert.Contains(broken, error.text);
        Resources.contentRoot = null;
    }
}
