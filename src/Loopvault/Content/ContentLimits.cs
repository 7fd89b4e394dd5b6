using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Loopvault.Content;

/// <summary>
/// Ranges for the values read from content files. Every record read from a file is walked once after
/// reading: numbers must be finite and within their field's range (a general bound when the field has
/// none of its own), lists must not be longer than their limit, and nothing nests without end. The
/// first fault is returned as "field: what is wrong", for the one log line that names the file.
/// Counts and sizes that drive loops (mesh sides, subdivisions, bases) have their own, tighter range,
/// so no loop over a content count can run away.
/// </summary>
public static class ContentLimits
{
    /// <summary>Largest magnitude of any number without a range of its own (positions, sizes, speeds, pixels).</summary>
    public const double Magnitude = 100_000;
    /// <summary>Most items of any list or map without a limit of its own.</summary>
    public const int Items = 4096;
    /// <summary>Longest string.</summary>
    public const int Characters = 65_536;
    public const int Depth = 48;

    // Field ranges by declaring record and field name (lists: their item count).
    private static readonly Dictionary<(string type, string field), (double min, double max)> Ranges = new()
    {
        // Model solids: mesh resolution drives the mesh loops.
        [("PartDef", "sides")] = (3, 128),
        [("PartDef", "segments")] = (1, 128),
        [("PartDef", "rings")] = (1, 64),
        [("PartDef", "detail")] = (0, 4),
        [("PartDef", "radius")] = (0, 1000),
        [("PartDef", "innerRadius")] = (0, 1000),
        [("PartDef", "radiusTop")] = (0, 1000),
        [("PartDef", "height")] = (0, 1000),
        [("PartDef", "arc")] = (0, 360),
        [("PartDef", "fromLat")] = (-90, 90),
        [("PartDef", "toLat")] = (-90, 90),
        [("PartDef", "bevel")] = (0, 100),
        [("PartDef", "jitter")] = (0, 10),
        [("PartDef", "cutTop")] = (0, 1),
        [("PartDef", "cutBottom")] = (0, 1),
        [("PartDef", "seed")] = (int.MinValue, int.MaxValue),
        [("PartDef", "size")] = (3, 3),
        [("PartDef", "pos")] = (3, 3),
        [("PartDef", "rot")] = (3, 3),
        [("PartDef", "scale")] = (3, 3),
        [("NodeDef", "parts")] = (0, 256),
        [("NodeDef", "children")] = (0, 256),
        [("NodeDef", "pos")] = (3, 3),
        [("NodeDef", "rot")] = (3, 3),
        [("NodeDef", "scale")] = (3, 3),
        [("VolumeDef", "center")] = (3, 3),
        [("VolumeDef", "pos")] = (3, 3),
        [("VolumeDef", "size")] = (3, 3),
        // Bases: one object tree per base.
        [("BaseFile", "count")] = (1, 16),
        [("BaseFile", "spacing")] = (1, 1000),
        [("BaseFile", "confetti")] = (0, 16),
        [("BaseFile", "firstPosition")] = (3, 3),
        [("LabelDef", "fontSize")] = (1, 1000),
        [("ParticleLook", "endSize")] = (0, 100),
        [("ParticleLook", "spread")] = (0, 10),
        [("ParticleLook", "duration")] = (0, 600),
        [("LabelDef", "outlineWidth")] = (0, 100),
        [("LabelDef", "unitsPerPixel")] = (0.0001, 1),
        [("LabelDef", "size")] = (2, 2),
        [("LabelDef", "pos")] = (3, 3),
        [("LabelDef", "text")] = (0, 200),
        [("RockFile", "small")] = (0, 64),
        [("RockFile", "environment")] = (0, 64),
        [("HudDots", "count")] = (0, 16),
        [("ParticleLook", "max")] = (0, 2000),
        [("ParticleLook", "burst")] = (0, 2000),
        [("ParticleLook", "rate")] = (0, 10_000),
        [("FeedbackSettings", "confettiSystems")] = (0, 64),
    };

    // Ranges of every number in a list field (sizes cannot be negative, lifetimes neither).
    private static readonly Dictionary<(string type, string field), (double min, double max)> Elements = new()
    {
        [("PartDef", "size")] = (0, 1000),
        [("VolumeDef", "size")] = (0, 1000),
        [("LabelDef", "size")] = (0, 10_000),
        [("HudBox", "size")] = (0, 10_000),
        [("HudShape", "size")] = (0, 10_000),
        [("HudLabel", "size")] = (0, 10_000),
        [("ParticleLook", "lifetime")] = (0, 60),
        [("ParticleLook", "size")] = (0, 100),
        [("ParticleLook", "shapeSize")] = (0, 1000),
    };

    // Ranges by field name alone, for any record that has no range of its own for it.
    private static readonly Dictionary<string, (double min, double max)> Named = new()
    {
        ["fontSize"] = (1, 1000),
        ["outlineWidth"] = (0, 100),
        ["duration"] = (0, 3600),
        ["popSeconds"] = (0, 60),
    };

    /// <summary>
    /// The first value of <paramref name="record"/> out of its range, as "field: what is wrong"; null when all
    /// are fine. With the <paramref name="options"/> the record was read with, its members are read through
    /// the serializer's compiled getters instead of reflection.
    /// </summary>
    public static string? Check(object? record, JsonSerializerOptions? options = null) => Walk(record, "", 0, null, null, options);

    private readonly record struct Member(string Name, Func<object, object?> Get);

    // The members walked, per record type. A record read through a serializer context: the members the
    // reader can fill, through its compiled getters, in its order (that of the declarations). Any other:
    // by reflection, public properties that can be read and written, then public fields.
    private static readonly ConcurrentDictionary<(Type, JsonSerializerOptions?), Member[]> MembersByType = new();

    private static Member[] MembersOf(Type type, JsonSerializerOptions? options) =>
        MembersByType.GetOrAdd((type, options), static key =>
        {
            var (type, options) = key;
            var members = new List<Member>();
            if (options != null && options.TryGetTypeInfo(type, out var info) && info.Kind == JsonTypeInfoKind.Object)
            {
                foreach (var jp in info.Properties)
                    if (jp.Get != null && jp.Set != null) members.Add(new Member(jp.Name, jp.Get));
                return members.ToArray();
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0 || !p.CanRead || !p.CanWrite) continue;
                members.Add(new Member(p.Name, p.GetValue));
            }
            foreach (var fi in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                members.Add(new Member(fi.Name, fi.GetValue));
            return members.ToArray();
        });

    /// <summary>
    /// Whether <paramref name="value"/> lies in [<paramref name="min"/>, <paramref name="max"/>]; otherwise
    /// <paramref name="fault"/> names the field and the range, for the caller's line.
    /// </summary>
    public static bool InRange(double value, double min, double max, string field, out string fault)
    {
        fault = "";
        if (double.IsFinite(value) && value >= min && value <= max) return true;
        fault = $"{field} is {Show(value)}; it must be {Show(min)} to {Show(max)}";
        return false;
    }

    private static string? Walk(object? value, string path, int depth, string? owner, string? field, JsonSerializerOptions? options)
    {
        if (value == null) return null;
        if (depth > Depth) return $"{Name(path)}: nested more than {Depth} deep";
        (double, double)? range = null;
        (double, double)? each = null;
        if (owner != null && field != null)
        {
            if (Elements.TryGetValue((owner, field), out var el)) each = el;
            if (Ranges.TryGetValue((owner, field), out var r)) range = r;
            else if (Named.TryGetValue(field, out var n) && value is not IList and not string) range = n;
        }
        switch (value)
        {
            case string s:
                return s.Length > (range?.Item2 ?? Characters) ? $"{Name(path)} is {s.Length} characters long; at most {range?.Item2 ?? Characters} are read" : null;
            case bool:
                return null;
            case float or double or decimal:
                {
                    double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    var (min, max) = range ?? (-Magnitude, Magnitude);
                    return InRange(d, min, max, Name(path), out var fault) ? null : fault;
                }
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                {
                    double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    var (min, max) = range ?? (-Magnitude * 10, Magnitude * 10);
                    return InRange(d, min, max, Name(path), out var fault) ? null : fault;
                }
            case JsonElement e:
                return WalkElement(e, path, depth);
            case IDictionary map:
                {
                    if (map.Count > Items) return $"{Name(path)} has {map.Count} entries; at most {Items} are read";
                    foreach (DictionaryEntry kv in map)
                    {
                        var f = Walk(kv.Value, $"{path}.{kv.Key}", depth + 1, null, null, options);
                        if (f != null) return f;
                    }
                    return null;
                }
            case IList list:
                {
                    // A range on a list is its length: exactly n for vectors, at most n for lists.
                    var (min, max) = range ?? (0, Items);
                    if (list.Count < min || list.Count > max)
                        return min == max ? $"{Name(path)} has {list.Count} numbers; {min} are needed"
                            : $"{Name(path)} has {list.Count} entries; {Show(min)} to {Show(max)} are read";
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (each is var (lo, hi) && list[i] is float or double or int
                            && !InRange(Convert.ToDouble(list[i], CultureInfo.InvariantCulture), lo, hi, Name($"{path}[{i}]"), out var bad))
                            return bad;
                        var f = Walk(list[i], $"{path}[{i}]", depth + 1, null, null, options);
                        if (f != null) return f;
                    }
                    return null;
                }
        }
        var type = value.GetType();
        if (type.IsEnum || type.IsPrimitive) return null;
        if (!type.IsClass || type.Namespace?.StartsWith("Loopvault", StringComparison.Ordinal) != true) return null;
        foreach (var m in MembersOf(type, options))
        {
            var f = Walk(m.Get(value), Join(path, m.Name), depth + 1, type.Name, m.Name, options);
            if (f != null) return f;
        }
        return null;
    }

    private static string? WalkElement(JsonElement e, string path, int depth)
    {
        if (depth > Depth) return $"{Name(path)}: nested more than {Depth} deep";
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return InRange(e.GetDouble(), -Magnitude, Magnitude, Name(path), out var fault) ? null : fault;
            case JsonValueKind.String:
                return e.GetString()!.Length > Characters ? $"{Name(path)} is too long" : null;
            case JsonValueKind.Array:
                {
                    int n = e.GetArrayLength();
                    if (n > Items) return $"{Name(path)} has {n} entries; at most {Items} are read";
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        var f = WalkElement(item, $"{path}[{i++}]", depth + 1);
                        if (f != null) return f;
                    }
                    return null;
                }
            case JsonValueKind.Object:
                {
                    int n = 0;
                    foreach (var p in e.EnumerateObject())
                    {
                        if (++n > Items) return $"{Name(path)} has more than {Items} entries";
                        var f = WalkElement(p.Value, $"{path}.{p.Name}", depth + 1);
                        if (f != null) return f;
                    }
                    return null;
                }
            default:
                return null;
        }
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
    private static string Name(string path) => path.Length == 0 ? "the file" : "\"" + path + "\"";

    private static string Show(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
