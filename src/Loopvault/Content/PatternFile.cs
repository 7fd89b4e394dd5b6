using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Loopvault.Content;

/// <summary>One ring pattern as stored in a pattern file.</summary>
public sealed class PatternTemplate
{
    public string name = "";
    public int HitCounter;
    public List<Parts> RingList = new();
}

/// <summary>
/// Pattern files: one JSON file per difficulty pool under content/patterns, read by the scene builder and
/// read and written by the pattern editors. Every template is checked on load; the first fault stops
/// the load with a message naming the file and the template.
/// </summary>
public static class PatternFile
{
    public static readonly string[] Pools = { "easy", "medium", "hard", "expert" };

    /// <summary>Smallest pool sizes the level plan relies on (levels 1 and 2 address Easy templates 0 to 9).</summary>
    public static int MinimumCount(string pool) => pool == "easy" ? 10 : 1;

    public static string PathOf(string pool) => Path.Combine(ContentPaths.Patterns, pool + ".json");

    public static List<PatternTemplate> LoadPool(string pool)
    {
        var list = Load(PathOf(pool));
        int min = MinimumCount(pool);
        if (list.Count < min)
            throw new ContentException($"{ContentPaths.Show(PathOf(pool))}: the {pool} pool holds {list.Count} templates; at least {min} are needed");
        return list;
    }

    public static List<PatternTemplate> Load(string path)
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

    public static List<PatternTemplate> Parse(string json, string shownName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{shownName}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("patterns", out var patterns) || patterns.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{shownName}: expected an object with a \"patterns\" array");
            var result = new List<PatternTemplate>();
            int index = 0;
            foreach (var p in patterns.EnumerateArray())
            {
                result.Add(ParseTemplate(p, shownName, index));
                index++;
            }
            return result;
        }
    }

    private static PatternTemplate ParseTemplate(JsonElement p, string file, int index)
    {
        string label = $"template {index}";
        if (p.ValueKind != JsonValueKind.Object) throw Fault(file, label, "is not an object");
        var t = new PatternTemplate();
        if (p.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
        {
            t.name = name.GetString() ?? "";
            label = $"template {index} \"{t.name}\"";
        }
        if (p.TryGetProperty("HitCounter", out var hc))
        {
            if (!hc.TryGetInt32(out t.HitCounter)) throw Fault(file, label, "HitCounter is not an integer");
        }
        if (!p.TryGetProperty("RingList", out var rings) || rings.ValueKind != JsonValueKind.Array)
            throw Fault(file, label, "has no RingList array");
        int r = 0;
        foreach (var ring in rings.EnumerateArray())
        {
            t.RingList.Add(ParseRing(ring, file, label, r));
            r++;
        }
        if (t.RingList.Count == 0) throw Fault(file, label, "has no rings; at least one is needed");
        return t;
    }

    private static Parts ParseRing(JsonElement ring, string file, string label, int r)
    {
        string where = $"ring {r}";
        if (ring.ValueKind != JsonValueKind.Object) throw Fault(file, label, where + " is not an object");
        if (!ring.TryGetProperty("partArray", out var cells) || cells.ValueKind != JsonValueKind.Array)
            throw Fault(file, label, where + " has no partArray");
        int count = cells.GetArrayLength();
        if (count != Parts.CellCount) throw Fault(file, label, $"{where} has {count} cells; {Parts.CellCount} are needed");
        var part = new Parts();
        int c = 0;
        foreach (var cell in cells.EnumerateArray())
        {
            if (!cell.TryGetInt32(out var v) || (v != 0 && v != 1))
                throw Fault(file, label, $"{where} cell {c} is {cell.GetRawText()}; cells are 0 (open) or 1 (solid)");
            part.partArray[c++] = v;
        }
        if (ring.TryGetProperty("rotationType", out var type) && !type.TryGetInt32(out part.rotationType))
            throw Fault(file, label, where + " rotationType is not an integer");
        if (!ring.TryGetProperty("rotationDuration", out var dur) || !dur.TryGetInt32(out part.rotationDuration))
            throw Fault(file, label, where + " has no integer rotationDuration");
        if (part.rotationDuration <= 0)
            throw Fault(file, label, $"{where} rotationDuration is {part.rotationDuration}; it must be positive");
        return part;
    }

    private static ContentException Fault(string file, string label, string what) => new($"{file}: {label}: {what}");

    /// <summary>Writes a pool in the shipped layout: one line per ring, so cell rows stay readable in diffs.</summary>
    public static string Format(string tier, IReadOnlyList<PatternTemplate> templates)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"tier\": ").Append(JsonSerializer.Serialize(tier)).Append(",\n  \"patterns\": [");
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"name\": ").Append(JsonSerializer.Serialize(t.name))
              .Append(", \"HitCounter\": ").Append(t.HitCounter.ToString(CultureInfo.InvariantCulture))
              .Append(", \"RingList\": [");
            for (int r = 0; r < t.RingList.Count; r++)
            {
                var ring = t.RingList[r];
                sb.Append(r == 0 ? "\n" : ",\n");
                sb.Append("      { \"partArray\": [").Append(string.Join(",", ring.partArray))
                  .Append("], \"rotationType\": ").Append(ring.rotationType.ToString(CultureInfo.InvariantCulture))
                  .Append(", \"rotationDuration\": ").Append(ring.rotationDuration.ToString(CultureInfo.InvariantCulture))
                  .Append(" }");
            }
            sb.Append("\n    ] }");
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    public static void Save(string path, string tier, IReadOnlyList<PatternTemplate> templates)
    {
        var text = Format(tier, templates);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }
}
