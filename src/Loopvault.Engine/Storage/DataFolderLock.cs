namespace Loopvault.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: two copies would
/// overwrite each other's saves. The lock is the operating system's lock on an open file, so it goes
/// with the process however the process ends (a kill included) and never needs clearing by hand.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "loopvault.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream file) { _file = file; }

    public string FilePath => _file?.Name ?? "";

    /// <summary>Takes the folder's lock; null, with the reason, when another process holds it or it cannot be made.</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? reason)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock on the file, held until the handle closes.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (File.Exists(path))
        {
            // (The holder's process id is in the file, but the lock keeps this process from reading it.)
            reason = $"the data folder {Path.GetDirectoryName(path)} is in use by another copy of the game; close it first, or start this one with --data-dir and another folder ({e.Message})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the data folder's lock file {path} cannot be created: {e.Message}";
            return null;
        }

        try
        {
            // Who holds it, for a person looking; a full disk only loses the courtesy.
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
        }
        catch (IOException) { }
        reason = null;
        return new DataFolderLock(file);
    }

    public void Dispose()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (IOException) { }
    }
}
