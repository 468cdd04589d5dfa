using Quibbet.Desktop;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Flow;

/// <summary>
/// A picture run driven headless: the shots' scenes open one after another from the start-up loading
/// screen, and each picture is due on a frame where its scene shows with the iris open and nothing over it.
/// </summary>
public sealed class ScenePicturesTests : IDisposable
{
    private const double Frame = 1.0 / 60.0; // the game's frame, as a picture run draws it
    private const int FrameLimit = 20000;

    private readonly GameFixture _fixture = new();

    public ScenePicturesTests()
    {
        Quibbet.Engine.Resources.Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        _fixture.host.screen.SetResolution(540, 960, false);
        Assert.True(GameSession.Start(_fixture.host), _fixture.Problems());
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>What the game showed on the frame a picture was due.</summary>
    private sealed record Moment(string path, string scene, float iris, bool card, bool clockRuns, int frame);

    [Fact]
    public void Each_picture_is_due_once_its_scene_shows_with_the_iris_open_in_the_order_given()
    {
        var shots = new List<PictureShot>
        {
            new("Menu", "menu.png"),
            new("1_2", "a.png"),
            new("1_3", "b.png"),
            new("1_3", "again.png"),
            new("Menu", "back.png"),
        };
        var pictures = new ScenePictures(shots, DataManager.LoadingSceneName);

        var moments = Run(pictures);

        Assert.True(pictures.finished, _fixture.Problems());
        Assert.Equal(0, pictures.missed);
        Assert.Equal(["menu.png", "a.png", "b.png", "again.png", "back.png"], moments.ConvertAll(m => m.path));
        for (int i = 0; i < shots.Count; i++)
        {
            var m = moments[i];
            Assert.Equal(shots[i].scene, m.scene);
            Assert.Equal(1f, m.iris);
            Assert.False(m.card, $"{m.path}: the level card is still up");
            if (shots[i].scene != "Menu")
            {
                Assert.False(m.clockRuns, $"{m.path}: the level's clock runs: it no longer waits for its countdown");
            }
        }

        // The same level twice is opened twice: the second picture is a new arrival, not the frame after the first.
        Assert.True(moments[3].frame - moments[2].frame > 60, $"frames {moments[2].frame} and {moments[3].frame}");
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.DoesNotContain("Player is null", _fixture.Problems()); // the level left mid-countdown ended its countdown
    }

    [Fact]
    public void A_scene_that_is_not_in_the_game_is_logged_and_given_up_and_the_next_is_still_taken()
    {
        var pictures = new ScenePictures([new("Nowhere", "x.png"), new("1_2", "a.png")], DataManager.LoadingSceneName);

        var moments = Run(pictures);

        Assert.True(pictures.finished);
        Assert.Equal(1, pictures.missed);
        Assert.Equal(["a.png"], moments.ConvertAll(m => m.path));
        Assert.Contains("There is no scene named Nowhere.", _fixture.Problems());
    }

    [Fact]
    public void A_picture_whose_moment_never_comes_is_given_up_with_a_logged_reason_and_the_next_is_still_taken()
    {
        const int Limit = 30; // far shorter than the iris takes to open
        var pictures = new ScenePictures([new("1_2", "a.png"), new("1_3", "b.png")], DataManager.LoadingSceneName, Limit);

        var moments = Run(pictures);

        Assert.True(pictures.finished);
        Assert.Equal(2, pictures.missed); // the shots wait too little for any iris
        Assert.Empty(moments);
        Assert.Contains($"No picture of 1_2: it was not shown with its iris open within {Limit} frames.", _fixture.Problems());
        Assert.Contains($"No picture of 1_3: it was not shown with its iris open within {Limit} frames.", _fixture.Problems());
    }

    /// <summary>Ticks 1/60 s frames, asking for pictures as the desktop runner does, until the schedule is finished.</summary>
    private List<Moment> Run(ScenePictures pictures)
    {
        var host = _fixture.host;
        var moments = new List<Moment>();
        for (int frame = 0; frame < FrameLimit && !pictures.finished; frame++)
        {
            host.Tick(Frame);
            if (pictures.PictureDue(host) is { } path)
            {
                var hud = LevelUI.Script!;
                moments.Add(new Moment(path, SceneManager.GetActiveScene().name, hud.irisSize,
                    hud.GetComponent<HudView>()!.cardShown, DataManager.script!.runTimer, frame));
                pictures.PictureTaken(true);
            }
        }

        return moments;
    }
}
