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

/// <summary>The shelf's BOARDS button on the real executable, driven by a player. A class of its own, so it runs beside the other end-to-end walks.</summary>
public sealed class BoardsButtonEndToEndTests : AttemptEndToEndTests
{
    [Fact]
    public void The_shelf_BOARDS_button_opens_the_level_board_of_the_local_profile_and_Escape_closes_it_first()
    {
        string data = Path.Combine(_folder, "data");
        using var game = new GameProcess(_screen, ["--data-dir", data]);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 1), "no menu\n" + game.output + "\n" + game.errors);
        SkipIntro(game);
        Thread.Sleep(StepMs);
        Key("Return"); // START: the shelf, with the first issue's announcement
        Assert.True(WaitFor(game, MainMenu.AnnouncementLine + MainMenu.IssueIntroString(1), 1), "no first issue announcement\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Escape"); // skip the dialogue to its end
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
}
