/*
 * Exercises the loading screen's status codes, the drag warning, the scroll mode and the
 * breadcrumb trail on an AttemptGame, whose manager, ball and clock the tests drive directly. Time
 * moves only when a test ticks, so pauses and rebuild rates are measured in frames. The objects
 * under test are reached partly through statics such as DataManager and ObjectPooler, which are
 * filled once a level has started; hence StartLevel comes before the scroll, drag and trail
 * checks.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Tests.Attempt;

public sealed class LoadingCodesTests
{
    [Fact]
    public void The_status_line_names_platform_internet_sign_in_records_storage_and_menu()
    {
        using var game = new AttemptGame();
        game.fixture.platform.freeMegabytes = 2048;
        game.host.application.internetReachability = NetworkReachability.NotReachable;
        var codes = new GameObject("codes").AddComponent<LoadingCodes>();
        Assert.StartsWith("pa:i0:a1:d0:s0:", codes.GetText(), StringComparison.Ordinal); // nothing written yet
        // Saving turns both d and s from 0 to 1, and the free megabytes join the line.
        game.manager.SaveAll();
        string[] lines = codes.GetText().Split('\n');
        Assert.Equal("pa:i0:a1:d1:s1:mb2048:mm0", lines[0]);
        Assert.Equal("test-device", lines[1]);
        Assert.Equal(3, lines.Length);
        // With the file gone d falls back to 0 while s stays 1, so d follows the file on disk and
        // s does not.
        File.Delete(game.fixture.savePath);
        codes.MainMenuLoaded();
        // The value lands at the end of the first line as att3, after the menu code and before the
        // line break.
        codes.AttChecked(3);
        Assert.StartsWith("pa:i0:a1:d0:s1:mb2048:mm1:att3\n", codes.GetText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The shown line is rebuilt ten times a second, not every frame, but a menu that became
    /// ready shows on the very next frame.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public void The_shown_line_is_rebuilt_ten_times_a_second_and_at_once_when_the_menu_is_ready(int framesPerSecond)
    {
        using var game = new AttemptGame();
        var codes = new GameObject("codes").AddComponent<LoadingCodes>();
        // One frame first, so that the component has built its text before the counting starts.
        game.Tick(1, 1.0 / framesPerSecond);
        Assert.StartsWith("pa:", codes.text, StringComparison.Ordinal);
        int rebuilds = 0;
        string last = codes.text;
        for (int i = 0; i < framesPerSecond; i++)
        {
            game.Tick(1, 1.0 / framesPerSecond);
            // Compared by reference, because a rebuild with unchanged codes gives an equal text in
            // a new string, which a comparison by value would miss.
            if (!ReferenceEquals(last, codes.text))
            {
                rebuilds++;
                last = codes.text;
            }
        }

        // One second of frames should give ten rebuilds, one in every 6 frames at 60 or every 24
        // at 240; one more or less allows for where the interval falls.
        Assert.InRange(rebuilds, 9, 11);
        Assert.Contains(":mm0", codes.text, StringComparison.Ordinal);
        codes.MainMenuLoaded();
        game.Tick(1, 1.0 / framesPerSecond);
        Assert.Contains(":mm1", codes.text, StringComparison.Ordinal);
    }
}

public sealed class DragAndScrollTests
{
    [Fact]
    public void A_long_drag_shows_the_warning_once_per_pause_and_a_short_one_never()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var manager = game.manager;
        Assert.True(manager.CanShowDragWarning);
        manager.PlayerDragging(Vector2.Zero, new Vector2(50f, 0f)); // shorter than the threshold
        Assert.True(manager.CanShowDragWarning);
        // A length of 50 left the warning available and 120 uses it up, so the threshold lies
        // between them, and a vertical drag counts like a horizontal one.
        manager.PlayerDragging(Vector2.Zero, new Vector2(0f, 120f));
        Assert.False(manager.CanShowDragWarning);
        float shown = manager._lastDragShown;
        game.Tick(60);
        // The same long drag inside the pause must leave the stored time alone; if it moved, a
        // player who kept dragging would push the next warning ever further away.
        manager.PlayerDragging(Vector2.Zero, new Vector2(0f, 120f));
        Assert.Equal(shown, manager._lastDragShown);
        game.Tick(31 * 60);
        Assert.True(manager.CanShowDragWarning);
    }

    [Fact]
    public void Escape_in_the_scroll_mode_leaves_it_and_puts_the_view_back_even_after_a_fling()
    {
        // Scrolling needs a camera that allows it and two bounds, here centred at heights 60 and
        // -10, so there is room to move up from the start.
        using var game = new AttemptGame(camera: camera =>
        {
            camera.canScroll = true;
            camera.scrollBounds = [Bound(60f), Bound(-10f)];
        });
        game.StartLevel(1, 1);
        var scroll = DataManager.scrollMode!;
        var camera = DataManager.levelCameraScript!;
        var before = camera.transform.position;
        scroll.ToggleScrollMode();
        Assert.True(scroll.inScrollMode);
        Assert.True(game.ball.controlDisabled);
        Assert.True(camera.scanning);

        // Drag the view up by hand, then let it fling.
        scroll.worldStartPosition = camera.transform.position;
        // The pointer goes from height 500 to 300, and this downward drag of 200 must raise the
        // view.
        scroll.screenStartPosition = new Vector2(270f, 500f);
        scroll.bounds = camera.GetOuterBounds();
        scroll.SetNewLocation(new Vector2(270f, 300f));
        scroll.ScanTo(scroll.newLocation, UserScrollMode.MaxScanStep);
        Assert.True(camera.transform.position.Y > before.Y);
        // The velocity is set by hand so that the end of the drag starts a fling; the five frames
        // after it let the view drift before Escape is pressed.
        scroll.velocity = -40f;
        scroll.OnEndDrag(null!);
        game.Tick(5);

        game.Press(KeyCode.Escape);
        Assert.False(scroll.inScrollMode);
        // Escape must be used up by leaving the scroll mode and not open the pause as well.
        Assert.False(game.manager.paused);
        // Exact equality: the view returns to the stored position, with nothing left over from the
        // drag or the fling.
        Assert.Equal(before, camera.transform.position);
        Assert.False(game.ball.controlDisabled);
        Assert.False(camera.scanning);
    }

    /// <summary>
    /// Makes a trigger box 10 wide and 2 high centred on the given height, so a bound at 60 reaches
    /// from 59 to 61.
    /// </summary>
    private static Engine.Physics.BoxCollider2D Bound(float y)
    {
        var obj = new GameObject("Bound");
        obj.transform.position = new Vector3(0f, y, 0f);
        var box = obj.AddComponent<Engine.Physics.BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(10f, 2f);
        return box;
    }
}

public sealed class TrailTests
{
    [Fact]
    public void Another_level_hides_every_crumb_and_a_replay_lays_none()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        // Kept for the end of the test; on this first run the level's total equals the distance of
        // the single attempt, as checked below.
        int distance = game.manager.currentLevel!.totalFeetTraveled;
        Assert.True(ObjectPooler.ActiveObjectsInPool(breadcrumbManager.active) > 0);
        Assert.Equal(distance, game.manager.feetTraveled);

        game.manager.LoadNextLevel();
        Assert.True(game.TickUntil(() => DataManager.InLevel && game.manager.currentLevel!.number == 2));
        Assert.Equal(0, ObjectPooler.ActiveObjectsInPool(breadcrumbManager.active));
        // Both pools are checked, since crumbs could otherwise survive the change of level by
        // moving from the active pool to the past one.
        Assert.Equal(0, ObjectPooler.ActiveObjectsInPool(breadcrumbManager.past));

        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
        game.StartLevel(1, 1, replay: true);
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        Assert.Equal(0, ObjectPooler.ActiveObjectsInPool(breadcrumbManager.active));
        // The replay travels the level again but must not add to its total, or every viewing would
        // inflate the record.
        Assert.Equal(distance, game.manager.currentLevel!.totalFeetTraveled);
    }
}
