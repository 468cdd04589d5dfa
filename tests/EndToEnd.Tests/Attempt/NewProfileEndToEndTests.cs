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

/// <summary>A new profile on the real executable, driven by keys: shelf, book 1, its first level won, back to the menu. A class of its own, so it runs beside the other end-to-end walks.</summary>
public sealed class NewProfileEndToEndTests : AttemptEndToEndTests
{
    [Fact]
    public void From_a_new_profile_the_shelf_opens_book_one_its_first_level_is_won_and_back_in_the_menu_the_next_slot_is_open()
    {
        string picture = Path.Combine(_folder, "end.png");
        string data = Path.Combine(_folder, "data");
        using var game = new GameProcess(_screen, ["--data-dir", data, "--screenshot", picture]);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 1), "no menu\n" + game.output + "\n" + game.errors);
        SkipIntro(game);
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
}
