using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Loads the game's fonts from the files fontconfig names: for each engine font, the first of its
/// families that fontconfig has, with every Latin-1 character. When none loads, a warning is logged and
/// raylib's built-in font draws instead, so text always shows. The glyphs can be rasterised ahead
/// on workers (<see cref="RasteriseAhead"/>) while the window opens: loading then only uploads
/// their atlas, the one step that needs the window, and the font is the same as one loaded whole.
/// </summary>
public static class RaylibFonts
{
    /// <summary>Pixel size the glyphs are rasterised at; text is scaled from it.</summary>
    internal const int LoadSize = 64;

    /// <summary>Line height as a share of the size, for loaded fonts.</summary>
    internal const float LineSpacing = 1.2f;

    /// <summary>Extra advance of raylib's built-in font at its base size (raylib draws it with spacing).</summary>
    private const float BuiltInSpacing = 1f;

    /// <summary>Padding raylib leaves around each glyph of a TrueType atlas (its FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPadding = 4;

    private static readonly List<Rl.Font> s_loaded = [];

    /// <summary>Rasterisations started ahead, by font file path.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Rasterised?>> s_ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts rasterising, on worker threads, the glyphs of the file each of <paramref name="fonts"/>
    /// will load (its first family fontconfig has), as raylib's font loading does before it uploads
    /// the atlas; <see cref="Load"/> takes the result. A file that cannot be rasterised ahead is
    /// loaded as before, with its messages.
    /// </summary>
    public static void RasteriseAhead(IEnumerable<Font> fonts)
    {
        foreach (var font in fonts)
        {
            var families = font.families;
            _ = Task.Run(() =>
            {
                foreach (string family in families)
                {
                    if (FontLocator.Find(family) is { } path)
                    {
                        s_ahead.GetOrAdd(path, static p => Task.Run(() => Rasterise(p)));
                        return;
                    }
                }
            });
        }
    }

    internal static void LoadAll()
    {
        Load(Font.comic);
        Load(Font.sans);
    }

    internal static void Load(Font font)
    {
        foreach (string family in font.families)
        {
            string? path = FontLocator.Find(family);
            if (path is null)
            {
                continue;
            }

            if (TryLoadFile(font, family, path))
            {
                Log.Info($"Font \"{font.name}\": {family} ({path}).");
                return;
            }
        }

        Log.Warning($"Font \"{font.name}\": none of {string.Join(", ", font.families)} could be loaded through fontconfig; using raylib's built-in font.");
        var builtIn = Rl.Raylib.GetFontDefault();
        font.Adopt("raylib built-in", builtIn.BaseSize, builtIn.BaseSize * LineSpacing, Metrics(builtIn, BuiltInSpacing), builtIn);
    }

    /// <summary>Loads <paramref name="path"/> into <paramref name="font"/>; false (logged) when raylib cannot read it.</summary>
    internal static bool TryLoadFile(Font font, string family, string path)
    {
        var codepoints = new int[Font.CharacterCount - Font.FirstPrintable];
        for (int i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = Font.FirstPrintable + i;
        }

        var loaded = TakeAhead(path) ?? Rl.Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        var builtIn = Rl.Raylib.GetFontDefault();
        if (loaded.Texture.Id == 0 || loaded.Texture.Id == builtIn.Texture.Id || loaded.GlyphCount < codepoints.Length)
        {
            Log.Warning($"Font file \"{path}\" ({family}) could not be loaded.");
            return false;
        }

        Rl.Raylib.SetTextureFilter(loaded.Texture, Rl.TextureFilter.Bilinear);
        s_loaded.Add(loaded);
        font.Adopt(family, loaded.BaseSize, loaded.BaseSize * LineSpacing, Metrics(loaded, 0f), loaded);
        return true;
    }

    /// <summary>The font rasterised ahead from <paramref name="path"/>, its atlas now uploaded; null when none was (or it failed).</summary>
    private static Rl.Font? TakeAhead(string path)
    {
        return s_ahead.TryRemove(path, out var ahead) && ahead.Result is { } r ? Upload(r) : null;
    }

    /// <summary>The font of glyphs rasterised ahead, with their atlas uploaded as its texture (the window's thread).</summary>
    internal static unsafe Rl.Font Upload(Rasterised r)
    {
        var font = new Rl.Font
        {
            BaseSize = LoadSize,
            GlyphCount = r.count,
            GlyphPadding = GlyphPadding,
            Texture = Rl.Raylib.LoadTextureFromImage(r.atlas),
            Recs = r.recs,
            Glyphs = r.glyphs,
        };
        Rl.Raylib.UnloadImage(r.atlas);
        return font;
    }

    /// <summary>
    /// What raylib's LoadFontEx does with a TrueType or OpenType file before its texture upload
    /// (any thread): the glyphs rasterised, their atlas packed, each glyph's picture cut from it.
    /// Null when the file is of another kind or raylib cannot read it.
    /// </summary>
    internal static unsafe Rasterised? Rasterise(string path)
    {
        string kind = Path.GetExtension(path).ToLowerInvariant();
        if (kind is not (".ttf" or ".otf"))
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var codepoints = new int[Font.CharacterCount - Font.FirstPrintable];
        for (int i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = Font.FirstPrintable + i;
        }

        Rl.GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = Rl.Raylib.LoadFontData(file, data.Length, LoadSize, points, codepoints.Length, Rl.FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rl.Rectangle* recs;
        var atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Rl.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Rl.Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new Rasterised(glyphs, recs, atlas, codepoints.Length);
    }

    /// <summary>A font file's glyphs and atlas made ahead, waiting for the upload.</summary>
    internal sealed unsafe class Rasterised(Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, Rl.Image atlas, int count)
    {
        public readonly Rl.GlyphInfo* glyphs = glyphs;
        public readonly Rl.Rectangle* recs = recs;
        public readonly Rl.Image atlas = atlas;
        public readonly int count = count;
    }

    internal static void UnloadAll()
    {
        foreach (var loaded in s_loaded)
        {
            Rl.Raylib.UnloadFont(loaded);
        }

        s_loaded.Clear();
        Font.comic.Release();
        Font.sans.Release();
    }

    /// <summary>Latin-1 metrics of a raylib font, at its base size.</summary>
    private static unsafe GlyphMetrics[] Metrics(Rl.Font font, float spacing)
    {
        var metrics = new GlyphMetrics[Font.CharacterCount];
        for (int code = Font.FirstPrintable; code < Font.CharacterCount; code++)
        {
            int index = Rl.Raylib.GetGlyphIndex(font, code);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            bool found = glyph.Value == code;
            float advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) + spacing;
            metrics[code] = found
                ? new GlyphMetrics(advance, glyph.OffsetX, glyph.OffsetY, rec.Width, rec.Height)
                : metrics['?'] == default ? new GlyphMetrics(advance, 0, 0, 0, 0) : metrics['?'];
        }

        return metrics;
    }
}
