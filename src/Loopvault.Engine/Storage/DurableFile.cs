namespace Loopvault.Engine.Storage;

/// <summary>
/// Replaces a whole file so that a crash at any moment leaves the old content or the new, never a
/// mix: a temporary file of a unique name beside it, flushed to disk, renamed over it, and the
/// folder flushed so that the rename itself survives a power cut.
/// </summary>
public static class DurableFile
{
    /// <summary>Writes <paramref name="data"/> as the new content of <paramref name="path"/>; throws what the disk refuses.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(Path.GetFullPath(path), data, StoreDisk.Real);

    /// <summary>Whether <paramref name="fileName"/> is a temporary file this class leaves behind when killed mid-write.</summary>
    public static bool IsTemporaryOf(string target, string fileName) =>
        fileName.StartsWith(Path.GetFileName(target) + ".", StringComparison.Ordinal) && fileName.EndsWith(".tmp", StringComparison.Ordinal);

    internal static void Write(string path, ReadOnlySpan<byte> data, StoreDisk disk)
    {
        string folder = Path.GetDirectoryName(path)!;
        // Unique, so that a folder or a stale file of a fixed name cannot block every save.
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        bool tempMade = false;
        try
        {
            Directory.CreateDirectory(folder);
            tempMade = true;
            disk.WriteNew(temp, data);
            disk.Replace(temp, path);
            tempMade = false;
            disk.SyncFolder(folder);
        }
        catch (Exception) when (tempMade)
        {
            try { if (File.Exists(temp)) disk.Delete(temp); }
            catch (Exception) { /* a disk that refuses this too keeps a stray temporary file; the next start removes it */ }
            throw;
        }
    }
}
