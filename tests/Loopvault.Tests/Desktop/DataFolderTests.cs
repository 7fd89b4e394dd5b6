/*
 * Runs the game against real data folders and checks the lock, the saves and the log when the
 * folder is already in use, the process is signalled, the disk is full or the disk is read-only.
 * Some runs are child processes, others call Program.Run in this process and so change its static
 * stores and log. For the disk cases TmpfsDataFolder mounts a small disk through Tmpfs before the
 * run, and its Dispose puts the static state back afterwards. Where no tmpfs can be mounted, those
 * tests write a line and return.
 */
using System.Diagnostics;
using System.Text.Json;
using Loopvault.Desktop;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Storage;
using Xunit.Abstractions;

namespace Loopvault.Tests.Desktop;

public class DataFolderTests(ITestOutputHelper output)
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_leaves_the_saves_alone()
    {
        using var dir = new TempDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "CurrentLevel": 40, "Gem": 500 }""");
        // The block's scope is the lock's lifetime: both refused starts must happen inside it, and
        // the start that should succeed comes after it.
        using (var held = DataFolderLock.TryAcquire(dir.Path, out var why))
        {
            Assert.True(held != null, why);
            // Another process: the lock is the operating system's, so it holds across processes.
            var (code, _, stderr) = DesktopProcess.Run(DesktopProcess.BinDir, "--headless", "--autoplay", "--frames", "600", "--data-dir", dir.Path);
            Assert.Equal(1, code);
            Assert.Contains("is in use by another copy of the game", stderr);
            // And a second start inside this process.
            var err = new StringWriter();
            Assert.Equal(1, Program.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], new StringWriter(), err, _ => { }));
            Assert.Contains("in use by another copy", err.ToString());
            // Compared as text, so even a rewrite with the same values in another layout would
            // fail.
            Assert.Equal("""{ "CurrentLevel": 40, "Gem": 500 }""", File.ReadAllText(prefs));
        }
        // Released with its holder: the next start runs and plays on from the saves.
        var ok = DesktopProcess.Run(DesktopProcess.BinDir, "--headless", "--frames", "30", "--data-dir", dir.Path);
        Assert.True(ok.exitCode == 0, ok.stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(40, doc.RootElement.GetProperty("CurrentLevel").GetInt32());
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Ctrl_C_or_a_polite_kill_ends_the_run_normally_with_the_saves_flushed(string signal)
    {
        using var dir = new TempDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        // Uses the dotnet host running the tests when there is one, otherwise whichever dotnet the
        // PATH gives.
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With "exec" the host runs the dll in its own process, so game.Id is the process the
        // signal must reach. No --frames is passed, unlike in the other runs here, so the end has
        // to come from the signal.
        foreach (var a in new[] { "exec", Path.Combine(DesktopProcess.BinDir, "Loopvault.Desktop.dll"), "--headless", "--autoplay", "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Read while the game runs, so that a full pipe cannot block it; the text ends up in the
        // exit code's failure message.
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Waits for level 3 because Level gives 0 or 1 before any progress is saved; the
            // signal then arrives in the middle of real play.
            Assert.True(SpinWait.SpinUntil(() => Level(prefs) >= 3, 60_000), "no progress saved");
            using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not stop");
        }
        finally { if (!game.HasExited) game.Kill(); }

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await stderr}");
        var log = File.ReadAllText(Path.Combine(dir.Path, DataFolder.LogFile));
        Assert.Contains("exiting after", log);
        Assert.DoesNotContain("could not be saved", log);
        Assert.True(Level(prefs) >= 3);
        // The exact list fails on any leftover temporary file. The lock file is expected to stay,
        // and the next acquire must succeed in spite of it.
        Assert.Equal(["disc-shapes.cache", "loopvault.lock", "loopvault.log", "prefs.json"], Directory.GetFiles(dir.Path).Select(f => Path.GetFileName(f)).Order());
        using var again = DataFolderLock.TryAcquire(dir.Path, out var refusal);
        Assert.True(again is { Held: true }, refusal);
    }

    /// <summary>
    /// Polled while the game may be writing: a missing, busy or half-written file gives 0, and a
    /// file without the key gives 1, so neither counts as progress.
    /// </summary>
    private static int Level(string prefs)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            return doc.RootElement.TryGetProperty("CurrentLevel", out var v) ? v.GetInt32() : 1;
        }
        catch (Exception e) when (e is IOException or JsonException) { return 0; }
    }

    [Fact]
    public void A_full_disk_neither_crashes_nor_floods_and_the_saves_are_written_once_there_is_room()
    {
        using var dir = new TempDir();
        // Declared after dir and so disposed before it: the disk is unmounted before the folder
        // that holds its mount point goes.
        using var disk = TmpfsDataFolder.TryMount(dir, "512k", out var why);
        if (disk == null)
        {
            // Refused writes are played by an injected disk in the store's own tests.
            output.WriteLine($"no tmpfs here ({why}); the full disk is covered by the store tests' injected disk only");
            return;
        }
        var mount = disk.Path;
        var filler = Path.Combine(mount, "filler");
        // Filled before the game starts, so its saves are refused from the outset.
        Tmpfs.Fill(filler);
        // The recent lines are static and shared with other runs in this process; without clearing
        // them the count below could include old ones.
        Log.ClearRecent();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = -1;
        // Long enough to outlast the log's five-second reopen wait after the room is made, however fast the steps run.
        var game = new Thread(() => code = Program.Run(
            ["--headless", "--autoplay", "--frames", "120000", "--data-dir", mount], stdout, stderr,
            world => Loopvault.Content.SceneBuilder.Build(world)));
        // Runs on its own thread so that this one can watch the log and make room meanwhile. The
        // exit code is read only after Join.
        game.Start();
        // Let the game find the disk full for a while, then make room.
        Assert.True(SpinWait.SpinUntil(() => Log.Contains("Preferences could not be saved"), 60_000), "no refused save seen");
        Thread.Sleep(500);
        File.Delete(filler);
        Assert.True(game.Join(120_000), "the game did not finish");

        Assert.True(code == 0, stderr.ToString());
        // Many saves are refused while the disk is full, yet they may leave a single line.
        Assert.Equal(1, Log.Count("Preferences could not be saved"));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(mount, "prefs.json")));
        Assert.True(doc.RootElement.GetProperty("CurrentLevel").GetInt32() >= 2);
        Assert.Equal(["loopvault.lock", "loopvault.log", "prefs.json"], Directory.GetFiles(mount).Select(f => Path.GetFileName(f)).Order());
        // The log resumed once there was room.
        Assert.Contains("exiting after", File.ReadAllText(Path.Combine(mount, DataFolder.LogFile)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_data_folder_plays_on_from_the_saves_with_one_line_and_leaves_them_alone(bool lockFileThere)
    {
        using var dir = new TempDir();
        using var disk = TmpfsDataFolder.TryMount(dir, "1m", out var why);
        if (disk == null)
        {
            output.WriteLine($"no tmpfs here ({why}); refused writes are covered by the store tests' injected disk only");
            return;
        }
        var mount = disk.Path;
        const string saved = """{ "CurrentLevel": 40, "Gem": 500 }""";
        File.WriteAllText(Path.Combine(mount, "prefs.json"), saved);
        // Must come before the remount, after which nothing can be written.
        if (lockFileThere) File.WriteAllText(Path.Combine(mount, DataFolderLock.FileName), "1\n");
        Assert.True(Tmpfs.Remount(mount, "ro"));
        Log.ClearRecent();
        var stderr = new StringWriter();
        var clock = Stopwatch.StartNew();
        int code = Program.Run(["--headless", "--autoplay", "--frames", "6000", "--data-dir", mount], new StringWriter(), stderr,
            world => Loopvault.Content.SceneBuilder.Build(world));
        output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s; " + string.Join(" | ", Log.Recent.Where(l => l.Contains("Preferences") || l.Contains("lock"))));

        Assert.True(code == 0, stderr.ToString());
        Assert.Equal(1, Log.Count("Preferences could not be saved"));
        // A lock file cannot be created on a read-only disk, so the run reports once that it goes
        // on without one; with the file already there, no such line may appear.
        Assert.Equal(lockFileThere ? 0 : 1, Log.Count("running without it"));
        Assert.Equal(saved, File.ReadAllText(Path.Combine(mount, "prefs.json")));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "refused writes slowed the run");
    }
}

/// <summary>
/// A tmpfs data folder for one game run; disposing puts back the stores and the log the run replaced
/// and unmounts the disk.
/// </summary>
internal sealed class TmpfsDataFolder : IDisposable
{
    /// <summary>
    /// Taken when the object is built, which has to be before Program.Run replaces the stores;
    /// otherwise Dispose would put back the run's own.
    /// </summary>
    private readonly IPreferenceStore _plain = Prefs.Plain, _secure = Prefs.Secure;

    public string Path { get; }

    private TmpfsDataFolder(string path) => Path = path;

    /// <summary>Mounts a tmpfs of that size under the folder, or gives null and the reason.</summary>
    public static TmpfsDataFolder? TryMount(TempDir dir, string size, out string why)
    {
        // Written in full because Path alone means this class's property here.
        var mount = System.IO.Path.Combine(dir.Path, "disk");
        Directory.CreateDirectory(mount);
        return Tmpfs.Mount(mount, size, out why) ? new TmpfsDataFolder(mount) : null;
    }

    public void Dispose()
    {
        HostSettings.Autoplay = false;
        Prefs.Plain = _plain;
        Prefs.Secure = _secure;
        // The log file lies on the mounted disk, so it is closed before the unmount.
        Log.Close();
        Tmpfs.Unmount(Path);
    }
}

/// <summary>A small memory-backed file system that can be filled to the last byte (needs root).</summary>
internal static class Tmpfs
{
    public static bool Mount(string dir, string size, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return false; }
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", dir);
        why = err.Trim();
        return code == 0;
    }

    /// <summary>
    /// The lazy option detaches the mount even if a file on it is still open; the result is
    /// ignored.
    /// </summary>
    public static void Unmount(string dir) => Run("umount", "-l", dir);

    public static bool Remount(string dir, string mode) => Run("mount", "-o", $"remount,{mode}", dir).code == 0;

    /// <summary>Writes <paramref name="path"/> until the disk refuses.</summary>
    public static void Fill(string path)
    {
        // Without a buffer each write goes straight to the system, so the refusal comes inside the
        // try and not when the stream is disposed. A 512k disk takes at most 128 blocks of 4096
        // bytes.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
    }

    /// <summary>
    /// A program that cannot be started gives code -1 and the system's message instead of an
    /// exception, so Mount can report it as the reason.
    /// </summary>
    private static (int code, string stderr) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}
