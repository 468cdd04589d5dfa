using System.Globalization;

namespace Quibbet.Desktop;

/// <summary>A window's client size in pixels.</summary>
public readonly record struct WindowSize(int width, int height)
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>The portrait window the game opens by default.</summary>
    public static readonly WindowSize Default = new(540, 960);

    /// <summary>Reads "WxH" (for example 540x960); false for anything else or a side outside 1 to <see cref="MaxSide"/>.</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        string[] parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 1 || h < 1 || w > MaxSide || h > MaxSide)
        {
            return false;
        }

        size = new WindowSize(w, h);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
}
