using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Tests.Play;

public sealed class LevelFileLoaderTests
{
    /// <summary>The start of a good level file: its catalogue, the ball and the gate (pieces follow from line 5).</summary>
    internal const string Head = """
        catalogue: { Name: "Test", MinKeys: 1, ParTime: 5, Price: 0 }
        pieces:
          - { template: Ball, id: ball, position: [0, 0] }
          - { template: FinishGate, id: gate, position: [4, 0] }

        """;

    [Fact]
    public void A_good_file_gives_its_catalogue_values_and_pieces_with_places_and_fields()
    {
        // Head ends with a line break, and the closing quotes' indentation is stripped from this
        // text, leaving two spaces before the dash, so the magnet joins Head's list as its third
        // entry.
        var level = LevelFileLoader.Parse(Head + """
              - template: Magnet
                id: m
                position: [1.5, -2]
                rotation: 45
                scale: [2, 3]
                fields: { polarity: red, strength: 2.5 }
            """, "2_7.yaml", out var errors);
        Assert.Empty(errors);
        Assert.NotNull(level);
        // Episode and level come from the file name, as the text holds neither: 2_7.yaml gives 2
        // and 7.
        Assert.Equal((2, 7), (level.episode, level.level));
        Assert.Equal(("Test", 1, 5f, 0), (level.catalogue.Name, level.catalogue.MinKeys, level.catalogue.ParTime, level.catalogue.Price));
        var magnet = level.Find("m")!;
        Assert.Equal(("Magnet", 5), (magnet.template, magnet.line));
        Assert.Equal(new System.Numerics.Vector2(1.5f, -2f), magnet.position);
        Assert.Equal(45f, magnet.rotation);
        Assert.Equal(new System.Numerics.Vector2(2f, 3f), magnet.scale);
        // The fallbacks passed to Get here and below, blue and 0, differ from the values written,
        // so a field that was dropped in parsing fails the test.
        Assert.Equal(MagnetProperties.PolarityOptions.red, magnet.Get("polarity", MagnetProperties.PolarityOptions.blue));
        Assert.Equal(2.5f, magnet.Get("strength", 0f));
    }

    /// <summary>Each bad file gives no level and an error at the right line that says what is wrong.</summary>
    [Theory]
    [InlineData("  - { template: Cannon, position: [0, 0] }", 5, "unknown template 'Cannon'")]
    [InlineData("  - { template: Magnet, fields: { colour: red } }", 5, "Magnet has no field 'colour'")]
    [InlineData("  - { template: Magnet, fields: { strength: strong } }", 5, "expected a number")]
    [InlineData("  - { template: Magnet, fields: { polarity: 1 } }", 5, "expected one of blue, red")]
    [InlineData("  - { template: Magnet, id: m, fields: { strength: 0 } }", 5, "Magnet 'm': strength must be above 0")]
    [InlineData("  - { template: Magnet, id: m, fields: { strength: -1 } }", 5, "Magnet 'm': strength must be above 0")]
    [InlineData("  - { template: Magnet, position: [1, 2, 3] }", 5, "expected a point [x, y]")]
    [InlineData("  - { template: Teleportal, id: t }", 5, "Teleportal 't' needs the field 'targetTeleportal'")]
    [InlineData("  - { template: Teleportal, id: t, fields: { targetTeleportal: nowhere } }", 5, "names 'nowhere', but no piece has that id")]
    [InlineData("  - { template: Teleportal, id: t, fields: { targetTeleportal: gate } }", 5, "'gate', a FinishGate; it takes a TeleportalExit")]
    [InlineData("  - { template: SwitchButton, id: b, fields: { switchTargets: [] } }", 5, "switchTargets must name at least one piece")]
    [InlineData("  - { template: SwitchButton, id: b }", 5, "SwitchButton 'b' needs the field 'switchTargets'")]
    [InlineData("  - { template: Switchable, id: s, fields: { track: true } }", 5, "a track needs at least one node")]
    [InlineData("  - { template: Key, id: ball }", 5, "the id 'ball' is already used by the piece on line 3")]
    [InlineData("  - { template: Ball }", 1, "exactly one Ball; this one has 2")]
    [InlineData("  - { template: Key, wobble: 3 }", 5, "unknown piece entry 'wobble'")]
    [InlineData("  - { template: Key, scale: 0 }", 5, "a scale is positive")]
    [InlineData("  - { template: Key, position: [0, 0 }", 5, "not valid YAML")]
    public void A_bad_file_is_reported_with_its_line_and_gives_no_level(string piece, int line, string message)
    {
        var level = LevelFileLoader.Parse(Head + piece + "\n", "1_1.yaml", out var errors);
        Assert.Null(level);
        // Exactly one error may contain the message, while errors with other wording may stand
        // beside it.
        var error = Assert.Single(errors, e => e.message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(line, error.line);
        Assert.Equal("1_1.yaml", error.file);
        Assert.StartsWith($"1_1.yaml:{line}:", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// These texts are whole files because Head already holds a catalogue, a ball and a gate, and
    /// so cannot show one missing.
    /// </summary>
    [Theory]
    [InlineData("catalogue: { Name: x, MinKeys: 1, ParTime: 5, Price: 0 }\npieces: []\n", "exactly one Ball; this one has 0")]
    [InlineData("catalogue: { Name: x, MinKeys: 1, ParTime: 5, Price: 0 }\npieces:\n  - { template: Ball }\n", "exactly one FinishGate; this one has 0")]
    [InlineData("pieces:\n  - { template: Ball }\n  - { template: FinishGate }\n", "the level has no 'catalogue'")]
    [InlineData("catalogue: { Name: x, MinKeys: 9, ParTime: 5, Price: 0 }\npieces:\n  - { template: Ball }\n  - { template: FinishGate }\n", "MinKeys is between 0 and 3")]
    [InlineData("- just a list\n", "a level file is one mapping")]
    public void A_level_needs_its_catalogue_one_ball_and_one_gate(string text, string message)
    {
        Assert.Null(LevelFileLoader.Parse(text, "1_1.yaml", out var errors));
        // Other errors are allowed too: with an empty piece list both the ball count and the gate
        // count are wrong.
        Assert.Contains(errors, e => e.message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_not_named_after_a_level_is_refused()
    {
        // Head alone is a complete level, so the file name is the only thing left to refuse, and
        // Assert.Single below allows no second error.
        Assert.Null(LevelFileLoader.Parse(Head, "bonus.yaml", out var errors));
        Assert.Contains("{episode}_{level}.yaml", Assert.Single(errors).message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_level_file_is_logged_with_file_and_line_and_its_scene_stays_empty()
    {
        using var game = new GameFixture();
        game.UseContent();
        // The path is read after UseContent and the file written before the session starts, so
        // that loading the scene finds it.
        string levels = Path.Combine(Quibbet.Engine.Resources.Resources.contentRoot, LevelFileLoader.LevelsFolder);
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "1_2.yaml"), Head + "  - { template: Magnet, fields: { strength: 0 } }\n");
        Assert.True(GameSession.Start(game.host, "1_2"));
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == "1_2", 10));
        game.host.Tick(1.0 / 60.0);
        Assert.Contains(game.Logged(LogKind.Error), e => e.StartsWith("Level file 1_2.yaml:5:", StringComparison.Ordinal));
        // Head's ball is valid by itself, yet it is missing too: one bad piece keeps the whole
        // file from being built.
        Assert.Null(DataManager.player);
        Assert.Null(EngineObject.FindObjectOfType<MagnetProperties>());
        // The camera shows that the scene itself was set up and only the level's pieces are
        // absent.
        Assert.NotNull(GameObject.FindWithTag("MainCamera"));
    }

    [Fact]
    public void Every_level_file_matches_its_catalogue_entry()
    {
        using var game = new GameFixture();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        // The root must be set before LoadAll, which finds the catalogue beneath it.
        Quibbet.Engine.Resources.Resources.contentRoot = content;
        var catalogue = new List<LevelInformation>(Quibbet.Engine.Resources.Resources.LoadAll<LevelInformation>(LevelInfo.CatalogueFolder));
        foreach (string file in Directory.GetFiles(Path.Combine(content, LevelFileLoader.LevelsFolder), "*.yaml"))
        {
            var level = LevelFileLoader.Load(file, out var errors);
            Assert.True(level is not null, string.Join("\n", errors));
            // Entries are matched by episode and level number, leaving the name free to be
            // compared below with the other values.
            var entry = catalogue.Find(c => c.Episode == level.episode && c.LevelNumber == level.level);
            Assert.True(entry is not null, $"{file} has no catalogue entry");
            Assert.Equal((entry.Name, entry.MinKeys, entry.ParTime, entry.Price), (level.catalogue.Name, level.catalogue.MinKeys, level.catalogue.ParTime, level.catalogue.Price));
        }
    }
}
