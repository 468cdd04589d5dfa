/*
 * Loads typed assets from YAML files that each test writes into its own temporary folder. The
 * constructor points the static content root at that folder, Write fills it, and Load or LoadAll
 * turns the files into the small data classes at the end. Bad input does not throw to the caller:
 * it becomes an error in the host's log, which Errors collects. Dispose resets the root before
 * deleting the folder, since the static setting outlives the test.
 */
using Quibbet.Engine.Animation;
using ContentResources = Quibbet.Engine.Resources.Resources;

namespace Quibbet.Engine.Tests.Resources;

/// <summary>Data assets from YAML files under a content folder made for each test.</summary>
public sealed class ResourcesTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("quibbet-content-").FullName;

    public ResourcesTests() => ContentResources.contentRoot = _root;

    public void Dispose()
    {
        // Null brings back the default root, so later tests do not inherit a folder that is about
        // to be deleted.
        ContentResources.contentRoot = null;
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string relativePath, string text)
    {
        string path = Path.Combine(_root, relativePath);
        // Subfolders such as characters/extra are made on demand; an existing folder is left as it
        // is.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Takes a fresh snapshot of the log at each call, so call it after the load under test.
    /// </summary>
    private List<string> Errors() =>
        _host.log.entries.Where(e => e.kind == LogKind.Error).Select(e => e.text).ToList();

    [Fact]
    public void Loads_every_file_and_document_of_a_folder_in_path_order()
    {
        Write("characters/b.yaml", "name: Bea\nlines: [hi, bye]\nmood: {level: 2}\n");
        Write("characters/a.yml", "name: Al\nage: 40\n---\nname: Ann\n");
        Write("characters/extra/c.yaml", "name: Cy\nmoods:\n  - level: 1\n  - level: 3\n");
        Write("characters/notes.txt", "not an asset");
        Write("other/d.yaml", "name: Dee\n");

        var all = ContentResources.LoadAll<Character>("characters");

        // The files are written out of order on purpose. a.yml gives two documents, Al and Ann,
        // then come b.yaml and the subfolder's c.yaml; the .txt file and the sibling folder add
        // nothing.
        Assert.Equal(["Al", "Ann", "Bea", "Cy"], all.Select(c => c.name));
        Assert.Equal(40, all[0].age);
        Assert.Equal(["hi", "bye"], all[2].lines);
        Assert.Equal(2, all[2].mood!.level);
        Assert.Equal([1, 3], all[3].moods.Select(m => m.level));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("name: X\nage: old\n", 2, "old")]
    [InlineData("name: X\nnmae: Y\n", 2, "'nmae'")]
    [InlineData("name: X\nname: Y\n", 2, "duplicate key")]
    [InlineData("name: [X\nage: 3\n", 1, "line")]
    [InlineData("!System.IO.DirectoryInfo\nname: X\n", 1, "tag")]
    [InlineData("name: X\nnotes: !System.Diagnostics.ProcessStartInfo {FileName: sh}\n", 2, "tag")]
    [InlineData("# only a comment\n", 0, "holds no Character")]
    public void A_bad_file_is_an_error_naming_file_and_line_and_the_others_still_load(string bad, int line, string reason)
    {
        Write("cast/1_good.yaml", "name: First\n");
        Write("cast/2_bad.yaml", bad);
        Write("cast/3_good.yaml", "name: Last\n");

        var all = ContentResources.LoadAll<Character>("cast");

        Assert.Equal(["First", "Last"], all.Select(c => c.name));
        // One bad file must give exactly one error, even though good files surround it.
        string error = Assert.Single(Errors());
        Assert.Contains("content/cast/2_bad.yaml", error);
        // Zero marks the comment-only file, whose error is not checked for a line number.
        if (line > 0)
        {
            Assert.Contains($"line {line},", error);
        }

        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_file_with_one_bad_document_adds_none_of_its_documents()
    {
        Write("cast/pair.yaml", "name: Fine\n---\nname: Broken\nage: x\n");
        Assert.Empty(ContentResources.LoadAll<Character>("cast"));
        Assert.Contains("line 4,", Assert.Single(Errors()));
    }

    [Theory]
    [InlineData("missing", "no folder 'missing'")]
    [InlineData("../outside", "outside the content folder")]
    [InlineData("/etc", "not a folder name")]
    [InlineData("", "not a folder name")]
    public void Folders_that_are_missing_or_outside_the_content_are_errors(string folder, string reason)
    {
        // The folder really exists beside the root, so "../outside" must be refused for where it
        // is and not for being missing.
        Directory.CreateDirectory(Path.Combine(_root, "..", "outside"));
        Assert.Empty(ContentResources.LoadAll<Character>(folder));
        Assert.Contains(reason, Assert.Single(Errors()));
    }

    [Fact]
    public void Load_reads_one_asset_by_path()
    {
        Write("services/ids.yaml", "name: Board\nage: 1\n");
        // The path is relative to the content root and leaves out the extension.
        Assert.Equal("Board", ContentResources.Load<Character>("services/ids")!.name);
        Assert.Null(ContentResources.Load<Character>("services/none"));
        Assert.Contains("no asset 'services/none'", Assert.Single(Errors()));
    }

    [Fact]
    public void Curves_can_be_authored_as_data()
    {
        Write("sounds/roll.yaml", """
            name: roll
            volume:
              postWrapMode: Loop
              keys:
                - {time: 0, value: 0, inTangent: 0, outTangent: 2}
                - {time: 1, value: 1, inTangent: 0, outTangent: 0}
            """);

        var sound = Assert.Single(ContentResources.LoadAll<Sound>("sounds"));

        Assert.Equal(2, sound.volume.length);
        Assert.Equal(2f, sound.volume[0].outTangent);
        Assert.Equal(WrapMode.Loop, sound.volume.postWrapMode);
        // The keys span 0 to 1, so with Loop a time of 1.5 wraps to 0.5 and must give the same
        // value.
        Assert.Equal(sound.volume.Evaluate(0.5f), sound.volume.Evaluate(1.5f), 5);
    }

    [Fact]
    public void The_content_root_defaults_to_the_folder_next_to_the_executable()
    {
        ContentResources.contentRoot = null;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentResources.contentRoot);
    }

    /// <summary>
    /// YAML keys must match these field names: the misspelt "nmae" is an error. YamlTextTests loads
    /// this class too.
    /// </summary>
    public sealed class Character
    {
        public string name = "";
        public int age;
        public List<string> lines = [];
        public Mood? mood;
        public List<Mood> moods = [];
        /// <summary>
        /// Typed as object, so it accepts a value of any shape. That lets tests put a type tag or
        /// deep nesting here and see the reader refuse it.
        /// </summary>
        public object? notes;
    }

    public sealed class Mood
    {
        public int level;
    }

    public sealed class Sound
    {
        public string name = "";
        public AnimationCurve volume = new();
    }
}
