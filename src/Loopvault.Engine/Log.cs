using System.Globalization;
using System.Text;

namespace Loopvault.Engine;

/// <summary>
/// Plain log lines, without levels, each with a UTC timestamp, to the log file when one is open. The
/// console is left to what the player asked for (statistics, help) and errors (<see cref="Error"/>).
/// The file is rotated at <see cref="RotateBytes"/> to one ".1" file. Logging never throws: a log that
/// cannot be written (full disk, unwritable folder) is dropped and reopened a little later.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is moved to "&lt;name&gt;.1" and started afresh.</summary>
    public const long RotateBytes = 1024 * 1024;
    private static readonly TimeSpan ReopenAfter = TimeSpan.FromSeconds(5);

    private static readonly object Gate = new();
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static FileStream? _file;
    private static string? _path;
    private static long _length;
    private static DateTime _retryAt;
    private static byte[] _buffer = new byte[512];

    /// <summary>Lines logged so far in this process, newest last (tests read it).</summary>
    public static readonly List<string> Recent = new();

    /// <summary>Keeps <see cref="Error"/> off the console (tests).</summary>
    public static bool Quiet { get; set; }

    /// <summary>The console stream <see cref="Error"/> writes to (the process's standard error by default).</summary>
    public static TextWriter ErrorConsole { get; set; } = Console.Error;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get { lock (Gate) return _path; } }

    /// <summary>Opens (appends to) the log file; a file that cannot be opened now is tried again at later lines.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            _path = Path.GetFullPath(path);
            TryOpen();
        }
    }

    /// <summary>Stops writing the log file.</summary>
    public static void Close()
    {
        lock (Gate) { CloseFile(); _path = null; }
    }

    public static void Line(string text)
    {
        text ??= "";
        lock (Gate)
        {
            Recent.Add(text);
            if (Recent.Count > 2000) Recent.RemoveRange(0, 1000);
            Append(text);
        }
    }

    /// <summary>A line the person at the console must see as well: logged, and written to standard error.</summary>
    public static void Error(string text)
    {
        Line(text);
        if (Quiet) return;
        try { ErrorConsole.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public static bool Contains(string fragment)
    {
        lock (Gate) return Recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>How many recent lines contain <paramref name="fragment"/>.</summary>
    public static int Count(string fragment)
    {
        lock (Gate) return Recent.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearRecent() { lock (Gate) Recent.Clear(); }

    // ---- file ----

    private static void Append(string text)
    {
        if (_path == null) return;
        if (_file == null && (DateTime.UtcNow < _retryAt || !TryOpen())) return;
        try
        {
            int n = Encode(text);
            if (_length > 0 && _length + n > RotateBytes) Rotate();
            if (_file == null) return;
            _file.Write(_buffer, 0, n);
            _length += n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // The disk refused the line; drop it and try the file again later.
            Drop();
        }
    }

    // "2026-12-25T00:40:06.123Z text\n" into the reused buffer; returns its length.
    private static int Encode(string text)
    {
        var stamp = DateTime.UtcNow;
        int max = 26 + Utf8.GetMaxByteCount(text.Length);
        if (_buffer.Length < max) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        stamp.TryFormat(_buffer.AsSpan(), out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        _buffer[n++] = (byte)' ';
        n += Utf8.GetBytes(text, 0, text.Length, _buffer, n);
        _buffer[n++] = (byte)'\n';
        return n;
    }

    private static void Rotate()
    {
        CloseFile();
        try { File.Move(_path!, _path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        TryOpen();
    }

    private static bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
            // No buffer: a line is on its way to the disk when Line returns, and a refused write leaves nothing pending.
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _length = _file.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Drop();
            return false;
        }
    }

    private static void Drop()
    {
        CloseFile();
        _retryAt = DateTime.UtcNow + ReopenAfter;
    }

    private static void CloseFile()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
