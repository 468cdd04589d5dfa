/*
 * Tests how level entries are read from YAML files, checked, sorted and looked up. The constructor
 * points the static Resources.contentRoot at a temporary content folder, where Write() places
 * entries for LoadCatalogue or the LevelInfo component to read. Some tests skip the files and pass
 * entries to SetCatalogue, which sorts them as well. ReadAhead loads a folder on a worker, and the
 * next load takes that result only if it was read from the same folder.
 */
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

public sealed class LevelCatalogueTests : IDisposable
{
    /// <summary>
    /// The fixture starts with an empty catalogue, so the entries the tests see come from files or
    /// from their own SetCatalogue call.
    /// </summary>
    private readonly GameFixture _game = new([]);
    private readonly string _entries;

    public LevelCatalogueTests()
    {
        string content = Path.Combine(_game.folder, "content");
        _entries = Path.Combine(content, LevelInfo.CatalogueFolder);
        Directory.CreateDirectory(_entries);
        Resources.contentRoot = content;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>The repository's content folder, found above the test's output folder.</summary>
    public static string ContentFolder()
    {
        // Climbs from the output folder towards the root, where Parent becomes null and the loop
        // ends. A folder named content without a catalogue inside is passed over, so a copy in the
        // build output is taken only if it holds one.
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
        Resources.contentRoot = ContentFolder();
        // Adding the component is what triggers the load, so the content root has to be set before
        // it.
        new GameObject("Catalogue").AddComponent<LevelInfo>();

        Assert.True(LevelInfo.LevelCount >= 1);
        Assert.Empty(_game.Logged(LogKind.Error));
        var first = LevelInfo.AllLevels[0];
        Assert.Equal((1, 1), (first.Episode, first.LevelNumber));
        for (int i = 1; i < LevelInfo.LevelCount; i++)
        {
            // Comparing each entry with the one before it must give 1, meaning it comes later;
            // this proves the order of the whole list from neighbouring pairs.
            Assert.Equal(1, LevelInfo.Compare(LevelInfo.AllLevels[i], LevelInfo.AllLevels[i - 1]));
        }

        Assert.Same(first, LevelInfo.LevelInformationByEpisodeAndLevel(1, 1));
        Assert.Null(LevelInfo.LevelInformationByEpisodeAndLevel(3, 26));
    }

    [Fact]
    public void An_entry_reads_every_field_and_missing_fields_take_their_defaults()
    {
        Write("2_21", "Name: \"Up and Over\"\nEpisode: 2\nLevelNumber: 21\nMinKeys: 3\nParTime: 12.5\nPrice: 40\n");
        Write("1_4", "Episode: 1\nLevelNumber: 4\n");

        LevelInfo.LoadCatalogue();

        var full = LevelInfo.LevelInformationByEpisodeAndLevel(2, 21)!;
        // The final 30 is not in the file: it is the assist price worked out from 40, at three
        // quarters.
        Assert.Equal(("Up and Over", 3, 12.5f, 40, 30), (full.Name, full.MinKeys, full.ParTime, full.Price, full.AssistPrice));
        var plain = LevelInfo.LevelInformationByEpisodeAndLevel(1, 4)!;
        Assert.Equal(("Level Name", 1, 5f, 0), (plain.Name, plain.MinKeys, plain.ParTime, plain.Price));
        // The entry for episode 2 was written first, yet episode 1 comes first in the list, so
        // loading sorts.
        Assert.Same(plain, LevelInfo.AllLevels[0]);
    }

    /// <summary>
    /// The cases cover positions outside 3 episodes of 25 levels, values out of range, a repeated
    /// level, and text that does not parse into an entry: an unknown field, a wrong type, broken
    /// syntax and a type tag. The parsing cases are recognised by the file name in the error.
    /// </summary>
    [Theory]
    [InlineData("Episode: 4\nLevelNumber: 1\n", "does not have")]
    [InlineData("Episode: 1\nLevelNumber: 26\n", "does not have")]
    [InlineData("Episode: 1\nLevelNumber: 0\n", "does not have")]
    [InlineData("Episode: 1\nLevelNumber: 2\nMinKeys: 4\n", "out of range")]
    [InlineData("Episode: 1\nLevelNumber: 2\nParTime: 0\n", "out of range")]
    [InlineData("Episode: 1\nLevelNumber: 2\nPrice: -1\n", "out of range")]
    [InlineData("Episode: 1\nLevelNumber: 1\nName: Again\n", "repeats level 1_1")]
    [InlineData("Episode: 1\nLevelNumber: 2\nSpeed: 3\n", "bad.yaml")]
    [InlineData("Episode: one\n", "bad.yaml")]
    [InlineData("Episode: [1, 2\n", "bad.yaml")]
    [InlineData("!!System.IO.FileInfo\nEpisode: 1\n", "bad.yaml")]
    public void Bad_entries_are_logged_and_left_out_while_the_others_load(string yaml, string message)
    {
        // This name sorts ahead of "bad", and in the repeated-level case it is this entry that
        // must be kept. Names like these also show that a file name need not match the level
        // inside.
        Write("a_good", "Episode: 1\nLevelNumber: 1\nName: Good\n");
        Write("bad", yaml);

        LevelInfo.LoadCatalogue();

        Assert.Equal(["Good"], LevelInfo.AllLevels.Select(l => l.Name));
        Assert.Contains(_game.Logged(LogKind.Error), e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_catalogue_folder_gives_an_empty_catalogue_and_an_error()
    {
        // This non-recursive delete works only because no entry has been written yet; it would
        // throw on a folder with files in it.
        Directory.Delete(_entries);
        LevelInfo.LoadCatalogue();

        Assert.Equal(0, LevelInfo.LevelCount);
        Assert.Single(_game.Logged(LogKind.Error));
    }

    [Fact]
    public void Catalogue_order_is_episode_then_level_and_never_equal()
    {
        var a = new LevelInformation { Episode = 1, LevelNumber = 25 };
        var b = new LevelInformation { Episode = 2, LevelNumber = 1 };
        var c = new LevelInformation { Episode = 2, LevelNumber = 3 };

        // The episode decides before the level does: level 25 of episode 1 comes before level 1 of
        // episode 2.
        Assert.Equal(-1, LevelInfo.Compare(a, b));
        Assert.Equal(1, LevelInfo.Compare(b, a));
        Assert.Equal(-1, LevelInfo.Compare(b, c));
        Assert.Equal(1, LevelInfo.Compare(c, b));
        LevelInfo.SetCatalogue([c, a, b]);
        Assert.Equal([a, b, c], LevelInfo.AllLevels);
    }

    [Fact]
    public void The_catalogue_component_reads_the_files_only_when_the_run_has_not_read_them_from_that_folder()
    {
        Write("1_1", "Episode: 1\nLevelNumber: 1\nName: First\n");
        LevelInfo.LoadCatalogue();
        var read = LevelInfo.AllLevels;
        Write("1_1", "Episode: 1\nLevelNumber: 1\nName: Edited\n");

        // Read already (as the scene list does at start-up): the component keeps what was read.
        new GameObject("Catalogue").AddComponent<LevelInfo>();
        // The file already says "Edited", so getting the same list object back proves that the
        // component did not read it again.
        Assert.Same(read, LevelInfo.AllLevels);
        Assert.Equal(["First"], LevelInfo.AllLevels.Select(l => l.Name));

        // Set by hand since: the component reads the files.
        LevelInfo.SetCatalogue([new LevelInformation { Name = "By hand", Episode = 2, LevelNumber = 2 }]);
        new GameObject("Catalogue").AddComponent<LevelInfo>();
        Assert.Equal(["Edited"], LevelInfo.AllLevels.Select(l => l.Name));

        // Another content folder: the component reads that one.
        string other = Path.Combine(_game.folder, "other");
        Directory.CreateDirectory(Path.Combine(other, LevelInfo.CatalogueFolder));
        File.WriteAllText(Path.Combine(other, LevelInfo.CatalogueFolder, "3_4.yaml"), "Episode: 3\nLevelNumber: 4\nName: Elsewhere\n");
        Resources.contentRoot = other;
        new GameObject("Catalogue").AddComponent<LevelInfo>();
        Assert.Equal(["Elsewhere"], LevelInfo.AllLevels.Select(l => l.Name));
    }

    [Fact]
    public void A_catalogue_read_ahead_is_taken_by_the_next_load_of_its_folder_which_logs_its_errors()
    {
        Write("1_2", "Episode: 1\nLevelNumber: 2\nName: Ahead\n");
        Write("bad", "Episode: [1, 2\n");
        // The read must have ended before the file is rewritten; otherwise the worker might pick
        // up "Later" and the checks below would prove nothing.
        Assert.True(ReadAheadDone(LevelInfo.ReadAhead()));
        Write("1_2", "Episode: 1\nLevelNumber: 2\nName: Later\n");
        Assert.Empty(_game.Logged(LogKind.Error)); // the worker logs nothing itself

        // The entries can only be the read-ahead's if the load took them (the file says "Later" now).
        LevelInfo.LoadCatalogue();
        Assert.Equal(["Ahead"], LevelInfo.AllLevels.Select(l => l.Name));
        Assert.Contains(_game.Logged(LogKind.Error), e => e.Contains("bad.yaml", StringComparison.Ordinal));

        // Taken once: the next load reads the files again.
        LevelInfo.LoadCatalogue();
        Assert.Equal(["Later"], LevelInfo.AllLevels.Select(l => l.Name));
    }

    [Fact]
    public void A_catalogue_read_ahead_of_another_folder_is_ignored()
    {
        Write("1_3", "Episode: 1\nLevelNumber: 3\nName: Here\n");
        string other = Path.Combine(_game.folder, "other");
        Directory.CreateDirectory(Path.Combine(other, LevelInfo.CatalogueFolder));
        File.WriteAllText(Path.Combine(other, LevelInfo.CatalogueFolder, "2_1.yaml"), "Episode: 2\nLevelNumber: 1\nName: There\n");
        string here = Resources.contentRoot;
        Resources.contentRoot = other;
        // The read-ahead runs while the root points at the other folder, and the root is restored
        // only once it has ended. The result waiting for the next load therefore belongs to a
        // folder that load does not use.
        Assert.True(ReadAheadDone(LevelInfo.ReadAhead()));
        Resources.contentRoot = here;

        LevelInfo.LoadCatalogue();

        Assert.Equal(["Here"], LevelInfo.AllLevels.Select(l => l.Name));
    }

    /// <summary>Waits here, on the game's thread (the engine host is this thread's), for the read-ahead to end.</summary>
    private static bool ReadAheadDone(Task read) => SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Orders the full catalogue may arrive in: by file name, reversed, or as seeded shuffles
    /// (seeds 40, 56 and 79 give orders that a sort taking an entry as less than itself leaves
    /// out of order).
    /// </summary>
    public static TheoryData<string> FullCatalogueOrders => new() { "file names", "reversed", "shuffled 40", "shuffled 56", "shuffled 79" };

    [Theory]
    [MemberData(nameof(FullCatalogueOrders))]
    public void A_full_catalogue_is_sorted_into_episode_and_level_order(string order)
    {
        // Builds the expected result directly, 75 entries in order, so the check does not lean on
        // the comparison being tested.
        var sorted = new List<LevelInformation>();
        for (int episode = 1; episode <= 3; episode++)
        {
            for (int level = 1; level <= 25; level++)
            {
                sorted.Add(new LevelInformation { Name = $"{episode}_{level}", Episode = episode, LevelNumber = level });
            }
        }

        // The number after "shuffled " is parsed as the seed, so a failing order can be repeated
        // from the test's name alone.
        List<LevelInformation> given = order switch
        {
            // The order of the file names: 1_1, 1_10, 1_11, ..., 1_19, 1_2, 1_20, ...
            "file names" => [.. sorted.OrderBy(e => e.Name, StringComparer.Ordinal)],
            "reversed" => [.. Enumerable.Reverse(sorted)],
            _ => Shuffled(sorted, int.Parse(order["shuffled ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
        };

        LevelInfo.SetCatalogue(given);

        Assert.Equal(sorted.Select(e => e.Name), LevelInfo.AllLevels.Select(e => e.Name));
    }

    private static List<LevelInformation> Shuffled(List<LevelInformation> entries, int seed)
    {
        // OrderBy computes one key per element before sorting, so random keys give a consistent
        // shuffle, and a fixed seed gives the same keys on each run.
        var random = new Random(seed);
        return [.. entries.OrderBy(_ => random.Next())];
    }

    /// <summary>
    /// Writing under an existing name replaces the file, which is how tests edit an entry after it
    /// was read.
    /// </summary>
    private void Write(string name, string yaml) => File.WriteAllText(Path.Combine(_entries, name + ".yaml"), yaml);
}
