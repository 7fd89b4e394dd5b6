/*
 * Reads the variant and theme flags from JSON and writes them into fields of the same names by
 * reflection. Load reads the file, Parse fills the two dictionaries through ReadGroup, and ApplyTo
 * copies them onto the controllers. Unreadable files, bad syntax and unknown names throw
 * ContentException, while an absent group or flag is only logged and reads false. The name arrays
 * serve both as the accepted JSON keys and as the field names, so a renamed field needs its array
 * entry and scene.json changed too.
 */
using System.Reflection;
using System.Text.Json;

namespace Loopvault.Content;

/// <summary>
/// The scene's own values of the variant flags that start-up leaves alone, and of the three terrain
/// theme flags (content/settings/scene.json). The variant test screen starts from these.
/// </summary>
public sealed class SceneSettings
{
    /// <summary>Variant flags whose value is scene data (start-up never assigns them).</summary>
    public static readonly string[] SceneFlagNames =
    {
        "isV16_FeverMode", "isV16_CannonSkins", "isV17_TNT", "isV17_IAPLives_Remote",
        "isV18_SnowFallEveryLevel", "isV18_PonyDefault", "isV18_WhaleDefault", "isV18_OctopusDefault",
        "isV18_PigDefault", "isV18_SeahorseDefault", "isV110_CharacterMove", "isV110_TowerDifferentDir",
        "isV110_RandomTowerSize", "isV110_NoFeverChest", "isV110_BiggerBalls", "isV110_MovementFaster",
        "isV110_FeverMode_GoldenBall", "isV110_FeverMode_GoldenBallFixedCount", "isV110_DiffTowerLength",
        "isV110_ShowPath", "isV110_CameraSmoothMovement", "isV110_PositionsOfButton", "isV110_NoBuyLivesCountinue",
    };

    /// <summary>
    /// Each name must match a public instance field of ThemeManager, because SetField looks the
    /// field up by this string.
    /// </summary>
    public static readonly string[] ThemeFlagNames = { "isIceTheme", "isDesertTheme", "isForestTheme" };

    /// <summary>
    /// After Parse this has an entry for each name in SceneFlagNames, whether or not the file gives
    /// it.
    /// </summary>
    public readonly Dictionary<string, bool> Flags = new();
    public readonly Dictionary<string, bool> Themes = new();

    public static string DefaultPath => Path.Combine(ContentPaths.Settings, "scene.json");

    public static SceneSettings Load() => Load(DefaultPath);

    public static SceneSettings Load(string path)
    {
        var shown = ContentPaths.Show(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{shown}: cannot be read ({e.Message})", e);
        }
        return Parse(text, shown);
    }

    public static SceneSettings Parse(string json, string shown)
    {
        var s = new SceneSettings();
        try
        {
            // Comments and trailing commas are accepted; other syntax errors reach the catch below
            // and are rethrown with the shown path.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: expected an object");
            ReadGroup(root, "sceneFlags", SceneFlagNames, s.Flags, shown);
            ReadGroup(root, "themes", ThemeFlagNames, s.Themes, shown);
        }
        catch (JsonException e) { throw new ContentException($"{shown}: not valid JSON ({e.Message})", e); }
        return s;
    }

    private static void ReadGroup(JsonElement root, string group, string[] names, Dictionary<string, bool> into, string shown)
    {
        // Filling in false first means that the early return for an absent group still leaves a
        // complete dictionary.
        foreach (var n in names) into[n] = false;
        if (!root.TryGetProperty(group, out var obj)) { Log.Line($"{shown}: no \"{group}\"; all of them read false"); return; }
        if (obj.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: \"{group}\" is not an object");
        var seen = new HashSet<string>();
        foreach (var prop in obj.EnumerateObject())
        {
            // The comparison is case-sensitive, so "isicetheme" stops the load instead of being
            // ignored.
            if (Array.IndexOf(names, prop.Name) < 0)
                throw new ContentException($"{shown}: \"{group}\" names \"{prop.Name}\", which is not one of its flags");
            if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ContentException($"{shown}: \"{group}\".\"{prop.Name}\" is not true or false");
            // If the file gives a name twice, the later value overwrites the earlier one.
            into[prop.Name] = prop.Value.GetBoolean();
            seen.Add(prop.Name);
        }
        // The set tells a given false from a defaulted one: a themes group holding only
        // "isIceTheme": false logs the desert and forest flags, but not the ice flag.
        foreach (var n in names)
            if (!seen.Contains(n)) Log.Line($"{shown}: \"{group}\" does not give \"{n}\"; it reads false");
    }

    /// <summary>Writes the scene values into the flag fields of the flow controller and the theme controller.</summary>
    public void ApplyTo(GameManager game, ThemeManager? themes)
    {
        foreach (var (name, value) in Flags) SetField(game, name, value);
        // Without a theme manager in the world, the theme values are skipped and the variant flags
        // are still applied.
        if (themes != null) foreach (var (name, value) in Themes) SetField(themes, name, value);
    }

    private static void SetField(object target, string name, bool value)
    {
        // Finds public instance fields only, so a name that belongs to a property or a private
        // field throws here rather than leaving the flag unset.
        var f = target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new InvalidOperationException($"{target.GetType().Name} has no flag {name}");
        f.SetValue(target, value);
    }
}
