using System.Runtime.InteropServices;

namespace Hakem.Desktop;

/// <summary>
/// Counts mouse button presses and releases as the X server reports them. raylib samples the
/// button state once a frame, so a click whose press and release arrive within one frame (a
/// touchpad tap, a quick click, a scripted click) leaves no trace there; the server's raw input
/// events keep every one. Raw events are not exclusive, so a second connection may listen to
/// them beside the window's own. Where X input 2 is missing (Wayland without XWayland, an old
/// server) this stays off and the frame's sampled state is all there is.
/// </summary>
public sealed class X11Clicks : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern int XConnectionNumber(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, bool delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr prop);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libc", SetLastError = true)] static extern unsafe int poll(PollFd* fds, nuint count, int timeout);

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    // Offsets in XGenericEventCookie and XIRawEvent on LP64 systems.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    const int RawDetail = 56;

    IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(192); // sizeof(XEvent)

    public int presses { get; private set; }
    public int releases { get; private set; }
    /// <summary>Whether any event arrived since the last <see cref="Poll"/>: a key, the pointer, a click anywhere.</summary>
    public bool activity { get; private set; }
    /// <summary>Whether part of the window was uncovered since the last <see cref="Poll"/>: its pixels must be shown again.</summary>
    public bool exposed { get; private set; }
    bool watching;

    X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>
    /// Whether a window can be opened at all. raylib crashes the process when its window system
    /// fails to start, so the program asks first: a Wayland session, or an X display that answers.
    /// The connection that asked stays open for the raw clicks: an X server with no client left
    /// resets itself, and a window opened during that reset would be refused.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            if (held == IntPtr.Zero) held = XOpenDisplay(IntPtr.Zero);
            return held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no Xlib to ask: let the window system answer for itself
        }
    }

    static IntPtr held;

    /// <summary>Listens to the left button's raw events, or returns null where that is not possible.</summary>
    public static X11Clicks? TryOpen(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = held != IntPtr.Zero ? held : XOpenDisplay(IntPtr.Zero);
            held = IntPtr.Zero;
            if (dpy == IntPtr.Zero) return null;
            // From 2.1 on, raw events reach a root-window listener also while a button press grabs the pointer.
            int major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            // One mask byte covers event types 0..7, three cover the raw button events (15, 16).
            var bits = Marshal.AllocHGlobal(3);
            try
            {
                Marshal.WriteByte(bits, 0, 0);
                Marshal.WriteByte(bits, 1, (byte)(1 << (XI_RawButtonPress - 8)));
                Marshal.WriteByte(bits, 2, (byte)(1 << (XI_RawButtonRelease - 16)));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref mask, 1);
                XFlush(dpy);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new X11Clicks(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log("Input: raw X clicks unavailable (" + e.GetType().Name + "); quick clicks may be missed");
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call; counts left-button presses and releases.</summary>
    public void Poll()
    {
        presses = releases = 0;
        activity = exposed = false;
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            activity = true;
            int type = Marshal.ReadInt32(eventBuffer);
            if (type is Expose or MapNotify) exposed = true;
            if (type != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                int evtype = Marshal.ReadInt32(eventBuffer, CookieEvType);
                var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != 1) continue;
                if (evtype == XI_RawButtonPress) presses++;
                else if (evtype == XI_RawButtonRelease) releases++;
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    const int Expose = 12, MapNotify = 19;

    /// <summary>
    /// Also listens, beside the window's own connection, to the window's keys, pointer motion,
    /// exposure and size, so that <see cref="Wait"/> wakes for them. Buttons are not among them:
    /// only one client may select those, and the raw clicks above already wake it. The window is
    /// found by the process id its toolkit puts on it. False when it is not found.
    /// </summary>
    public bool WatchOwnWindow()
    {
        if (display == IntPtr.Zero || watching) return watching;
        var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
        if (pidAtom == IntPtr.Zero) return false;
        var window = FindByPid(XDefaultRootWindow(display), pidAtom, Environment.ProcessId, 0);
        if (window == IntPtr.Zero) return false;
        const long KeyPress = 1 << 0, KeyRelease = 1 << 1, EnterWindow = 1 << 4, LeaveWindow = 1 << 5, PointerMotion = 1 << 6,
            ExposureMask = 1 << 15, StructureNotify = 1 << 17, FocusChange = 1 << 21;
        XSelectInput(display, window, (IntPtr)(KeyPress | KeyRelease | EnterWindow | LeaveWindow | PointerMotion | ExposureMask | StructureNotify | FocusChange));
        XFlush(display);
        return watching = true;
    }

    IntPtr FindByPid(IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        const int XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XA_CARDINAL, out _, out int format, out var items, out _, out var prop) == 0 && prop != IntPtr.Zero)
        {
            bool mine = format == 32 && items == 1 && Marshal.ReadInt64(prop) == pid;
            XFree(prop);
            if (mine) return window;
        }
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = FindByPid(Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>Whether the last <see cref="Wait"/> was woken by <see cref="LoopWake.Signal"/> (an X event may have come as well).</summary>
    public bool signalled { get; private set; }

    /// <summary>
    /// Sleeps until an event arrives, another thread calls <see cref="LoopWake.Signal"/>, or the
    /// time is up; true when one of the first two woke it.
    /// </summary>
    public unsafe bool Wait(double seconds)
    {
        signalled = false;
        if (display == IntPtr.Zero) return false;
        if (XPending(display) > 0) return true;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { fd = XConnectionNumber(display), events = 1 };
        int wake = LoopWake.Descriptor;
        fds[1] = new PollFd { fd = wake, events = 1 };
        int ms = double.IsFinite(seconds) ? (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue) : -1;
        bool woken = poll(fds, wake >= 0 ? 2u : 1u, ms) > 0;
        if (wake >= 0 && (fds[1].revents & 1) != 0)
        {
            LoopWake.Drain();
            signalled = true;
        }
        return woken;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }
}
