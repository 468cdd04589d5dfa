using System.ComponentModel;
using System.Diagnostics;

namespace Quibbet.Desktop;

/// <summary>
/// Opens a page in the desktop's browser with <c>xdg-open</c>. The address goes to it as one
/// argument (no shell); the engine has already refused anything but http and https.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The desktop's opener of addresses.</summary>
    public const string Opener = "xdg-open";

    public static void Open(string address)
    {
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Engine.Log.Error($"Could not open {address}: {e.Message}");
        }
    }
}
