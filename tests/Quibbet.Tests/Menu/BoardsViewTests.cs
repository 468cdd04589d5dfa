/*
 * Drives the menu's boards screens against FakeBoards, which stands in for the online service and
 * answers from boards, runs and achievements filled in by each test. Menu starts a real game over
 * that fake and returns it with its view; the caller disposes of the game. Tests then call the
 * view, tick a frame so that the answer is drawn, and read the panel, row texts and status. The
 * watched run goes further: it plays through its level and must match a headless play of the same
 * input.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Headless;
using Quibbet.Services;
using Quibbet.Services.Wire;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

/// <summary>The menu's boards screens show what the service answers, page through it, and play a listed run.</summary>
[Collection(nameof(BoardsViewTests))]
public sealed class BoardsViewTests
{
    /// <summary>Opens the game's menu over <paramref name="services"/> and answers it with its boards view.</summary>
    private static (RealGame game, BoardsView view) Menu(FakeBoards services)
    {
        // The services are handed over through a static hook, so they must be set before the game
        // is constructed, as its menu signs in at start. The finally block resets the hook even if
        // construction throws, so that this test's fake is not left in it.
        GameCenter.UseServices(() => services);
        try
        {
            var game = new RealGame();
            return (game, EngineObject.FindObjectOfType<BoardsView>()!);
        }
        finally
        {
            GameCenter.UseServices(null);
        }
    }

    /// <summary>
    /// An empty array is a board without entries, while null is a failed request, and each has its
    /// own status text. Marathon values are milliseconds: 61230 is drawn as 01:01.23, and a step of
    /// 1000 makes the next row 01:02.23. In the last case scores fall by 10 a rank from 900, so
    /// rank 20 has 900 - 190 = 710, and the window holds ranks 16 to 24, four on either side of the
    /// player.
    /// </summary>
    public static TheoryData<string, string, BoardEntry[]?, bool, string[], string> Cases => new()
    {
        // board, view, entries, around me, rows drawn, status
        { "empty level board", "1_1", [], false, [], BoardsView.EmptyText },
        { "no connection", "1_1", null, false, [], BoardsView.FailedText },
        { "the player's row is marked", "1_1", FakeBoards.Board(3, 900, mine: 2), false, ["#1  P1  <b>900</b>", "#2  <b>Me (YOU)</b>  <b>890</b>", "#3  P3  <b>880</b>"], "" },
        { "a marathon shows times", "sr1a", FakeBoards.Board(2, 61230, step: 1000), false, ["#1  P1  <b>01:01.23</b>", "#2  P2  <b>01:02.23</b>"], "" },
        { "around me, not on the board", "1_1", FakeBoards.Board(12, 900), true, [], BoardsView.NotOnBoardText },
        { "around me cuts round the player", "1_1", FakeBoards.Board(30, 900, mine: 20), true, [.. Enumerable.Range(16, 9).Select(r => r == 20 ? "#20  <b>Me (YOU)</b>  <b>710</b>" : $"#{r}  P{r}  <b>{900 - ((r - 1) * 10)}</b>")], "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_board_shows_the_rows_and_state_the_service_answers(string what, string board, BoardEntry[]? entries, bool aroundMe, string[] rows, string status)
    {
        var services = new FakeBoards();
        services.boards[board] = entries;
        var (game, view) = Menu(services);
        using (game)
        {
            // ShowBoard takes a position in the view's board list, so the id is looked up first.
            view.ShowBoard(BoardsView.Boards.ToList().IndexOf(board));
            if (aroundMe)
            {
                // Asked for before any tick, so the rows checked below are those of the last
                // request.
                view.ShowAroundMe();
            }

            game.host.Tick(RealGame.Frame);
            Assert.Equal(BoardsPanel.Board, view.panel);
            // Compared by hand so that a failure names the case and prints the rows really drawn.
            Assert.True(rows.SequenceEqual(view.rowTexts), what + ": " + string.Join(" | ", view.rowTexts));
            Assert.Equal(status, view.statusText);
        }
    }

    [Fact]
    public void The_top_pages_forward_and_back_and_stops_at_both_ends()
    {
        // 25 entries at ten rows a page give pages of 10, 10 and 5.
        var services = new FakeBoards();
        services.boards["1_1"] = FakeBoards.Board(25, 2000);
        var (game, view) = Menu(services);
        using (game)
        {
            view.Open();
            game.host.Tick(RealGame.Frame);
            // Keeps the text before the first space, which is the rank: "#11  P11 ..." becomes
            // "#11".
            string[] First() => [.. view.rowTexts.Select(t => t.Split(' ')[0])];

            Assert.Equal(Enumerable.Range(1, 10).Select(r => $"#{r}"), First());
            Assert.False(view.board!.canGoBack);
            view.Page(1);
            game.host.Tick(RealGame.Frame);
            Assert.Equal(Enumerable.Range(11, 10).Select(r => $"#{r}"), First());
            view.Page(1);
            game.host.Tick(RealGame.Frame);
            Assert.Equal(Enumerable.Range(21, 5).Select(r => $"#{r}"), First());
            Assert.False(view.board.canGoForward);
            view.Page(1); // past the end: nothing changes
            game.host.Tick(RealGame.Frame);
            // Pages count from 1, so the last is 3. Had the refused step been counted as page 4,
            // the step back below would show ranks 21 to 25 again instead of 11 to 20.
            Assert.Equal(3, view.board.page);
            view.Page(-1);
            game.host.Tick(RealGame.Frame);
            Assert.Equal(Enumerable.Range(11, 10).Select(r => $"#{r}"), First());
            Assert.Equal(2, view.board.page);
        }
    }

    [Fact]
    public void Achievements_show_progress_by_pages_of_the_whole_list()
    {
        // The service reports only two achievements; the others in the catalogue must still be
        // listed, at 0%.
        var services = new FakeBoards { achievements = [new AchievementState("Ach01", 40f, false), new AchievementState("Ach02", 250f, true)] };
        var (game, view) = Menu(services);
        using (game)
        {
            view.ShowAchievements();
            game.host.Tick(RealGame.Frame);
            var rows = view.rowTexts.ToList();
            Assert.Equal(BoardsView.Rows, rows.Count);
            Assert.EndsWith(" 40%", rows[0], StringComparison.Ordinal);
            Assert.EndsWith(" 100%", rows[1], StringComparison.Ordinal); // beyond complete is shown as complete
            Assert.EndsWith(" 0%", rows[2], StringComparison.Ordinal);
            int total = AchievementCatalog.All.Count;
            // Steps to the last page. With 23 achievements and 10 rows, for example, it pages at
            // 10 and 20 and stops at 30, which is two steps.
            for (int page = 1; page * BoardsView.Rows < total; page++)
            {
                view.Page(1);
            }

            game.host.Tick(RealGame.Frame);
            // The rows left on the last page. Subtracting 1 before the division keeps a full last
            // page right: 20 achievements at 10 rows give 20 - 19 / 10 * 10 = 10, not 0.
            Assert.Equal(total - ((total - 1) / BoardsView.Rows * BoardsView.Rows), view.rowTexts.Count());
        }
    }

    [Fact]
    public void A_listed_run_is_watched_in_its_level_to_the_headless_finish()
    {
        // One input list serves both plays: the headless one that yields the expected result and
        // the one downloaded from the board.
        int[] taps = [157];
        AttemptResult expected;
        using (var headless = new HeadlessLevel(Path.Combine(AppContext.BaseDirectory, "content")))
        {
            expected = headless.Play("1_1", taps, HeadlessLevel.MaxSteps);
        }

        var services = new FakeBoards();
        services.boards["1_1"] = FakeBoards.Board(1, expected.score);
        services.runs[1001] = taps;
        var (game, view) = Menu(services);
        using (game)
        {
            view.Open();
            game.host.Tick(RealGame.Frame);
            // Rows count from 0, so this is rank 1. The panel must be closed when the call
            // returns, without a tick.
            view.Watch(0);
            Assert.Equal(BoardsPanel.Closed, view.panel);
            Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && game.manager.levelCompleted, 6000), game.fixture.Problems());
            // Time is compared exactly, with no tolerance: the watched run has to repeat the
            // headless one step for step.
            Assert.Equal((expected.time, expected.keys, expected.score), (game.manager.finishedTime, game.manager.levelKeys, game.manager.score));
        }
    }

    [Fact]
    public void A_run_that_cannot_be_downloaded_says_so_and_stays_on_the_board()
    {
        // The board lists a run, but none is stored in runs, so its download fails.
        var services = new FakeBoards();
        services.boards["1_1"] = FakeBoards.Board(1, 500);
        var (game, view) = Menu(services);
        using (game)
        {
            view.Open();
            game.host.Tick(RealGame.Frame);
            view.Watch(0);
            game.host.Tick(RealGame.Frame);
            Assert.Equal((BoardsPanel.Board, BoardsView.WatchFailedText), (view.panel, view.statusText));
            Assert.False(DataManager.InLevel);
        }
    }

    [Fact]
    public void A_new_player_types_a_name_and_the_boards_open_after_sign_in()
    {
        var services = new FakeBoards().NewPlayer();
        services.boards["1_1"] = FakeBoards.Board(2, 500);
        var (game, view) = Menu(services);
        using (game)
        {
            view.Open();
            game.host.Tick(RealGame.Frame);
            Assert.Equal(BoardsPanel.Name, view.panel);
            Assert.Same(view.nameField!.gameObject, Engine.UI.EventSystem.current.currentSelectedGameObject);

            double now = game.host.time.realtimeSinceStartup;
            // Seven characters are typed: A, d, a, the bell, a space, '<' and 9. Two are refused,
            // leaving "Ada 9", and the Backspace queued after them removes the 9.
            foreach (char c in "Ada\u0007 <9")
            {
                game.host.input.Enqueue(new InputEvent(InputEventKind.Text, now, character: c));
            }

            game.host.input.Enqueue(InputEvent.KeyDown(now, KeyCode.Backspace));
            game.host.Tick(RealGame.Frame);
            Assert.Equal("Ada ", view.nameField.text); // the bell and '<' are not taken; Backspace took the 9
            // The field still ends in a space here, yet the name that reaches the service is
            // "Ada".
            view.SubmitName();
            game.host.Tick(RealGame.Frame);

            // Sign-ins without a name (the menu's own at start, the boards' first try) come before it.
            Assert.Equal("Ada", services.signIns[^1]);
            Assert.All(services.signIns[..^1], Assert.Null);
            Assert.Equal(BoardsPanel.Board, view.panel);
            Assert.Equal(2, view.rowTexts.Count());
        }
    }

    [Fact]
    public void Escape_closes_the_boards_before_anything_else()
    {
        var services = new FakeBoards();
        var (game, view) = Menu(services);
        using (game)
        {
            view.Open();
            game.host.Tick(RealGame.Frame);
            // Noted while the boards are open, to show that the cancel was used up by them and did
            // not also move the menu to another screen.
            var screen = DataManager.mainMenu!.screen;
            DataManager.mainMenu.OnCancel(new Engine.UI.BaseEventData());
            game.host.Tick(RealGame.Frame);
            Assert.Equal(BoardsPanel.Closed, view.panel);
            Assert.Equal(screen, DataManager.mainMenu.screen);
        }
    }
}
