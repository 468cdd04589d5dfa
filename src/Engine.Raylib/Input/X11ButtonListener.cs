using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Hears every mouse button press and release on its own X connection and thread, through the X input
/// extension's raw events, so a click is seen even when it starts and ends while the main thread is
/// busy drawing (swapping buffers on a software renderer can take longer than a quick click). Each
/// press or release over the game's window is timed on the runner's clock when it arrives; the main
/// thread adds the pointer position and turns it into an event. When the extension is missing the
/// listener reports it and the runner falls back to comparing raylib's button states between polls.
/// </summary>
internal sealed partial class X11ButtonListener : IDisposable
{
    /// <summary>How long the listening thread sleeps when no X event is waiting.</summary>
    private const int IdleSleepMs = 1;

    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    // Layout of XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtensionOffset = 32;
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    /// <summary>Size of an XEvent union (24 longs).</summary>
    private const int XEventSize = 192;

    private readonly ConcurrentQueue<(double time, int button, bool down)> _events = new();
    private readonly Stopwatch _clock;
    private readonly Thread? _thread;
    private readonly IntPtr _display;
    private readonly int _opcode;
    private volatile bool _stop;

    private X11ButtonListener(Stopwatch clock, IntPtr display, int opcode)
    {
        _clock = clock;
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Listen) { IsBackground = true, Name = "X11 button listener" };
        _thread.Start();
    }

    /// <summary>
    /// Starts listening on <paramref name="display"/> (a connection of its own, which it closes), or on
    /// a new one when that is zero; returns null (with the reason) when raw button events cannot be had.
    /// </summary>
    public static X11ButtonListener? TryStart(Stopwatch clock, IntPtr display, out string? problem)
    {
        problem = null;
        try
        {
            if (display == IntPtr.Zero)
            {
                display = XOpenDisplay(null);
            }

            if (display == IntPtr.Zero)
            {
                problem = "the display does not open for the input listener";
                return null;
            }

            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                problem = "the X server has no input extension";
                return null;
            }

            // From version 2.1 on, raw events reach every listening client even while the game's own
            // connection holds the implicit grab of a pressed button; before it, releases are lost.
            int major = 2;
            int minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                problem = "the X server's input extension is older than 2.1";
                return null;
            }

            Span<byte> bits = stackalloc byte[4];
            bits.Clear();
            bits[XiRawButtonPress / 8] |= (byte)(1 << (XiRawButtonPress % 8));
            bits[XiRawButtonRelease / 8] |= (byte)(1 << (XiRawButtonRelease % 8));
            unsafe
            {
                fixed (byte* maskBits = bits)
                {
                    var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = bits.Length, mask = maskBits };
                    XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                }
            }

            XFlush(display);
            return new X11ButtonListener(clock, display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Takes the next press or release heard, oldest first.</summary>
    public bool TryTake(out (double time, int button, bool down) e) => _events.TryDequeue(out e);

    public void Dispose()
    {
        _stop = true;
        _thread?.Join();
        XCloseDisplay(_display);
    }

    private unsafe void Listen()
    {
        byte* xevent = stackalloc byte[XEventSize];
        while (!_stop)
        {
            if (XPending(_display) == 0)
            {
                Thread.Sleep(IdleSleepMs);
                continue;
            }

            XNextEvent(_display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + CookieExtensionOffset) != _opcode)
            {
                continue;
            }

            int evtype = *(int*)(xevent + CookieEvtypeOffset);
            if ((evtype == XiRawButtonPress || evtype == XiRawButtonRelease) && XGetEventData(_display, xevent))
            {
                byte* data = *(byte**)(xevent + CookieDataOffset);
                int detail = *(int*)(data + RawDetailOffset);
                XFreeEventData(_display, xevent);
                int button = detail switch
                {
                    1 => 0, // left
                    3 => 1, // right
                    2 => 2, // middle
                    _ => -1, // wheel steps and extra buttons
                };
                if (button >= 0)
                {
                    _events.Enqueue((_clock.Elapsed.TotalSeconds, button, evtype == XiRawButtonPress));
                }
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
