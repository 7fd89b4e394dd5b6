namespace Loopvault.Desktop;

/// <summary>Where saves and the log live when no --data-dir is given.</summary>
public static class DataFolder
{
    public const string AppFolder = "loopvault";
    public const string LogFile = "loopvault.log";

    /// <summary>$XDG_DATA_HOME/loopvault, or ~/.local/share/loopvault when that is unset or not absolute.</summary>
    public static string Default(Func<string, string?>? env = null)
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
}
