using Quibbet.Play.Levels;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.Tests.Content;

/// <summary>
/// A level's version names the content a run was played on: it stays while the level file and its
/// catalogue entry stay, changes with either of them, and is null when one cannot be read.
/// </summary>
public sealed class LevelVersionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quibbet-version-" + Guid.NewGuid().ToString("N"));

    public LevelVersionTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, LevelInfo.CatalogueFolder));
        Directory.CreateDirectory(Path.GetDirectoryName(LevelFileLoader.PathFor(_root, "1_1"))!);
        File.WriteAllText(LevelFile(), "pieces: []\n");
        File.WriteAllText(Entry(), "parTime: 10\n");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string> Changes => new()
    {
        { "level", "pieces: [] \n", "a longer level file" },
        { "level", "pieces: []#\n", "a level file of the same length" },
        { "entry", "parTime: 11\n", "a catalogue entry of the same length" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_version_stays_with_its_files_and_changes_with_either(string file, string text, string what)
    {
        string? first = LevelVersion.Of(_root, "1_1");
        Assert.NotNull(first);
        Assert.Equal(LevelVersion.Length, first.Length);
        Assert.Equal(first, LevelVersion.Of(_root, "1_1"));

        string path = file == "level" ? LevelFile() : Entry();
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, before.AddSeconds(1)); // a rewrite within the clock's grain would look the same
        string? second = LevelVersion.Of(_root, "1_1");

        Assert.NotNull(second);
        Assert.True(first != second, what);
        Assert.Equal(second, LevelVersion.Of(_root, "1_1"));
    }

    [Fact]
    public void A_level_without_its_catalogue_entry_has_no_version()
    {
        Assert.NotNull(LevelVersion.Of(_root, "1_1"));
        File.Delete(Entry());
        Assert.Null(LevelVersion.Of(_root, "1_1"));
        Assert.Null(LevelVersion.Of(_root, "9_9"));
    }

    private string LevelFile() => LevelFileLoader.PathFor(_root, "1_1");

    private string Entry() => Path.Combine(_root, LevelInfo.CatalogueFolder, "1_1.yaml");
}
