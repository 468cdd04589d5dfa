using System.Diagnostics;
using System.Globalization;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// A marathon from the real executable's menu, played by a player with the mouse: the shelf's
/// bonus pages of issue 1, its marathon slot, the marathon modal's three-key tab and start. The
/// HUD shows the marathon clock with its minutes and the progress bar under it; then the window
/// is told to close mid-level, and the saved record keeps the marathon's entry as it was. A class
/// of its own, so it runs beside the other end-to-end walks.
/// </summary>
public sealed class MarathonEndToEndTests : AttemptEndToEndTests
{
    /// <summary>Where the controls are, as fractions of the picture from its bottom left.</summary>
    private const float BonusButtonX = 0.5f, BonusButtonY = 0.278f;
    private const float MarathonSlotX = 0.288f, MarathonSlotY = 0.282f;
    private const float ThreeKeyTabX = 0.702f, ThreeKeyTabY = 0.656f;
    private const float StartX = 0.5f, StartY = 0.327f;

    /// <summary>Play time before the window closes: the clock has run for a while.</summary>
    private const int PlayMs = 1500;

    /// <summary>Pixels of the clock's minutes that are lit when "00:" is drawn (none in a level's clock).</summary>
    private const int MinMinutePixels = 20;

    [Fact]
    public void The_marathon_modal_starts_a_three_key_marathon_with_its_clock_and_bar_in_the_hud_and_a_close_mid_level_records_nothing_of_it()
    {
        string data = Path.Combine(_folder, "data");
        string picture = Path.Combine(_folder, "marathon.png");
        Directory.CreateDirectory(data);
        var record = new Data();
        foreach (var info in LevelInfoFromContent().OrderBy(l => l.episode).ThenBy(l => l.level))
        {
            bool first = info.episode == 1;
            record.levels.Add(new LevelData(info.level) { episode = info.episode, unlocked = first, completed = first, maxKeysCollected = first ? Data.KeysPerLevel : 0 });
        }

        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            foreach (var type in Enum.GetValues<DataManager.MarathonType>().Where(t => e > 1 || new MarathonData(e, t) is { MultipleEpisodes: false }))
            {
                record.marathons.Add(new MarathonData(e, type)); // every marathon, as a new record has them
            }
        }

        var three = record.Marathon(1, DataManager.MarathonType.threeKeySingle)!;
        three.Completed(700f, DataManager.Medal.None); // an earlier run, kept as it is
        foreach (string seen in new[] { Messages.IntroCutscene, Message1, Messages.BonusUnlockString(1), Messages.SpeedrunIntro })
        {
            record.SentMessages.Add(seen); // a player this far has seen the announcements
        }

        File.WriteAllBytes(Path.Combine(data, "save.dat"), RecordSerializer.Serialize(record));

        using var game = new GameProcess(_screen, ["--data-dir", data, "--screenshot", picture]);
        Assert.True(WaitFor(game, Quibbet.UI.MainMenu.ReadyLine, 1), "no menu\n" + game.output + "\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Return"); // START: the shelf, issue 1 in the middle
        Thread.Sleep(StepMs * 2);
        Click(BonusButtonX, BonusButtonY); // issue 1's bonus pages
        Thread.Sleep(StepMs * 2);
        Click(MarathonSlotX, MarathonSlotY); // the marathon of issue 1
        Thread.Sleep(StepMs);
        Click(ThreeKeyTabX, ThreeKeyTabY); // the 100% view
        Thread.Sleep(StepMs / 2);
        Click(StartX, StartY);
        Assert.True(WaitFor(game, DataManager.MarathonStartsLine + three.Title, 1), "the marathon did not start\n" + game.errors);
        Assert.True(WaitFor(game, DataManager.PlayBeginsLine + "1_1", 1), "the marathon's first level did not begin\n" + game.errors);
        Thread.Sleep(PlayMs);

        using (var term = Process.Start("kill", ["-s", "TERM", game.id.ToString(CultureInfo.InvariantCulture)])!)
        {
            term.WaitForExit();
        }

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain("Exception", game.errors, StringComparison.Ordinal);

        // The last picture is the level under way: the clock with minutes and the dark bar under it.
        var png = Quibbet.Engine.Rendering.PngDecoder.Decode(File.ReadAllBytes(picture), out int width, out int height);
        if (Environment.GetEnvironmentVariable("QUIBBET_E2E_KEEP") is { Length: > 0 } keep)
        {
            File.Copy(picture, keep, true);
        }

        var clock = HudView.ClockArea;
        int lit = 0;
        for (float x = clock.x + (clock.width * 0.06f); x < clock.x + (clock.width * 0.4f); x += 1f / width)
        {
            for (float y = clock.y + (clock.height * 0.15f); y < clock.y + (clock.height * 0.85f); y += 1f / height)
            {
                var c = Pixel(png, width, height, x, y);
                lit += c.r > 0.8f && c.g > 0.8f && c.b > 0.8f ? 1 : 0;
            }
        }

        Assert.True(lit >= MinMinutePixels, $"the clock shows no minutes ({lit} lit pixels)");
        var bar = HudView.MarathonBarArea;
        var track = Pixel(png, width, height, bar.x + (bar.width * 0.25f), bar.y + (bar.height * 0.27f));
        Assert.True(track.r < 0.25f && track.g < 0.25f && track.b < 0.25f, $"no progress bar under the clock: {track}");

        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(data, "save.dat")));
        var kept = saved.Marathon(1, DataManager.MarathonType.threeKeySingle)!;
        Assert.Equal((1, 700f, 700f, 0), (kept.timesCompleted, kept.fastestTime, kept.totalTime, kept.highestMedalInt));
        Assert.Equal(0, saved.Marathon(1, DataManager.MarathonType.anyKeySingle)!.timesCompleted);
        Assert.Equal(1, saved.LevelByEpisodeAndLevel(1, 1)!.timesLoaded);
    }
}
