using System.Diagnostics;
using Quibbet.Engine.Audio;

namespace Quibbet.Engine.Tests.Audio;

/// <summary>Makes Ogg Vorbis files with the standard encoder (oggenc, installed by scripts/setup.sh).</summary>
internal static class OggEncoder
{
    /// <summary>Writes a 16-bit WAV at <paramref name="rate"/> into <paramref name="folder"/> and encodes it; the path of the .ogg.</summary>
    public static string Encode(string folder, string name, float[] interleaved, int rate, int channels = 2)
    {
        string wav = Path.Combine(folder, name + ".wav");
        using (var file = File.Create(wav))
        {
            WavWriter.Write(file, interleaved, channels, rate);
        }

        string ogg = Path.Combine(folder, name + ".ogg");
        Run("oggenc", $"-Q -q 8 -o \"{ogg}\" \"{wav}\"");
        File.Delete(wav);
        return ogg;
    }

    /// <summary>Runs a tool and fails the test with its errors when it fails.</summary>
    public static void Run(string tool, string arguments)
    {
        var start = new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is needed for this test (scripts/setup.sh installs it): {e.Message}", e);
        }

        using (process)
        {
            string errors = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"{tool} {arguments}: {errors}");
        }
    }
}
