using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Loopvault.Tests.Desktop;

/// <summary>Whether tests that open a window can run here.</summary>
internal static class WindowTestEnvironment
{
    public static bool InCi
    {
        get
        {
            var ci = Environment.GetEnvironmentVariable("CI");
            return !string.IsNullOrEmpty(ci) && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);
        }
    }

    public static bool HasDisplay =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when window tests must run; under CI they always run (and fail without a display).</summary>
    public static string? SkipReason =>
        HasDisplay || InCi ? null : "no display here (DISPLAY is unset and CI is not set); run under xvfb-run to include window tests";
}

/// <summary>A test that needs a window (and OpenGL); skipped, with the reason, where there is no display outside CI.</summary>
/// <remarks>
/// The test runner prints a skip's reason only at detailed verbosity, so a skipped test also carries
/// it in its name, and a plain <c>dotnet test</c> shows why it did not run.
/// </remarks>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        if (WindowTestEnvironment.SkipReason is not { } reason) return;
        Skip = reason;
        DisplayName = $"{System.IO.Path.GetFileNameWithoutExtension(file)}.{test} (skipped: {reason})";
    }
}

/// <summary>Runs the built desktop executable in a child process.</summary>
internal static class DesktopProcess
{
    public static string BinDir => AppContext.BaseDirectory;

    public static (int exitCode, string stdout, string stderr) Run(string appDir, params string[] args) => Run(appDir, null, args);

    /// <summary>Runs with environment changes: a null value removes the variable.</summary>
    public static (int exitCode, string stdout, string stderr) Run(string appDir, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = appDir,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add("--runtimeconfig");
        psi.ArgumentList.Add(Path.Combine(appDir, "Loopvault.Desktop.runtimeconfig.json"));
        psi.ArgumentList.Add(Path.Combine(appDir, "Loopvault.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop executable did not exit within 2 minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "loopvault-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
