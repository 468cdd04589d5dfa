/*
 * Tests the conversion between level scene names and pairs of episode and level number, in both
 * directions. Names that cannot be read give episode 1, level 1 and never an error log.
 */
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Tests.Flow;

public sealed class SceneNameTests : IDisposable
{
    private const string Warning = "This isn't a valid level, just so ya know.";

    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("3_7", 3, 7, false)]
    [InlineData("2_14", 2, 14, false)]
    [InlineData("1_25", 1, 25, false)]
    [InlineData("Menu", 1, 1, true)]
    [InlineData("Loading", 1, 1, true)]
    [InlineData("a_b", 1, 1, false)]
    [InlineData("2_x", 1, 1, false)]
    [InlineData("1_2_3", 1, 1, true)]
    [InlineData("", 1, 1, true)]
    [InlineData("_", 1, 1, false)]
    [InlineData("99999999999_1", 1, 1, false)]
    public void Scene_names_map_to_episode_and_level(string name, int episode, int level, bool warns)
    {
        // The warning depends on the underscores: a name without exactly one warns, while a_b
        // falls back silently. One bad half discards both, so 2_x gives 1, 1, as does a number too
        // large for an int.
        Assert.Equal([episode, level], DataManager.EpisodeAndLevelNumbersFromSceneName(name));
        Assert.Equal(warns ? 1 : 0, _game.CountLogged(Warning));
        Assert.Empty(_game.Logged(LogKind.Error));
    }

    [Theory]
    [InlineData(2, 14, "2_14")]
    [InlineData(1, 1, "1_1")]
    public void Level_scene_names_are_episode_underscore_level(int episode, int level, string name)
    {
        Assert.Equal(name, DataManager.LevelSceneName(episode, level));
        Assert.Equal([episode, level], DataManager.EpisodeAndLevelNumbersFromSceneName(name));
    }
}
