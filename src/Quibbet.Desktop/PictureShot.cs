namespace Quibbet.Desktop;

/// <summary>One picture of a picture run: a scene, photographed once it shows with its iris open.</summary>
/// <param name="scene">The scene to photograph.</param>
/// <param name="path">The PNG file to write.</param>
public sealed record PictureShot(string scene, string path)
{
    /// <summary>The shot as the command line's --shot takes it (what <see cref="Parse"/> reads back).</summary>
    public string ToArgument() => $"{scene}={path}";

    /// <summary>Reads "SCENE=PATH" (the first '=' ends the scene); answers null with the reason in <paramref name="problem"/> for anything else.</summary>
    public static PictureShot? Parse(string text, out string? problem)
    {
        problem = null;
        int equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0 || equals == text.Length - 1)
        {
            problem = $"--shot takes SCENE=PATH, such as 1_2=level.png, not '{text}'.";
            return null;
        }

        return new PictureShot(text[..equals], text[(equals + 1)..]);
    }
}
