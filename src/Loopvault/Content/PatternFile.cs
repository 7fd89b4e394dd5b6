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

    /// <summary>Most templates a pool file may hold.</summary>
    public const int MaxTemplates = 1000;
    /// <summary>Most rings a pattern may have: ring radii grow outwards by 0.6 from 3.9, and the character stands about 10 away.</summary>
    public const int MaxRings = 8;
    /// <summary>Base speed figures, hundredths of a second for one step of a ring's turn.</summary>
    public const int MinDuration = 10, MaxDuration = 100_000;
    /// <summary>Rotation tiers the design tools may store (0 to 4 are played; others turn steadily).</summary>
    public const int MaxRotationType = 99;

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
            int count = patterns.GetArrayLength();
            if (count > MaxTemplates)
                throw new ContentException($"{shownName}: \"patterns\" holds {count} templates; at most {MaxTemplates} are read");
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
        if (p.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String) throw Fault(file, label, "name is not a string");
            t.name = name.GetString() ?? "";
            if (t.name.Length > 200) throw Fault(file, label, $"name is {t.name.Length} characters long; at most 200");
            label = $"template {index} \"{t.name}\"";
        }
        if (p.TryGetProperty("HitCounter", out var hc))
        {
            if (!Integer(hc, out t.HitCounter)) throw Fault(file, label, $"HitCounter is {Raw(hc)}, not an integer");
            if (t.HitCounter < 0 || t.HitCounter > 10_000) throw Fault(file, label, $"HitCounter is {t.HitCounter}; it must be 0 to 10000");
        }
        if (!p.TryGetProperty("RingList", out var rings) || rings.ValueKind != JsonValueKind.Array)
            throw Fault(file, label, "has no RingList array");
        if (rings.GetArrayLength() > MaxRings)
            throw Fault(file, label, $"RingList has {rings.GetArrayLength()} rings; at most {MaxRings}");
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
            if (!Integer(cell, out var v) || (v != 0 && v != 1))
                throw Fault(file, label, $"{where} cell {c} is {Raw(cell)}; cells are 0 (open) or 1 (solid)");
            part.partArray[c++] = v;
        }
        if (ring.TryGetProperty("rotationType", out var type))
        {
            if (!Integer(type, out part.rotationType)) throw Fault(file, label, $"{where} rotationType is {Raw(type)}, not an integer");
            if (part.rotationType < 0 || part.rotationType > MaxRotationType)
                throw Fault(file, label, $"{where} rotationType is {part.rotationType}; it must be 0 to {MaxRotationType}");
        }
        if (!ring.TryGetProperty("rotationDuration", out var dur) || !Integer(dur, out part.rotationDuration))
            throw Fault(file, label, $"{where} has no integer rotationDuration{(dur.ValueKind == JsonValueKind.Undefined ? "" : $" ({Raw(dur)})")}");
        if (part.rotationDuration < MinDuration || part.rotationDuration > MaxDuration)
            throw Fault(file, label, $"{where} rotationDuration is {part.rotationDuration}; it must be {MinDuration} to {MaxDuration}");
        return part;
    }

    /// <summary>A whole JSON number that fits an int; a string, a fraction or anything else is not one.</summary>
    private static bool Integer(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static string Raw(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    private static ContentException Fault(string file, string label, string what) => new($"{file}: {label}: {what}");

    /// <summary>Writes a pool in the shipped layout: one line per ring, so cell rows stay readable in diffs.</summary>
    public static string Format(string tier, IReadOnlyList<PatternTemplate> templates)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"tier\": ").Append(JsonText.Quote(tier)).Append(",\n  \"patterns\": [");
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"name\": ").Append(JsonText.Quote(t.name))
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

    /// <summary>
    /// Writes a pool crash-safely through the durable writer: a crash leaves either the old file or the
    /// new one, never half of one.
    /// </summary>
    public static void Save(string path, string tier, IReadOnlyList<PatternTemplate> templates) =>
        Loopvault.Engine.Storage.DurableFile.Write(path, new UTF8Encoding(false).GetBytes(Format(tier, templates)));

    /// <summary>Adds <paramref name="template"/> at the end of the pool file at <paramref name="path"/> (made when missing); returns its index.</summary>
    public static int Append(string path, string pool, PatternTemplate template)
    {
        var list = File.Exists(path) ? Load(path) : new List<PatternTemplate>();
        list.Add(template);
        Save(path, TierName(pool), list);
        return list.Count - 1;
    }

    /// <summary>The tier label written at the head of a pool file ("easy" → "Easy").</summary>
    public static string TierName(string pool) => pool.Length == 0 ? pool : char.ToUpperInvariant(pool[0]) + pool[1..];

    /// <summary>Saved pools of a data folder: data/patterns/&lt;pool&gt;.json.</summary>
    public static string SavedPathOf(string dataDir, string pool) => Path.Combine(dataDir, "patterns", pool + ".json");

    /// <summary>
    /// The four pools as play uses them: the shipped templates, then those a designer saved into the data
    /// folder. A saved file that is broken is named in a log line and skipped whole; a broken shipped file
    /// stops the load as before.
    /// </summary>
    public static Dictionary<string, List<PatternTemplate>> LoadPools(string? dataDir)
    {
        var pools = new Dictionary<string, List<PatternTemplate>>();
        foreach (var pool in Pools)
        {
            var list = LoadPool(pool);
            if (!string.IsNullOrEmpty(dataDir))
            {
                var saved = LoadSaved(SavedPathOf(dataDir, pool), pool);
                if (saved != null) list.AddRange(saved);
            }
            pools[pool] = list;
        }
        return pools;
    }

    /// <summary>A saved pool file's templates; null (logged) when it is broken, null (silent) when there is none.</summary>
    public static List<PatternTemplate>? LoadSaved(string path, string pool)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            var list = Parse(text, path);
            Log.Line($"Saved patterns: {list.Count} {pool} templates from {path}");
            return list;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Log.Line($"Saved patterns: {path} is skipped: {e.Message}");
            return null;
        }
    }

    /// <summary>The folder of pool files given a content folder (its patterns/) or that folder itself.</summary>
    public static string PoolFolder(string dir) => Directory.Exists(Path.Combine(dir, "patterns")) ? Path.Combine(dir, "patterns") : dir;

    /// <summary>
    /// Pools read from a folder of pool files (DIR/easy.json …, or DIR/patterns/easy.json …), each checked
    /// like the shipped ones. A pool without a file is empty; a folder with none of them, or a broken file, throws.
    /// </summary>
    public static Dictionary<string, List<PatternTemplate>> LoadFolder(string dir)
    {
        var folder = PoolFolder(dir);
        var pools = new Dictionary<string, List<PatternTemplate>>();
        foreach (var pool in Pools)
        {
            var path = Path.Combine(folder, pool + ".json");
            pools[pool] = File.Exists(path) ? Load(path) : new List<PatternTemplate>();
        }
        if (pools.Values.All(p => p.Count == 0))
            throw new ContentException($"{folder}: no pool files ({string.Join(", ", Pools.Select(p => p + ".json"))}) with patterns");
        return pools;
    }
}
