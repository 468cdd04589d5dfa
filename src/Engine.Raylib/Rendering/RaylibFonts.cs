using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Loads the game's fonts from the files fontconfig names: for each engine font, the first of its
/// families that fontconfig has, with every Latin-1 character. When none loads, a warning is logged and
/// raylib's built-in font draws instead, so text always shows.
/// </summary>
internal static class RaylibFonts
{
    /// <summary>Pixel size the glyphs are rasterised at; text is scaled from it.</summary>
    internal const int LoadSize = 64;

    /// <summary>Line height as a share of the size, for loaded fonts.</summary>
    internal const float LineSpacing = 1.2f;

    /// <summary>Extra advance of raylib's built-in font at its base size (raylib draws it with spacing).</summary>
    private const float BuiltInSpacing = 1f;

    private static readonly List<Rl.Font> s_loaded = [];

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

        var loaded = Rl.Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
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
