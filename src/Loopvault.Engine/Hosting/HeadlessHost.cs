using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Hosting;

/// <summary>Runs the game with no window: one step per frame, as fast as it goes.</summary>
public static class HeadlessHost
{
    /// <param name="buildScene">Builds the game's scene into the fresh world.</param>
    /// <param name="frames">Frames to run; null runs until <paramref name="stopRequested"/> says so.</param>
    public static FrameStats Run(Action<World> buildScene, int? frames, Func<bool>? stopRequested = null)
    {
        HostSettings.Headless = true;
        using var world = new World();
        // The canvas' reference size stands in for a screen.
        Camera.ScreenSize = new(1080, 1920);
        buildScene(world);
        var driver = new FrameDriver(world, frames ?? 0);
        driver.Stats.Start();
        while ((frames == null || driver.Stats.Frames < frames) && !(stopRequested?.Invoke() ?? false))
        {
            driver.BeginFrame();
            Time.ReportFrameTime(Time.FixedDelta);
            driver.Step();
            driver.EndFrame();
        }
        driver.Stats.Stop();
        return driver.Stats;
    }
}
