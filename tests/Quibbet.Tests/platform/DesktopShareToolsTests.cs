/*
 * Exercises saving, copying and folder opening on the desktop against a temporary folder and a
 * private set of environment variables. Tools() builds the object under test over that dictionary,
 * and Picture() supplies a source file to save or copy. The tests that really use the clipboard
 * need xclip and a display; they read the result back by running xclip themselves and polling
 * until the content matches.
 */
using System.Diagnostics;
using Quibbet.Platform;

namespace Quibbet.Tests.Platform;

public sealed class DesktopShareToolsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-share-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tools() passes a lookup into this dictionary, not a copy, so a variable set before the value
    /// is asked for is seen.
    /// </summary>
    private readonly Dictionary<string, string?> _env = new();

    public DesktopShareToolsTests()
    {
        Directory.CreateDirectory(_folder);
        // HOME lies inside the temporary folder, so default saves land there and go away with
        // Dispose. PATH keeps the machine's value, because the clipboard tests have to find the
        // installed xclip.
        _env["HOME"] = Path.Combine(_folder, "home");
        _env["PATH"] = Environment.GetEnvironmentVariable("PATH");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private DesktopShareTools Tools() => new(name => _env.GetValueOrDefault(name));

    /// <summary>
    /// Writes five bytes: the start of a PNG signature, then the fill byte that tells one picture
    /// from another. Calling it again with the same name overwrites the source file.
    /// </summary>
    private string Picture(string name = "QuibbetScoreShare_1-1.png", byte fill = 7)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', fill]);
        return path;
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("user-dirs")]
    [InlineData("default")]
    public void The_pictures_folder_comes_from_the_environment_the_user_dirs_file_or_home(string source)
    {
        string home = _env["HOME"]!;
        string expected;
        switch (source)
        {
            case "environment":
                _env["XDG_PICTURES_DIR"] = Path.Combine(_folder, "Bilder");
                expected = Path.Combine(_folder, "Bilder", "Quibbet");
                break;
            case "user-dirs":
                Directory.CreateDirectory(Path.Combine(home, ".config"));
                // The comment and the desktop entry must be skipped, the quotes removed and $HOME
                // replaced, so "$HOME/Fotos" becomes the Fotos folder under the test's home.
                File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
                expected = Path.Combine(home, "Fotos", "Quibbet");
                break;
            default:
                expected = Path.Combine(home, "Pictures", "Quibbet");
                break;
        }

        Assert.Equal(expected, Tools().PicturesFolder());
    }

    [Fact]
    public void Saving_twice_keeps_the_earlier_picture_and_numbers_the_new_one()
    {
        var tools = Tools();
        var first = tools.SavePicture(Picture(fill: 1));
        // The source now ends in 2 under the same name, so the first saved file can still end in 1
        // only if it is a separate copy that the second save left alone.
        var second = tools.SavePicture(Picture(fill: 2));

        Assert.True(first.done && second.done);
        string folder = Path.Combine(_env["HOME"]!, "Pictures", "Quibbet");
        Assert.Equal(Path.Combine(folder, "QuibbetScoreShare_1-1.png"), first.savedPath);
        Assert.Equal(Path.Combine(folder, "QuibbetScoreShare_1-1 (2).png"), second.savedPath);
        Assert.Equal(1, File.ReadAllBytes(first.savedPath!)[^1]);
        Assert.Equal(2, File.ReadAllBytes(second.savedPath!)[^1]);
        Assert.Equal("Saved to " + second.savedPath, second.message);
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_is_reported_and_nothing_throws()
    {
        // A file where the folder should be: no user, root included, can make the folder.
        string blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "");
        // The tool appends "Quibbet" to this path, and no folder can be created beneath a plain
        // file. The message names that full path.
        _env["XDG_PICTURES_DIR"] = blocked;

        var saved = Tools().SavePicture(Picture());

        Assert.False(saved.done);
        Assert.Equal($"The picture could not be saved: {Path.Combine(blocked, "Quibbet")} cannot be written.", saved.message);
    }

    [Fact]
    public void Without_the_clipboard_tool_or_the_opener_the_buttons_say_so()
    {
        // This folder is not created, so a search along PATH finds neither xclip nor xdg-open.
        _env["PATH"] = Path.Combine(_folder, "empty-bin");
        var tools = Tools();
        Assert.Equal((false, "Copying needs xclip, which is not installed."), tools.CopyPicture(Picture()));
        Assert.Equal((false, "Copying needs xclip, which is not installed."), tools.CopyText("hello"));
        Assert.Equal((false, "Opening the folder needs xdg-open, which is not installed."), tools.OpenFolder());
    }

    [Fact]
    public void A_shell_string_in_the_text_is_copied_as_text_and_never_run()
    {
        string marker = Path.Combine(_folder, "ran");
        // Command substitution, a semicolon and backticks would each create the marker file if a
        // shell ever interpreted the text.
        string hostile = $"I just got a score of 1 $(touch {marker}); touch {marker} `touch {marker}`";
        var tools = Tools();
        if (tools.FindTool(DesktopShareTools.ClipboardTool) is null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without xclip or a display the test returns early and passes. Under the test script,
            // which sets the variable to 1, the same situation fails instead, so the clipboard
            // checks cannot drop out unnoticed there.
            Assert.False(Environment.GetEnvironmentVariable("QUIBBET_TEST_SCRIPT") == "1", "the test script runs under a virtual screen with xclip");
            return;
        }

        Assert.Equal((true, "Text copied."), tools.CopyText(hostile));
        // Waiting for the full text first gives the copy time to finish before the marker is
        // looked for.
        Assert.Equal(hostile, ClipboardOnceItHolds(hostile, "UTF8_STRING"));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void Copy_picture_round_trips_through_the_clipboard_under_the_virtual_screen()
    {
        var tools = Tools();
        if (tools.FindTool(DesktopShareTools.ClipboardTool) is null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("QUIBBET_TEST_SCRIPT") == "1", "the test script runs under a virtual screen with xclip");
            return;
        }

        var picture = new Quibbet.Engine.Rendering.Texture2D(64, 32);
        picture.Fill(new Quibbet.Engine.Color(0.2f, 0.4f, 0.8f));
        picture.Apply();
        byte[] png = picture.EncodeToPNG();
        string path = Path.Combine(_folder, "card.png");
        File.WriteAllBytes(path, png);

        Assert.Equal((true, "Picture copied."), tools.CopyPicture(path));
        // PNG bytes are not valid UTF-8 and would be altered by decoding, so both sides are
        // compared as hex text.
        Assert.Equal(Convert.ToHexString(png), ClipboardOnceItHolds(Convert.ToHexString(png), "image/png", hex: true));
    }

    /// <summary>
    /// The clipboard's content once it equals <paramref name="expected"/>, or its last content after
    /// a few seconds: xclip answers once it has forked, and its background half takes the clipboard
    /// a moment later.
    /// </summary>
    private static string ClipboardOnceItHolds(string expected, string target, bool hex = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        string seen;
        // The clipboard is read before the deadline is checked, so there is at least one read. On
        // timeout the last content is returned, and the caller's assertion then shows what was
        // there.
        while ((seen = ReadClipboard(target, hex)) != expected && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        return seen;
    }

    private static string ReadClipboard(string target, bool hex)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])["-selection", "clipboard", "-t", target, "-o"])
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        // Output is drained before waiting for the exit; the other way round, a large picture
        // could fill the pipe and leave xclip blocked until the wait times out.
        process.StandardOutput.BaseStream.CopyTo(bytes);
        Assert.True(process.WaitForExit(5000));
        // A failed read counts as empty content, so the polling loop simply tries again while the
        // clipboard has nothing in the requested format.
        return process.ExitCode != 0 ? "" : hex ? Convert.ToHexString(bytes.ToArray()) : System.Text.Encoding.UTF8.GetString(bytes.ToArray());
    }
}
