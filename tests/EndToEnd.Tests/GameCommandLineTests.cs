using Quibbet.Desktop;

namespace Quibbet.EndToEnd.Tests;

public class GameCommandLineTests
{
    private static readonly Dictionary<string, string?> Environment = new()
    {
        ["QUIBBET_DATA"] = "/from/env",
        ["HOME"] = "/home/player",
    };

    [Fact]
    public void Without_options_the_game_opens_a_portrait_window_with_the_environments_data_folder()
    {
        var options = Parse([]);

        Assert.Equal(new GameOptions("/from/env", new WindowSize(540, 960), false, null, null, null, null), options);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var options = Parse(["--data-dir", "/tmp/q", "--window", "720x1280", "--fullscreen", "--scene", "1_2",
            "--headless", "2.5", "--screenshot", "/tmp/shot.png", "--frames", "30", "--server", "http://127.0.0.1:5000"]);

        Assert.Equal(new GameOptions("/tmp/q", new WindowSize(720, 1280), true, "1_2", 2.5, "/tmp/shot.png", 30, server: new Uri("http://127.0.0.1:5000")), options);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_waits_for_the_end_of_the_game()
    {
        var options = Parse(["--screenshot", "a.png"])!;
        Assert.Null(options.frames);
        Assert.Equal(0, WindowedGame.WindowOptionsOf(options).frames);
        Assert.Equal("a.png", WindowedGame.WindowOptionsOf(options).screenshotPath);
    }

    [Theory]
    [InlineData("--window", "12")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "540x")]
    [InlineData("--window", "-5x10")]
    [InlineData("--window", "99999x10")]
    [InlineData("--headless", "0")]
    [InlineData("--headless", "-1")]
    [InlineData("--headless", "soon")]
    [InlineData("--headless", "NaN")]
    [InlineData("--frames", "0")]
    [InlineData("--server", "127.0.0.1:5000")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "http://user:secret@example.org")]
    [InlineData("--server", "not a url")]
    [InlineData("--unknown", "1")]
    [InlineData("--sizes", "540x960,wide", "--screenshot", "a.png", "--frames", "5")]
    [InlineData("--sizes", "540x960,,full", "--screenshot", "a.png", "--frames", "5")]
    [InlineData("--sizes", "540x960", "--frames", "5")] // no picture path to put them beside
    [InlineData("--sizes", "540x960", "--screenshot", "a.png")] // no frames to take them after
    [InlineData("--sizes", "1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1,1x1", "--screenshot", "a.png", "--frames", "5")]
    [InlineData("--await-click", "0")]
    [InlineData("--await-click", "61")]
    public void Bad_options_are_refused_before_the_game_starts(string option, string value, params string[] more)
    {
        bool ran = false;
        var output = new StringWriter();
        int code = GameCommandLine.Build(_ => { ran = true; return 0; }, Environment.GetValueOrDefault)
            .Parse([option, value, .. more])
            .Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = output });

        Assert.False(ran);
        Assert.NotEqual(0, code);
    }

    [Fact]
    public void Window_sizes_to_photograph_are_read_in_order_with_full_screen()
    {
        var options = Parse(["--screenshot", "shot.png", "--frames", "30", "--sizes", "540x960, 1200x800,FULL", "--await-click", "5"])!;
        var window = WindowedGame.WindowOptionsOf(options);

        Assert.Equal([new Engine.Raylib.WindowShot(540, 960), new Engine.Raylib.WindowShot(1200, 800), Engine.Raylib.WindowShot.FullScreen], window.pictureSizes);
        Assert.Equal(5, window.awaitClickSeconds);
        Assert.Equal(["shot-540x960.png", "shot-1200x800.png", "shot-full.png"], window.pictureSizes.Select(s => s.PathFor("shot.png")));
        Assert.Empty(WindowedGame.WindowOptionsOf(Parse([])!).pictureSizes);
    }

    [Fact]
    public void Shots_are_read_in_order_and_run_scene_after_scene()
    {
        var options = Parse(["--scene", "1_2", "--shot", "1_2=/tmp/a.png", "--shot", "Menu=/tmp/b=c.png"])!;

        Assert.Equal([new PictureShot("1_2", "/tmp/a.png"), new PictureShot("Menu", "/tmp/b=c.png")], options.shots!); // the first '=' ends the scene
        Assert.IsType<ScenePictures>(WindowedGame.WindowOptionsOf(options).pictures);
        Assert.Null(WindowedGame.WindowOptionsOf(Parse([])!).pictures);
        foreach (var shot in options.shots!)
        {
            Assert.Equal(shot, PictureShot.Parse(shot.ToArgument(), out _)); // what a test passes on is read back the same
        }
    }

    [Theory]
    [InlineData("--shot", "1_2")] // no picture file
    [InlineData("--shot", "=a.png")] // no scene
    [InlineData("--shot", "1_2=")]
    [InlineData("--shot", "1_2=a.png", "--frames", "30")] // a shot waits for its iris, not a frame count
    [InlineData("--shot", "1_2=a.png", "--screenshot", "b.png")]
    [InlineData("--shot", "1_2=a.png", "--headless", "2")]
    [InlineData("--shot", "1_2=a.png", "--sizes", "540x960")]
    [InlineData("--shot", "Menu=a.png", "--scene", "showcase")]
    public void Bad_shots_are_refused_before_the_game_starts(params string[] args)
    {
        bool ran = false;
        var output = new StringWriter();
        int code = GameCommandLine.Build(_ => { ran = true; return 0; }, Environment.GetValueOrDefault)
            .Parse(args)
            .Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = output });

        Assert.False(ran);
        Assert.NotEqual(0, code);
        Assert.Contains("--shot", output.ToString());
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1X2", 1, 2)]
    [InlineData(" 800x600 ", 800, 600)]
    public void Window_sizes_read_as_width_by_height(string text, int width, int height)
    {
        Assert.True(WindowSize.TryParse(text, out var size));
        Assert.Equal(new WindowSize(width, height), size);
    }

    private static GameOptions? Parse(string[] args)
    {
        GameOptions? parsed = null;
        int code = GameCommandLine.Build(o => { parsed = o; return 0; }, Environment.GetValueOrDefault).Parse(args).Invoke();
        Assert.Equal(0, code);
        return parsed;
    }
}
