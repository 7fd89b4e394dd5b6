namespace Loopvault.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: two copies would
/// overwrite each other's saves. The lock is the operating system's lock on an open file, so it goes
/// with the process however the process ends (a kill included) and never needs clearing by hand.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "loopvault.lock";
    // What a lock held by another process reads as: a sharing violation on Windows; elsewhere the
    // errno of a refused non-blocking lock (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs).
    private static bool HeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == unchecked((int)0x80070020) : e.HResult is 11 or 35;

    private FileStream? _file;

    private DataFolderLock(FileStream? file, string? note)
    {
        _file = file;
        Note = note;
    }

    /// <summary>Whether this process holds the folder's lock.</summary>
    public bool Held => _file != null;

    /// <summary>Why the lock is not held although the game may run (a folder that refuses every write).</summary>
    public string? Note { get; }

    /// <summary>
    /// Takes the folder's lock. Null, with the reason, when another process holds it. A folder where
    /// the lock file can be neither made nor opened refuses the saves as well, so nothing can be
    /// overwritten there: the game may run, unlocked (<see cref="Note"/> says why).
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? refusal)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        refusal = null;
        Exception first;
        try
        {
            // FileShare.None is an exclusive lock on the file, held until the handle closes.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            WriteHolder(file);
            return new DataFolderLock(file, null);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            refusal = InUse(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            first = e;
        }

        // A read-only folder: a lock file already there can still be locked through a read handle.
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 0), null);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            refusal = InUse(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, $"the data folder's lock file {path} can be neither made nor opened ({first.Message}); running without it");
        }
    }

    private static string InUse(string path) =>
        $"the data folder {Path.GetDirectoryName(path)} is in use by another copy of the game; close that one first, or start this one with --data-dir and another folder";

    // Who holds it, for a person looking (the lock keeps another copy of the game from reading it).
    private static void WriteHolder(FileStream file)
    {
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException) { /* a full disk only loses the courtesy */ }
    }

    public void Dispose()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (IOException) { }
    }
}
