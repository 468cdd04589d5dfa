using System.Runtime.InteropServices;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Tells whether an X display can be opened, before raylib touches it: raylib's window creation
/// crashes the whole process when there is no X server, so the game checks first and exits cleanly.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Exit code of the game when no display can be opened.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>
    /// Returns null when the display named by DISPLAY opens, else a message a player can act on.
    /// </summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "Quibbet needs a display: the DISPLAY variable is not set. "
                + "Run it on a desktop, or under a virtual screen (xvfb-run -a dotnet Quibbet.Desktop.dll).";
        }

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"Quibbet needs a display, but the X11 client library could not be loaded ({e.Message}).";
        }

        if (handle == IntPtr.Zero)
        {
            return $"Quibbet needs a display: the display \"{display}\" (from DISPLAY) does not open.";
        }

        _ = XCloseDisplay(handle);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
