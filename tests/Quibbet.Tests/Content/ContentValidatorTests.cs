/*
 * Builds a one-level content folder in the temp directory, runs the content validator over it and
 * checks the problem texts that come back. The constructor writes a level, its catalogue entry and
 * its solutions, which agree with one another, so a test starts from a valid folder and spoils
 * only what it is about. xUnit makes a new instance for each test and each theory row, so no edit
 * carries over to the next one, and Dispose removes the folder afterwards.
 */
using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>The content check on a small content folder: a good level passes, and each kind of fault is reported at its file and line.</summary>
public sealed class ContentValidatorTests : IDisposable
{
    private const string Level = """
        catalogue:
          Name: "Tiny"
          MinKeys: 1
          ParTime: 5
          Price: 0
        pieces:
          - { template: Wall, id: floor, position: [0, -9], scale: [14, 0.6] }
          - { template: Ball, id: ball, position: [-4, -8] }
          - { template: Key, id: k1, position: [-2, -8.2] }
          - { template: Key, id: k2, position: [0, -8.2] }
          - { template: Key, id: k3, position: [2, -8.2] }
          - { template: FinishGate, id: gate, position: [5, -7.5], rotation: 90 }
        """;

    private const string Entry = "Name: \"Tiny\"\nEpisode: 1\nLevelNumber: 1\nMinKeys: 1\nParTime: 5\nPrice: 0\n";

    /// <summary>
    /// Times and steps must agree at 0.02 s a step: 175 steps are 3.5 s and 225 are 4.5 s. The
    /// fastest run also fixes the par: 3.5 × 1.4 = 4.9, rounded up to 5, as the level has it.
    /// Without the 1-key run the best is 4.5, and 4.5 × 1.4 = 6.3 goes up to 6.5.
    /// </summary>
    private const string Solutions = "level: 1_1\nsolutions:\n  - keys: 1\n    time: 3.5\n    taps: [0]\n    steps: 175\n    ball: [4.5, -8, 3, 0, -90]\n"
        + "  - keys: 3\n    time: 4.5\n    taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\n";

    /// <summary>
    /// The Guid keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "quibbet-tests", Guid.NewGuid().ToString("N"), "content");

    public ContentValidatorTests()
    {
        Write("levels/1_1.yaml", Level);
        Write("catalogue/1_1.yaml", Entry);
        Write("solutions/1_1.yaml", Solutions);
    }

    [Fact]
    public void A_whole_level_with_its_entry_and_solutions_passes()
    {
        var problems = ContentValidator.Validate(_content);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Each row gives the file to edit, the text to replace, its replacement, and the expected
    /// problem as file:line:column: message. The problem may belong to another file than the edited
    /// one: a level's changed par is reported in the catalogue, and a removed run in the level. The
    /// row with the unclosed bracket names only the file, so it accepts any problem reported there.
    /// </summary>
    [Theory]
    [InlineData("levels/1_1.yaml", "ParTime: 5", "ParTime: 3", "catalogue/1_1.yaml:5:1: ParTime is 5 here but 3 in the level file")]
    [InlineData("levels/1_1.yaml", "ParTime: 5", "ParTime: 3", "levels/1_1.yaml:4:1: par 3 s is faster than the solver's best 3.50 s")]
    [InlineData("levels/1_1.yaml", "  - { template: Key, id: k3, position: [2, -8.2] }\n", "", "levels/1_1.yaml:6:1: the level holds 2 keys; every level holds 3")]
    [InlineData("levels/1_1.yaml", "template: Wall", "template: Wal", "levels/1_1.yaml:7:5: unknown template 'Wal'")]
    [InlineData("catalogue/1_1.yaml", "Name: \"Tiny\"", "Name: \"Small\"", "catalogue/1_1.yaml:1:1: Name is Small here but Tiny in the level file")]
    [InlineData("solutions/1_1.yaml", "  - keys: 3\n    time: 4.5\n    taps: [0, 20]\n    steps: 225\n", "  - keys: 3\n    time: 4.5\n    taps: [0, 20]\n    steps: 225\n  - keys: 2\n    time: 4\n    taps: [5]\n", "solutions/1_1.yaml:1:1: the 2-key run has no finish step and ball pose to check replays against")]
    [InlineData("solutions/1_1.yaml", "ball: [4.5, -8, 3, 0, -90]", "ball: [4.5, -8, 3]", "solutions/1_1.yaml:1:1: the 1-key solution's finish (steps, ball) is not a step count and 5 numbers")]
    [InlineData("solutions/1_1.yaml", "  - keys: 3\n    time: 4.5\n    taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\n", "", "solutions/1_1.yaml:1:1: no stored run finishes with all 3 keys")]
    [InlineData("solutions/1_1.yaml", "  - keys: 1\n    time: 3.5\n    taps: [0]\n    steps: 175\n    ball: [4.5, -8, 3, 0, -90]\n", "", "levels/1_1.yaml:4:1: par 5 s is not the solver's best 4.50 s × 1.4 rounded up (6.5 s)")]
    [InlineData("levels/1_1.yaml", "ParTime: 5", "ParTime: 9", "levels/1_1.yaml:4:1: par 9 s is not the solver's best 3.50 s × 1.4 rounded up (5 s)")]
    [InlineData("solutions/1_1.yaml", "level: 1_1", "level: 1_2", "solutions/1_1.yaml:1:1: the file holds runs of level '1_2', not of 1_1")]
    [InlineData("solutions/1_1.yaml", "keys: 3\n    time: 4.5", "keys: 4\n    time: 4.5", "solutions/1_1.yaml:8:1: a run with 4 keys; a level holds 3")]
    [InlineData("solutions/1_1.yaml", "taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\n", "taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\nmeasures:\n  effort: 3\n  fairness: 1.5\n", "solutions/1_1.yaml:1:1: the measures are out of range")]
    [InlineData("solutions/1_1.yaml", "taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\n", "taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\nmeasures:\n  effort: 3\n  fairness: 0.5\n  forgiving:\n    keys: 1\n    time: 3.5\n    taps: [9, 4]\n", "solutions/1_1.yaml:1:1: the taps of the 1-key solution are not rising step numbers")]
    [InlineData("solutions/1_1.yaml", "taps: [0, 20]", "taps: [0, 230]", "solutions/1_1.yaml:11:1: the 3-key run taps at step 230, after its finish at step 225")]
    [InlineData("solutions/1_1.yaml", "taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\n", "taps: [0, 20]\n    steps: 225\n    ball: [4.25, -8.125, 6.5, 0.75, 720]\nmeasures:\n  effort: 3\n  fairness: 0.5\n  forgiving:\n    keys: 1\n    time: 3.5\n    taps: [9, 175]\n    steps: 175\n    ball: [4.5, -8, 3, 0, -90]\n", "solutions/1_1.yaml:6:1: the 1-key run taps at step 175, after its finish at step 175")]
    [InlineData("solutions/1_1.yaml", "taps: [0, 20]", "taps: [20, 20]", "solutions/1_1.yaml:1:1: the taps of the 3-key solution are not rising step numbers")]
    [InlineData("solutions/1_1.yaml", "taps: [0, 20]", "taps: [0, 20", "solutions/1_1.yaml:")]
    public void A_fault_is_reported_at_its_file_and_line(string file, string from, string to, string expected)
    {
        string path = Path.Combine(_content, file);
        string text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so a row that no longer matches the
        // fixture stops here instead of failing later with a misleading message. Rows that contain
        // \n need the file's lines to end in a bare line feed.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        var problems = ContentValidator.Validate(_content);
        // Only the first colon splits the expected text: the part before it becomes a full path
        // under the temp folder, the rest keeps its line, column and message. Other problems may
        // be present, since one edit can cause several; ParTime 3 has two rows, one for each
        // problem it causes.
        Assert.Contains(problems, p => p.StartsWith(Path.Combine(_content, expected.Split(':')[0]), StringComparison.Ordinal) && p.Contains(expected[(expected.IndexOf(':') + 1)..], StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        File.Delete(Path.Combine(_content, "solutions/1_1.yaml"));
        // Only the number changes, so the entry matches its own file name and what it lacks is a
        // level file.
        Write("catalogue/1_2.yaml", Entry.Replace("LevelNumber: 1", "LevelNumber: 2", StringComparison.Ordinal));
        // Two faults in one file, too many MinKeys and no Ball, show that the first does not hide
        // the second.
        Write("levels/1_3.yaml", "catalogue: { Name: x, MinKeys: 9, ParTime: 5, Price: 0 }\npieces: []\n");
        var problems = ContentValidator.Validate(_content);
        Assert.Contains(problems, p => p.Contains("solutions/1_1.yaml:1:1: no solution file", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("catalogue/1_2.yaml:1:1: catalogue entry 1_2 has no level file", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("levels/1_3.yaml:1:", StringComparison.Ordinal) && p.Contains("MinKeys is between 0 and 3", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("levels/1_3.yaml", StringComparison.Ordinal) && p.Contains("exactly one Ball", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try
        {
            // Deletes the Guid folder, the parent of the content folder, and leaves the shared
            // quibbet-tests folder to other tests. An IOException, such as from a file still in
            // use, is swallowed so that cleanup cannot fail a test.
            Directory.Delete(Path.GetDirectoryName(_content)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write(string file, string text)
    {
        string path = Path.Combine(_content, file);
        // The subfolders do not exist at first, and CreateDirectory accepts one that already does,
        // so files can be written in any order.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
