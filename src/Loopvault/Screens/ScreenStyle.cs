using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loopvault.Content;

namespace Loopvault.Screens;

/// <summary>
/// The look shared by every screen (content/screens/style.json): named colours, reusable fragments and
/// the default font, plus the few settings of the screens.
/// </summary>
public sealed class ScreenStyle
{
    public readonly Dictionary<string, Colour> Colours = new();
    public string DefaultFont = "display";
    /// <summary>Application identifier of the release build; a build with this identifier hides the variant test button.</summary>
    public string ReleaseIdentifier = "";
    /// <summary>How long the desktop's advert placeholder stays up before it pays out.</summary>
    public float AdvertSeconds = 2.5f;
    /// <summary>How long its interstitial stays up.</summary>
    public float InterstitialSeconds = 2f;

    /// <summary>Reusable nodes (icons, shapes) that layout nodes take with "use" and then override.</summary>
    public readonly Dictionary<string, JsonObject> Fragments = new();
    private readonly List<JsonDocument> _expanded = new();

    public static string Folder => Path.Combine(ContentPaths.Root, "screens");

    public static ScreenStyle Load(string path)
    {
        var shown = ContentPaths.Show(path);
        var s = new ScreenStyle();
        using var doc = ScreenFiles.Read(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: expected an object");
        if (root.TryGetProperty("colours", out var colours))
        {
            if (colours.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: \"colours\" must be an object");
            foreach (var c in colours.EnumerateObject())
            {
                if (c.Value.ValueKind != JsonValueKind.String || !Colour.TryParseHex(c.Value.GetString(), out var colour))
                    throw new ContentException($"{shown}: colour \"{c.Name}\" is not #RRGGBB or #RRGGBBAA");
                s.Colours[c.Name] = colour;
            }
        }
        if (root.TryGetProperty("fragments", out var frags))
        {
            if (frags.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: \"fragments\" must be an object");
            foreach (var f in frags.EnumerateObject())
            {
                if (f.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: fragment \"{f.Name}\" is not an object");
                s.Fragments[f.Name] = (JsonObject)JsonNode.Parse(f.Value.GetRawText())!;
            }
        }
        if (root.TryGetProperty("defaultFont", out var font) && font.ValueKind == JsonValueKind.String) s.DefaultFont = font.GetString()!;
        if (root.TryGetProperty("releaseIdentifier", out var id) && id.ValueKind == JsonValueKind.String) s.ReleaseIdentifier = id.GetString()!;
        if (root.TryGetProperty("advertSeconds", out var secs) && secs.ValueKind == JsonValueKind.Number)
            s.AdvertSeconds = Math.Clamp(secs.GetSingle(), 0.1f, 30f);
        if (root.TryGetProperty("interstitialSeconds", out var isecs) && isecs.ValueKind == JsonValueKind.Number)
            s.InterstitialSeconds = Math.Clamp(isecs.GetSingle(), 0.1f, 30f);
        return s;
    }

    /// <summary>A colour by name, or written out as #RRGGBB / #RRGGBBAA.</summary>
    public Colour ColourOf(string name, string where)
    {
        if (Colours.TryGetValue(name, out var c)) return c;
        if (name.StartsWith('#') && Colour.TryParseHex(name, out c)) return c;
        throw new ContentException($"{where}: unknown colour \"{name}\"");
    }

    /// <summary>The fragment named by <paramref name="use"/> with the node's own members laid over it.</summary>
    public JsonElement Expand(JsonElement node, JsonElement use, string where)
    {
        var name = use.ValueKind == JsonValueKind.String ? use.GetString()! : "";
        if (!Fragments.TryGetValue(name, out var fragment)) throw new ContentException($"{where}: no fragment \"{name}\"");
        var merged = (JsonObject)fragment.DeepClone();
        foreach (var p in node.EnumerateObject())
            if (p.Name != "use") merged[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        // Fragments do not nest through "use" at their own top, so expansion always ends.
        merged.Remove("use");
        var doc = JsonDocument.Parse(merged.ToJsonString());
        _expanded.Add(doc);
        return doc.RootElement;
    }

    public static Colour Shade(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

internal static class ScreenFiles
{
    public static JsonDocument Read(string path)
    {
        var shown = ContentPaths.Show(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{shown}: cannot be read ({e.Message})", e);
        }
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new ContentException($"{shown}: not valid JSON ({e.Message})", e); }
    }

    public static string Number(long v) => v.ToString(CultureInfo.InvariantCulture);
}
