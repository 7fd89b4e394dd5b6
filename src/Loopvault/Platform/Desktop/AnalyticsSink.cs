using System.Globalization;
using System.Text;
using System.Text.Json;
using Loopvault.Content;

namespace Loopvault.Platform;

/// <summary>
/// The desktop's analytics: every progression and design event and every call to the monetisation
/// SDK becomes one JSON object per line in analytics.jsonl in the data folder. Nothing is written
/// unless the player agreed in the privacy settings and the edition's switch is on; the file is
/// rotated to one ".1" file when it reaches its cap. Appending never throws: a failure is logged
/// (once until a write succeeds again) and the event is dropped.
/// </summary>
public sealed class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Plain-store key of the player's answer: 1 agreed, 0 declined, absent not asked.</summary>
    public const string ConsentKey = "AnalyticsConsent";
    public const long DefaultMaxBytes = 1024 * 1024;

    public static AnalyticsSink? Current { get; set; }

    public readonly string Folder;
    public bool Enabled = true;
    public long MaxBytes = DefaultMaxBytes;
    private bool _failing;

    public AnalyticsSink(string folder) { Folder = folder; }

    public string FilePath => Path.Combine(Folder, FileName);
    public string RotatedPath => FilePath + ".1";

    public static bool HasConsent => Prefs.GetInt(ConsentKey, -1) == 1;

    public static void SetConsent(bool agreed) => Prefs.SetInt(ConsentKey, agreed ? 1 : 0);

    /// <summary>The sink of the data folder with the edition's settings (content/settings/analytics.json); none without a data folder.</summary>
    public static void Install(string dataFolder)
    {
        if (string.IsNullOrEmpty(dataFolder)) { Current = null; return; }
        var sink = new AnalyticsSink(dataFolder);
        sink.LoadSettings(Path.Combine(ContentPaths.Settings, "analytics.json"));
        Current = sink;
    }

    public void LoadSettings(string path)
    {
        string shown = ContentPaths.Show(path);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object");
            if (root.TryGetProperty("enabled", out var e))
            {
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) Enabled = e.GetBoolean();
                else Log.Line($"{shown}: \"enabled\" must be true or false; analytics stay on");
            }
            if (root.TryGetProperty("maxBytes", out var m))
            {
                if (m.TryGetInt64(out long max) && max >= 1024 && max <= 1L << 30) MaxBytes = max;
                else Log.Line($"{shown}: \"maxBytes\" must be a whole number from 1024 to 1073741824; using {DefaultMaxBytes}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Line($"{shown}: cannot be read ({ex.Message}); analytics use their defaults");
        }
    }

    public bool IsRecording => Enabled && HasConsent;

    /// <summary>Appends one event; the fields are written after "time" and "event", strings, numbers and booleans only.</summary>
    public void Record(string eventName, params (string name, object? value)[] fields)
    {
        if (!IsRecording) return;
        string line;
        try { line = Line(DateTime.UtcNow, eventName, fields); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Line($"Analytics: event \"{eventName}\" cannot be written ({e.Message}); dropped");
            return;
        }
        Append(line);
    }

    public static string Line(DateTime at, string eventName, (string name, object? value)[] fields)
    {
        using var ms = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", at.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            foreach (var (name, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(name); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case int i: w.WriteNumber(name, i); break;
                    case long l: w.WriteNumber(name, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
                    default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) File.Move(FilePath, RotatedPath, overwrite: true);
            using (var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) f.Write(bytes);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            if (!_failing) Log.Line($"Analytics: cannot write {FilePath} ({e.Message}); events are dropped until it works again");
            _failing = true;
        }
    }
}

/// <summary>The desktop's analytics SDK: progression and design events go to the analytics sink.</summary>
public sealed class LocalAnalytics : IAnalyticsSdk
{
    public static void Install()
    {
        if (Monetisation.Analytics is OfflineAnalytics) Monetisation.Analytics = new LocalAnalytics();
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        AnalyticsSink.Current?.Record("progression", ("status", status switch
        {
            ProgressionStatus.Start => "start",
            ProgressionStatus.Complete => "complete",
            ProgressionStatus.Fail => "fail",
            _ => "undefined",
        }), ("progression", progression));

    public void DesignEvent(string eventName) => AnalyticsSink.Current?.Record("design", ("name", eventName));
}
