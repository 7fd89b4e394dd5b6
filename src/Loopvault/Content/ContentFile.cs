using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Loopvault.Content;

/// <summary>Reading the game's JSON content files: one set of reader options, a logged fallback for a missing or broken file.</summary>
public static class ContentFile
{
    /// <summary>
    /// Reads content/<paramref name="relativePath"/>; a missing or broken file logs a line naming it and
    /// gives <paramref name="fallback"/>, so the game still starts.
    /// </summary>
    public static T Load<T>(string relativePath, JsonTypeInfo<T> type, Func<T> fallback) where T : class
    {
        string path;
        try { path = Path.Combine(ContentPaths.Root, relativePath); }
        catch (ContentException e)
        {
            Log.Line($"{relativePath}: no content folder ({e.Message}); using the built-in stand-in");
            return fallback();
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{ContentPaths.Show(path)}: cannot be read ({e.Message}); using the built-in stand-in");
            return fallback();
        }
        return Parse(text, ContentPaths.Show(path), type, fallback);
    }

    public static T Parse<T>(string json, string shown, JsonTypeInfo<T> type, Func<T> fallback) where T : class
    {
        T? read;
        try
        {
            read = JsonSerializer.Deserialize(json, type);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            Log.Line($"{shown}: not valid ({OneLine(e.Message)}); using the built-in stand-in");
            return fallback();
        }
        if (read == null)
        {
            Log.Line($"{shown}: empty (null); using the built-in stand-in");
            return fallback();
        }
        var fault = ContentLimits.Check(read, type.Options);
        if (fault != null)
        {
            Log.Line($"{shown}: {fault}; using the built-in stand-in");
            return fallback();
        }
        return read;
    }

    /// <summary>
    /// Reads a settings record the game can run without: a file that does not read, or whose values are out of
    /// range, logs one line (<paramref name="what"/>, the <paramref name="source"/>, the fault, then
    /// <paramref name="fallbackNote"/>) and gives the defaults; a file holding only null gives them silently.
    /// </summary>
    public static T ParseSettings<T>(string json, JsonTypeInfo<T> type, string what, string source, string fallbackNote) where T : class, new()
    {
        try
        {
            var read = JsonSerializer.Deserialize(json, type) ?? new T();
            var fault = ContentLimits.Check(read, type.Options);
            if (fault == null) return read;
            Log.Line($"{what}: {source}: {fault}; {fallbackNote}");
            return new T();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Line($"{what}: {source} is not valid ({e.Message}); {fallbackNote}");
            return new T();
        }
    }

    /// <summary>
    /// Reads a record the caller checks further; a file that does not read as one, or whose values are out of
    /// range, gives null and <paramref name="fault"/> for the caller's line.
    /// </summary>
    public static T? TryParse<T>(string json, JsonTypeInfo<T> type, out string fault) where T : class
    {
        fault = "";
        T? read;
        try { read = JsonSerializer.Deserialize(json, type); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            fault = "not valid (" + OneLine(e.Message) + ")";
            return null;
        }
        if (read == null) { fault = "empty (null)"; return null; }
        var limit = ContentLimits.Check(read, type.Options);
        if (limit != null) { fault = limit; return null; }
        return read;
    }

    /// <summary>A message cut to its first line, for log lines that must stay one line.</summary>
    public static string OneLine(string message)
    {
        int nl = message.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? message : message[..nl];
    }

    /// <summary>A 3-vector from a content array; a missing one gives the default, a malformed one logs and gives it.</summary>
    public static Vector3 Vec(float[]? v, Vector3 fallback, string what)
    {
        if (v == null) return fallback;
        if (v.Length == 3 && v.All(float.IsFinite)) return new Vector3(v[0], v[1], v[2]);
        Log.Line($"{what}: expected three numbers, found {v.Length}; using {fallback}");
        return fallback;
    }

    public static Colour ColourOf(string? hex, Colour fallback, string what)
    {
        if (hex == null) return fallback;
        if (Colour.TryParseHex(hex, out var c)) return c;
        Log.Line($"{what}: \"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA); using {fallback.ToHex()}");
        return fallback;
    }
}
