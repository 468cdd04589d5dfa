using System.Globalization;

namespace Quibbet.Engine.Raylib;

/// <summary>A window size to photograph: <see cref="width"/> × <see cref="height"/> pixels, or full screen when both are 0.</summary>
public readonly record struct WindowShot(int width, int height)
{
    /// <summary>Full screen on the window's monitor.</summary>
    public static readonly WindowShot FullScreen = new(0, 0);

    /// <summary>The word that asks for full screen in a list of sizes.</summary>
    public const string FullScreenName = "full";

    public bool fullScreen => width == 0 && height == 0;

    /// <summary>"540x960", or "full".</summary>
    public override string ToString() =>
        fullScreen ? FullScreenName : string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

    /// <summary><paramref name="path"/> with this size before its extension: "shot.png" becomes "shot-540x960.png".</summary>
    public string PathFor(string path)
    {
        string extension = Path.GetExtension(path);
        return path[..^extension.Length] + "-" + ToString() + extension;
    }
}
