using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loopvault.Content;

/// <summary>Reading the game's JSON content files: one set of reader options, a logged fallback for a missing or broken file.</summary>
public static class ContentFile
{
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Reads content/<paramref name="relativePath"/>; a missing or broken file logs a line naming it and
    /// gives <paramref name="fallback"/>, so the game still starts.
    /// </summary>
    public static T Load<T>(string relativePath, Func<T> fallback) where T : class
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
        return Parse(text, ContentPaths.Show(path), fallback);
    }

    public static T Parse<T>(string json, string shown, Func<T> fallback) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? fallback();
        }
        catch (JsonException e)
        {
            Log.Line($"{shown}: not valid ({e.Message}); using the built-in stand-in");
            return fallback();
        }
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
