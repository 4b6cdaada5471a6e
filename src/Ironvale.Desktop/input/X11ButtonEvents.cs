using System.Runtime.InteropServices;

namespace Ironvale.Desktop;

/// <summary>
/// Counts the mouse button presses and releases the X server reports, one by one, on a connection of
/// its own (XInput 2 raw events, which every client may watch). raylib keeps only the buttons' state at
/// each frame, so a press and release that both land between two frames (a quick click, a touchpad tap)
/// leave no trace there; these counts still have them. Off where there is no X server or no XInput 2
/// (Wayland, Windows, macOS): <see cref="Open"/> then gives null and raylib's state is all there is.
/// </summary>
public sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    /// <summary>X numbers the buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel.</summary>
    private const int MaxButton = 3;

    private nint display;
    private readonly int opcode;
    private readonly int[] presses = new int[MaxButton + 1];
    private readonly int[] releases = new int[MaxButton + 1];

    private X11ButtonEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watcher on the X display the window is on, or null when there is none to watch.</summary>
    public static X11ButtonEvents? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint dpy = XOpenDisplay(0);
            if (dpy == 0) return null;
            if (XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) == 0)
            {
                _ = XCloseDisplay(dpy);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(dpy);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1) != 0)
            {
                _ = XCloseDisplay(dpy);
                return null;
            }
            // XFlush, XNextEvent and XCloseDisplay report nothing through their results: Xlib sends
            // its errors to the error handler, so those results are dropped on purpose.
            _ = XFlush(dpy);
            return new X11ButtonEvents(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses of <paramref name="button"/> (0 left, 1 right, 2 middle, as raylib counts them) since the last <see cref="Drain"/>.</summary>
    public int Presses(int button) => presses[ToX(button)];

    public int Releases(int button) => releases[ToX(button)];

    /// <summary>Reads what the server has sent since the last call; call once per frame.</summary>
    public void Drain()
    {
        Array.Clear(presses);
        Array.Clear(releases);
        if (display == 0) return;
        var ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is XIRawButtonPress or XIRawButtonRelease && cookie->data != null)
                {
                    int detail = ((XIRawEventHead*)cookie->data)->detail;
                    if (detail is >= 1 and <= MaxButton)
                    {
                        if (cookie->evtype == XIRawButtonPress) presses[detail]++;
                        else releases[detail]++;
                    }
                }
            }
            finally { XFreeEventData(display, cookie); }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        display = 0;
    }

    private static int ToX(int button) => button switch { 0 => 1, 1 => 3, 2 => 2, _ => 0 };

    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>The start of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
