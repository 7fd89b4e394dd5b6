using System.Runtime.InteropServices;
using System.Text;

namespace Loopvault.Engine.Storage;

/// <summary>
/// The file operations of the preference store. Tests replace single operations to play a disk that
/// refuses (full, read-only, failing) without needing one.
/// </summary>
internal partial class StoreDisk
{
    public static readonly StoreDisk Real = new();
    private static bool _noLibc;

    /// <summary>The whole file; <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when there is none.</summary>
    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <summary>Creates <paramref name="path"/> (which must not exist), writes it and flushes it to the disk.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Makes a rename inside <paramref name="folder"/> durable (the folder's entry list reaches the disk).</summary>
    public virtual void SyncFolder(string folder)
    {
        // Windows has no way to flush a folder and its renames are journalled.
        if (OperatingSystem.IsWindows() || _noLibc) return;
        var path = Encoding.UTF8.GetBytes(folder + "\0");
        int fd;
        try { fd = Native.open(path, 0 /* O_RDONLY */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A platform without a C library by that name: the rename is still atomic, only less durable.
            _noLibc = true;
            Log.Line($"Folder flush unavailable ({e.Message}); saves rely on the rename alone");
            return;
        }
        if (fd < 0) return; // a file system that cannot open folders cannot sync them either
        try
        {
            if (Native.fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // EINVAL: the file system does not sync folders; nothing more can be done.
                if (errno != 22) throw new IOException($"the folder {folder} could not be synced (errno {errno})");
            }
        }
        finally { Native.close(fd); }
    }

    public virtual void Delete(string path) => File.Delete(path);

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true)]
        public static partial int open(byte[] path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc")]
        public static partial int close(int fd);
    }
}
