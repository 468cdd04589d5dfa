/*
 * Feeds level text with extreme nesting or extreme numbers to LevelFileLoader and checks that the
 * answer is a null level plus a placed error, not a crash or a level with unusable values. Three
 * theories go through Parse with text built in memory, mostly around the shared Head; one fact
 * goes through Load with a real file. The theories on numbers also hold values exactly on a limit,
 * which must load without errors, so a bound moved in either direction shows up.
 */
using Quibbet.Engine.Resources;
using Quibbet.Play.Levels;

namespace Quibbet.Tests.Play;

/// <summary>
/// Level files are text anyone can edit or hand round: nesting that would overflow the stack and
/// numbers too big for the physics are errors at their line and column, like every other fault.
/// </summary>
public sealed class HostileLevelFileTests
{
    private const string Head = LevelFileLoaderTests.Head;

    private const int Brackets = 40_000;

    /// <summary>
    /// Opens every bracket before closing any, so the text is balanced and depth is its only fault:
    /// Deep('[', ']', 3) gives "[[[]]]".
    /// </summary>
    private static string Deep(char open, char close, int depth) => new string(open, depth) + new string(close, depth);

    /// <summary>
    /// A column of 0 means the column is not checked. The others count from the key: "pieces: "
    /// fills columns 1 to 8, so bracket n stands at column 8 + n and the error is expected at
    /// bracket number MaximumDepth, since the mapping around it is a level too.
    /// </summary>
    public static TheoryData<string, string, int, int> Nesting() => new()
    {
        // file text, what, line, column of the error
        { "catalogue: { Name: x, MinKeys: 1, ParTime: 5, Price: 0 }\npieces: " + Deep('[', ']', Brackets) + "\n", "the list of pieces", 2, 8 + YamlText.MaximumDepth },
        { Head + "  - { template: Key, fields: { x: " + string.Concat(Enumerable.Repeat("{a: ", Brackets)) + "1" + new string('}', Brackets) + " } }\n", "a piece's fields", 5, 0 },
        { "description: " + Deep('[', ']', Brackets) + "\n" + Head, "the description", 1, 13 + YamlText.MaximumDepth },
        { Head + "  - { template: Key, position: " + Deep('[', ']', YamlText.MaximumDepth + 1) + " }\n", "just past the limit", 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Nesting))]
    public void Nesting_past_the_limit_is_an_error_at_its_place_and_gives_no_level(string text, string what, int line, int column)
    {
        var level = LevelFileLoader.Parse(text, "1_2.yaml", out var errors);

        Assert.Null(level);
        var error = Assert.Single(errors);
        Assert.Contains($"more than {YamlText.MaximumDepth} deep", error.message, StringComparison.Ordinal);
        // The case's name serves as the failure message, telling which text went wrong.
        Assert.True(error.line == line, what);
        if (column > 0)
        {
            Assert.True(error.column == column, $"{what}: column {error.column}");
        }

        Assert.StartsWith($"1_2.yaml:{line}:{error.column}: not valid YAML: ", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET, so a parser that recursed too far would take the
    /// whole test run down instead of failing this one test.
    /// </summary>
    [Fact]
    public void A_hostile_file_on_disk_is_refused_by_the_loader_without_ending_the_process()
    {
        string folder = Directory.CreateTempSubdirectory("quibbet-levels-").FullName;
        try
        {
            string path = Path.Combine(folder, "1_2.yaml");
            File.WriteAllText(path, "pieces: " + Deep('[', ']', Brackets) + "\n");
            // The file is 8 + 2 × 40,000 + 1 = 80,009 bytes. Staying under the loader's size limit
            // makes depth, not length, the reason for the refusal.
            Assert.InRange(new FileInfo(path).Length, 80_000, LevelFileLoader.MaximumFileBytes);

            Assert.Null(LevelFileLoader.Load(path, out var errors));
            Assert.Contains("deep", Assert.Single(errors).message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// 3e38 still fits in a float, whose largest value is about 3.4e38, so only a range check can
    /// refuse it. 1e39 does not fit and gets the "expected a point" error instead. Limits are
    /// inclusive: 1000 and -360 pass.
    /// </summary>
    public static TheoryData<string, string?> Ranges() => new()
    {
        // piece line, the error (null: the value is fine)
        { "  - { template: Key, position: [3e38, 0] }", "a point lies within 1000 units of the level's origin" },
        { "  - { template: Key, position: [0, -1000.5] }", "a point lies within 1000 units" },
        { "  - { template: Key, position: [1000, -1000] }", null },
        { "  - { template: Key, scale: 3e38 }", "a scale is positive and at most 1000" },
        { "  - { template: Key, scale: [1, 1001] }", "a scale is positive and at most 1000" },
        { "  - { template: Key, scale: [1000, 0.01] }", null },
        { "  - { template: Key, rotation: 3e38 }", "a rotation is between -360 and 360 degrees" },
        { "  - { template: Key, rotation: -361 }", "a rotation is between -360 and 360 degrees" },
        { "  - { template: Key, rotation: -360 }", null },
        { "  - { template: Magnet, id: m, fields: { strength: 3e38 } }", "Magnet 'm': strength is at most 1000 either way" },
        { "  - { template: Magnet, id: m, fields: { strength: 1000 } }", null },
        { "  - { template: Magnet, id: m, fields: { range: 1e5 } }", "Magnet 'm': range is at most 1000 either way" },
        { "  - { template: Magnet, id: m, fields: { contactStrength: 1e30 } }", "Magnet 'm': contactStrength is at most 1000" },
        { "  - { template: SpeedBoost, id: b, fields: { direction: Right, speedMultiplier: 3e38 } }", "SpeedBoost 'b': speedMultiplier is at most 1000" },
        { "  - { template: Switchable, id: s, fields: { track: true, moveSpeed: 1e30, nodes: [[0, 1]] } }", "Switchable 's': moveSpeed is at most 1000" },
        { "  - { template: Switchable, id: s, fields: { track: true, moveSpeed: 3, nodes: [[1e6, 1]] } }", "a point lies within 1000 units" },
        { "  - { template: Switchable, id: s, fields: { degrees: -3e38 } }", "Switchable 's': degrees is at most 1000" },
        { "  - { template: Key, position: [1e39, 0] }", "expected a point [x, y]" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Numbers_outside_their_finite_range_are_errors_at_their_line(string piece, string? message)
    {
        var level = LevelFileLoader.Parse(Head + piece + "\n", "1_1.yaml", out var errors);

        if (message is null)
        {
            Assert.Empty(errors);
            Assert.NotNull(level);
            return;
        }

        Assert.Null(level);
        // Exactly one error must match the message; errors with other wording would not fail this
        // line.
        var error = Assert.Single(errors, e => e.message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(5, error.line);
        Assert.True(error.column > 1);
    }

    [Theory]
    [InlineData("3e38", "ParTime is a positive number of seconds, at most 99.99")]
    [InlineData("100", "ParTime is a positive number of seconds, at most 99.99")]
    [InlineData("99.99", null)]
    public void A_par_time_is_within_the_level_clock(string par, string? message)
    {
        // Relies on Head containing "ParTime: 5" exactly. Without a match the text stays
        // unchanged, and the 99.99 case would pass without testing anything.
        string text = Head.Replace("ParTime: 5", "ParTime: " + par, StringComparison.Ordinal);
        var level = LevelFileLoader.Parse(text, "1_1.yaml", out var errors);

        if (message is null)
        {
            Assert.Empty(errors);
            Assert.NotNull(level);
            return;
        }

        Assert.Null(level);
        var error = Assert.Single(errors);
        Assert.Contains(message, error.message, StringComparison.Ordinal);
        // The catalogue entry with ParTime is on Head's first line.
        Assert.Equal(1, error.line);
    }
}
