using Loopvault.Content;

namespace Loopvault.Arena.Models;

/// <summary>
/// The palette-driven materials the arena and character models use by "$" name. They are the colour
/// assigner's own materials, so every palette change recolours the bases, stones and character; where
/// the scene has none yet, one is made in its stand-in colour (content/arena/shared_materials.json)
/// and handed to the assigner.
/// </summary>
public static class SharedMaterials
{
    public const string RelativePath = "arena/shared_materials.json";

    internal sealed class Fallbacks
    {
        public Dictionary<string, string> colours { get; set; } = new();
    }

    private static readonly (string name, Func<ColorAssigner, Material?> get, Action<ColorAssigner, Material> set)[] Slots =
    {
        ("$base", a => a.BaseMat, (a, m) => a.BaseMat = m),
        ("$pillar", a => a.PillarMat, (a, m) => a.PillarMat = m),
        ("$stone", a => a.StoneMat, (a, m) => a.StoneMat = m),
        ("$ground", a => a.GroundMat, (a, m) => a.GroundMat = m),
        ("$player", a => a.PlayerMat, (a, m) => a.PlayerMat = m),
    };

    /// <summary>The shared materials by "$" name, plus "$baseShade", a darker copy of the base colour for platform sides.</summary>
    public static Dictionary<string, Material> For(World world)
    {
        var assigner = world.FindComponent<ColorAssigner>();
        Fallbacks? fallbacks = null;
        var result = new Dictionary<string, Material>();
        foreach (var (name, get, set) in Slots)
        {
            var m = assigner != null ? get(assigner) : null;
            if (m == null)
            {
                fallbacks ??= ContentFile.Load(RelativePath, ContentJson.Default.Fallbacks, () => new Fallbacks());
                fallbacks.colours.TryGetValue(name, out var hex);
                m = new Material(name.TrimStart('$'), ContentFile.ColourOf(hex, Colour.White, $"{RelativePath}: {name}"));
                if (assigner != null) set(assigner, m);
            }
            result[name] = m;
        }
        result["$baseShade"] = ShadeOf(world, result["$base"], "baseShade", 0.72f);
        result["$stoneShade"] = ShadeOf(world, result["$stone"], "stoneShade", 0.7f);
        return result;
    }

    /// <summary>One shade material per source and world, kept in step by a <see cref="MaterialShade"/>.</summary>
    private static Material ShadeOf(World world, Material source, string name, float factor)
    {
        foreach (var existing in world.Roots)
        {
            var s = existing.GetComponent<MaterialShade>();
            if (s != null && s.source == source && s.target != null) return s.target;
        }
        var target = new Material(name, source.colour);
        var shade = new GameObject("Shade " + source.name).AddComponent<MaterialShade>();
        shade.source = source;
        shade.target = target;
        shade.factor = factor;
        shade.Apply();
        return target;
    }
}

/// <summary>Keeps a material a darker shade of another (platform sides follow the palette's base colour).</summary>
public class MaterialShade : Component
{
    public Material? source;
    public Material? target;
    public float factor = 0.75f;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (source == null || target == null) return;
        var c = source.colour;
        target.colour = new Colour(c.R * factor, c.G * factor, c.B * factor, c.A);
    }
}
