/*
 * Turns a JSON text into one settings object whose properties can only be set while it is built.
 * Load reads the text and passes it to Parse, which checks the values one by one, so a bad value
 * costs only itself and a log line. The small readers Str, Int and Num decide what an absent or
 * wrongly typed property becomes. When the file cannot be read, the text is not JSON or the root
 * is not an object, the result holds just the property initialisers.
 */
using System.Text.Json;

namespace Loopvault.Content;

/// <summary>
/// The store edition's settings (content/settings/store-edition.json): the tamper-checked store's key
/// strings, the rating and privacy-policy links, the distributor's numbers and status endpoint, and
/// the game service's identifiers.
/// </summary>
public sealed class StoreEditionSettings
{
    public const int KeyCount = 5;
    public const int KeyLength = 8;
    public const int AndroidAchievementCount = 30;
    public const float DefaultStatusTimeout = 10f;

    /// <summary>
    /// Holds either KeyCount strings or none, since Parse empties a list that breaks the rule; a
    /// reader needs to check only for empty.
    /// </summary>
    public IReadOnlyList<string> SecureStoreKeys { get; private init; } = Array.Empty<string>();
    public string RateLink { get; private init; } = "";
    /// <summary>Application identifier of the developers' build (--dev); any identifier but the release one offers the variant test screen.</summary>
    public string DeveloperIdentifier { get; private init; } = "";
    public string PrivacyPolicyLink { get; private init; } = "";
    public int GameId { get; private init; }
    public int PlatId { get; private init; }
    public int VersionCode { get; private init; }
    /// <summary>The distributor's status endpoint; empty when the edition has none.</summary>
    public string StatusEndpoint { get; private init; } = "";
    public float StatusTimeoutSeconds { get; private init; } = DefaultStatusTimeout;
    /// <summary>The game service's identifiers of achievements 1 to 30 on Android; empty when not set.</summary>
    public IReadOnlyList<string> AndroidAchievementIds { get; private init; } = Array.Empty<string>();
    public string LeaderboardId { get; private init; } = "";

    public static string DefaultPath => Path.Combine(ContentPaths.Settings, "store-edition.json");

    /// <summary>Reads the settings; a missing or broken file logs a line and gives no keys (tamper-checked values then read as their defaults).</summary>
    public static StoreEditionSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        // Parse handles bad JSON itself, so this catch is for the read alone. A missing file or
        // folder arrives as a kind of IOException.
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
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below takes only JsonException, so this test has to come before the first
            // lookup.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Line($"{shown}: expected an object; the tamper-checked store stays locked");
                return new StoreEditionSettings();
            }
            var keys = new List<string>();
            // Entries that are not strings are dropped before the count: four strings and a number
            // leave four, and the list is refused.
            if (root.TryGetProperty("secureStoreKeys", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var k in arr.EnumerateArray()) if (k.ValueKind == JsonValueKind.String) keys.Add(k.GetString()!);
            bool keysOk = keys.Count == KeyCount && keys.TrueForAll(k => k.Length == KeyLength && k.All(char.IsAsciiLetterOrDigit));
            if (!keysOk)
            {
                Log.Line($"{shown}: \"secureStoreKeys\" must be {KeyCount} strings of {KeyLength} letters and digits; the tamper-checked store stays locked");
                // All or nothing: one bad key discards the five, while the remaining settings are
                // still read.
                keys.Clear();
            }
            var ids = new List<string>();
            // An absent list is accepted silently. A present one that is not an array leaves ids
            // empty, so it fails the count below and is logged.
            if (root.TryGetProperty("androidAchievementIds", out var idArr))
            {
                if (idArr.ValueKind == JsonValueKind.Array)
                    foreach (var k in idArr.EnumerateArray()) if (k.ValueKind == JsonValueKind.String) ids.Add(k.GetString()!);
                if (ids.Count != AndroidAchievementCount || ids.Exists(string.IsNullOrWhiteSpace))
                {
                    Log.Line($"{shown}: \"androidAchievementIds\" must be {AndroidAchievementCount} non-empty strings; every achievement number maps to no identifier");
                    ids.Clear();
                }
            }
            float timeout = Num(root, "statusTimeoutSeconds", DefaultStatusTimeout, shown);
            // Written as a negated range so that NaN would fail too. An absent value arrives as 10
            // and passes; 0 or 500 is logged and replaced by 10.
            if (!(timeout >= 0.1f && timeout <= 120f))
            {
                Log.Line($"{shown}: \"statusTimeoutSeconds\" must lie between 0.1 and 120; using {DefaultStatusTimeout}");
                timeout = DefaultStatusTimeout;
            }
            return new StoreEditionSettings
            {
                SecureStoreKeys = keys,
                RateLink = Str(root, "rateLink", shown),
                PrivacyPolicyLink = Str(root, "privacyPolicyLink", shown),
                GameId = Int(root, "gameId", shown),
                PlatId = Int(root, "platId", shown),
                VersionCode = Int(root, "versionCode", shown),
                StatusEndpoint = Str(root, "statusEndpoint", shown),
                StatusTimeoutSeconds = timeout,
                AndroidAchievementIds = ids,
                LeaderboardId = Str(root, "leaderboardId", shown),
                DeveloperIdentifier = Str(root, "developerIdentifier", shown),
            };
        }
        catch (JsonException e)
        {
            Log.Line($"{shown}: not valid JSON ({e.Message}); the tamper-checked store stays locked");
            return new StoreEditionSettings();
        }
    }

    private static string Str(JsonElement root, string name, string shown)
    {
        // An absent property is normal and gives the default without a log line; only a wrong type
        // is reported. Int and Num keep the same rule.
        if (!root.TryGetProperty(name, out var v)) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        Log.Line($"{shown}: \"{name}\" must be a string; left empty");
        return "";
    }

    private static int Int(JsonElement root, string name, string shown)
    {
        if (!root.TryGetProperty(name, out var v)) return 0;
        // TryGetInt32 refuses fractions and values beyond the int range, so 2.5, 3000000000 and -1
        // are all logged and become 0. A caller cannot tell that 0 from a stored one.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0) return i;
        Log.Line($"{shown}: \"{name}\" must be a whole number of 0 or more; using 0");
        return 0;
    }

    private static float Num(JsonElement root, string name, float fallback, string shown)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        // A number too large for a float, such as 1e40, can be read as infinity, which the finite
        // test turns into the fallback.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        Log.Line($"{shown}: \"{name}\" must be a number; using {fallback}");
        return fallback;
    }
}
