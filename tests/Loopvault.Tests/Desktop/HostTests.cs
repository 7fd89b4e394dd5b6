/*
 * Checks the desktop host in three ways: Program.Run called in this process with a scene callback,
 * the game started as a process of its own from a folder without raylib, and direct calls for
 * quality, window flags and viewport. The headless runs are judged by exit code, output text and
 * the log in a temporary data folder. HostSettings is static, so the tests that change Autoplay or
 * StartupQualityLevel put them back in a finally block.
 */
using Loopvault.Desktop;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Desktop;

public class HostTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static because the component is made inside the scene callback, out of the test's reach;
        /// the test zeroes it before the run.
        /// </summary>
        public static int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Headless_run_steps_the_scene_writes_the_log_and_reports_stats()
    {
        using var dir = new TempDir();
        Counter.Updates = 0;
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "30", "--data-dir", dir.Path, "--stats", "--autoplay"], stdout, new StringWriter(),
            _ => new GameObject("counter").AddComponent<Counter>());
        try
        {
            Assert.Equal(0, code);
            // A headless frame is one step whatever the real time taken, so 30 frames give exactly
            // 30 updates.
            Assert.Equal(30, Counter.Updates);
            Assert.True(HostSettings.Autoplay);
            Assert.True(HostSettings.Headless);
            var report = stdout.ToString();
            Assert.Contains("frames: 30", report);
            Assert.Matches(@"simulation per frame: mean \d+\.\d+ ms, p99 \d+\.\d+ ms", report);
            Assert.Matches(@"allocated per frame: \d+ bytes", report);
            Assert.Contains("starting (headless)", File.ReadAllText(Path.Combine(dir.Path, DataFolder.LogFile)));
        }
        finally
        {
            // The --autoplay argument leaves this static switch on, which would carry over into
            // later tests.
            HostSettings.Autoplay = false;
        }
    }

    [Fact]
    public void A_failing_scene_is_logged_and_exits_non_zero()
    {
        using var dir = new TempDir();
        // The exception must not escape Run: it becomes exit code 1 and an entry in the log.
        int code = Program.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], new StringWriter(), new StringWriter(),
            _ => throw new InvalidOperationException("scene exploded"));
        Assert.Equal(1, code);
        Assert.Contains("scene exploded", File.ReadAllText(Path.Combine(dir.Path, DataFolder.LogFile)));
    }

    [Fact]
    public void Headless_executable_runs_without_raylib_present()
    {
        // Copy the game without raylib's managed or native library: touching any raylib type would fail to load.
        using var app = new TempDir();
        using var data = new TempDir();
        // Whatever a headless run loads has to be listed here; a new dependency of that path makes
        // the process fail until it is added.
        foreach (var name in new[] { "Loopvault.Desktop.dll", "Loopvault.dll", "Loopvault.Engine.dll", "Clipper2Lib.dll", "Loopvault.Desktop.runtimeconfig.json" })
            File.Copy(Path.Combine(DesktopProcess.BinDir, name), Path.Combine(app.Path, name));
        CopyTree(Loopvault.Content.ContentPaths.Root, Path.Combine(app.Path, "content"));
        // Guards the premise: with the library in the folder, the run would prove nothing.
        Assert.False(File.Exists(Path.Combine(app.Path, "Raylib-cs.dll")));

        var (code, stdout, stderr) = DesktopProcess.Run(app.Path, "--headless", "--frames", "20", "--stats", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("frames: 20", stdout);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(1, 1, false)]
    [InlineData(100, 2, true)]
    [InlineData(0, 1, false)]
    public void Anti_aliasing_follows_the_startup_quality(int hook, int level, bool msaa)
    {
        var saved = HostSettings.StartupQualityLevel;
        try
        {
            HostSettings.StartupQualityLevel = () => hook;
            // Out-of-range values are clamped: 100 gives level 2 and 0 gives level 1.
            Assert.Equal(level, DesktopHost.ReadQuality());
            Assert.Equal(msaa, DesktopHost.WindowFlags(level).HasFlag(Raylib_cs.ConfigFlags.Msaa4xHint));
            Assert.True(DesktopHost.WindowFlags(level).HasFlag(Raylib_cs.ConfigFlags.ResizableWindow));
            HostSettings.StartupQualityLevel = () => throw new InvalidOperationException("no saves");
            // A hook that throws does not stop the start; level 2 is used.
            Assert.Equal(2, DesktopHost.ReadQuality());
        }
        finally { HostSettings.StartupQualityLevel = saved; }
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Viewport_is_the_largest_centred_portrait_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        // The shape is 9:16. For 1280 x 1024 the width is 1024 × 9 / 16 = 576 and x is (1280 -
        // 576) / 2 = 352; a 1 x 1 window still gets one pixel, not zero.
        var v = Viewport.Fit(w, h);
        Assert.Equal(new Viewport(x, y, vw, vh), v);
    }

    [Fact]
    public void Window_positions_map_to_viewport_pixels_from_the_bottom_left()
    {
        var v = Viewport.Fit(1280, 1024); // 576 x 1024 at x = 352
        // x loses the 352 offset and y is counted from the bottom: (350, 24) becomes (-2, 1024 -
        // 24). Points outside the viewport are not clamped.
        Assert.Equal(new System.Numerics.Vector2(0, 1024), v.ToScreen(new(352, 0)));
        Assert.Equal(new System.Numerics.Vector2(576, 0), v.ToScreen(new(928, 1024)));
        Assert.Equal(new System.Numerics.Vector2(-2, 1000), v.ToScreen(new(350, 24)));
    }
}
