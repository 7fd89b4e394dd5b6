using System.Diagnostics;
using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>The game in a window: fixed-step simulation from real time, drawn through raylib.</summary>
internal static class DesktopHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string Title = "Loopvault";

    public static FrameStats Run(HostOptions options, Action<World> buildScene, Func<bool> stopRequested)
    {
        HostSettings.Headless = false;
        int startQuality = ReadQuality();
        RenderSettings.qualityLevel = startQuality;

        // The scene needs no window: it is built on a thread of its own while the window, the audio
        // device, the shaders and the fonts come up.
        var world = new World();
        Camera.ScreenSize = Viewport.Fit(DefaultWidth, DefaultHeight).Size;
        var build = SceneBuild.Start(world, buildScene);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = WindowFlags(startQuality);
        if (options.Uncapped) flags &= ~ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            // Let the build finish (or fail) before the world goes.
            try { build.Wait(); } catch (Exception e) { Log.Line($"the scene build failed too: {e.Message}"); }
            world.Dispose();
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        Raylib.SetWindowMinSize(90, 160);
        // The game's quality rule looks at the monitor the window opened on; anti-aliasing chosen
        // before the window existed follows the stored level, so a first-start change shows next start.
        int monitorHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        if (monitorHeight > 0) Loopvault.Engine.Rendering.Display.monitorHeight = monitorHeight;
        // Escape belongs to the game (back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        int fps = Time.targetFrameRate;
        Raylib.SetTargetFPS(options.Uncapped ? 0 : fps);

        using var audio = RaylibAudio.Open();
        var painter = new FramePainter();
        Viewport viewport = default;
        FrameDriver? driver = null;
        bool captured = false;
        var quality = new QualityRules();
        bool antiAliased = (flags & ConfigFlags.Msaa4xHint) != 0;
        try
        {
            build.Wait();
            world.MakeCurrent();
            viewport = CurrentViewport();
            Camera.ScreenSize = viewport.Size;
            driver = new FrameDriver(world, options.Frames ?? 0);
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds - Time.FixedDelta; // the first frame simulates one step
            driver.Stats.Start();
            while (!Raylib.WindowShouldClose() && !stopRequested() && (options.Frames == null || driver.Stats.Frames < options.Frames))
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (Time.targetFrameRate != fps) { fps = Time.targetFrameRate; Raylib.SetTargetFPS(options.Uncapped ? 0 : fps); }
                viewport = CurrentViewport();
                Camera.ScreenSize = viewport.Size;

                var mouse = Raylib.GetMousePosition();
                bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.Space);
                // With autoplay the built-in player sets the pointer at every step itself.
                if (!HostSettings.Autoplay)
                {
                    var at = viewport.ToScreen(mouse);
                    bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Space);
                    // A click shorter than one window frame still reaches the game as a press and a release.
                    if (pressed && !held) world.Input.SetPointer(true, at);
                    world.Input.SetPointer(held, at);
                }
                UiKeyboard.Poll(world);
                world.Input.AddWheel(Raylib.GetMouseWheelMove());
                if (Raylib.IsKeyPressed(KeyboardKey.Left)) world.Input.PressKey(Loopvault.Engine.Input.InputKey.Left);
                if (Raylib.IsKeyPressed(KeyboardKey.Right)) world.Input.PressKey(Loopvault.Engine.Input.InputKey.Right);

                double now = clock.Elapsed.TotalSeconds;
                driver.BeginFrame();
                driver.Advance(now - last);
                last = now;

                // Measuring runs (--uncapped) keep the resolution they were asked for.
                if (!options.Uncapped) quality.Frame(now, antiAliased, LowerStartupQuality);
                painter.Scene.RenderScale = RenderScale.Current;
                Raylib.BeginDrawing();
                painter.Paint(world, viewport, Raylib.GetRenderHeight());
                bool lastFrame = options.Frames != null && driver.Stats.Frames + 1 >= options.Frames;
                if (lastFrame && options.Screenshot != null) { SaveScreenshot(viewport, options.Screenshot); captured = true; }
                Raylib.EndDrawing();
                driver.EndFrame();
            }
            driver.Stats.Stop();
            if (options.Screenshot != null && !captured)
            {
                // Closed early: draw the final state once more to save it.
                Raylib.BeginDrawing();
                painter.Paint(world, viewport, Raylib.GetRenderHeight());
                SaveScreenshot(viewport, options.Screenshot);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            world.Dispose();
            painter.Dispose();
            Raylib.CloseWindow();
        }
        return driver!.Stats;
    }

    /// <summary>Builds a world's scene on a thread of its own; <see cref="Wait"/> hands it back, or the build's error.</summary>
    private sealed class SceneBuild
    {
        private readonly Thread _thread;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;

        private SceneBuild(World world, Action<World> buildScene)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    world.MakeCurrent();
                    buildScene(world);
                }
                catch (Exception e) { _error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            })
            { Name = "Scene build", IsBackground = true };
        }

        public static SceneBuild Start(World world, Action<World> buildScene)
        {
            var b = new SceneBuild(world, buildScene);
            b._thread.Start();
            return b;
        }

        public void Wait()
        {
            _thread.Join();
            _error?.Throw();
        }
    }

    /// <summary>Window flags for a graphics quality level: anti-aliasing only at level 2.</summary>
    internal static ConfigFlags WindowFlags(int quality)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (quality >= 2) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    /// <summary>Anti-aliasing was too slow: the next window opens without it.</summary>
    private static void LowerStartupQuality()
    {
        if (Loopvault.Core.SaveData.QualityControl == 1) return;
        Log.Line("frame rate too low with anti-aliasing: the next start goes without it");
        Loopvault.Core.SaveData.QualityControl = 1;
    }

    /// <summary>The game's startup quality, as 1 or 2.</summary>
    internal static int ReadQuality()
    {
        try
        {
            int q = HostSettings.StartupQualityLevel();
            return q >= 2 ? 2 : 1;
        }
        catch (Exception e)
        {
            Log.Line($"could not read the graphics quality, using 2: {e.Message}");
            return 2;
        }
    }

    private static Viewport CurrentViewport() => Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private static void SaveScreenshot(Viewport viewport, string path)
    {
        var image = FramePainter.Capture(viewport);
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) Log.Line($"could not save the screenshot to {full}");
            else Log.Line($"screenshot saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Line($"could not save the screenshot to {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
