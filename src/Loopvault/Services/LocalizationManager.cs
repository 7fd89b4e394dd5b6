using System.Text.Json;
using Loopvault.Content;

namespace Loopvault.Services;

/// <summary>The table file: its entries in file order.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[] items = Array.Empty<LocalizationItem>();
}

/// <summary>One entry of the table.</summary>
public sealed class LocalizationItem
{
    public string key = "";
    public string value = "";
}

/// <summary>
/// The localised text table. Loaded once, on the first frame at the latest (the game's scene loads it
/// as it is built), from the text resource "Localization/" + file name under the content folder;
/// lookups answer the localised text of a key.
/// The game ships one language, so the table is always the Simplified Chinese one.
/// </summary>
public class LocalizationManager : Component
{
    public static LocalizationManager? instance;

    public const string TableName = "Localization_ChineseSimplified";
    public const string ResourceFolder = "Localization";

    public const string MissingText = "Localized text not found";

    public Dictionary<string, string> localizedText = new();
    public bool isReady;
    public string missingTextString = MissingText;

    /// <summary>Folder that holds the text resources; null means the game's content folder.</summary>
    public string? resourceRoot;

    private bool _firstFrameDone;

    protected override void Wake() { instance ??= this; }

    protected override void Start() => RunFirstFrame();

    /// <summary>
    /// The first-frame load. Labels reading the table on their own first frame call this too, so the
    /// table is there whichever component the frame loop starts first, and the scene builder calls it
    /// so that the file is read during start-up; it loads only once.
    /// </summary>
    public void RunFirstFrame()
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        LoadLocalizedText(TableName);
    }

    public void LoadLocalizedText(string fileName)
    {
        localizedText = new Dictionary<string, string>();
        // Ready means the table now in use loaded completely.
        isReady = false;
        string shown = ResourceFolder + "/" + fileName;

        if (!TryReadResource(fileName, shown, out var text)) return;

        LocalizationData? data;
        try { data = Parse(text, shown); }
        catch (JsonException e)
        {
            Log.Line($"{shown}: not valid JSON ({e.Message}); every text reads \"{missingTextString}\"");
            return;
        }
        if (data == null) return;

        foreach (var item in data.items)
        {
            // A repeated key ends the load there: what came before stays, the table is not ready.
            if (!localizedText.TryAdd(item.key, item.value))
            {
                Log.Line($"{shown}: key \"{item.key}\" occurs twice; loading stopped at its second occurrence");
                return;
            }
        }

        Log.Line("Data loaded, dictionary contains: " + localizedText.Count + " entries");
        isReady = true;
    }

    public string GetLocalizedValue(string key) =>
        key != null && localizedText.TryGetValue(key, out var value) ? value : missingTextString;

    public bool GetIsReady() => isReady;

    /// <summary>The localised text of <paramref name="key"/> from the live table, or the missing-text string without one.</summary>
    public static string Get(string key) =>
        instance != null ? instance.GetLocalizedValue(key) : MissingText;

    private bool TryReadResource(string fileName, string shown, out string text)
    {
        text = "";
        // Resource names are plain file names inside the folder; anything that could walk out of it is refused.
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(new[] { '/', '\\', ':' }) >= 0
            || fileName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(fileName))
        {
            Log.Line($"{shown}: not a resource name; every text reads \"{missingTextString}\"");
            return false;
        }

        string path;
        try { path = Path.Combine(resourceRoot ?? ContentPaths.Root, ResourceFolder, fileName + ".json"); }
        catch (ContentException e)
        {
            Log.Line($"{shown}: no content folder ({e.Message}); every text reads \"{missingTextString}\"");
            return false;
        }

        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{shown}: cannot be read ({e.Message}); every text reads \"{missingTextString}\"");
            return false;
        }
    }

    /// <summary>
    /// Reads the table: one object with "items", an array of objects with "key" and "value"; other members
    /// are ignored. A document of another shape throws; an entry without a string key or value is skipped.
    /// </summary>
    public static LocalizationData Parse(string json, string shown)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("expected an object with \"items\"");
        if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            throw new JsonException("\"items\" is missing or not an array");

        var list = new List<LocalizationItem>(items.GetArrayLength());
        int index = 0;
        foreach (var e in items.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String
                && e.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String)
            {
                list.Add(new LocalizationItem { key = k.GetString()!, value = v.GetString()! });
            }
            else
            {
                Log.Line($"{shown}: item {index} has no string \"key\" and \"value\"; skipped");
            }
            index++;
        }
        return new LocalizationData { items = list.ToArray() };
    }
}
