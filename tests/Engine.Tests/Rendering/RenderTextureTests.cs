/*
 * Runs RenderTexture read-back against a live EngineHost, covering a camera that clears its target
 * during a tick and a graphics device whose read fails. Dispose shuts the host down after each
 * test.
 */
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class RenderTextureTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Headless_read_back_gives_the_clearing_cameras_background()
    {
        var picture = new RenderTexture(8, 4);
        var camera = new GameObject("share camera").AddComponent<Camera>();
        camera.targetTexture = picture;
        camera.backgroundColor = Color.blue;
        // Before a tick the picture reads as clear, so the blue found later must come from the
        // camera's clear.
        Assert.Equal(Color.clear, picture.ReadPixels().GetPixel(0, 0));

        _host.Tick(1.0 / 60.0);
        var copy = picture.ReadPixels();

        Assert.Equal((8, 4), (copy.width, copy.height));
        // Pixel (7, 3) is the far corner of the 8 × 4 picture.
        Assert.Equal(Color.blue, copy.GetPixel(7, 3));
        byte[] png = picture.EncodeToPNG();
        var back = Texture2D.FromPng(png, "back");
        Assert.Equal(Color.blue, back.GetPixel(0, 0));
    }

    [Fact]
    public void A_device_that_fails_gives_a_clear_picture_of_the_right_size()
    {
        RenderSystem.current.device = new FailingDevice();
        var copy = new RenderTexture(3, 2).ReadPixels();

        Assert.Equal((3, 2), (copy.width, copy.height));
        Assert.Equal(Color.clear, copy.GetPixel(1, 1));
    }

    private sealed class FailingDevice : IGraphicsDevice
    {
        /// <summary>
        /// Returning false without touching the destination leaves ReadPixels to supply the clear
        /// pixels itself.
        /// </summary>
        public bool ReadPixels(RenderTexture source, Texture2D destination) => false;
    }
}
