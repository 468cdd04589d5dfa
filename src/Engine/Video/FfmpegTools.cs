using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Quibbet.Engine.Video;

/// <summary>
/// The system's ffmpeg and ffprobe, started with their arguments as a list (never through a
/// shell, so a file name is only ever a file name).
/// </summary>
/// <param name="ffmpeg">The ffmpeg program (a name looked up on PATH, or a path).</param>
/// <param name="ffprobe">The ffprobe program.</param>
public sealed record FfmpegTools(string ffmpeg, string ffprobe)
{
    /// <summary>Longest wait for a probe, in milliseconds.</summary>
    public const int ProbeTimeoutMilliseconds = 15_000;

    /// <summary>Most error text kept from a tool's error output, in characters.</summary>
    public const int MaximumErrorText = 2000;

    /// <summary>The tools found on PATH.</summary>
    public static FfmpegTools system { get; } = new("ffmpeg", "ffprobe");

    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/>, its output and error output piped.</summary>
    public static Process Start(string program, IEnumerable<string> arguments, bool input = false)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            return Process.Start(info) ?? throw new VideoClipException($"{program} did not start");
        }
        catch (Win32Exception e)
        {
            throw new VideoClipException($"{program} cannot be started (is ffmpeg installed?): {e.Message}", e);
        }
    }

    /// <summary>Runs <paramref name="program"/> to its end and gives its output; a failure or a timeout is a <see cref="VideoClipException"/> with its error text.</summary>
    public static string Run(string program, IEnumerable<string> arguments, string what)
    {
        using var process = Start(program, arguments);
        var error = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (error)
            {
                if (e.Data != null && error.Length < MaximumErrorText)
                {
                    error.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(ProbeTimeoutMilliseconds))
        {
            process.Kill(entireProcessTree: true);
            throw new VideoClipException($"{what}: {program} took longer than {ProbeTimeoutMilliseconds / 1000} s");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string text;
            lock (error)
            {
                text = error.ToString().Trim();
            }

            throw new VideoClipException($"{what}: {(text.Length > 0 ? text : $"{program} ended with code {process.ExitCode}")}");
        }

        return output.GetAwaiter().GetResult();
    }
}
