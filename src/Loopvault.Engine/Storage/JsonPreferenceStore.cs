using System.Globalization;
using System.Text.Json;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Storage;

/// <summary>
/// The key–value store kept in one JSON object file. Changes are visible at once and written at the
/// end of the frame they were made in (all of a frame's changes in one write; at once when no world is
/// running), on <see cref="Flush"/>, on dispose and at process exit. Every write goes to a temporary
/// file in the same folder, is flushed to disk and then renamed over the store, so a crash at any
/// point leaves either the old or the new file, never a half-written one.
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
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Action _endOfFrame;
    private readonly EventHandler _processExit;
    private World? _world;
    private bool _dirty;
    private bool _disposed;

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    /// <summary>Completed writes of the file since this store was opened.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Called after the temporary file is on disk and before it replaces the store (tests simulate a crash here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public JsonPreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        _endOfFrame = OnEndOfFrame;
        _processExit = (_, _) => FlushAtExit();
        Load();
        AppDomain.CurrentDomain.ProcessExit += _processExit;
    }

    /// <summary>The store file "prefs.json" in <paramref name="dataDir"/>.</summary>
    public static JsonPreferenceStore InFolder(string dataDir) => new(Path.Combine(dataDir, "prefs.json"));

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Text != null ? e.Text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));

    public void SetString(string key, string value) => Set(key, Entry.Of(value ?? ""));

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_values.Remove(key)) MarkDirty(); }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        if (_disposed) { Write(); return; }
        if (!World.HasCurrent) { Write(); return; }
        var world = World.Current;
        if (_world == world) return;
        if (_world != null) _world.EndOfFrame -= _endOfFrame;
        _world = world;
        world.EndOfFrame += _endOfFrame;
    }

    private void OnEndOfFrame()
    {
        if (_dirty) Flush();
    }

    public void Flush()
    {
        lock (_gate) { if (_dirty) Write(); }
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
            if (_dirty) Write();
            _disposed = true;
            if (_world != null) _world.EndOfFrame -= _endOfFrame;
            _world = null;
        }
        AppDomain.CurrentDomain.ProcessExit -= _processExit;
    }

    // ---- file ----

    private void Load()
    {
        try
        {
            // A temporary file left by a crash mid-save: the store itself is still the previous one.
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep it out of the way of the next save rather than overwrite what could not be read.
            Log.Line($"Preferences could not be read from {FilePath} ({e.Message}); {MoveAside()}; starting from defaults");
            return;
        }

        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                    _values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.Number when p.Value.TryGetInt32(out int i) => Entry.Of(i),
                        JsonValueKind.String => Entry.Of(p.Value.GetString()!),
                        _ => new Entry(0, null, p.Value.GetRawText()),
                    };
        }
        catch (JsonException e) { problem = e.Message; }

        if (problem == null) return;
        _values.Clear();
        Log.Line($"Preferences file {FilePath} is damaged ({problem}); {MoveAside()}; starting from defaults");
    }

    private string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            return $"kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be moved aside ({e.Message})";
        }
    }

    private void Write()
    {
        byte[] data = Serialize();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(TempPath);
            // rename(2) replaces the old file in one step.
            File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stays dirty: the next change, flush or exit tries again.
            Log.Line($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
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

    public override string ToString() => $"JsonPreferenceStore({FilePath}, {_values.Count} keys)";
}
