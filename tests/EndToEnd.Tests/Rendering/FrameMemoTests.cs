using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// A frame that would draw what the game surface already shows is not drawn again; any change to
/// what is drawn (a move, a colour, a texture's pixels or filter, a text, the camera's view or
/// background) draws it, and frames with materials or camera pictures are always drawn.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class FrameMemoTests
{
    private readonly RaylibThread _gl;

    public FrameMemoTests()
    {
        _gl = RaylibThread.shared;
    }

    /// <summary>A camera on the surface, a white square with its own texture, and a label on a screen canvas.</summary>
    public sealed class Scene
    {
        public Scene()
        {
            camera = new GameObject("camera").AddComponent<Camera>();
            camera.transform.position = new Vector3(0f, 0f, -10f);
            camera.orthographicSize = 5f;
            camera.backgroundColor = Color.black;
            art = new Texture2D(4, 4) { filterMode = FilterMode.Point };
            art.Fill(Color.white);
            art.Apply();
            square = new GameObject("square").AddComponent<SpriteRenderer>();
            square.sprite = Sprite.Create(art, 1f);
            var canvas = new GameObject("canvas").AddComponent<Quibbet.Engine.UI.Canvas>();
            label = new GameObject("label").AddComponent<Quibbet.Engine.UI.Text>();
            label.transform.SetParent(canvas.transform);
            label.text = "READY";
        }

        public Camera camera { get; }

        public Texture2D art { get; }

        public SpriteRenderer square { get; }

        public Quibbet.Engine.UI.Text label { get; }
    }

    // (what changes between two frames, whether frames stay uncacheable after it)
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        { "the square moves", s => s.square.transform.position = new Vector3(0.5f, 0f, 0f), false },
        { "its colour", s => s.square.color = Color.red, false },
        { "its texture's pixels", s => { s.art.SetPixel(0, 0, Color.blue); s.art.Apply(); }, false },
        { "its texture's filter", s => s.art.filterMode = FilterMode.Bilinear, false },
        { "the label's text", s => s.label.text = "STEADY", false },
        { "the camera moves", s => s.camera.transform.position = new Vector3(1f, 0f, -10f), false },
        { "the camera's background", s => s.camera.backgroundColor = Color.white, false },
        { "a material on the square", s => s.square.sharedMaterial = new Material(Shader.spritesDefault), true },
        { "the camera draws into a picture", s => s.camera.targetTexture = new RenderTexture(32, 32), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_again_only_when_what_it_draws_changed(string what, Action<Scene> change, bool alwaysDrawn)
    {
        var seen = _gl.Run(host =>
        {
            var memo = new FrameMemo();
            var scene = new Scene();
            var render = RenderSystem.current;
            bool Frame()
            {
                host.Tick(1.0 / 60.0);
                return memo.SameAsLast(render, render.screenWidth, render.screenHeight);
            }

            var answers = new List<bool> { Frame(), Frame(), Frame() };
            change(scene);
            answers.Add(Frame());
            answers.Add(Frame());
            memo.Invalidate();
            answers.Add(Frame());
            return answers;
        });

        // First frame drawn; the same again is not; the change draws; then the same again is not
        // (unless it can never be kept); after the surface is made anew the frame is drawn.
        Assert.True(seen.SequenceEqual([false, true, true, false, !alwaysDrawn, false]), $"{what}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_frame_presented_from_memory_shows_the_picture_and_a_change_shows_at_once()
    {
        var (first, kept, changed) = _gl.Run(host =>
        {
            var scene = new Scene();
            scene.square.transform.localScale = new Vector3(20f, 20f, 1f); // fills the view
            scene.square.color = Color.red;
            host.Tick(1.0 / 60.0);
            _gl.Draw();
            var a = _gl.ReadSurface();
            host.Tick(1.0 / 60.0);
            _gl.Draw();
            var b = _gl.ReadSurface();
            scene.square.color = Color.green;
            host.Tick(1.0 / 60.0);
            _gl.Draw();
            return (a, b, _gl.ReadSurface());
        });

        Assert.Equal(Color.red.ToBytes(), first.GetPixel(first.width / 2, first.height / 2).ToBytes());
        Assert.True(first.rawData.SequenceEqual(kept.rawData), "the picture kept from the last frame differs");
        Assert.Equal(Color.green.ToBytes(), changed.GetPixel(changed.width / 2, changed.height / 2).ToBytes());
    }
}
