using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>Opens a window for a one-off drawing (the interface demo, the window tests).</summary>
internal static class WindowOpening
{
    /// <summary>
    /// Opens the window or throws. A virtual display now and then refuses a window right after the previous
    /// one closed, and a second try a moment later opens it; without a window, raylib's frame calls would
    /// wait on a clock that never runs. A display connection is held while raylib opens its own, so
    /// its connection is never the one the display refuses (raylib would crash instead of failing).
    /// </summary>
    public static void Open(int width, int height, string title)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (DisplayCheck.Problem() is { } problem)
                throw new InvalidOperationException($"the window \"{title}\" cannot open: {problem}");
            Raylib.InitWindow(width, height, title);
            DisplayCheck.Release();
            if (Raylib.IsWindowReady())
                return;
            Raylib.CloseWindow();
            if (attempt == 3)
                throw new InvalidOperationException($"the window \"{title}\" did not open in {attempt} tries (raylib's log says why)");
            Thread.Sleep(250);
        }
    }
}
