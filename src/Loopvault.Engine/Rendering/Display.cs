namespace Loopvault.Engine.Rendering;

/// <summary>
/// What the game asks of the window and what the host reports about the display. The host fills
/// <see cref="monitorHeight"/> before the first step (headless: 1920) and reads <see cref="fullScreen"/>.
/// </summary>
public static class Display
{
    /// <summary>Pixel height of the monitor the window opens on.</summary>
    public static int monitorHeight = 1920;
    /// <summary>The game asks for full screen; the host maps it onto its own window mode.</summary>
    public static bool fullScreen;
    /// <summary>The window can switch anti-aliasing on and off while it runs (it opened with a multi-sample buffer).</summary>
    public static bool antiAliasingLive;

    public static void Reset() { monitorHeight = 1920; fullScreen = false; antiAliasingLive = false; }
}
