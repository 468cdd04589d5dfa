using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

public sealed class LevelCatalogueTests : IDisposable
{
    private readonly GameFixture _game = new([]);

    public void Dispose() => _game.Dispose();

    /// <summary>The repository's content folder, found above the test's output folder.</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, LevelInfo.CatalogueFolder)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/catalogue was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_games_catalogue_loads_in_order_and_every_entry_is_valid()
    {
        LevelInfo.contentRoot = ContentFolder();
        new GameObject("Catalogue").AddComponent<LevelInfo>();

        Assert.True(LevelInfo.LevelCount >= 1);
        Assert.Empty(_game.Logged(LogKind.Error));
        var first = LevelInfo.AllLevels[0];
        Assert.Equal((1, 1), (first.Episode, first.LevelNumber));
        for (int i = 1; i < LevelInfo.LevelCount; i++)
        {
            Assert.Equal(1, LevelInfo.Compare(LevelInfo.AllLevels[i], LevelInfo.AllLevels[i - 1]));
        }

        Assert.Same(first, LevelInfo.LevelInformationByEpisodeAndLevel(1, 1));
        Assert.Null(LevelInfo.LevelInformationByEpisodeAndLevel(3, 26));
    }

    [Fact]
    public void An_entry_reads_every_field()
    {
        var entry = LevelInformationLoader.Parse("Name: \"Up and Over\"\nEpisode: 2\nLevelNumber: 21\nMinKeys: 3\nParTime: 12.5\nPrice: 40\n", "2_21.yaml");

        Assert.NotNull(entry);
        Assert.Equal(("Up and Over", 2, 21, 3, 12.5f, 40), (entry.Name, entry.Episode, entry.LevelNumber, entry.MinKeys, entry.ParTime, entry.Price));
        Assert.Equal(30, entry.AssistPrice);
    }

    [Fact]
    public void Missing_fields_take_their_defaults()
    {
        var entry = LevelInformationLoader.Parse("Episode: 1\nLevelNumber: 4\n", "1_4.yaml")!;
        Assert.Equal(("Level Name", 1, 5f, 0), (entry.Name, entry.MinKeys, entry.ParTime, entry.Price));
    }

    [Theory]
    [InlineData("Episode: 4\nLevelNumber: 1\n", "does not have")]
    [InlineData("Episode: 1\nLevelNumber: 26\n", "does not have")]
    [InlineData("Episode: 1\nLevelNumber: 0\n", "does not have")]
    [InlineData("Episode: 1\nLevelNumber: 2\nMinKeys: 4\n", "out of range")]
    [InlineData("Episode: 1\nLevelNumber: 2\nParTime: 0\n", "out of range")]
    [InlineData("Episode: 1\nLevelNumber: 2\nPrice: -1\n", "out of range")]
    [InlineData("Episode: 1\nLevelNumber: 2\nSpeed: 3\n", "is not valid")]
    [InlineData("Episode: one\n", "is not valid")]
    [InlineData("Episode: [1, 2\n", "is not valid")]
    [InlineData("!!System.IO.FileInfo\nEpisode: 1\n", "is not valid")]
    [InlineData("", "is empty")]
    public void Bad_entries_are_logged_and_left_out(string yaml, string message)
    {
        Assert.Null(LevelInformationLoader.Parse(yaml, "bad.yaml"));
        Assert.Contains(_game.Logged(LogKind.Error), e => e.Contains("bad.yaml", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_with_a_repeated_level_keeps_the_first_and_loads_the_rest()
    {
        string folder = Path.Combine(_game.folder, "catalogue");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.yaml"), "Episode: 1\nLevelNumber: 2\nName: First\n");
        File.WriteAllText(Path.Combine(folder, "b.yaml"), "Episode: 1\nLevelNumber: 2\nName: Second\n");
        File.WriteAllText(Path.Combine(folder, "c.yaml"), "Episode: 1\nLevelNumber: 1\n");
        File.WriteAllText(Path.Combine(folder, "d.yaml"), "Episode: [\n");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not an entry");

        LevelInfo.SetCatalogue(LevelInformationLoader.LoadFolder(folder));

        Assert.Equal(["Level Name", "First"], LevelInfo.AllLevels.Select(l => l.Name));
        Assert.Equal(1, _game.CountLogged("repeats level 1_2"));
        Assert.Equal(1, _game.CountLogged("d.yaml is not valid"));
    }

    [Fact]
    public void A_missing_folder_gives_an_empty_catalogue_and_an_error()
    {
        Assert.Empty(LevelInformationLoader.LoadFolder(Path.Combine(_game.folder, "nowhere")));
        Assert.Single(_game.Logged(LogKind.Error));
    }

    [Fact]
    public void Catalogue_order_is_episode_then_level_and_never_equal()
    {
        var a = new LevelInformation { Episode = 1, LevelNumber = 25 };
        var b = new LevelInformation { Episode = 2, LevelNumber = 1 };
        var c = new LevelInformation { Episode = 2, LevelNumber = 3 };

        Assert.Equal(-1, LevelInfo.Compare(a, b));
        Assert.Equal(1, LevelInfo.Compare(b, a));
        Assert.Equal(-1, LevelInfo.Compare(b, c));
        Assert.Equal(1, LevelInfo.Compare(c, b));
        LevelInfo.SetCatalogue([c, a, b]);
        Assert.Equal([a, b, c], LevelInfo.AllLevels);
    }
}
