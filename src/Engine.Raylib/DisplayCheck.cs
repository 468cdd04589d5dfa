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

    /// <summary>Times a display that refuses a connection is asked again, and the pause between.</summary>
    private const int ConnectAttempts = 3;

    private const int RetryDelayMs = 50;

    /// <summary>
    /// Returns null when the display named by DISPLAY opens, else a message a player can act on.
    /// </summary>
    public static string? Problem()
    {
        IntPtr handle = Connect(out string? problem);
        if (handle != IntPtr.Zero)
        {
            _ = XCloseDisplay(handle);
        }

        return problem;
    }

    /// <summary>
    /// Opens a connection to the display named by DISPLAY, or returns zero with a message. The caller
    /// keeps the connection open while raylib opens its own: an X server that has just closed one
    /// connection now and then refuses the next one opened at once, and raylib crashes on that.
    /// </summary>
    internal static IntPtr Connect(out string? problem)
    {
        problem = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "Quibbet needs a display: the DISPLAY variable is not set. "
                + "Run it on a desktop, or under a virtual screen (xvfb-run -a dotnet Quibbet.Desktop.dll).";
            return IntPtr.Zero;
        }

        try
        {
            for (int attempt = 0; attempt < ConnectAttempts; attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(RetryDelayMs);
                }

                IntPtr handle = XOpenDisplay(null);
                if (handle != IntPtr.Zero)
                {
                    return handle;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"Quibbet needs a display, but the X11 client library could not be loaded ({e.Message}).";
            return IntPtr.Zero;
        }

        problem = $"Quibbet needs a display: the display \"{display}\" (from DISPLAY) does not open.";
        return IntPtr.Zero;
    }

    /// <summary>Closes a connection from <see cref="Connect"/>.</summary>
    internal static void Disconnect(IntPtr handle)
    {
        if (handle != IntPtr.Zero)
        {
            _ = XCloseDisplay(handle);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
