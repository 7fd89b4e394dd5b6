using System.Text.Json;

namespace Loopvault.Content;

/// <summary>The store edition's settings (content/settings/store-edition.json): the tamper-checked store's key strings and the rating link.</summary>
public sealed class StoreEditionSettings
{
    public const int KeyCount = 5;
    public const int KeyLength = 8;

    public IReadOnlyList<string> SecureStoreKeys { get; private init; } = Array.Empty<string>();
    public string RateLink { get; private init; } = "";
    /// <summary>Application identifier of the developers' build (--dev); any identifier but the release one offers the variant test screen.</summary>
    public string DeveloperIdentifier { get; private init; } = "";

    public static string DefaultPath => Path.Combine(ContentPaths.Settings, "store-edition.json");

    /// <summary>Reads the settings; a missing or broken file logs a line and gives no keys (tamper-checked values then read as their defaults).</summary>
    public static StoreEditionSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        try { return Parse(File.ReadAllText(path), ContentPaths.Show(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{ContentPaths.Show(path)}: cannot be read ({e.Message}); the tamper-checked store stays locked");
            return new StoreEditionSettings();
        }
    }

    public static StoreEditionSettings Parse(string json, string shown)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var keys = new List<string>();
            if (root.TryGetProperty("secureStoreKeys", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var k in arr.EnumerateArray()) if (k.ValueKind == JsonValueKind.String) keys.Add(k.GetString()!);
            bool keysOk = keys.Count == KeyCount && keys.TrueForAll(k => k.Length == KeyLength && k.All(char.IsAsciiLetterOrDigit));
            if (!keysOk)
            {
                Log.Line($"{shown}: \"secureStoreKeys\" must be {KeyCount} strings of {KeyLength} letters and digits; the tamper-checked store stays locked");
                keys.Clear();
            }
            string link = root.TryGetProperty("rateLink", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "";
            string dev = root.TryGetProperty("developerIdentifier", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            return new StoreEditionSettings { SecureStoreKeys = keys, RateLink = link, DeveloperIdentifier = dev };
        }
        catch (JsonException e)
        {
            Log.Line($"{shown}: not valid JSON ({e.Message}); the tamper-checked store stays locked");
            return new StoreEditionSettings();
        }
    }
}
