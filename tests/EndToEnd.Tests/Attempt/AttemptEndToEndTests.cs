using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// The real executable on the virtual screen, driven by keys as a player without a mouse would:
/// from a new profile the cover, the shelf with the first issue's announcement, book 1 and its
/// first level's modal and play, one Space tap that wins it, the completion panel's menu button, and Escape back
/// out of the menu to quit. The saved record and the last picture are checked. Another run starts
/// on a record that has just earned the second issue and sees its announcement once.
/// </summary>
public sealed class AttemptEndToEndTests : IDisposable
{
    /// <summary>Into play of the first level, the tap that throws the ball over the key through the gate.</summary>
    private const int TapAfterPlayBeginsMs = 3000;

    private const int StepTimeoutMs = 60000;

    private readonly VirtualScreen _screen;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e-attempt-" + Guid.NewGuid().ToString("N"));

    public AttemptEndToEndTests()
    {
        _screen = VirtualScreen.Own(); // its keys and clicks reach only this game while other tests run
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _screen.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_shelf_BOARDS_button_opens_the_level_board_of_the_local_profile_and_Escape_closes_it_first()
    {
        string data = Path.Combine(_folder, "data");
        using var game = new GameProcess(_screen, ["--data-dir", data]);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 1), "no menu\n" + game.output + "\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Return"); // START: the shelf, with the first issue's announcement
        Assert.True(WaitFor(game, MainMenu.AnnouncementLine + MainMenu.IssueIntroString(1), 1), "no first issue announcement\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Return"); // read it
        Thread.Sleep(StepMs);

        Click(0.775f, 0.065f); // the shelf's BOARDS button, beside BACK
        Assert.True(WaitFor(game, BoardsView.ShownLine + "1_1", 1), "the boards did not open\n" + game.errors);
        Key("Right"); // the focus walks the tabs
        Thread.Sleep(300);
        Key("Escape"); // closes the boards, not the shelf
        Assert.True(WaitFor(game, BoardsView.ClosedLine, 1), "Escape did not close the boards\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Escape"); // the shelf back to the cover
        Thread.Sleep(StepMs);
        Key("Escape"); // the cover quits
        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain("Exception", game.errors, StringComparison.Ordinal);
    }

    [Fact]
    public void From_a_new_profile_the_shelf_opens_book_one_its_first_level_is_won_and_back_in_the_menu_the_next_slot_is_open()
    {
        string picture = Path.Combine(_folder, "end.png");
        string data = Path.Combine(_folder, "data");
        using var game = new GameProcess(_screen, ["--data-dir", data, "--screenshot", picture]);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 1), "no menu\n" + game.output + "\n" + game.errors);
        Thread.Sleep(StepMs);

        // The cover's START has the focus; the first issue's announcement comes with the shelf.
        Key("Return");
        Assert.True(WaitFor(game, MainMenu.AnnouncementLine + MainMenu.IssueIntroString(1), 1), "no first issue announcement\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Escape"); // skip the dialogue to its end: the focus goes to book 1
        Thread.Sleep(StepMs);
        Key("Return"); // open book 1 on its level pages
        Thread.Sleep(StepMs * 2);
        Key("Return"); // level 1's slot has the focus: its modal opens
        Thread.Sleep(StepMs);
        Key("Return"); // the modal's PLAY has the focus
        Assert.True(WaitFor(game, DataManager.PlayBeginsLine + "1_1", 1), "the level did not start\n" + game.errors);

        Thread.Sleep(TapAfterPlayBeginsMs);
        _screen.XDoTool("keydown", "space", "sleep", "0.05", "keyup", "space");
        Assert.True(WaitFor(game, DataManager.FinishedLine + "1_1", 1), "the level was not finished\n" + game.errors);

        // The completion panel's middle button leads back to the menu, which reopens book 1.
        Thread.Sleep(500);
        Click(HudView.PanelMiddleArea.center.X, HudView.PanelMiddleArea.center.Y);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 2), "the menu did not come back\n" + game.errors);
        Thread.Sleep(StepMs * 2); // the iris opens over the menu, with level 1's modal open
        Key("Escape"); // closes the modal
        Thread.Sleep(StepMs);
        Key("Escape"); // closes the book
        Thread.Sleep(StepMs);
        Key("Escape"); // the shelf back to the cover
        Thread.Sleep(StepMs);
        Key("Escape"); // the cover quits
        Assert.Equal(0, game.WaitForExit());

        var record = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(data, "save.dat")));
        var first = record.LevelByEpisodeAndLevel(1, 1)!;
        Assert.True(first.completed);
        Assert.Equal(1, first.maxKeysCollected);
        Assert.Single(first.bestScoreTapTimes);
        Assert.True(record.LevelByEpisodeAndLevel(1, 2)!.unlocked);
        Assert.True(record.Sent(Message1));

        var png = PngDecoder.Decode(File.ReadAllBytes(picture), out int width, out int height);
        Assert.Equal(540f / 960f, (float)width / height, 2);
        if (Environment.GetEnvironmentVariable("QUIBBET_E2E_KEEP") is { Length: > 0 } keep)
        {
            File.Copy(picture, keep, true);
        }

        // The last picture is the cover; the level pages were checked by the key walk reaching play.
        AssertNear(ComicArt.Gold, Pixel(png, width, height, 0.22f, 0.2f), "the cover's start button");
    }

    [Fact]
    public void A_record_that_has_just_earned_the_second_issue_sees_its_announcement_once()
    {
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var record = new Data();
        foreach (var info in LevelInfoFromContent())
        {
            record.levels.Add(new LevelData(info.level) { episode = info.episode, unlocked = info.episode == 1, completed = info.episode == 1 && info.level <= Data.RegularLevelCount, maxKeysCollected = info.episode == 1 ? Data.KeysPerLevel : 0 });
        }

        record.SentMessages.Add(Message1);
        record.MessageQueue.Add(Messages.EpisodeUnlockString(2));
        File.WriteAllBytes(Path.Combine(data, "save.dat"), RecordSerializer.Serialize(record));

        using var game = new GameProcess(_screen, ["--data-dir", data]);
        string line = MainMenu.AnnouncementLine + MainMenu.IssueIntroString(2);
        Assert.True(WaitFor(game, line, 1), "no announcement of the second issue\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Escape"); // skip the dialogue to its end, as read
        Assert.False(WaitFor(game, line, 2, StepMs), "announced twice\n" + game.errors);
        Key("Escape");
        Thread.Sleep(StepMs);
        Key("Escape");
        Assert.Equal(0, game.WaitForExit());
        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(data, "save.dat")));
        Assert.True(saved.Sent(Messages.EpisodeUnlockString(2)));
        Assert.False(saved.Queued(Messages.EpisodeUnlockString(2)));
    }

    private static readonly string Message1 = Messages.EpisodeUnlockString(1);

    /// <summary>Real time between menu steps: a book's turn or the shelf's glide, with room for slow frames.</summary>
    private const int StepMs = 1200;

    private void Key(string key) => _screen.XDoTool("keydown", key, "sleep", "0.05", "keyup", key);

    /// <summary>The shipped catalogue's levels, from the content's file names.</summary>
    private static IEnumerable<(int episode, int level)> LevelInfoFromContent() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "catalogue"), "*_*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f).Split('_'))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));

    /// <summary>The colour at a fraction of the picture (origin bottom left).</summary>
    private static Color Pixel(byte[] rgba, int width, int height, float x, float y)
    {
        int px = (int)(x * width);
        int py = (int)((1f - y) * height);
        int i = ((py * width) + px) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.1f && MathF.Abs(expected.g - actual.g) < 0.1f && MathF.Abs(expected.b - actual.b) < 0.1f,
            $"{what}: expected {expected}, got {actual}");

    /// <summary>Waits until the game's log (its error stream) holds <paramref name="line"/> <paramref name="times"/> times.</summary>
    private static bool WaitFor(GameProcess game, string line, int times, int timeoutMs = StepTimeoutMs)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            string log = game.errors;
            int found = 0;
            for (int at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + line.Length, StringComparison.Ordinal))
            {
                found++;
            }

            if (found >= times)
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>A held click at a fraction of the game's picture (origin bottom left), through the window's letterbox.</summary>
    private void Click(float x, float y)
    {
        string window = _screen.XDoTool("search", "--name", "^Quibbet$").Split('\n')[0];
        string geometry = _screen.XDoTool("getwindowgeometry", "--shell", window);
        var box = Letterbox.Fit(ShellValue(geometry, "WIDTH"), ShellValue(geometry, "HEIGHT"), 540, 960);
        var target = new Vector2(box.x + (x * 540 * box.scale), box.y + ((1f - y) * 960 * box.scale));
        _screen.XDoTool("mousemove", "--window", window, ((int)target.X).ToString(CultureInfo.InvariantCulture), ((int)target.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        _screen.XDoTool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    private static int ShellValue(string shell, string name)
    {
        foreach (string line in shell.Split('\n'))
        {
            if (line.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return int.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }

        throw new FormatException($"No {name} in \"{shell}\".");
    }
}
