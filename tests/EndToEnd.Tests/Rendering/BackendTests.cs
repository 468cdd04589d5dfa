/*
 * Draws small scenes through the raylib backend and checks the pixels, textures, log entries and
 * font data that come out. Each test hands a delegate to the shared raylib thread's Run, does its
 * graphics work there with the host it is given, and asserts on the returned values once Run is
 * over. The picture tests share one order: a camera rendering to a texture, the objects in its
 * view, a tick of the host, then ReadPixels. The font comparison also rasterises outside that
 * thread and uploads inside it.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;

namespace Quibbet.EndToEnd.Tests;

/// <summary>The raylib backend in this process, on a hidden window: read-back, uploads, shaders, fonts.</summary>
[Collection(ScreenCollection.Name)]
public sealed class BackendTests
{
    private readonly RaylibThread _gl;

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the constructor picks up the one
    /// shared raylib thread instead of starting another.
    /// </summary>
    public BackendTests()
    {
        _gl = RaylibThread.shared;
    }

    [Fact]
    public void A_camera_picture_reads_back_the_right_way_up()
    {
        var (top, bottom, pngTop) = _gl.Run(host =>
        {
            var picture = OffscreenCamera(64, 64, Color.black);
            // The view spans -1 to 1 in both directions, so at 32 pixels a unit this square fills
            // y 0 to 1, rows 32 to 63 counted from the bottom. The blue one fills rows 0 to 31,
            // which puts the samples at y 60 and y 4 well inside each half.
            Square(Color.red, new Vector2(0f, 0.5f), new Vector2(2f, 1f));
            Square(Color.blue, new Vector2(0f, -0.5f), new Vector2(2f, 1f));
            host.Tick(1.0 / 60.0);

            var copy = picture.ReadPixels(); // drawn on demand: the frame is not presented yet
            var png = PngDecoder.Decode(copy.EncodeToPNG(), out int width, out _);
            // PNG rows start at the top, while GetPixel counts from the bottom. At four bytes a
            // pixel, the middle of the first row starts at byte 32 * 4 = 128. Reading it from the
            // decoded file catches a flip made by the encoder alone.
            var firstRow = Color.FromBytes(png[(width / 2) * 4], png[((width / 2) * 4) + 1], png[((width / 2) * 4) + 2]);
            return (copy.GetPixel(32, 60), copy.GetPixel(32, 4), firstRow);
        });

        Assert.Equal(Color.red.ToBytes(), top.ToBytes());
        Assert.Equal(Color.blue.ToBytes(), bottom.ToBytes());
        Assert.Equal(Color.red.ToBytes(), pngTop.ToBytes());
    }

    [Fact]
    public void Translucent_drawing_over_an_opaque_background_leaves_the_picture_opaque()
    {
        var pixel = _gl.Run(host =>
        {
            var picture = OffscreenCamera(16, 16, Color.white);
            Square(Color.black.WithAlpha(0.5f), Vector2.Zero, new Vector2(2f, 2f));
            host.Tick(1.0 / 60.0);
            return picture.ReadPixels().GetPixel(8, 8);
        });

        // Blending alpha by the same rule as colour would give 0.5 * 0.5 + 1 * 0.5 = 0.75 here,
        // leaving the picture partly see-through. The backend has to keep it at 1.
        Assert.Equal(1f, pixel.a);
        // Compared to one decimal place, because half grey has no exact byte: 127 / 255 is 0.498
        // and 128 / 255 is 0.502.
        Assert.Equal(0.5f, pixel.r, 1);
    }

    [Fact]
    public void A_texture_changed_by_code_is_uploaded_again()
    {
        var (before, after) = _gl.Run(host =>
        {
            var picture = OffscreenCamera(16, 16, Color.black);
            var art = new Texture2D(4, 4) { filterMode = FilterMode.Point };
            art.Fill(Color.red);
            art.Apply();
            var renderer = new GameObject("art").AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite.Create(art, 2f); // 4 px at 2 px a unit: fills the 2-unit view
            host.Tick(1.0 / 60.0);
            var first = picture.ReadPixels().GetPixel(8, 8);

            // The texture object and the sprite stay the same and only the pixels change, so a
            // copy kept on the graphics card from the first frame would still show red.
            art.Fill(Color.green);
            art.Apply();
            host.Tick(1.0 / 60.0);
            return (first, picture.ReadPixels().GetPixel(8, 8));
        });

        Assert.Equal(Color.red.ToBytes(), before.ToBytes());
        Assert.Equal(Color.green.ToBytes(), after.ToBytes());
    }

    [Fact]
    public void A_released_texture_leaves_the_graphics_card_at_the_next_frame_and_is_uploaded_again_when_drawn()
    {
        var (held, freed, releasedAfterDraw, pixel) = _gl.Run(host =>
        {
            var picture = OffscreenCamera(16, 16, Color.black);
            var art = new Texture2D(4, 4) { filterMode = FilterMode.Point };
            art.Fill(Color.red);
            art.Apply();
            var renderer = new GameObject("art").AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite.Create(art, 2f);
            host.Tick(1.0 / 60.0);
            // The texture count is read after a tick and a draw both times, so the two numbers
            // describe the same point of a frame.
            _gl.Draw();
            int before = _gl.gpuTextures;

            // The sprite has to go before the release: a texture that is still drawn would be
            // uploaded again, as the last part of this test shows, and the count would not fall.
            renderer.sprite = null; // let go, as the share panel does when it closes
            art.Release();
            host.Tick(1.0 / 60.0);
            _gl.Draw();
            int after = _gl.gpuTextures;

            renderer.sprite = Sprite.Create(art, 2f);
            host.Tick(1.0 / 60.0);
            var shown = picture.ReadPixels().GetPixel(8, 8);
            // The flag is read after the texture has been drawn again, so this checks that the new
            // upload clears the released state.
            return (before, after, art.released, shown);
        });

        // Exactly one texture fewer: an unrelated upload or release between the two counts would
        // also fail this.
        Assert.Equal(held - 1, freed);
        Assert.False(releasedAfterDraw);
        Assert.Equal(Color.red.ToBytes(), pixel.ToBytes());
    }

    [Fact]
    public void The_halftone_shader_runs_on_what_it_draws()
    {
        var (darkest, lightest) = _gl.Run(host =>
        {
            var picture = OffscreenCamera(64, 64, Color.white);
            // Two units each way fills the whole view, so the samples come from the shaded square
            // and not from the white background.
            var grey = Square(new Color(0.5f, 0.5f, 0.5f), Vector2.Zero, new Vector2(2f, 2f));
            var halftone = new Material(Shader.Find(Shader.Halftone)!);
            // The resolution matches the 64 by 64 picture being rendered.
            halftone.SetVector("_Resolution", new Vector4(64f, 64f, 0f, 0f));
            halftone.SetColor("_InkColor", Color.black);
            grey.sharedMaterial = halftone;
            host.Tick(1.0 / 60.0);

            var copy = picture.ReadPixels();
            // The extremes start at the opposite ends of the range, so the first pixel read
            // replaces both.
            float low = 1f;
            float high = 0f;
            for (int y = 0; y < 64; y++)
            {
                for (int x = 0; x < 64; x++)
                {
                    float r = copy.GetPixel(x, y).r;
                    low = MathF.Min(low, r);
                    high = MathF.Max(high, r);
                }
            }

            return (low, high);
        });

        // Plain drawing would give one flat grey; the shader gives black dots on the grey.
        Assert.True(darkest < 0.1f, $"darkest {darkest}");
        // The limit sits a little under the square's own 0.5 grey, so some of it must survive
        // between the dots; a square inked all over would fail.
        Assert.True(lightest > 0.45f, $"lightest {lightest}");
    }

    /// <summary>Each effect over a white square on a black background: the colour at the centre and at a corner.</summary>
    [Theory]
    [InlineData(Shader.IrisWipe, "_Radius", 0.2f, "white", "red")] // inside the iris the picture, outside its colour
    [InlineData(Shader.VignetteTint, "_Strength", 1f, "white", "red")] // the edges tinted, the middle untouched
    [InlineData(Shader.ColorFlash, "_Amount", 1f, "red", "red")] // all of it flashed
    [InlineData(Shader.ColorFlash, "_Amount", 0f, "white", "white")]
    public void The_effect_shaders_do_what_they_are_for(string shaderName, string parameter, float value, string centre, string corner)
    {
        var (middle, edge) = _gl.Run(host =>
        {
            var picture = OffscreenCamera(64, 64, Color.black);
            var square = Square(Color.white, Vector2.Zero, new Vector2(2f, 2f));
            var material = new Material(Shader.Find(shaderName)!);
            material.SetFloat(parameter, value);
            // The effects name their colour parameter differently. Setting whichever of these the
            // material has lets one test body serve all the shaders, and the guard avoids setting
            // a parameter the shader does not declare.
            foreach (string colour in new[] { "_Color", "_Tint", "_FlashColor" })
            {
                if (material.HasProperty(colour))
                {
                    material.SetColor(colour, Color.red);
                }
            }

            if (material.HasProperty("_Aspect"))
            {
                // The picture is square, so its width to height ratio is 1.
                material.SetFloat("_Aspect", 1f);
            }

            square.sharedMaterial = material;
            host.Tick(1.0 / 60.0);
            var copy = picture.ReadPixels();
            // One sample at the centre and one a pixel in from the bottom left corner, where an
            // effect that depends on the distance from the middle differs most.
            return (copy.GetPixel(32, 32), copy.GetPixel(1, 1));
        });

        Assert.Equal(Named(centre).ToBytes(), middle.ToBytes());
        Assert.Equal(Named(corner).ToBytes(), edge.ToBytes());
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    public void Text_turns_with_its_object(float angle, bool tall)
    {
        var (width, height) = _gl.Run(host =>
        {
            var picture = OffscreenCamera(64, 64, Color.white);
            var text = new GameObject("label").AddComponent<TextRenderer>();
            text.font = Font.sans;
            text.text = "MMMMMM";
            text.fontSize = 0.3f;
            text.color = Color.black;
            text.transform.angle = angle;
            host.Tick(1.0 / 60.0);
            return InkBounds(picture.ReadPixels());
        });

        Assert.True(width > 0 && height > 0, "the text was drawn");
        // Both comparisons are needed. Ink of 40 by 30 is neither twice as tall nor twice as wide,
        // so it would pass this line for the unturned text and fail only on the next.
        Assert.Equal(tall, height > width * 2);
        Assert.Equal(!tall, width > height * 2);
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_logged_and_falls_back_to_the_plain_shader()
    {
        var (fallback, logged) = _gl.Run(host =>
        {
            // The broken source is passed in beside the real ColorFlash shader, so only the
            // compile step fails, not the lookup.
            var compiled = RaylibShaders.Compile(Shader.Find(Shader.ColorFlash)!, "#version 330\nthis is not a shader");
            return (compiled.isFallback, host.log.Contains(LogKind.Error, "failed to compile"));
        });

        Assert.True(fallback);
        Assert.True(logged);
    }

    [Fact]
    public void A_parameter_the_compiled_shader_lacks_is_logged_once()
    {
        var (fallback, warnings) = _gl.Run(host =>
        {
            // Valid GLSL that leaves out only _Amount. It uses _FlashColor in its result because a
            // GLSL compiler may drop an unused uniform, which would then count as missing too.
            const string withoutAmount = """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform sampler2D texture0;
                uniform vec4 _FlashColor;
                out vec4 finalColor;
                void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * _FlashColor; }
                """;
            var compiled = RaylibShaders.Compile(Shader.Find(Shader.ColorFlash)!, withoutAmount);
            return (compiled.isFallback, host.log.entries.Where(e => e.kind == LogKind.Warning).Select(e => e.text).ToList());
        });

        Assert.False(fallback);
        // The whole list of warnings is compared, so a repeat of this one or any other warning in
        // the host's log fails the test.
        Assert.Equal(["Shader \"Effects/ColorFlash\" has no uniform \"_Amount\"; that parameter does nothing."], warnings);
    }

    [Fact]
    public void A_font_that_fails_to_load_is_logged_and_text_still_draws_with_the_built_in_font()
    {
        string garbage = Path.Combine(Path.GetTempPath(), $"quibbet-not-a-font-{Guid.NewGuid():N}.ttf");
        // The file really exists, so the load fails on its content and not on a missing path. The
        // GUID in its name keeps runs at the same time apart.
        File.WriteAllText(garbage, "this is not a font");
        try
        {
            var (loadedBadFile, family, fallbackMetrics, warned) = _gl.Run(host =>
            {
                // The family name is one no system should have, so Load finds no file for it and
                // must turn to the built-in font.
                var font = new Font("Test", ["No Such Family Quibbet"]);
                bool loaded = RaylibFonts.TryLoadFile(font, "Garbage", garbage);
                RaylibFonts.Load(font);
                return (loaded, font.loadedFamily, font.isFallback, host.log.Contains(LogKind.Warning, "raylib's built-in font"));
            });

            Assert.False(loadedBadFile);
            Assert.Equal("raylib built-in", family);
            Assert.False(fallbackMetrics); // measured with the built-in font's own metrics
            Assert.True(warned);
        }
        finally
        {
            File.Delete(garbage);
        }
    }

    /// <summary>Glyphs rasterised ahead on a worker make the very font raylib loads whole: metrics, glyph pictures and atlas.</summary>
    [Fact]
    public async Task A_font_rasterised_ahead_is_the_font_loaded_whole()
    {
        string path = FontLocator.Find(Font.comic.families[0])!;
        Assert.NotNull(path);
        // Runs on a pool thread, so rasterising must work away from the raylib thread; only the
        // upload below happens there.
        var ahead = await Task.Run(() => RaylibFonts.Rasterise(path));
        Assert.NotNull(ahead);
        string? difference = _gl.Run(_ =>
        {
            // Range takes a start and a count, so the last codepoint is CharacterCount - 1. The
            // list has to match what Rasterise covers, or the glyph counts differ.
            var codepoints = Enumerable.Range(Font.FirstPrintable, Font.CharacterCount - Font.FirstPrintable).ToArray();
            var whole = Raylib_cs.Raylib.LoadFontEx(path, RaylibFonts.LoadSize, codepoints, codepoints.Length);
            var early = RaylibFonts.Upload(ahead!);
            try
            {
                // The comparison reads native memory and textures of both fonts, so it has to
                // finish before they are unloaded.
                return Difference(whole, early);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFont(whole);
                Raylib_cs.Raylib.UnloadFont(early);
            }
        });
        Assert.Null(difference);

        string garbage = Path.Combine(Path.GetTempPath(), $"quibbet-not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(garbage, "this is not a font");
        try
        {
            Assert.Null(RaylibFonts.Rasterise(garbage)); // loaded the old way, which logs it
            // Only the path text changes; the test makes no file of that name. Rasterise must
            // answer null here as well.
            Assert.Null(RaylibFonts.Rasterise(Path.ChangeExtension(path, ".pfb")));
        }
        finally
        {
            File.Delete(garbage);
        }
    }

    /// <summary>The first way two raylib fonts differ, or null when they are the same.</summary>
    private static unsafe string? Difference(Raylib_cs.Font a, Raylib_cs.Font b)
    {
        // Sizes and counts come first: once the glyph counts are known to be equal, the loop below
        // can index both fonts by the count of one.
        if ((a.BaseSize, a.GlyphCount, a.GlyphPadding, a.Texture.Width, a.Texture.Height, a.Texture.Format)
            != (b.BaseSize, b.GlyphCount, b.GlyphPadding, b.Texture.Width, b.Texture.Height, b.Texture.Format))
        {
            return $"font {a.BaseSize}/{a.GlyphCount}/{a.GlyphPadding}/{a.Texture.Width}x{a.Texture.Height} against {b.BaseSize}/{b.GlyphCount}/{b.GlyphPadding}/{b.Texture.Width}x{b.Texture.Height}";
        }

        for (int i = 0; i < a.GlyphCount; i++)
        {
            var (ga, gb) = (a.Glyphs[i], b.Glyphs[i]);
            if (!a.Recs[i].Equals(b.Recs[i]) || (ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX) != (gb.Value, gb.OffsetX, gb.OffsetY, gb.AdvanceX)
                || !Pixels(ga.Image).SequenceEqual(Pixels(gb.Image)))
            {
                return $"glyph {i} ({ga.Value})";
            }
        }

        // The atlases live on the graphics card, so they are read back into images that this
        // method owns and must unload. This needs the raylib thread, so call the method inside
        // Run.
        var (atlasA, atlasB) = (Raylib_cs.Raylib.LoadImageFromTexture(a.Texture), Raylib_cs.Raylib.LoadImageFromTexture(b.Texture));
        try
        {
            return Pixels(atlasA).SequenceEqual(Pixels(atlasB)) ? null : "atlas pixels";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(atlasA);
            Raylib_cs.Raylib.UnloadImage(atlasB);
        }
    }

    /// <summary>
    /// Copies the native pixels into a managed array whose length follows from the image's size and
    /// format, so the result stays valid after the image is unloaded.
    /// </summary>
    private static unsafe byte[] Pixels(Raylib_cs.Image image) =>
        new ReadOnlySpan<byte>(image.Data, Raylib_cs.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();

    [Fact]
    public void The_game_fonts_carry_latin_1_metrics_of_the_loaded_files()
    {
        var (comic, sans, accent, plain) = _gl.Run(_ => (Font.comic.loadedFamily, Font.sans.loadedFamily, Font.sans.GetGlyph('\u00E9'), Font.sans.GetGlyph('e')));

        // Exact family names: the test passes only where both fonts can be found and loaded, not
        // on a fallback.
        Assert.Equal("Comic Neue", comic);
        Assert.Equal("DejaVu Sans", sans);
        // A missing accent replaced by the plain letter would have the same height and fail.
        Assert.True(accent.width > 0 && accent.height > plain.height, "é is its own glyph, taller than e");
    }

    /// <summary>Width and height of the box holding the dark pixels.</summary>
    private static (int width, int height) InkBounds(Texture2D picture)
    {
        // The low corner starts at the largest value and the high one at -1, so the first dark
        // pixel sets all four, and an x1 still at -1 means no ink was found.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < picture.height; y++)
        {
            for (int x = 0; x < picture.width; x++)
            {
                // Reading red alone is enough for black text on white; the 0.5 limit drops the
                // paler half of the smoothed edges.
                if (picture.GetPixel(x, y).r < 0.5f)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        // Both ends are inside the box, hence the + 1: ink in column 5 alone gives 5 - 5 + 1 = 1.
        return x1 < 0 ? (0, 0) : (x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// Turns the colour names in the test data into colours; an unknown name throws, so a typing
    /// slip there fails the test.
    /// </summary>
    private static Color Named(string colour) => colour switch
    {
        "white" => Color.white,
        "red" => Color.red,
        _ => throw new ArgumentException(colour),
    };

    private static RenderTexture OffscreenCamera(int width, int height, Color background)
    {
        var picture = new RenderTexture(width, height);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        // Half the view's height in units: y runs from -1 to 1, and x too when the picture is
        // square. A 64 pixel picture then has 32 pixels a unit, a 16 pixel one 8. The sample
        // points in the tests rest on this.
        camera.orthographicSize = 1f;
        camera.backgroundColor = background;
        camera.targetTexture = picture;
        return picture;
    }

    private static SpriteRenderer Square(Color color, Vector2 at, Vector2 size)
    {
        var renderer = new GameObject("square").AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(Texture2D.whiteTexture, 1f);
        // The texture is white, so tinting it gives exactly this colour, which the byte
        // comparisons rely on.
        renderer.color = color;
        renderer.transform.position = new Vector3(at, 0f);
        renderer.transform.localScale = new Vector3(size, 1f);
        return renderer;
    }
}
