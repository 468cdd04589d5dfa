using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Tests.LevelPlay;
using Quibbet.UI;

namespace Quibbet.Tests.Play;

/// <summary>The level's comic frame on its main camera: up in every level, its two pictures scaled up on a thin screen.</summary>
public sealed class ComicFrameTests
{
    /// <summary>Screen size, whether it counts as thin, and the scale the frame's pictures get.</summary>
    [Theory]
    [InlineData(1080, 1920, false, 1f)] // the design shape
    [InlineData(900, 1920, true, 1.2f)] // thinner than 0.54: a tall phone's screen
    [InlineData(1440, 1920, false, 1f)] // wider than the design: not thin
    public void The_frame_grows_with_a_thin_screens_taller_view(int width, int height, bool thin, float scale)
    {
        using var run = new LevelRun("1_1", play: false, native: (width, height));
        var camera = DataManager.MainCamera!;
        var frame = camera.GetComponent<MenuDataGetter>()!;
        Assert.Equal(thin, DataManager.ThinScreen);
        Assert.True(frame.comicFrame is { activeInHierarchy: true }, "no comic frame up in the level");
        Assert.Same(camera.transform, frame.comicFrame.transform.parent);
        foreach (var picture in (SpriteRenderer?[])[frame.comicFrameSprite, frame.comicFrameBlackTintSprite])
        {
            Assert.NotNull(picture?.sprite);
            Assert.Equal(new System.Numerics.Vector3(scale, scale, 1f), picture.transform.localScale);
        }

        // The thin view is taller: the camera shows more of the level, and the frame keeps inside it.
        var view = camera.GetComponent<Camera>()!;
        Assert.Equal(thin ? DataManager.ThinOrthographicSize : DataManager.RegularOrthographicSize, view.orthographicSize);
        float frameHalfHeight = frame.comicFrame.transform.localScale.Y * frame.comicFrameSprite!.sprite!.size.Y * scale / 2f;
        Assert.InRange(frameHalfHeight, view.orthographicSize * 0.9f, view.orthographicSize + 0.001f);
    }
}
