using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;

namespace Loopvault.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The saved quality (or, on a first start, the monitor height) decides anti-aliasing before the window opens.
        HostSettings.StartupQualityLevel = static () => Loopvault.Core.GameManager.StartupQualityLevel(Loopvault.Engine.Rendering.Display.monitorHeight);
        Loopvault.Platform.Links.Opener = SystemBrowser.Open;
        return Run(args, Console.Out, Console.Error, world => Loopvault.Content.SceneBuilder.Build(world));
    }

    /// <summary>The version the build was stamped with (the project's Version, and the commit where known).</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown";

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
        if (options.Version) { stdout.WriteLine($"Loopvault {Version}"); return 0; }
        // raylib dies of a segmentation fault on a display it cannot open, before it could say why.
        // (The soak and the pattern check always run headless.)
        bool window = !options.Headless && options.Soak == null && options.CheckPatterns == null;
        if (window && DisplayCheck.Problem() is { } problem)
        {
            stderr.WriteLine($"Loopvault: {problem}");
            return 1;
        }

        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Loopvault: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        // One copy of the game per data folder: a second would overwrite the first one's saves.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem);
        if (folderLock == null)
        {
            stderr.WriteLine($"Loopvault: {lockProblem}");
            return 1;
        }
        Log.OpenFile(Path.Combine(dataDir, DataFolder.LogFile));
        var errorConsole = Log.ErrorConsole;
        Log.ErrorConsole = stderr;
        if (folderLock.Note != null) Log.Line(folderLock.Note);
        Log.Line($"Loopvault starting ({(options.Headless ? "headless" : "window")}), data in {dataDir}");
        HostSettings.DataDirectory = dataDir;
        HostSettings.Autoplay = options.Autoplay;
        HostSettings.Headless = options.Headless;
        HostSettings.Developer = options.Dev;
        PreferenceStores.Open(dataDir);

        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        // A polite kill (logout, shutdown, `kill`) ends the run like Ctrl+C: the loop stops and the saves are flushed.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop = true; });
        FrameStats stats;
        try
        {
            stats = options.Headless
                ? HeadlessHost.Run(buildScene, options.Frames, () => stop)
                : RunWindow(options, buildScene, () => stop);
        }
        catch (Exception e)
        {
            Log.Error($"Loopvault stopped by an error: {e}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            // Waits for the last save, so the lock is released only after it.
            PreferenceStores.Close();
            Log.ErrorConsole = errorConsole;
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
