/*
 * Turns JSON text into palettes and tower shape lists, checking the kind of each value before
 * reading it. Open reads a file and passes its text to Parse; the document that comes back, or
 * null, can then go to ReadPalettes or ReadTowerLists. Both accept null and answer with built-in
 * content without logging a second time. They pass a place string down to the entry readers, so a
 * log line can name the file, the list and the index. The caller owns the document; the results
 * are plain objects that do not refer back to it.
 */
using System.Globalization;
using System.Text.Json;

namespace Loopvault.Tower;

/// <summary>
/// Reads the tower, palette and theme content. A broken file or entry is logged with its place and
/// replaced by a safe default, so a bad edit never stops the game.
/// </summary>
public static class TowerContentFiles
{
    /// <summary>
    /// Hand-edited files may hold comments and trailing commas, both of which JsonDocument rejects
    /// by default.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a file, or logs why not and returns null.</summary>
    public static JsonDocument? Open(string path, string shown)
    {
        string text;
        // A missing file or folder arrives as an IOException and so takes this path too. Other
        // exceptions, such as one for a malformed path argument, still reach the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{shown}: cannot be read ({e.Message}); using built-in defaults");
            return null;
        }
        return Parse(text, shown);
    }

    /// <summary>
    /// A document returned from here has an object at its root. The readers rely on that, because
    /// TryGetProperty throws on any other kind.
    /// </summary>
    public static JsonDocument? Parse(string text, string shown)
    {
        try
        {
            var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            // The rejected document goes to no caller, so its pooled memory has to be released
            // here.
            doc.Dispose();
            Log.Line($"{shown}: expected an object; using built-in defaults");
        }
        catch (JsonException e) { Log.Line($"{shown}: not valid JSON ({e.Message}); using built-in defaults"); }
        return null;
    }

    // ---- palettes ----

    public sealed class PaletteSet
    {
        public ColorClass[] Palettes = Array.Empty<ColorClass>();
        public ColorClass Boost = new();
        /// <summary>
        /// Positions in Palettes. ReadPalettes lets in only valid ones, but they may repeat or
        /// leave palettes out.
        /// </summary>
        public int[] ColorIndexes = Array.Empty<int>();
        /// <summary>
        /// Runs parallel to Palettes: the same index gives a palette and its name.
        /// </summary>
        public string[] Names = Array.Empty<string>();
    }

    /// <summary>
    /// Each string is both a JSON key and the name of a public field of ColorClass, which
    /// ReadPalette finds by reflection. A string without such a field would make GetField return
    /// null and the read throw.
    /// </summary>
    public static readonly string[] ColourFields =
    {
        "FogColor", "BaseColor", "PillarColor", "StoneColor", "WaterColor", "GroundColor", "LightColor",
        "ColliderColor", "ColliderParentColor", "PlayerColor", "PlayerBallColor", "UIColor1",
    };

    /// <summary>
    /// A null document gives one default palette, a default Boost and the indexes { 0 }.
    /// </summary>
    public static PaletteSet ReadPalettes(JsonDocument? doc, string shown)
    {
        var set = new PaletteSet();
        var palettes = new List<ColorClass>();
        var names = new List<string>();
        if (doc != null && doc.RootElement.TryGetProperty("palettes", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var where = $"{shown}: palette {i}";
                // The counter follows places in the file, so a skipped entry still uses up a
                // number. In [object, 5, object] the second object is called palette 2 in the log,
                // although it lands in Palettes[1].
                if (entry.ValueKind != JsonValueKind.Object) { Log.Line($"{where} is not an object; skipped"); i++; continue; }
                palettes.Add(ReadPalette(entry, where));
                names.Add(entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "palette " + i);
                i++;
            }
        }
        else if (doc != null) Log.Line($"{shown}: no \"palettes\" list; using one built-in palette");

        // Covers a null document, a missing or empty list, and a list whose entries were all
        // skipped. Later steps can count on at least one palette.
        if (palettes.Count == 0) { palettes.Add(DefaultPalette()); names.Add("default"); }
        set.Palettes = palettes.ToArray();
        set.Names = names.ToArray();

        if (doc != null && doc.RootElement.TryGetProperty("boost", out var boost) && boost.ValueKind == JsonValueKind.Object)
            set.Boost = ReadPalette(boost, shown + ": boost");
        else
        {
            if (doc != null) Log.Line($"{shown}: no \"boost\" palette; fever keeps the level's colours");
            set.Boost = DefaultPalette();
        }

        // Has to follow the filling of Palettes, whose length is the upper bound for an index.
        var order = new List<int>();
        if (doc != null && doc.RootElement.TryGetProperty("colorIndexes", out var idx) && idx.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in idx.EnumerateArray())
            {
                // The kind is tested first because TryGetInt32 throws on a non-number; it returns
                // false for 2.5 or a value too big for an int. With three palettes, [2, 0, 7]
                // gives { 2, 0 } and one log line.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int k) && k >= 0 && k < set.Palettes.Length) order.Add(k);
                else Log.Line($"{shown}: colorIndexes entry {v.GetRawText()} names no palette; skipped");
            }
        }
        // Without a usable index, all palettes are taken in list order.
        if (order.Count == 0) order.AddRange(Enumerable.Range(0, set.Palettes.Length));
        set.ColorIndexes = order.ToArray();
        return set;
    }

    /// <summary>
    /// An absent field is passed over silently and keeps the value a new ColorClass gives it; only
    /// a value that is present and unreadable is logged. StackArray is set in either case, to an
    /// empty array when no disc colour could be read.
    /// </summary>
    public static ColorClass ReadPalette(JsonElement e, string where)
    {
        var p = new ColorClass();
        foreach (var field in ColourFields)
        {
            if (!e.TryGetProperty(field, out var v)) continue;
            if (TryColour(v, out var c)) typeof(ColorClass).GetField(field)!.SetValue(p, c);
            else Log.Line($"{where}: {field} is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\"); it stays white");
        }
        var discs = new List<Colour>();
        if (e.TryGetProperty("StackArray", out var arr) && arr.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in arr.EnumerateArray())
            {
                if (TryColour(v, out var c)) discs.Add(c);
                else Log.Line($"{where}: StackArray entry {v.GetRawText()} is not a colour; skipped");
            }
        }
        p.StackArray = discs.ToArray();
        return p;
    }

    public static ColorClass DefaultPalette() => new()
    {
        FogColor = Hex("#BFE3F2"),
        BaseColor = Hex("#EEE6DA"),
        PillarColor = Hex("#D9CBB8"),
        StoneColor = Hex("#A3ACB5"),
        WaterColor = Hex("#45B3D6"),
        GroundColor = Hex("#F1D9A4"),
        LightColor = Hex("#FFF6EA"),
        ColliderColor = Hex("#F05454"),
        ColliderParentColor = Hex("#FFFFFF"),
        PlayerColor = Hex("#FF8A3D"),
        PlayerBallColor = Hex("#FF6B35"),
        UIColor1 = Hex("#2EC4B6"),
        StackArray = new[] { Hex("#12A3A0"), Hex("#2CC8B8"), Hex("#7EE2D2") },
    };

    /// <summary>
    /// The colour is assigned first because a value that is not a string skips TryParseHex, and the
    /// out parameter must be set on that path as well.
    /// </summary>
    public static bool TryColour(JsonElement v, out Colour c)
    {
        c = Colour.White;
        return v.ValueKind == JsonValueKind.String && Colour.TryParseHex(v.GetString(), out c);
    }

    public static Colour Hex(string s) => Colour.TryParseHex(s, out var c) ? c : Colour.White;

    // ---- tower shape lists ----

    public static readonly string[] ListNames =
    {
        nameof(StackManager.StackTowerArray), nameof(StackManager.StackTowerArrayV15AB), nameof(StackManager.StackTowerFruitsArrayV17AB),
        nameof(StackManager.StackTowerOtherArrayV17AB), nameof(StackManager.StackTowerSharpArrayV17AB),
    };

    /// <summary>
    /// The keys come from nameof, so renaming one of those StackManager members also changes the
    /// key the JSON file must use. The result holds an entry for each of ListNames, and no entry is
    /// empty.
    /// </summary>
    public static Dictionary<string, StackTower[]> ReadTowerLists(JsonDocument? doc, string shown)
    {
        var result = new Dictionary<string, StackTower[]>();
        foreach (var name in ListNames)
        {
            var list = new List<StackTower>();
            if (doc != null && doc.RootElement.TryGetProperty(name, out var arr) && arr.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var e in arr.EnumerateArray())
                {
                    var t = ReadTower(e, $"{shown}: {name}[{i}]");
                    if (t != null) list.Add(t);
                    i++;
                }
            }
            else if (doc != null) Log.Line($"{shown}: no \"{name}\" list; it holds one round tower");
            // Also reached when a list is present but empty, or when each of its entries was
            // skipped.
            if (list.Count == 0) list.Add(new StackTower { StackType = StackElementType.RoundRing });
            result[name] = list.ToArray();
        }
        return result;
    }

    public static StackTower? ReadTower(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) { Log.Line($"{where} is not an object; skipped"); return null; }
        // Enum.TryParse also accepts digits, so "999" could parse to a value with no name;
        // IsDefined turns that away. Upper and lower case must match exactly.
        if (!e.TryGetProperty("shape", out var s) || s.ValueKind != JsonValueKind.String
            || !Enum.TryParse<StackElementType>(s.GetString(), ignoreCase: false, out var type) || !Enum.IsDefined(type))
        {
            Log.Line($"{where}: \"shape\" names no disc shape; skipped");
            return null;
        }
        var t = new StackTower { StackType = type };
        t.PositionArray = Vectors(e, "positions", where);
        t.ScaleArray = Vectors(e, "scales", where);
        if (e.TryGetProperty("angleY", out var a))
        {
            // GetSingle may only be called on a number, hence the order of the tests. A number too
            // large for a float, such as 1e39, can come back as infinity, which IsFinite refuses.
            if (a.ValueKind == JsonValueKind.Number && float.IsFinite(a.GetSingle())) t.AngleY = a.GetSingle();
            else Log.Line($"{where}: \"angleY\" is not a number; no twist");
        }
        return t;
    }

    /// <summary>
    /// An absent key is normal and gives an empty array silently; a value of the wrong kind gives
    /// the same array but is logged.
    /// </summary>
    private static Vector3[] Vectors(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var arr)) return Array.Empty<Vector3>();
        var list = new List<Vector3>();
        if (arr.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in arr.EnumerateArray())
            {
                if (TryVector(v, out var vec)) list.Add(vec);
                else Log.Line($"{where}: \"{key}\" entry {v.GetRawText()} is not [x, y, z]; skipped");
            }
        }
        else Log.Line($"{where}: \"{key}\" is not a list; ignored");
        return list.ToArray();
    }

    /// <summary>
    /// The result is written only once all three numbers have passed, so [1, 2, "x"] returns false
    /// with a zero vector and not a half-filled one.
    /// </summary>
    public static bool TryVector(JsonElement v, out Vector3 vec)
    {
        vec = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return false;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number) return false;
            f[i] = v[i].GetSingle();
            if (!float.IsFinite(f[i])) return false;
        }
        vec = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    /// <summary>
    /// Both limits are allowed values. A number outside them is replaced by the fallback, not
    /// clamped: from 0 to 1 with fallback 0.5, the value 1.2 gives 0.5 and a log line. An absent
    /// key gives the fallback silently.
    /// </summary>
    public static float Number(JsonElement e, string key, float fallback, float min, float max, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()))
        {
            float f = v.GetSingle();
            if (f >= min && f <= max) return f;
        }
        Log.Line($"{where}: \"{key}\" should be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
