using System.Runtime.InteropServices;
using Loopvault.Engine;

namespace Loopvault.Desktop;

/// <summary>
/// Catches left clicks shorter than a window frame. The window library keeps only the button's state
/// per frame, so a press and a release that arrive between two frames (a touchpad tap, a synthetic
/// click) leave no trace in it. On X11 this listens to the server's raw button events on a connection
/// of its own and reports such clicks; elsewhere, or when the server lacks the input extension, it
/// reports none.
/// </summary>
internal sealed class QuickClicks : IDisposable
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    /// <summary>A press released within this many milliseconds may have fallen between two frames.</summary>
    public const uint QuickMilliseconds = 40;

    private IntPtr _display;
    private readonly int _xiOpcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private uint? _pressTime;
    private int _pending;
    private int _pendingAge;

    /// <summary>A listener fed by hand (no display): for the frame logic alone.</summary>
    internal QuickClicks() : this(IntPtr.Zero, 0) { }

    private QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _xiOpcode = opcode;
    }

    /// <summary>The listener for this session's display, or null where there is none to listen to.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // A busy X server now and then refuses a new connection and takes the next one.
            var display = DisplayCheck.OpenRetrying(static () => XOpenDisplay(IntPtr.Zero), DisplayCheck.OpenTries / 2, DisplayCheck.RetryDelayMs / 2);
            if (display == IntPtr.Zero)
            {
                Log.Line("quick clicks: the display refused a connection; clicks shorter than a frame may be missed");
                return null;
            }
            // 2.2: raw events keep coming while the window holds the implicit grab of a press.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                Log.Line("quick clicks: the display has no XInput 2; clicks shorter than a frame may be missed");
                return null;
            }
            var mask = Marshal.AllocHGlobal(3);
            try
            {
                // Raw events reach any client that asks on the root window, beside the window's own input.
                Marshal.WriteByte(mask, 0, 0);
                Marshal.WriteByte(mask, 1, 1 << (XI_RawButtonPress & 7));
                Marshal.WriteByte(mask, 2, 1 << (XI_RawButtonRelease & 7));
                var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
                XISelectEvents(display, XDefaultRootWindow(display), ref m, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Line($"quick clicks: X11 input not available ({e.Message}); clicks shorter than a frame may be missed");
            return null;
        }
    }

    /// <summary>
    /// Call once per window frame with what the window library saw of the left button this frame.
    /// Returns how many quick clicks to hand to the game now: they are held back one frame, and
    /// dropped when the window library saw the button after all, so that no click counts twice.
    /// </summary>
    public int Poll(bool librarySawButton, bool windowTakesClicks)
    {
        Drain();
        if (librarySawButton || !windowTakesClicks) { _pending = 0; _pendingAge = 0; return 0; }
        if (_pending == 0) return 0;
        if (_pendingAge++ < 1) return 0;
        int n = _pending;
        _pending = 0;
        _pendingAge = 0;
        return n;
    }

    private void Drain()
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _xiOpcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                int evtype = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                if (data == IntPtr.Zero) continue;
                // XIRawEvent: time at 40, detail (the button) at 56.
                uint time = (uint)Marshal.ReadInt64(data, 40);
                int button = Marshal.ReadInt32(data, 56);
                if (button != 1) continue;
                if (evtype == XI_RawButtonPress) Pressed(time);
                else if (evtype == XI_RawButtonRelease) Released(time);
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    /// <summary>The server saw the left button go down at <paramref name="time"/> (milliseconds).</summary>
    internal void Pressed(uint time) => _pressTime = time;

    /// <summary>The server saw the left button come up; a release soon after its press is a quick click.</summary>
    internal void Released(uint time)
    {
        if (_pressTime is uint pressed && unchecked(time - pressed) <= QuickMilliseconds) { _pending++; _pendingAge = 0; }
        _pressTime = null;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) { XCloseDisplay(_display); _display = IntPtr.Zero; }
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
