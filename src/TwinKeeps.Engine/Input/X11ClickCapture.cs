using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace TwinKeeps.Engine;

/// <summary>
/// Catches mouse button presses and releases between two frames on an X11 display. The window reads
/// the buttons' state once a frame, so a click that goes down and up between two reads would be lost;
/// this reads the X server's raw button events on a thread of its own (its own connection to the
/// display), keeps those made while the pointer is over the game's window (and the releases that end
/// them), and hands each one over with the pointer's place in the window at that moment.
/// </summary>
public sealed class X11ClickCapture : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private readonly IntPtr display;
    private readonly ulong root;
    private readonly ulong window;
    private readonly int opcode;
    private readonly Thread thread;
    private readonly ConcurrentQueue<(int button, bool pressed, Vector2 at)> events = new();
    private readonly bool[] held = new bool[3];
    private volatile bool stopping;

    private X11ClickCapture(IntPtr display, ulong root, ulong window, int opcode)
    {
        this.display = display;
        this.root = root;
        this.window = window;
        this.opcode = opcode;
        thread = new Thread(Run) { IsBackground = true, Name = "Click capture" };
    }

    /// <summary>How many button events have come in since the start.</summary>
    public int Received { get; private set; }

    /// <summary>
    /// Starts catching clicks for this process's window on the X display, or returns null where that
    /// cannot be done (no X display, no XInput2, no window of this process found).
    /// </summary>
    public static X11ClickCapture? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var ok = false;
            try
            {
                if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0) return null;
                int major = 2, minor = 2; // from 2.1 raw events come during grabs too (a press grabs the pointer)
                if (XIQueryVersion(d, ref major, ref minor) != 0) return null;
                var root = XDefaultRootWindow(d);
                var own = FindWindowOfProcess(d, root, Environment.ProcessId, 0);
                if (own == 0) return null;
                // raw events of every master device, on the root window: they come whatever window has the pointer
                var mask = Marshal.AllocHGlobal(4);
                try
                {
                    Marshal.WriteInt32(mask, (1 << XiRawButtonPress) | (1 << XiRawButtonRelease));
                    var m = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = mask };
                    if (XISelectEvents(d, root, ref m, 1) != 0) return null;
                }
                finally { Marshal.FreeHGlobal(mask); }
                XFlush(d);
                var c = new X11ClickCapture(d, root, own, op);
                c.thread.Start();
                ok = true;
                return c;
            }
            finally { if (!ok) XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Moves every caught press and release into the input's queue, in order; returns how many.</summary>
    public int Drain(InputState input)
    {
        var n = 0;
        while (events.TryDequeue(out var e))
        {
            input.QueuePointerButton(e.button, e.pressed, e.at);
            n++;
        }
        return n;
    }

    private void Run()
    {
        var ev = Marshal.AllocHGlobal(256);
        try
        {
            var fd = new PollFd { fd = XConnectionNumber(display), events = 1 };
            while (!stopping)
            {
                while (!stopping && XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    Handle(ev);
                }
                poll(ref fd, 1, 50);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(display);
        }
    }

    // the event buffer doubles as the generic event's cookie
    private void Handle(IntPtr ev)
    {
        if (Marshal.ReadInt32(ev, 0) != GenericEvent || Marshal.ReadInt32(ev, 32) != opcode) return;
        if (XGetEventData(display, ev) == 0) return;
        try
        {
            var type = Marshal.ReadInt32(ev, 36);
            if (type is not (XiRawButtonPress or XiRawButtonRelease)) return;
            var data = Marshal.ReadIntPtr(ev, 48);
            var button = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0) return; // the wheel's buttons: the window reads the wheel itself
            var pressed = type == XiRawButtonPress;
            var over = PointerInWindow(out var at);
            // a press counts over the game's window only; the release that ends a counted press counts anywhere
            if (pressed ? !over : !held[button]) return;
            held[button] = pressed;
            Received++;
            events.Enqueue((button, pressed, at));
        }
        finally { XFreeEventData(display, ev); }
    }

    // the pointer is inside the window and no other top-level window covers it there
    private bool PointerInWindow(out Vector2 at)
    {
        at = default;
        if (XQueryPointer(display, window, out _, out _, out _, out _, out var wx, out var wy, out _) == 0) return false;
        at = new Vector2(wx, wy);
        if (XGetGeometry(display, window, out _, out _, out _, out var w, out var h, out _, out _) == 0) return false;
        if (wx < 0 || wy < 0 || wx >= w || wy >= h) return false;
        if (XQueryPointer(display, root, out _, out var top, out _, out _, out _, out _, out _) == 0 || top == 0) return false;
        // the top-level window under the pointer is the game's window or one that holds it
        for (var x = window; x != 0 && x != root;)
        {
            if (x == top) return true;
            if (XQueryTree(display, x, out _, out var parent, out var kids, out _) == 0) return false;
            if (kids != IntPtr.Zero) XFree(kids);
            x = parent;
        }
        return false;
    }

    private static ulong FindWindowOfProcess(IntPtr d, ulong w, int pid, int depth)
    {
        if (depth > 0 && PidOf(d, w) == pid) return w;
        if (depth >= 3 || XQueryTree(d, w, out _, out _, out var kids, out var n) == 0) return 0;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var child = (ulong)Marshal.ReadInt64(kids, i * 8);
                var found = FindWindowOfProcess(d, child, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (kids != IntPtr.Zero) XFree(kids); }
    }

    private static long PidOf(IntPtr d, ulong w)
    {
        var atom = XInternAtom(d, "_NET_WM_PID", 1);
        if (atom == 0) return -1;
        if (XGetWindowProperty(d, w, atom, 0, 1, 0, 6 /* XA_CARDINAL */, out _, out var format, out var items, out _, out var prop) != 0) return -1;
        try { return format == 32 && items > 0 ? Marshal.ReadInt64(prop) : -1; }
        finally { if (prop != IntPtr.Zero) XFree(prop); }
    }

    /// <summary>Stops the thread; it closes its connection to the display.</summary>
    public void Dispose()
    {
        stopping = true;
        thread.Join(500);
    }

    // ---- libX11, libXi, libc ----

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr d);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, IntPtr cookie);
    [DllImport(X11)] private static extern int XFree(IntPtr p);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr d, ulong w, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr d, ulong w, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr d, ulong w, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, ulong w, ref XIEventMask masks, int count);
    [DllImport("libc")] private static extern int poll(ref PollFd fds, nuint count, int timeout);
}
