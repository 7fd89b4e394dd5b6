using System.Runtime.CompilerServices;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Scene;

namespace Loopvault.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Anti-aliasing is decided before the window opens, from the stored quality (kept by the frame-rate rules), not the monitor.
        HostSettings.StartupQualityLevel = static () => QualityRules.StartupQuality(
            Loopvault.Core.SaveData.QualityControlAtStart == Loopvault.Core.SaveData.QualityNeverStored ? null : Loopvault.Core.SaveData.QualityControl);
        return Run(args, Console.Out, Console.Error, world => Loopvault.Content.SceneBuilder.Build(world));
    }

    /// <summary>The whole program for given arguments and scene; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<World> buildScene)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            stderr.WriteLine($"Loopvault: {error}");
            stderr.Write(CommandLine.Usage);
            return 2;
        }
        if (options.Help) { stdout.Write(CommandLine.Usage); return 0; }

        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, DataFolder.LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Loopvault: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        Log.Line($"Loopvault starting ({(options.Headless ? "headless" : "window")}), data in {dataDir}");
        HostSettings.DataDirectory = dataDir;
        HostSettings.Autoplay = options.Autoplay;
        HostSettings.Headless = options.Headless;
        PreferenceStores.Open(dataDir);

        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        FrameStats stats;
        try
        {
            stats = options.Headless
                ? HeadlessHost.Run(buildScene, options.Frames, () => stop)
                : RunWindow(options, buildScene, () => stop);
        }
        catch (Exception e)
        {
            Log.Line($"Loopvault stopped by an error: {e}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            PreferenceStores.Close();
        }
        Log.Line($"Loopvault exiting after {stats.Frames} frames");
        if (options.Stats) stdout.Write(stats.Report());
        return 0;
    }

    // Kept apart so that the headless path never loads raylib: this method is compiled only when called.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FrameStats RunWindow(HostOptions options, Action<World> buildScene, Func<bool> stop) =>
        DesktopHost.Run(options, buildScene, stop);
}
