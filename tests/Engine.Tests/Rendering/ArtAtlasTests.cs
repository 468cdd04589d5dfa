/*
 * Checks that packed pictures stay apart in an atlas, that bad requests are refused, and that
 * shapes and paints give the expected pixels. The tests draw into small textures and read single
 * pixels back, mostly through ToBytes, so colours are compared as bytes rather than floats. The
 * halftone has no single predictable pixel, so InkShare averages rows of it instead. The host is
 * never handed to the atlas, yet the atlas's error lands in that host's log, so it must exist
 * before a test body runs.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class ArtAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the log counted below starts fresh and Dispose
    /// closes the host before the next test here.
    /// </summary>
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Pictures_get_separate_padded_regions_and_draw_only_inside_them()
    {
        var atlas = new ArtAtlas(64, 80);
        var sprites = new List<Sprite>();
        // 5 pictures of 20x20 overflow the first shelf of a 64-wide atlas: three shelves.
        for (int i = 0; i < 5; i++)
        {
            var shade = new Color(i / 5f, 1f, 0f);
            sprites.Add(atlas.Add("p" + i, 20, 20, c => c.Clear(shade)));
        }

        for (int i = 0; i < sprites.Count; i++)
        {
            var a = sprites[i].rect;
            var grown = new Rect(a.x - ArtAtlas.Padding, a.y - ArtAtlas.Padding, a.width + (2 * ArtAtlas.Padding), a.height + (2 * ArtAtlas.Padding));
            // Growing one rectangle of a pair by the padding tests the gap between the two, so
            // checking later sprites only still covers every pair.
            for (int j = i + 1; j < sprites.Count; j++)
            {
                Assert.False(grown.Overlaps(sprites[j].rect), $"{sprites[i].name} and {sprites[j].name} are too close");
            }

            // Ten pixels in from the corner is the middle of a 20x20 picture. The shade differs
            // per picture (red 0.4 for "p2"), so a later Clear spilling over an earlier picture
            // would show here.
            Assert.Equal(new Color(i / 5f, 1f, 0f).ToBytes(), atlas.texture.GetPixel((int)a.x + 10, (int)a.y + 10).ToBytes());
            Assert.Same(atlas.texture, sprites[i].texture);
        }

        Assert.Equal(0f, atlas.texture.GetPixel(0, 0).a); // the padding stays empty
        Assert.Equal(5, atlas.count);
        Assert.Same(sprites[3], atlas.Get("p3"));
    }

    [Fact]
    public void A_full_atlas_or_a_taken_name_is_refused_and_a_missing_name_gives_the_placeholder()
    {
        var atlas = new ArtAtlas(32, 32);
        // 28 of 32 pixels leaves at most 4 in either direction, so the 10x10 picture below can't
        // fit.
        atlas.Add("big", 28, 28, _ => { });

        Assert.Throws<InvalidOperationException>(() => atlas.Add("more", 10, 10, _ => { }));
        // Assert.Throws wants the exact type, so a taken name must be told apart from a full
        // atlas, which gives InvalidOperationException.
        Assert.Throws<ArgumentException>(() => atlas.Add("big", 1, 1, _ => { }));
        Assert.Throws<ArgumentException>(() => atlas.Add("empty", 0, 5, _ => { }));

        var missing = atlas.Get("nope");
        Assert.True(((Texture2D)missing.texture).isPlaceholder);
        Assert.Same(missing, atlas.Get("nope"));
        // Two lookups of the same missing name must leave one error, not two.
        Assert.Single(_host.log.entries, e => e.kind == LogKind.Error && e.text.Contains("\"nope\""));
    }

    [Fact]
    public void Shapes_have_full_insides_soft_edges_clear_outsides_and_bold_outlines()
    {
        var texture = new Texture2D(40, 40);
        var canvas = new PixelCanvas(texture, 0, 0, 40, 40);

        canvas.Circle(new Vector2(20, 20), 15, Color.red, Color.black, 3f);

        Assert.Equal(Color.red.ToBytes(), canvas.GetPixel(20, 20).ToBytes());
        Assert.Equal(Color.black.ToBytes(), canvas.GetPixel(20, 20 + 13).ToBytes()); // inside the 3 px band
        // This pixel's centre is 17.5 px above the circle's, 2.5 px past the radius. An outline
        // drawn outwards from the radius would reach 18 and ink it, so the band must lie inwards.
        Assert.Equal(0f, canvas.GetPixel(20, 37).a);
        Assert.Equal(0f, canvas.GetPixel(1, 1).a);
        // A pixel the edge crosses is partly covered: anti-aliased, neither empty nor full.
        var edge = canvas.GetPixel(30, 30); // its centre is 14.85 px from the circle's
        Assert.InRange(edge.a, 0.2f, 0.8f);
    }

    [Fact]
    public void Gradients_and_halftone_paint_the_colours_they_name()
    {
        var linear = Paint.Linear(Color.black, Color.white, new Vector2(0, 0), new Vector2(10, 0));
        Assert.Equal(Color.black, linear.At(new Vector2(-5, 3)));
        // Only the distance along the gradient's axis counts: x = 5 of 10 gives one half, whatever
        // y is. Points before the start or past the end keep the end colours.
        Assert.Equal(0.5f, linear.At(new Vector2(5, 99)).r, 3);
        Assert.Equal(Color.white, linear.At(new Vector2(20, 0)));

        var radial = Paint.Radial(Color.white, Color.black, new Vector2(10, 10), 10);
        Assert.Equal(Color.white, radial.At(new Vector2(10, 10)));
        Assert.Equal(0.5f, radial.At(new Vector2(15, 10)).r, 3);

        // Halftone: no dots where it is lightest, ink almost everywhere where it is darkest.
        var halftone = Paint.Halftone(Color.white, Color.black, 8f, new Vector2(0, 0), new Vector2(0, 100));
        var texture = new Texture2D(64, 100);
        new PixelCanvas(texture, 0, 0, 64, 100).Fill(halftone);
        Assert.True(InkShare(texture, 0, 5) < 0.02f);
        Assert.True(InkShare(texture, 45, 55) is > 0.2f and < 0.8f);
        Assert.True(InkShare(texture, 94, 99) > 0.85f);
    }

    [Fact]
    public void A_canvas_outside_its_texture_is_refused()
    {
        var texture = new Texture2D(16, 16);
        // Starting at 8, a width of 9 ends at 17, one past the texture, while the height fits.
        Assert.Throws<ArgumentException>(() => new PixelCanvas(texture, 8, 8, 9, 4));
        Assert.Throws<ArgumentException>(() => new PixelCanvas(texture, 0, 0, 4, 4).Polygon([Vector2.Zero, Vector2.One], Color.red));
    }

    /// <summary>
    /// Averages one minus red over full rows, both ends included, so white counts 0 and black 1. It
    /// only suits black-on-white pictures, and fromRow above toRow would give NaN.
    /// </summary>
    private static float InkShare(Texture2D texture, int fromRow, int toRow)
    {
        float ink = 0f;
        int count = 0;
        for (int y = fromRow; y <= toRow; y++)
        {
            for (int x = 0; x < texture.width; x++)
            {
                ink += 1f - texture.GetPixel(x, y).r;
                count++;
            }
        }

        return ink / count;
    }
}
