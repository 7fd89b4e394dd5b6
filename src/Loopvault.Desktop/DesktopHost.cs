using System.Diagnostics;
using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>The game in a window: fixed-step simulation from real time, drawn through raylib.</summary>
internal static class DesktopHost
{
    public const string Title = "Loopvault";
    /// <summary>Window pixels the mouse must travel to take over from keys or a pad.</summary>
    public const float MouseMoveToHideFocus = 12f;

    /// <param name="eachFrame">Runs after every frame is painted, before it is shown (scripted sessions).</param>
    public static FrameStats Run(HostOptions options, Action<World> buildScene, Func<bool> stopRequested, Action<World, int>? eachFrame = null)
    {
        HostSettings.Headless = false;
        int quality = ReadQuality();
        RenderSettings.qualityLevel = quality;
        string dataDir = HostSettings.DataDirectory;
        var saved = dataDir.Length > 0 ? WindowPlacement.Load(dataDir) : null;

        // The scene needs no window: it is built on a thread of its own while the window, the audio
        // device, the shaders and the fonts come up.
        var world = new World();
        Camera.ScreenSize = Viewport.Fit(WindowPlacement.PreferredWidth, WindowPlacement.PreferredHeight).Size;
        var build = SceneBuild.Start(world, buildScene);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place, so it never flashes at the wrong size.
        var flags = WindowFlags(quality) | ConfigFlags.HiddenWindow;
        if (options.Uncapped) flags &= ~ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(WindowPlacement.PreferredWidth, WindowPlacement.PreferredHeight, Title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            // Let the build finish (or fail) before the world goes.
            try { build.Wait(); } catch (Exception e) { Log.Line($"the scene build failed too: {e.Message}"); }
            world.Dispose();
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        int monitor = PlaceWindow(saved);
        SetIcon();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (saved?.FullScreen == true) Raylib.ToggleBorderlessWindowed();
        var windowed = new ScreenRect((int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // The game's quality rule looks at the monitor the window opened on; anti-aliasing chosen
        // before the window existed follows the stored level, so a first-start change shows next start.
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorHeight > 0) Loopvault.Engine.Rendering.Display.monitorHeight = monitorHeight;
        var multisample = quality >= 2 ? Multisample.Load() : null;
        Loopvault.Engine.Rendering.Display.antiAliasingLive = multisample != null;
        int appliedQuality = quality;
        // Escape belongs to the game (back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        int fps = Time.targetFrameRate;
        Raylib.SetTargetFPS(options.Uncapped ? 0 : fps);

        using var audio = RaylibAudio.Open();
        using var pads = Gamepads.Open();
        if (pads != null) Loopvault.Platform.Haptics.Package = pads;
        // Drained every frame while the player has the pointer; the built-in player needs none.
        using var quickClicks = HostSettings.Autoplay ? null : QuickClicks.Open();
        var painter = new FramePainter();
        var qualityRules = new QualityRules();
        var profile = options.Stats ? new RenderProfile() : null;
        var controls = new DesktopControls(world);
        var viewport = CurrentViewport();
        Camera.ScreenSize = viewport.Size;
        FrameDriver? driver = null;
        bool captured = false;
        bool wasFocused = true;
        var mouseRest = Vector2.Zero;
        var keys = new KeyReader();
        try
        {
            build.Wait();
            world.MakeCurrent();
            driver = new FrameDriver(world, options.Frames ?? 0);
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds - Time.FixedDelta; // the first frame simulates one step
            double lastBusy = 0;
            driver.Stats.Start();
            while (!Raylib.WindowShouldClose() && !stopRequested() && (options.Frames == null || driver.Stats.Frames < options.Frames))
            {
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
                    windowed = new ScreenRect((int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (Time.targetFrameRate != fps) { fps = Time.targetFrameRate; Raylib.SetTargetFPS(options.Uncapped ? 0 : fps); }
                if (RenderSettings.qualityLevel != appliedQuality && multisample != null)
                {
                    appliedQuality = RenderSettings.qualityLevel;
                    multisample.Set(appliedQuality >= 2);
                }
                painter.Ui.Multisampled = multisample != null && appliedQuality >= 2;
                viewport = CurrentViewport();
                Camera.ScreenSize = viewport.Size;

                bool focused = Raylib.IsWindowFocused();
                // The built-in player's demo goes on in the background.
                if (wasFocused && !focused && !HostSettings.Autoplay) controls.FocusLost();
                wasFocused = focused;

                var mouse = Raylib.GetMousePosition();
                bool mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
                bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
                // The mouse hides the focus once it is really used: a click, or a move away from where it
                // rested when keys or a pad took over (window managers nudge the pointer on focus changes).
                var nav = UiSystem.For(world).Navigation;
                if (!nav.Engaged) mouseRest = mouse;
                else if (mousePressed || Vector2.Distance(mouse, mouseRest) > MouseMoveToHideFocus) controls.PointerUsed();
                bool spacePressed = keys.Read(world, controls);
                pads?.Poll(controls, clock.Elapsed.TotalSeconds);
                // With autoplay the built-in player sets the pointer at every step itself.
                if (!HostSettings.Autoplay)
                {
                    var at = viewport.ToScreen(mouse);
                    bool held = mouseHeld || controls.FireHeld;
                    bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
                    // A click shorter than one window frame leaves no trace in the button state; it still
                    // reaches the game as a press and a release (the engine gives each its own step).
                    int quick = quickClicks?.Poll(held || mousePressed || spacePressed || released, Raylib.IsCursorOnScreen()) ?? 0;
                    for (int q = 0; q < quick && !held; q++) { world.Input.SetPointer(true, at); world.Input.SetPointer(false, at); }
                    if ((mousePressed || spacePressed) && !held) world.Input.SetPointer(true, at);
                    controls.ApplyPointer(mouseHeld, at, viewport.Size);
                }
                UiKeyboard.Poll(world);
                world.Input.AddWheel(Raylib.GetMouseWheelMove());

                double now = clock.Elapsed.TotalSeconds;
                profile?.BeginFrame();
                driver.BeginFrame();
                driver.Advance(now - last);
                last = now;

                // Measuring runs (--uncapped) keep the resolution and anti-aliasing they were asked for.
                if (!options.Uncapped)
                    qualityRules.Frame(now, lastBusy, Time.targetFrameRate > 0 ? Time.targetFrameRate : 60, RenderSettings.qualityLevel >= 2 && multisample != null,
                        LowerQuality, () => multisample != null && RaiseQuality());
                painter.Scene.RenderScale = qualityRules.Scale;
                profile?.End(RenderProfile.Phase.Simulation);
                Raylib.BeginDrawing();
                painter.Paint(world, viewport, Raylib.GetRenderHeight(), profile);
                _shown = viewport;
                eachFrame?.Invoke(world, driver.Stats.Frames);
                bool lastFrame = options.Frames != null && driver.Stats.Frames + 1 >= options.Frames;
                if (lastFrame && options.Screenshot != null) { SaveScreenshot(viewport, options.Screenshot); captured = true; }
                // The frame's own work, up to the swap (which also waits for the next frame).
                lastBusy = clock.Elapsed.TotalSeconds - now;
                Raylib.EndDrawing();
                profile?.End(RenderProfile.Phase.Present);
                profile?.EndFrame(painter.Scene, painter.Ui, viewport);
                driver.EndFrame();
            }
            driver.Stats.Stop();
            ProfileReport = profile?.Report() ?? "";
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
            if (dataDir.Length > 0)
                WindowPlacement.Save(dataDir, new WindowState(windowed.X, windowed.Y, windowed.Width, windowed.Height, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)));
            if (pads != null) Loopvault.Platform.Haptics.Package = new Loopvault.Platform.NoHaptics();
            world.Dispose();
            painter.Dispose();
            Raylib.CloseWindow();
        }
        return driver!.Stats;
    }

    /// <summary>Anti-aliasing too slow and not the player's own choice: off now (the loop applies it) and at the next start.</summary>
    private static bool LowerQuality()
    {
        if (Loopvault.Core.SaveData.AntiAliasing != 0 || RenderSettings.qualityLevel < 2) return false;
        Log.Line("frame rate too low with anti-aliasing: turned off");
        Loopvault.Core.SaveData.QualityControl = 1;
        RenderSettings.qualityLevel = 1;
        return true;
    }

    /// <summary>Anti-aliasing back on after the automatic rule turned it off, unless the player chose; the window must have samples.</summary>
    private static bool RaiseQuality()
    {
        if (Loopvault.Core.SaveData.AntiAliasing != 0 || RenderSettings.qualityLevel >= 2) return false;
        Log.Line("anti-aliasing turned on again");
        Loopvault.Core.SaveData.QualityControl = 2;
        RenderSettings.qualityLevel = 2;
        return true;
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

    /// <summary>
    /// Keys of the game: arrows and Tab move the focus, Enter presses, Escape is back, P pauses, M mutes,
    /// space fires, F11 toggles full screen. Presses come from raylib's queue of pressed keys, so a key
    /// pressed and let go within one slow frame still counts.
    /// </summary>
    private sealed class KeyReader
    {
        private bool _enterHeld;

        /// <summary>Reads this frame's keys; returns whether the space bar was pressed (a tap shorter than a frame included).</summary>
        public bool Read(World world, DesktopControls controls)
        {
            controls.SetKeyFire(Raylib.IsKeyDown(KeyboardKey.Space));
            // A text field being edited keeps its keys (UiKeyboard feeds it).
            bool editing = UiSystem.For(world).FocusedInput != null;
            bool space = false;
            for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            {
                if (k == KeyboardKey.F11) { Raylib.ToggleBorderlessWindowed(); continue; }
                if (k == KeyboardKey.Space) space = true;
                if (editing) continue;
                switch (k)
                {
                    case KeyboardKey.Up: controls.Navigate(UiMove.Up); break;
                    case KeyboardKey.Down: controls.Navigate(UiMove.Down); break;
                    case KeyboardKey.Left: controls.Navigate(UiMove.Left); break;
                    case KeyboardKey.Right: controls.Navigate(UiMove.Right); break;
                    case KeyboardKey.Tab: controls.Navigate(Shift ? UiMove.Previous : UiMove.Next); break;
                    case KeyboardKey.Enter or KeyboardKey.KpEnter:
                        if (_enterHeld) controls.PressUp(fromPad: false);
                        controls.PressDown(fromPad: false);
                        _enterHeld = true;
                        break;
                    case KeyboardKey.Escape: controls.Back(); break;
                    case KeyboardKey.P: controls.TogglePause(); break;
                    case KeyboardKey.M: controls.Mute(); break;
                }
            }
            if (!editing)
            {
                foreach (var (key, move) in Repeats)
                    if (Raylib.IsKeyPressedRepeat(key)) controls.Navigate(key == KeyboardKey.Tab && Shift ? UiMove.Previous : move);
            }
            if (_enterHeld && !Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter))
            {
                _enterHeld = false;
                controls.PressUp(fromPad: false);
            }
            return space;
        }

        private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        private static readonly (KeyboardKey, UiMove)[] Repeats =
        {
            (KeyboardKey.Up, UiMove.Up), (KeyboardKey.Down, UiMove.Down), (KeyboardKey.Left, UiMove.Left),
            (KeyboardKey.Right, UiMove.Right), (KeyboardKey.Tab, UiMove.Next),
        };
    }

    /// <summary>Sizes and places the hidden window on the monitor it belongs on; returns that monitor.</summary>
    private static int PlaceWindow(WindowState? saved)
    {
        int monitor = Raylib.GetCurrentMonitor();
        if (saved != null)
        {
            // The monitor under the remembered window's middle, if it is still there.
            int cx = saved.X + saved.Width / 2, cy = saved.Y + saved.Height / 2;
            for (int m = 0; m < Raylib.GetMonitorCount(); m++)
            {
                var r = MonitorRect(m);
                if (cx >= r.X && cy >= r.Y && cx < r.X + r.Width && cy < r.Y + r.Height) { monitor = m; break; }
            }
        }
        var area = MonitorRect(monitor);
        if (DisplayCheck.TryWorkArea(out int wx, out int wy, out int ww, out int wh))
        {
            var work = area.Intersect(new ScreenRect(wx, wy, ww, wh));
            if (!work.IsEmpty) area = work;
        }
        var place = WindowPlacement.Place(saved, area);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        return monitor;
    }

    private static ScreenRect MonitorRect(int monitor)
    {
        var p = Raylib.GetMonitorPosition(monitor);
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static void SetIcon()
    {
        string path;
        try { path = Path.Combine(Loopvault.Content.ContentPaths.Root, "icon", "icon.png"); }
        catch (Loopvault.Content.ContentException) { return; }
        if (!File.Exists(path)) { Log.Line($"no window icon at {path}"); return; }
        var image = Raylib.LoadImage(path);
        if (image.Width > 0) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Window flags for a graphics quality level: anti-aliasing only at level 2.</summary>
    internal static ConfigFlags WindowFlags(int quality)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (quality >= 2) flags |= ConfigFlags.Msaa4xHint;
        return flags;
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

    private static Viewport _shown;

    /// <summary>The last window run's frame breakdown (with --stats), else empty.</summary>
    internal static string ProfileReport { get; private set; } = "";

    /// <summary>Saves the frame being drawn (for the per-frame hook of <see cref="Run"/>).</summary>
    internal static void CaptureFrame(string path) => SaveScreenshot(_shown, path);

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
