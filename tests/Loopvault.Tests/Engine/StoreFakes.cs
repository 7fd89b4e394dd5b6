using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Engine;

/// <summary>A disk whose reads and writes can be made to fail, and that records what the store asked of it.</summary>
internal sealed class FaultDisk : StoreDisk
{
    private readonly object _gate = new();
    private readonly List<string> _ops = new();

    /// <summary>Thrown by the next reads while set (and counted down when <see cref="ReadFailures"/> is positive).</summary>
    public Func<Exception>? ReadFault;
    public int ReadFailures = int.MaxValue;
    /// <summary>When set, every write fails with this, as a full disk does.</summary>
    public volatile Func<Exception>? WriteFault;
    /// <summary>The rename never happens: the process dies between the temporary file and the rename.</summary>
    public volatile bool DieBeforeRename;
    public readonly HashSet<int> WriterThreads = new();

    public IReadOnlyList<string> Ops { get { lock (_gate) return _ops.ToList(); } }

    private void Record(string op)
    {
        lock (_gate) { _ops.Add(op); WriterThreads.Add(Environment.CurrentManagedThreadId); }
    }

    public override byte[] ReadAll(string path)
    {
        if (ReadFault != null && ReadFailures > 0)
        {
            ReadFailures--;
            throw ReadFault();
        }
        return base.ReadAll(path);
    }

    public override void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        if (WriteFault is { } f) throw f();
        base.WriteNew(path, data);
        Record("write " + Path.GetFileName(path));
    }

    public override void Replace(string from, string to)
    {
        if (DieBeforeRename) throw new IOException("killed");
        base.Replace(from, to);
        Record($"rename {Path.GetFileName(from)} -> {Path.GetFileName(to)}");
    }

    public override void SyncFolder(string folder)
    {
        base.SyncFolder(folder);
        Record("sync folder " + folder);
    }

    public override void Delete(string path)
    {
        if (DieBeforeRename) return; // a dead process cleans nothing up
        base.Delete(path);
    }
}

/// <summary>A clock that moves only when told to.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = TimeSpan.TicksPerDay;
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
}
