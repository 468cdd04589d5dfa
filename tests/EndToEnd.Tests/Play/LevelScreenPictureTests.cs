using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Headless;
using Quibbet.LevelTool;
using Quibbet.Platform;
using Quibbet.Play;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests.Play;

/// <summary>
/// The whole game in this process drawn through the real backend, photographed on a tall level in
/// play, with crumbs, in the look-around mode and in a replay. Each picture is checked for the
/// elements the game's state says must show, where that state puts them (not against a stored
/// picture): the HUD's controls, the ball in its colour, the crumbs at their places, the scroll
/// mode's frame and arrows, the replay marker.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class LevelScreenPictureTests : IDisposable
{
    /// <summary>The tall level photographed: its ball waits on a magnet, and rolls down the table after a tap.</summary>
    private const string Scene = "1_5";

    private const double Frame = 1.0 / 60.0;
    private const int MaxFrames = 3000;

    private readonly RaylibThread _gl;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e-pictures-" + Guid.NewGuid().ToString("N"));

    public LevelScreenPictureTests()
    {
        _gl = RaylibThread.shared;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>In play: the clock, the key row and the pause button up; the ball drawn in its colour where the camera shows it; the polarity button in the same colour.</summary>
    [Fact]
    public void A_level_in_play_shows_its_hud_and_the_ball_in_its_colour()
    {
        var shot = _gl.Run(host => Game(host, () =>
        {
            WaitForPlay(host);
            DataManager.script!.SwitchPlayerPolarityButtonPressed();
            Run(host, 20);
            var view = LevelUI.Script!.GetComponent<HudView>()!;
            var ball = DataManager.player!;
            return new Shot(_gl.Picture(), view.controlsShown, view.clockText, ball.p, ScreenOf(ball.transform.position));
        }));

        Assert.True(shot.controls, "the HUD's controls are not up in play");
        Assert.Matches(@"^\d\d\.\d\d$", shot.clock);
        AssertGold(shot.picture, HudView.PauseArea, "the pause button");
        Assert.True(Share(shot.picture, HudView.ClockArea, IsPaper) > 0.02f, "no digits drawn in the clock's box");
        AssertColourNear(shot.picture, shot.ball, shot.polarity, "the ball");
        Assert.True(Share(shot.picture, HudView.PolarityArea, c => IsPolarity(c, shot.polarity)) > 0.05f, $"the polarity button is not drawn {shot.polarity}");
    }

    /// <summary>
    /// After a lost attempt: the past trail and the death mark lie in the level, and this attempt's
    /// crumbs are laid behind the ball; each crumb place in view changes when the crumbs are hidden.
    /// </summary>
    [Fact]
    public void Crumbs_of_this_attempt_and_the_last_show_at_their_places()
    {
        var (shown, hidden, places, deathMarks) = _gl.Run(host => Game(host, () =>
        {
            WaitForPlay(host);
            DataManager.script!.SwitchPlayerPolarityButtonPressed(); // off the magnet, down the ramp
            Run(host, 90);
            var lost = DataManager.player!;
            var edge = EngineObject.FindObjectOfType<TableBounds>()!.transform.position;
            lost.body!.position = new Vector2(edge.X, edge.Y);
            Until(host, () => DataManager.player is { } p && p != lost && DataManager.script!.runTimer);
            DataManager.script!.SwitchPlayerPolarityButtonPressed();
            Run(host, 45);

            int deathMarks = ObjectPooler.ActiveObjectsInPool(breadcrumbManager.death);
            var crumbs = VisibleCrumbs();
            var shownPicture = Draw();
            foreach (var (crumb, _) in crumbs)
            {
                crumb.SetActive(false);
            }

            var hiddenPicture = Draw();
            return (shownPicture, hiddenPicture, crumbs.ConvertAll(c => c.place), deathMarks);
        }));

        Assert.Contains(places, p => p.type is breadcrumbManager.BreadcrumbTypes.dot or breadcrumbManager.BreadcrumbTypes.red or breadcrumbManager.BreadcrumbTypes.blue && !p.past);
        Assert.Contains(places, p => p.past);
        // The fall's mark lies where the ball left the table, below this level's view.
        Assert.Equal(1, deathMarks);
        int drawn = places.Count(p => Differs(shown, hidden, p.at));
        Assert.True(drawn >= places.Count * 0.8f, $"only {drawn} of {places.Count} crumb places show a crumb");
    }

    /// <summary>The look-around mode: its gold frame round the screen and the arrows towards which the view can go, no other arrows.</summary>
    [Fact]
    public void The_look_around_mode_shows_its_frame_and_arrows()
    {
        var shot = _gl.Run(host => Game(host, () =>
        {
            WaitForPlay(host);
            var view = LevelUI.Script!.GetComponent<HudView>()!;
            Until(host, () => view.scrollButtonShown);
            DataManager.scrollMode!.ToggleScrollMode();
            Run(host, 40);
            var arrows = view.arrowsShown;
            return (picture: _gl.Picture(), mode: view.scrollModeShown, arrows);
        }));

        Assert.True(shot.mode, "the scroll mode's look is not up");
        Assert.True(shot.arrows.up || shot.arrows.down, "no arrow shows on a tall level");
        Assert.False(shot.arrows.left || shot.arrows.right, "a vertical level shows sideways arrows");
        var leftEdge = new Rect(0f, 0.3f, HudView.ScrollFrameWidth, 0.3f);
        AssertGold(shot.picture, leftEdge, "the scroll mode's frame");
        bool[] up = [shot.arrows.up, shot.arrows.down, shot.arrows.left, shot.arrows.right];
        for (int i = 0; i < up.Length; i++)
        {
            float gold = Share(shot.picture, HudView.ArrowAreas[i], IsGold);
            Assert.True(up[i] ? gold > 0.05f : gold < 0.01f, $"arrow {i}: shown {up[i]}, {gold:P1} of its area gold");
        }
    }

    /// <summary>A replay of the best run, started from the menu: the replay marker up and drawn, and no crumbs laid.</summary>
    [Fact]
    public void A_replay_shows_its_marker_and_lays_no_crumbs()
    {
        var shot = _gl.Run(host => Game(host, () =>
        {
            WaitForPlay(host);
            var solutions = SolutionFile.Read(SolutionFile.PathFor(Engine.Resources.Resources.contentRoot, Scene), out string? error)
                ?? throw new InvalidOperationException(error);
            var best = solutions.solutions.MinBy(s => s.time)!;
            var watcher = new AttemptWatcher(best.taps, best.steps + 50);
            watcher.Start(DataManager.script!, DataManager.player!);
            Until(host, () => DataManager.script!.levelCompleted);
            Run(host, 30);

            // Back to the menu, and the replay from the level's slot, as a player starts it.
            var manager = DataManager.script!;
            Storage.GameData.MessageSent(Messages.IntroCutscene, false);
            Storage.GameData.LevelByEpisodeAndLevel(1, 5)!.unlocked = true; // opened straight, not through the chooser
            manager.LoadMainMenu();
            Until(host, () => DataManager.mainMenu is not null && !DataManager.InLevel);
            Assert.True(DataManager.mainMenu!.PlayLevel(1, 5, replay: true), "the replay did not start from the menu");
            Until(host, () => manager.replayMode && manager.runTimer && DataManager.player is { } p && !p.controlDisabled);
            Run(host, 60);
            var view = LevelUI.Script!.GetComponent<HudView>()!;
            return (picture: _gl.Picture(), marker: view.replayMarkerShown, crumbs: ObjectPooler.ActiveObjectsInPool(breadcrumbManager.active));
        }));

        Assert.True(shot.marker, "no replay marker in a replay");
        Assert.True(Share(shot.picture, HudView.ReplayArea, c => IsPolarity(c, Player.Red)) > 0.2f, "the replay marker is not drawn");
        Assert.Equal(0, shot.crumbs);
    }

    private readonly record struct Shot(Texture2D picture, bool controls, string clock, string polarity, Vector2 ball);

    private readonly record struct CrumbPlace(Vector2 at, breadcrumbManager.BreadcrumbTypes type, bool past);

    /// <summary>Runs the game on <paramref name="host"/> opening the level, does <paramref name="work"/>, and ends the run.</summary>
    private T Game<T>(EngineHost host, Func<T> work)
    {
        GameRun.Reset();
        GamePlatform.Install(new TestPlatform(Path.Combine(_folder, Guid.NewGuid().ToString("N"))));
        try
        {
            host.screen.nativeWidth = 540;
            host.screen.nativeHeight = 960;
            host.screen.SetResolution(540, 960, false);
            Engine.Resources.Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            LevelInfo.LoadCatalogue();
            Assert.True(GameSession.Start(host, Scene), "the level did not open");
            return work();
        }
        finally
        {
            GameRun.Reset();
            GamePlatform.Uninstall();
        }
    }

    private static void WaitForPlay(EngineHost host) =>
        Until(host, () => DataManager.script is { runTimer: true } && DataManager.player is { controlDisabled: false });

    private static void Until(EngineHost host, Func<bool> done)
    {
        for (int i = 0; i < MaxFrames && !done(); i++)
        {
            host.Tick(Frame);
        }

        Assert.True(done(), $"waited {MaxFrames} frames in vain in {SceneManager.GetActiveScene().name}");
    }

    private static void Run(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Tick(Frame);
        }
    }

    /// <summary>The picture of the frame as it stands now (the draw list built again first).</summary>
    private Texture2D Draw()
    {
        RenderSystem.current.Render();
        return _gl.Picture();
    }

    /// <summary>A world point's pixel on the game's picture (from the bottom left).</summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var screen = DataManager.MainCamera!.GetComponent<Camera>()!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The crumbs up in the level and inside the view, with where they show.</summary>
    private static List<(GameObject crumb, CrumbPlace place)> VisibleCrumbs()
    {
        var found = new List<(GameObject, CrumbPlace)>();
        foreach (string pool in (string[])[breadcrumbManager.active, breadcrumbManager.past, breadcrumbManager.death])
        {
            foreach (var crumb in ObjectPooler.GetPool(pool) ?? new Queue<GameObject>())
            {
                var at = ScreenOf(crumb.transform.position);
                // Inside the picture, and clear of the HUD's band at the top and the polarity button's picture.
                if (crumb.activeSelf && crumb.GetComponent<breadcrumb>() is { } c && at.X is > 8f and < 532f && at.Y is > 200f and < 820f)
                {
                    found.Add((crumb, new CrumbPlace(at, c.type, pool == breadcrumbManager.past)));
                }
            }
        }

        return found;
    }

    /// <summary>Whether the two pictures differ within a few pixels of a point.</summary>
    private static bool Differs(Texture2D a, Texture2D b, Vector2 at)
    {
        const int Reach = 3;
        for (int dy = -Reach; dy <= Reach; dy++)
        {
            for (int dx = -Reach; dx <= Reach; dx++)
            {
                int x = (int)at.X + dx;
                int y = (int)at.Y + dy;
                if (x >= 0 && y >= 0 && x < a.width && y < a.height && a.GetPixel(x, y).ToBytes() != b.GetPixel(x, y).ToBytes())
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The share of a screen-fraction area's pixels that pass <paramref name="test"/>.</summary>
    private static float Share(Texture2D image, Rect area, Func<Color, bool> test)
    {
        int hits = 0;
        int all = 0;
        for (int y = (int)(area.yMin * image.height); y < (int)(area.yMax * image.height); y += 2)
        {
            for (int x = (int)(area.xMin * image.width); x < (int)(area.xMax * image.width); x += 2)
            {
                all++;
                hits += test(image.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return all == 0 ? 0f : hits / (float)all;
    }

    private static void AssertGold(Texture2D image, Rect area, string what) =>
        Assert.True(Share(image, area, IsGold) > 0.3f, $"{what} is not drawn gold ({Share(image, area, IsGold):P0} of its area)");

    private static void AssertColourNear(Texture2D image, Vector2 at, string polarity, string what)
    {
        const int Reach = 10;
        for (int dy = -Reach; dy <= Reach; dy++)
        {
            for (int dx = -Reach; dx <= Reach; dx++)
            {
                int x = (int)at.X + dx;
                int y = (int)at.Y + dy;
                if (x >= 0 && y >= 0 && x < image.width && y < image.height && IsPolarity(image.GetPixel(x, y), polarity))
                {
                    return;
                }
            }
        }

        Assert.Fail($"{what} at pixel {at} is not drawn {polarity}");
    }

    private static bool IsGold(Color c) => c.r > 0.8f && c.g > 0.6f && c.b < 0.4f;

    private static bool IsPaper(Color c) => Near(c, ComicArt.Paper, 0.08f);

    private static bool IsPolarity(Color c, string polarity) =>
        polarity == Player.Red ? c.r > 0.6f && c.g < 0.4f && c.b < 0.4f : c.b > 0.6f && c.r < 0.4f;

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;
}
