using System.Diagnostics;

namespace Quibbet.Server.Tests;

/// <summary>Debian's Chromium, run headless on a throwaway profile to load a page and hand back its DOM.</summary>
public static class HeadlessChromium
{
    /// <summary>Where Debian's package puts it.</summary>
    public const string Path = "/usr/bin/chromium";

    /// <summary>Longest a page load may take.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Why the Chromium tests cannot run here, or null.</summary>
    public static string? SkipReason =>
        File.Exists(Path) ? null
        : Environment.GetEnvironmentVariable("QUIBBET_TEST_SCRIPT") == "1" ? null // the test script installs it: fail rather than skip
        : "Chromium is not installed (scripts/setup.sh installs it)";

    /// <summary>Loads <paramref name="url"/> and answers the document as Chromium built it.</summary>
    public static async Task<string> DumpDom(Uri url)
    {
        string profile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quibbet-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string flag in (string[])["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile])
        {
            start.ArgumentList.Add(flag);
        }

        if (Environment.UserName == "root")
        {
            start.ArgumentList.Add("--no-sandbox");
        }

        start.ArgumentList.Add("--dump-dom");
        start.ArgumentList.Add(url.ToString());
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(Timeout);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("Chromium did not finish loading " + url);
            }

            string dom = await output;
            Assert.True(dom.Length > 0, "Chromium gave no document: " + await errors);
            return dom;
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
                // A profile file still held open; the temporary folder is cleared later.
            }
        }
    }
}
