using System.Runtime.InteropServices;

namespace Loopvault.Desktop;

/// <summary>
/// Looks at the X display before raylib opens a window on it. raylib does not stop when its window
/// layer fails to start: it goes on to set up OpenGL with no functions loaded and the process dies of
/// a segmentation fault before it could report anything. So the display (and its OpenGL) is checked
/// first, the way raylib's window layer will open it, and a clear message is given instead.
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string Fix = "start an X server (or run under xvfb-run) or use --headless";
    /// <summary>
    /// Tries at opening the display, <see cref="RetryDelayMs"/> apart: a busy X server now and then drops a
    /// new connection and takes the next one.
    /// </summary>
    public const int OpenTries = 10;
    public const int RetryDelayMs = 100;

    // The checked connection, kept open until the window has its own (see Release).
    private static IntPtr _held;
    private static delegate* unmanaged<IntPtr, int> _closeHeld;

    /// <summary>
    /// Null when a window can be opened; otherwise why not, as one line that names the fix. When it can,
    /// the connection stays open until <see cref="Release"/>: an X server often drops a connection made
    /// just after the same program closed one, and raylib, whose window connection that would be, then
    /// crashes instead of failing.
    /// </summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        env ??= Environment.GetEnvironmentVariable;
        string? name = env("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return $"no display: DISPLAY is not set; {Fix}";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"cannot open the display {name}: libX11.so.6 is not installed; install it, or use --headless";
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = OpenRetrying(() => open(null), OpenTries, RetryDelayMs);
            if (display == IntPtr.Zero) return $"cannot open the display {name}; {Fix}";
            bool keep = false;
            try
            {
                if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                    return $"the display {name} opened but OpenGL is missing (libGL.so.1); install Mesa's OpenGL, or use --headless";
                var query = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
                int errorBase, eventBase;
                if (query(display, &errorBase, &eventBase) == 0)
                    return $"the display {name} has no OpenGL (GLX); {Fix}";
                Release();
                _held = display;
                _closeHeld = close;
                keep = true;
                return null;
            }
            finally { if (!keep) close(display); }
        }
        catch (EntryPointNotFoundException e)
        {
            return $"cannot check the display {name} ({e.Message}); {Fix}";
        }
    }

    /// <summary>Calls <paramref name="open"/> until it gives a connection, at most <paramref name="tries"/> times, <paramref name="delayMs"/> apart; else zero.</summary>
    public static IntPtr OpenRetrying(Func<IntPtr> open, int tries, int delayMs)
    {
        var display = open();
        for (int attempt = 2; display == IntPtr.Zero && attempt <= tries; attempt++)
        {
            Thread.Sleep(delayMs);
            display = open();
        }
        return display;
    }

    /// <summary>Closes the connection <see cref="Problem"/> kept open (call once the window has opened, or failed to).</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        _closeHeld(_held);
        _held = IntPtr.Zero;
    }

    /// <summary>The desktop's work area (the screen less panels and docks) in screen pixels, when the platform says.</summary>
    public static bool TryWorkArea(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        try
        {
            if (OperatingSystem.IsWindows()) return TryWindowsWorkArea(out x, out y, out width, out height);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return TryX11WorkArea(out x, out y, out width, out height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return false;
    }

    private static bool TryX11WorkArea(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var atom = (delegate* unmanaged<IntPtr, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
        var get = (delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var display = open(null);
        if (display == IntPtr.Zero) return false;
        try
        {
            nuint workArea;
            fixed (byte* n = "_NET_WORKAREA\0"u8) workArea = atom(display, n, 1);
            if (workArea == 0) return false;
            nuint type; int format; nuint items, after; byte* data = null;
            const nuint Cardinal = 6; // XA_CARDINAL
            if (get(display, root(display), workArea, 0, 4, 0, Cardinal, &type, &format, &items, &after, &data) != 0 || data == null) return false;
            try
            {
                // Format-32 properties come back as C longs.
                if (format != 32 || items < 4) return false;
                var v = (nint*)data;
                x = (int)v[0]; y = (int)v[1]; width = (int)v[2]; height = (int)v[3];
                return width > 0 && height > 0;
            }
            finally { free(data); }
        }
        finally { close(display); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int left, top, right, bottom; }

    [DllImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    private static extern int SystemParametersInfo(uint action, uint param, Rect* rect, uint winIni);

    private static bool TryWindowsWorkArea(out int x, out int y, out int width, out int height)
    {
        const uint GetWorkArea = 0x0030;
        Rect r;
        x = y = width = height = 0;
        if (SystemParametersInfo(GetWorkArea, 0, &r, 0) == 0) return false;
        x = r.left; y = r.top; width = r.right - r.left; height = r.bottom - r.top;
        return width > 0 && height > 0;
    }
}
