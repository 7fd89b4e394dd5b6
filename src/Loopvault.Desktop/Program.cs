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
        // Anti-aliasing is decided before the window opens: the player's choice, else the stored quality
        // (kept by the frame-rate rules), never the monitor's height.
        HostSettings.StartupQualityLevel = static () => Loopvault.Core.SaveData.AntiAliasing != 0
            ? Loopvault.Core.SaveData.AntiAliasing
            : QualityRules.StartupQuality(Loopvault.Core.SaveData.QualityControlAtStart == Loopvault.Core.SaveData.QualityNeverStored ? null : Loopvault.Core.SaveData.QualityControl);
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

        if (options.Soak != null) options = options with { Headless = true, Autoplay = true };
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

        // A soak is headless autoplay watched by a monitor that stops it and reports.
        Loopvault.DevTools.SoakMonitor? soak = null;
        if (options.Soak is int soakLevels)
        {
            var build = buildScene;
            buildScene = world => { build(world); soak = Loopvault.DevTools.SoakMonitor.Add(soakLevels); };
        }

        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        // A polite kill (logout, shutdown, `kill`) ends the run like Ctrl+C: the loop stops and the saves are flushed.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop = true; });
        if (options.CheckPatterns != null)
        {
            try { return CheckPatterns(options.CheckPatterns, stdout, stderr, () => stop); }
            finally
            {
                Console.CancelKeyPress -= onCancel;
                PreferenceStores.Close();
                Log.ErrorConsole = errorConsole;
            }
        }
        if (options.Editor)
        {
            var tools = new Loopvault.Content.DesignToolOptions
            {
                DataDir = dataDir,
                ContentDir = options.ContentDir == null ? null : Path.GetFullPath(options.ContentDir),
            };
            buildScene = world => Loopvault.Content.SceneBuilder.BuildDesignTools(world, tools);
        }
        FrameStats stats;
        try
        {
            stats = options.Headless
                ? HeadlessHost.Run(buildScene, options.Frames, () => stop || (soak?.Done ?? false))
                : RunWindow(options, buildScene, () => stop);
        }
        catch (Loopvault.Content.ContentException e)
        {
            // A broken content file: its one line says which file and field; a stack trace would say nothing more.
            Log.Line($"Loopvault cannot start: {e.Message}");
            stderr.WriteLine($"Loopvault: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"Loopvault stopped by an error: {e}");
            if (soak != null) stdout.Write(soak.Report($"{e.GetType().Name}: {e.Message}"));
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
        if (options.Stats) stdout.Write(stats.Report() + (options.Headless ? "" : WindowProfile()));
        if (soak != null)
        {
            string report = $"data folder: {dataDir}\n" + soak.Report();
            Log.Line(report.TrimEnd());
            stdout.Write(report);
            return soak.Passed ? 0 : 1;
        }
        return 0;
    }

    /// <summary>Plays every pattern of the pools of <paramref name="dir"/> (or the shipped ones, "") headless; 0 when all are cleared.</summary>
    private static int CheckPatterns(string dir, TextWriter stdout, TextWriter stderr, Func<bool> stop)
    {
        Dictionary<string, List<Loopvault.Content.PatternTemplate>> pools;
        try
        {
            pools = dir.Length == 0
                ? Loopvault.Content.PatternFile.Pools.ToDictionary(p => p, Loopvault.Content.PatternFile.LoadPool)
                : Loopvault.Content.PatternFile.LoadFolder(Path.GetFullPath(dir));
        }
        catch (Loopvault.Content.ContentException e)
        {
            stderr.WriteLine($"Loopvault: {e.Message}");
            return 2;
        }
        return Loopvault.DevTools.PatternCheck.Run(pools, stdout, stop);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string WindowProfile() => DesktopHost.ProfileReport;

    // Kept apart so that the headless path never loads raylib: this method is compiled only when called.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FrameStats RunWindow(HostOptions options, Action<World> buildScene, Func<bool> stop) =>
        DesktopHost.Run(options, buildScene, stop);
}
