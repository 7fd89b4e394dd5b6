namespace Loopvault.Desktop;

/// <summary>Where saves and the log live when no --data-dir is given.</summary>
public static class DataFolder
{
    public const string AppFolder = "loopvault";
    /// <summary>The folder's name under the local application data of Windows and macOS.</summary>
    public const string AppFolderElsewhere = "Loopvault";
    public const string LogFile = "loopvault.log";

    /// <summary>The XDG data folder on Linux and the BSDs; the local application data folder elsewhere.</summary>
    public static string Default(Func<string, string?>? env = null) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Xdg(env) : Local(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>$XDG_DATA_HOME/loopvault, or ~/.local/share/loopvault when that is unset or not absolute.</summary>
    public static string Xdg(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? xdg = env("XDG_DATA_HOME");
        // The base-directory rules ignore relative values.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Loopvault under the platform's local application data (%LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS).</summary>
    public static string Local(string localAppData) =>
        Path.Combine(string.IsNullOrEmpty(localAppData) ? Path.GetTempPath() : localAppData, AppFolderElsewhere);
}
