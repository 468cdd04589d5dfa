using System.Numerics;
using Quibbet.Play;
using Quibbet.Play.Levels;

namespace Quibbet.Tests.Play;

/// <summary>The <c>camera</c> entry of a level file: a level taller or wider than the screen.</summary>
public sealed class LevelCameraFileTests
{
    /// <summary>A level with the ball at (0, 0) and the gate at (4, 0); its camera entry follows from line 5.</summary>
    private const string Head = """
        catalogue: { Name: "Test", MinKeys: 1, ParTime: 5, Price: 0 }
        pieces:
          - { template: Ball, id: ball, position: [0, 0] }
          - { template: FinishGate, id: gate, position: [4, 0] }

        """;

    [Fact]
    public void A_camera_entry_gives_its_axis_scrolling_bounds_and_start()
    {
        var level = LevelFileLoader.Parse(Head + """
            camera:
              travelDirection: horizontal
              canScroll: true
              scrollBounds:
                - { position: [-10, 0], scale: [2, 20] }
                - { position: [30, 0], scale: [2, 20] }
              scrollStartPosition: [-8, 1]
            """, "1_1.yaml", out var errors);
        Assert.Empty(errors);
        var camera = level!.camera!;
        Assert.Equal((CameraScript.direction.horizontal, true), (camera.travelDirection, camera.canScroll));
        Assert.Equal([(new Vector2(-10f, 0f), new Vector2(2f, 20f)), (new Vector2(30f, 0f), new Vector2(2f, 20f))], camera.scrollBounds);
        Assert.Equal(new Vector2(-8f, 1f), camera.scrollStartPosition);
        Assert.Equal((-9f, 29f), camera.InnerLimits());
        Assert.Equal(6, camera.line);
    }

    [Fact]
    public void A_level_without_a_camera_entry_fits_in_one_screen()
    {
        var level = LevelFileLoader.Parse(Head, "1_1.yaml", out var errors);
        Assert.Empty(errors);
        Assert.Null(level!.camera);
    }

    /// <summary>Each bad camera entry gives no level and an error at its line and column.</summary>
    [Theory]
    // Scrolling without bounds.
    [InlineData("camera: { canScroll: true }", 5, 9, "a camera that scrolls needs 'scrollBounds'")]
    // One box only.
    [InlineData("camera: { canScroll: true, scrollBounds: [{ position: [0, 9], scale: [4, 2] }] }", 5, 42, "a list of two boxes")]
    // The top box below the bottom one.
    [InlineData("camera: { scrollBounds: [{ position: [0, -9], scale: [4, 2] }, { position: [0, 9], scale: [4, 2] }] }", 5, 9, "the first scroll bound lies above the second")]
    // The left box right of the right one.
    [InlineData("camera: { travelDirection: horizontal, scrollBounds: [{ position: [9, 0], scale: [2, 4] }, { position: [-9, 0], scale: [2, 4] }] }", 5, 9, "the first scroll bound lies left of the second")]
    // Bounds that leave the ball (at y 0) above the playing field.
    [InlineData("camera: { canScroll: true, scrollBounds: [{ position: [0, -1], scale: [4, 1] }, { position: [0, -9], scale: [4, 2] }] }", 3, 5, "Ball 'ball' lies outside the camera's scroll bounds (line 5)")]
    // Bounds that leave the gate (at x 4) right of the playing field.
    [InlineData("camera: { travelDirection: horizontal, canScroll: true, scrollBounds: [{ position: [-9, 0], scale: [2, 4] }, { position: [3, 0], scale: [1, 4] }] }", 4, 5, "FinishGate 'gate' lies outside the camera's scroll bounds")]
    [InlineData("camera: { travelDirection: diagonal }", 5, 28, "expected one of horizontal, vertical")]
    [InlineData("camera: { canScroll: yes }", 5, 22, "expected true or false")]
    [InlineData("camera: { zoom: 2 }", 5, 11, "unknown camera value 'zoom'")]
    [InlineData("camera: { scrollBounds: [{ position: [0, 9] }, { position: [0, -9], scale: [4, 2] }] }", 5, 26, "a scroll bound needs a 'position' and a 'scale'")]
    [InlineData("camera: { scrollBounds: [{ position: [0, 9], scale: [0, 2] }, { position: [0, -9], scale: [4, 2] }] }", 5, 53, "a scale is positive")]
    [InlineData("camera: { scrollStartPosition: [0, 5000] }", 5, 32, "a point lies within")]
    [InlineData("camera: [vertical]", 5, 9, "'camera' is a mapping")]
    public void A_bad_camera_entry_is_reported_with_its_line_and_column(string entry, int line, int column, string message)
    {
        var level = LevelFileLoader.Parse(Head + entry + "\n", "1_1.yaml", out var errors);
        Assert.Null(level);
        var error = Assert.Single(errors, e => e.message.Contains(message, StringComparison.Ordinal));
        Assert.Equal((line, column), (error.line, error.column));
    }
}
