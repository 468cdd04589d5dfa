using System.Runtime.InteropServices;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Finds this process's own top-level X11 window (the one whose <c>_NET_WM_PID</c> is ours, as
/// GLFW marks it), for desktop tools that take a window id. The backend does not hand the id out.
/// </summary>
internal static partial class X11WindowFinder
{
    /// <summary>How deep below the root window to look (a window manager puts a frame between).</summary>
    private const int MaxDepth = 3;

    private const nuint XaCardinal = 6;

    /// <summary>The window's id, or 0 when there is no X display or no window of ours.</summary>
    public static ulong FindOwnWindow()
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }

        if (display == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            return pidAtom == 0 ? 0 : Search(display, XDefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static unsafe ulong Search(IntPtr display, nuint window, nuint pidAtom, ulong pid, int depth)
    {
        if (depth > 0 && Pid(display, window, pidAtom) == pid)
        {
            return window;
        }

        if (depth >= MaxDepth || XQueryTree(display, window, out _, out _, out nuint* children, out uint count) == 0 || children is null)
        {
            return 0;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                ulong found = Search(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static unsafe ulong Pid(IntPtr display, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out byte* data) != 0 || data is null)
        {
            return 0;
        }

        try
        {
            // Format-32 properties come as C longs.
            return format == 32 && items >= 1 ? (ulong)*(nuint*)data : 0;
        }
        finally
        {
            XFree(data);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XFree(void* data);
}
