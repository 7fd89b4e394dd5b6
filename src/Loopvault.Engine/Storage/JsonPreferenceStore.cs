using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Storage;

/// <summary>What keeps the store from doing its job, for a notice on screen.</summary>
public enum StoreProblem
{
    None,
    /// <summary>The file is there but could not be read: play runs from defaults and the file is left alone.</summary>
    Unreadable,
    /// <summary>The disk refuses writes: play goes on with the values in memory and the write is retried.</summary>
    WriteRefused,
}

/// <summary>
/// The key–value store kept in one JSON object file. Changes are visible at once. At the end of the
/// frame they were made in (at once when no world is running) the game thread hands a copy of the
/// values to a writer thread, which coalesces copies and writes the latest: to a temporary file of a
/// unique name in the same folder, flushed to disk, renamed over the store, and the folder flushed, so
/// that a crash at any point leaves either the old or the new file, never a half-written one.
/// A write the disk refuses is logged once (then at most once a minute) and retried with back-off.
/// <see cref="Flush"/>, dispose and process exit write what is pending and wait for it.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, IDisposable
{
    // A value as read from the file: an int, a string, or any other JSON kept as written (so a value
    // this version does not understand survives a save).
    private readonly record struct Entry(int Int, string? Text, string? RawJson)
    {
        public static Entry Of(int v) => new(v, null, null);
        public static Entry Of(string v) => new(0, v, null);
        public bool IsInt => Text == null && RawJson == null;
        public override string ToString() =>
            Text != null ? JsonText.Quote(Text) : RawJson ?? Int.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan LongestBackoff = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RefusalLogInterval = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Waits between read attempts of a file that is there but cannot be read (locked, denied, failing).</summary>
    internal static TimeSpan[] ReadRetryDelays = { TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(500) };

    private readonly StoreDisk _disk;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Action _endOfFrame;
    private readonly EventHandler _processExit;
    private World? _world;
    private bool _dirty;
    private bool _disposed;

    // Hand-off to the writer thread, all under _handoff.
    private readonly object _handoff = new();
    private readonly List<KeyValuePair<string, Entry>> _snapshot = new();
    private long _snapshotVersion;   // copies handed over
    private long _attemptedVersion;  // newest copy the writer has tried to write
    private long _writtenVersion;    // newest copy on disk
    private long _flushTarget;       // a flush waits for an attempt at this copy, back-off or not
    private long _nextAttemptAt;     // clock timestamp before which a refused write is not retried
    private bool _stop;
    private readonly Thread? _writer;

    // Refusals, counted and logged by the writer thread.
    private int _failures;
    private long _lastRefusalLog;
    private volatile StoreProblem _problem;

    public string FilePath { get; }
    private string Folder => Path.GetDirectoryName(FilePath)!;

    /// <summary>The file could not be read: nothing is written, so the player's file is left as it is.</summary>
    public bool ReadOnly { get; private set; }

    public StoreProblem Problem => _problem;

    /// <summary>Completed writes of the file since this store was opened.</summary>
    public int WriteCount => (int)Interlocked.Read(ref _writeCount);
    private long _writeCount;

    /// <summary>Write attempts the disk refused since this store was opened.</summary>
    public int RefusedCount => (int)Interlocked.Read(ref _refusedCount);
    private long _refusedCount;

    public JsonPreferenceStore(string filePath) : this(filePath, StoreDisk.Real, TimeProvider.System) { }

    internal JsonPreferenceStore(string filePath, StoreDisk disk, TimeProvider clock)
    {
        FilePath = Path.GetFullPath(filePath);
        _disk = disk;
        _clock = clock;
        _endOfFrame = OnEndOfFrame;
        _processExit = (_, _) => FlushAtExit();
        Load();
        if (!ReadOnly)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference writer" };
            _writer.Start();
        }
        AppDomain.CurrentDomain.ProcessExit += _processExit;
    }

    /// <summary>The store file "prefs.json" in <paramref name="dataDir"/>.</summary>
    public static JsonPreferenceStore InFolder(string dataDir) => new(Path.Combine(dataDir, "prefs.json"));

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            if (e.IsInt) return e.Int;
            ReportOnce(key, e, "not an integer", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            if (e.Text != null) return e.Text;
            ReportOnce(key, e, "not text", JsonText.Quote(defaultValue));
            return defaultValue;
        }
    }

    // A value of the wrong type is damage worth one line, not one per read.
    private void ReportOnce(string key, Entry e, string what, string reading)
    {
        if (!_reported.Add(key)) return;
        var shown = e.ToString();
        if (shown.Length > 80) shown = shown[..77] + "...";
        Log.Line($"Saved value \"{key}\" is {shown} ({what}); reading {reading}");
    }

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));

    public void SetString(string key, string value) => Set(key, Entry.Of(value ?? ""));

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        bool changed;
        lock (_gate) changed = _values.Remove(key) && MarkDirty();
        if (changed) HandOffNow();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool now;
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _reported.Remove(key);
            now = MarkDirty();
        }
        if (now) HandOffNow();
    }

    // Under _gate. True when the change must be handed over at once (no frame will end to do it).
    private bool MarkDirty()
    {
        _dirty = true;
        if (_disposed || !World.HasCurrent) return true;
        var world = World.Current;
        if (_world == world) return false;
        if (_world != null) _world.EndOfFrame -= _endOfFrame;
        _world = world;
        world.EndOfFrame += _endOfFrame;
        return false;
    }

    // Outside _gate: the hand-off takes the writer's lock first, and the two are always taken in that order.
    private void HandOffNow()
    {
        if (_disposed) Flush();
        else HandOff(wait: true);
    }

    private void OnEndOfFrame()
    {
        // Never wait on the writer here: while it copies out the last snapshot, this frame's changes go with the next frame's.
        if (_dirty) HandOff(wait: false);
    }

    // Copies the values for the writer; allocates nothing once the copy list has grown to the store's size.
    private void HandOff(bool wait)
    {
        if (ReadOnly) { _dirty = false; return; }
        bool taken = false;
        try
        {
            if (wait) Monitor.Enter(_handoff, ref taken);
            else Monitor.TryEnter(_handoff, ref taken);
            if (!taken) return;
            lock (_gate)
            {
                if (!_dirty) return;
                _snapshot.Clear();
                foreach (var kv in _values) _snapshot.Add(kv);
                _dirty = false;
            }
            _snapshotVersion++;
            Monitor.PulseAll(_handoff);
        }
        finally
        {
            if (taken) Monitor.Exit(_handoff);
        }
    }

    /// <summary>Writes pending changes now (one attempt, even during a back-off) and waits for it.</summary>
    public void Flush()
    {
        if (ReadOnly) return;
        HandOff(wait: true);
        lock (_handoff)
        {
            long target = _snapshotVersion;
            if (_writtenVersion >= target || _writer == null) return;
            if (_stop)
            {
                // Closed: the writer thread is gone, so this caller writes.
                string? refusal = TryWrite(Serialize(_snapshot));
                _attemptedVersion = target;
                if (refusal == null) _writtenVersion = target;
                AfterAttempt(refusal);
                return;
            }
            if (_flushTarget < target) _flushTarget = target;
            Monitor.PulseAll(_handoff);
            WaitFor(() => _attemptedVersion >= target);
        }
    }

    /// <summary>
    /// Waits until the writer has tried every copy handed to it (tests). A frame whose hand-off met the
    /// writer busy left its changes for the next frame; they are handed over here.
    /// </summary>
    internal void WaitIdle()
    {
        if (_dirty && _world != null) HandOff(wait: true);
        lock (_handoff) WaitFor(() => _attemptedVersion >= _snapshotVersion || _writer == null);
    }

    // Under _handoff.
    private void WaitFor(Func<bool> done)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(FlushTimeout.TotalSeconds * Stopwatch.Frequency);
        while (!done())
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            Monitor.Wait(_handoff, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
        }
    }

    private void FlushAtExit()
    {
        try { Flush(); }
        catch (Exception e) { Log.Line($"Preferences could not be saved at exit: {e.Message}"); }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_world != null) _world.EndOfFrame -= _endOfFrame;
            _world = null;
        }
        Flush();
        lock (_handoff) { _stop = true; Monitor.PulseAll(_handoff); }
        _writer?.Join(FlushTimeout);
        AppDomain.CurrentDomain.ProcessExit -= _processExit;
    }

    // ---- writer thread ----

    private void WriterLoop()
    {
        while (true)
        {
            long version;
            byte[] data;
            lock (_handoff)
            {
                while (true)
                {
                    bool pending = _snapshotVersion > _writtenVersion;
                    bool untried = _snapshotVersion > _attemptedVersion;
                    if (_stop && (!pending || !untried)) return;
                    long now = _clock.GetTimestamp();
                    if (pending && (now >= _nextAttemptAt || _flushTarget > _attemptedVersion || _stop)) break;
                    if (!pending) Monitor.Wait(_handoff);
                    // In steps of at most a second, so that a clock that jumps (or a test's) is noticed.
                    else Monitor.Wait(_handoff, TimeSpan.FromTicks(Math.Min(_clock.GetElapsedTime(now, _nextAttemptAt).Ticks, TimeSpan.TicksPerSecond)));
                }
                version = _snapshotVersion;
                data = Serialize(_snapshot);
            }

            string? refusal = TryWrite(data);

            lock (_handoff)
            {
                _attemptedVersion = Math.Max(_attemptedVersion, version);
                if (refusal == null) _writtenVersion = Math.Max(_writtenVersion, version);
                else _nextAttemptAt = _clock.GetTimestamp() + Backoff(_failures + 1);
                // Counted and logged before a waiting flush returns.
                AfterAttempt(refusal);
                Monitor.PulseAll(_handoff);
            }
        }
    }

    private long Backoff(int failures)
    {
        double seconds = Math.Min(FirstBackoff.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 16)), LongestBackoff.TotalSeconds);
        return (long)(seconds * _clock.TimestampFrequency);
    }

    // Returns null when written, else why not.
    private string? TryWrite(byte[] data)
    {
        try
        {
            DurableFile.Write(FilePath, data, _disk);
            return null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the writer lives on: the values stay in memory and the write is retried.
            return e.Message;
        }
    }

    // The counters move last: whoever sees a write or a refusal counted also sees its problem state and its log line.
    private void AfterAttempt(string? refusal)
    {
        long now = _clock.GetTimestamp();
        if (refusal == null)
        {
            if (_failures > 0) Log.Line($"Preferences saved to {FilePath} again after {_failures} refused attempt(s)");
            _failures = 0;
            _problem = StoreProblem.None;
            Interlocked.Increment(ref _writeCount);
            return;
        }
        _failures++;
        _problem = StoreProblem.WriteRefused;
        if (_failures == 1)
        {
            _lastRefusalLog = now;
            Log.Line($"Preferences could not be saved to {FilePath}: {refusal}; play goes on and the save is tried again");
        }
        else if (_clock.GetElapsedTime(_lastRefusalLog, now) >= RefusalLogInterval)
        {
            _lastRefusalLog = now;
            Log.Line($"Preferences still cannot be saved to {FilePath} ({_failures} attempts): {refusal}");
        }
        Interlocked.Increment(ref _refusedCount);
    }

    private static byte[] Serialize(List<KeyValuePair<string, Entry>> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in sorted)
            {
                w.WritePropertyName(key);
                if (e.Text != null) w.WriteStringValue(e.Text);
                else if (e.RawJson != null) w.WriteRawValue(e.RawJson, skipInputValidation: true);
                else w.WriteNumberValue(e.Int);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    // ---- reading ----

    private void Load()
    {
        RemoveStrayTemps();

        if (Directory.Exists(FilePath))
        {
            RefuseToRead("it is a folder", attempts: 1);
            return;
        }
        byte[]? bytes = null;
        Exception? last = null;
        int attempts = 0;
        for (int i = 0; i <= ReadRetryDelays.Length; i++)
        {
            attempts++;
            try
            {
                bytes = _disk.ReadAll(FilePath);
                break;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return; // a fresh install
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Locked by another process, denied, or a failing disk: none of it says the file is bad.
                last = e;
                if (i < ReadRetryDelays.Length) Thread.Sleep(ReadRetryDelays[i]);
            }
        }
        if (bytes == null)
        {
            RefuseToRead(last!.Message, attempts);
            return;
        }

        string? problem = null;
        try
        {
            // A byte-order mark from an editor is not damage.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                    _values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.Number when IsIntLiteral(p.Value) => Entry.Of(p.Value.GetInt32()),
                        JsonValueKind.String => Entry.Of(p.Value.GetString()!),
                        _ => new Entry(0, null, p.Value.GetRawText()),
                    };
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { problem = e.Message; } // not UTF-8

        if (problem == null) return;
        _values.Clear();
        if (MoveAside(out string where))
            Log.Line($"Preferences file {FilePath} is damaged ({problem}); kept as {where}; starting from defaults");
        else
        {
            // Overwriting it would lose the only copy: leave it for the player to rescue.
            Log.Line($"Preferences file {FilePath} is damaged ({problem}) and could not be moved aside ({where})");
            RefuseToRead("damaged and not movable", 1);
        }
    }

    // Only a plain integer reads as one: 13.0 and 1e2 are numbers of another type.
    private static bool IsIntLiteral(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && v.TryGetInt32(out _);
    }

    private void RefuseToRead(string reason, int attempts)
    {
        ReadOnly = true;
        _problem = StoreProblem.Unreadable;
        Log.Line($"Preferences could not be read from {FilePath} ({reason}; {attempts} attempt(s)); " +
                 "playing from defaults, and the file is left as it is: nothing is saved until the game is restarted");
    }

    // Temporary files of an earlier run that died mid-save; the store itself is still the previous one.
    private void RemoveStrayTemps()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            string name = Path.GetFileName(FilePath);
            foreach (var f in Directory.EnumerateFiles(Folder, name + ".*tmp"))
            {
                if (!DurableFile.IsTemporaryOf(FilePath, Path.GetFileName(f))) continue;
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private bool MoveAside(out string where)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            where = aside;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = e.Message;
            return false;
        }
    }

    public override string ToString() => $"JsonPreferenceStore({FilePath}, {_values.Count} keys)";
}
