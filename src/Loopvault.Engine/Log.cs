namespace Loopvault.Engine;

/// <summary>Plain log lines, without levels, to standard error and to the log file when one is open.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lines logged so far in this process, newest last (tests read it).</summary>
    public static readonly List<string> Recent = new();
    public static bool Quiet { get; set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Line(string text)
    {
        lock (Gate)
        {
            Recent.Add(text);
            if (Recent.Count > 2000) Recent.RemoveRange(0, 1000);
            if (!Quiet) Console.Error.WriteLine(text);
            _file?.WriteLine(text);
        }
    }

    public static bool Contains(string fragment)
    {
        lock (Gate) return Recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearRecent() { lock (Gate) Recent.Clear(); }
}
