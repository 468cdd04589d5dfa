using Quibbet.Desktop;
using Quibbet.Engine.Raylib;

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
            "--headless", "2.5", "--screenshot", "/tmp/shot.png", "--frames", "30"]);

        Assert.Equal(new GameOptions("/tmp/q", new WindowSize(720, 1280), true, "1_2", 2.5, "/tmp/shot.png", 30), options);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_waits_for_the_end_of_the_game()
    {
        var options = Parse(["--screenshot", "a.png"])!;
        Assert.Null(options.frames);
        Assert.Null(WindowedGame.WindowOptionsOf(options).pictures);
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
    [InlineData("--unknown", "1")]
    public void Bad_options_are_refused_before_the_game_starts(string option, string value)
    {
        bool ran = false;
        var output = new StringWriter();
        int code = GameCommandLine.Build(_ => { ran = true; return 0; }, Environment.GetValueOrDefault)
            .Parse([option, value])
            .Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = output });

        Assert.False(ran);
        Assert.NotEqual(0, code);
    }

    [Fact]
    public void Shots_are_read_in_order_with_their_windows_and_run_unpaced_scene_after_scene()
    {
        var options = Parse(["--scene", "1_2", "--shot", "1_2=/tmp/a.png", "--shot", "Menu@700x900=/tmp/b=c.png", "--shot", "1_3@fullscreen=c.png"])!;

        Assert.Equal(
            [
                new PictureShot("1_2", "/tmp/a.png"),
                new PictureShot("Menu", "/tmp/b=c.png", new WindowShape(700, 900, false)), // the first '=' ends the scene
                new PictureShot("1_3", "c.png", WindowShape.FullScreen),
            ],
            options.shots!);
        var window = WindowedGame.WindowOptionsOf(options);
        Assert.IsType<ScenePictures>(window.pictures);
        Assert.Null(window.screenshotPath);
        foreach (var shot in options.shots!)
        {
            Assert.Equal(shot, PictureShot.Parse(shot.ToArgument(), out _)); // what a test passes on is read back the same
        }
    }

    [Fact]
    public void A_frame_count_runs_that_many_frames_then_takes_the_picture()
    {
        var pictures = WindowedGame.WindowOptionsOf(Parse(["--screenshot", "a.png", "--frames", "3"])!).pictures!;

        Assert.Null(pictures.PictureDue(null!, true));
        Assert.Null(pictures.PictureDue(null!, true));
        Assert.Equal(1, pictures.missed);
        Assert.Equal("a.png", pictures.PictureDue(null!, true));
        pictures.PictureTaken(true);
        Assert.True(pictures.finished);
        Assert.Equal(0, pictures.missed);
    }

    [Theory]
    [InlineData("--shot", "1_2")] // no picture file
    [InlineData("--shot", "=a.png")] // no scene
    [InlineData("--shot", "1_2=")]
    [InlineData("--shot", "@700x900=a.png")]
    [InlineData("--shot", "1_2@700=a.png")]
    [InlineData("--shot", "1_2@0x900=a.png")]
    [InlineData("--shot", "1_2@full=a.png")]
    [InlineData("--shot", "1_2=a.png", "--frames", "30")] // a shot waits for its iris, not a frame count
    [InlineData("--shot", "1_2=a.png", "--screenshot", "b.png")]
    [InlineData("--shot", "1_2=a.png", "--headless", "2")]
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
