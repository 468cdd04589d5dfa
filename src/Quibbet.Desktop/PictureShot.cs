using Quibbet.Engine.Raylib;

namespace Quibbet.Desktop;

/// <summary>One picture of a picture run: a scene, photographed once its iris has opened, in a window shape.</summary>
/// <param name="scene">The scene to photograph.</param>
/// <param name="path">The PNG file to write.</param>
/// <param name="window">The window to take it in; null keeps the window of the shot before (or the one opened).</param>
public sealed record PictureShot(string scene, string path, WindowShape? window = null)
{
    /// <summary>The word after '@' that asks for full screen.</summary>
    public const string FullScreenWord = "fullscreen";

    /// <summary>The shot as the command line's --shot takes it (what <see cref="Parse"/> reads back).</summary>
    public string ToArgument() => window switch
    {
        null => $"{scene}={path}",
        { fullScreen: true } => $"{scene}@{FullScreenWord}={path}",
        { } w => $"{scene}@{new WindowSize(w.width, w.height)}={path}",
    };

    /// <summary>
    /// Reads "SCENE=PATH", "SCENE@WxH=PATH" or "SCENE@fullscreen=PATH"; answers null with the
    /// reason in <paramref name="problem"/> for anything else.
    /// </summary>
    public static PictureShot? Parse(string text, out string? problem)
    {
        problem = null;
        int equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0 || equals == text.Length - 1)
        {
            problem = $"--shot takes SCENE=PATH, SCENE@WxH=PATH or SCENE@{FullScreenWord}=PATH, not '{text}'.";
            return null;
        }

        string scene = text[..equals];
        string path = text[(equals + 1)..];
        WindowShape? window = null;
        int at = scene.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            string shape = scene[(at + 1)..];
            scene = scene[..at];
            if (shape == FullScreenWord)
            {
                window = WindowShape.FullScreen;
            }
            else if (WindowSize.TryParse(shape, out var size))
            {
                window = new WindowShape(size.width, size.height, false);
            }
            else
            {
                problem = $"--shot takes a window as WxH (each side 1 to {WindowSize.MaxSide}) or {FullScreenWord} after '@', not '{shape}'.";
                return null;
            }
        }

        if (scene.Length == 0)
        {
            problem = $"--shot names no scene in '{text}'.";
            return null;
        }

        return new PictureShot(scene, path, window);
    }
}
