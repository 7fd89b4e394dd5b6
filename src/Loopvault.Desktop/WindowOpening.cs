using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>Opens a window for a one-off drawing (the interface demo, the window tests).</summary>
internal static class WindowOpening
{
    /// <summary>
    /// Opens the window or throws. A virtual display now and then refuses a window right after the previous
    /// one closed, and a second try a moment later opens it; without a window, raylib's frame calls would
    /// wait on a clock that never runs.
    /// </summary>
    public static void Open(int width, int height, string title)
    {
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady())
                return;
            Raylib.CloseWindow();
            if (attempt == 3)
                throw new InvalidOperationException($"the window \"{title}\" did not open in {attempt} tries (raylib's log says why)");
            Thread.Sleep(250);
        }
    }
}
