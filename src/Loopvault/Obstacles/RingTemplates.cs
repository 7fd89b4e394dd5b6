using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Obstacles;

/// <summary>Look and size of the ring templates, read from content/obstacles/ring_templates.json.</summary>
public sealed class RingTemplateSettings
{
    public MaterialColours materials { get; set; } = new();
    public BorderPartSettings borderPart { get; set; } = new();
    public CellVolumeSettings cellVolume { get; set; } = new();
    public TntSettings tnt { get; set; } = new();

    public sealed class MaterialColours
    {
        public string RingParentMat { get; set; } = "#F4E6DCFF";
        public string ColliderMat { get; set; } = "#F02C2CFF";
        public string ColliderGlassMat { get; set; } = "#CDEFFFB4";
    }

    public sealed class BorderPartSettings
    {
        public float height { get; set; } = 0.5f;
        public int heightSegments { get; set; } = 1;
        public int sides { get; set; } = 100;
        public string normals { get; set; } = nameof(NormalsType.Vertex);
        public string pivot { get; set; } = nameof(PivotPosition.Botttom);
        public bool radialMapping { get; set; }
    }

    public sealed class CellVolumeSettings
    {
        public float radialSize { get; set; } = 0.4f;
        public float height { get; set; } = 0.5f;
        public float tangentialSize { get; set; } = 0.7f;
        public bool fitToCell { get; set; } = true;
    }

    public sealed class TntSettings
    {
        public float[] body { get; set; } = { 0.44f, 0.46f, 0.6f };
        public float[] volume { get; set; } = { 0.46f, 0.5f, 0.64f };
        public float bandHeight { get; set; } = 0.15f;
        public string bodyColour { get; set; } = "#D8231CFF";
        public string bandColour { get; set; } = "#FBEBCBFF";
        public string capColour { get; set; } = "#B01A15FF";
        public string fuseColour { get; set; } = "#2E2A28FF";
        public string sparkColour { get; set; } = "#FFC93CFF";
    }

    public const string RelativePath = "obstacles/ring_templates.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads the settings under <paramref name="contentRoot"/>; a missing or broken file logs and gives the defaults.</summary>
    public static RingTemplateSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, RelativePath);
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            Log.Line($"Ring templates: cannot read {path} ({e.Message}); using built-in defaults");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Line($"Ring templates: cannot read {path} ({e.Message}); using built-in defaults");
        }
        return new RingTemplateSettings();
    }

    public static RingTemplateSettings Parse(string json, string source = "ring templates")
    {
        try
        {
            return JsonSerializer.Deserialize<RingTemplateSettings>(json, Options) ?? new RingTemplateSettings();
        }
        catch (JsonException e)
        {
            Log.Line($"Ring templates: {source} is not valid ({e.Message}); using built-in defaults");
            return new RingTemplateSettings();
        }
    }
}

/// <summary>The templates and materials the ring layout copies from.</summary>
public sealed class RingTemplateSet
{
    /// <summary>Inactive holder: the templates are active themselves (so copies are), but never live in the scene.</summary>
    public required GameObject Holder { get; init; }
    public required GameObject BorderPartTemplate { get; init; }
    public required GameObject ColliderTemplate { get; init; }
    public required GameObject TNTTemplate { get; init; }
    public required Material RingParentMat { get; init; }
    public required Material ColliderMat { get; init; }
    public required Material ColliderGlassMat { get; init; }

    public void AssignTo(RingsManager rings)
    {
        rings.BorderPartTemplate = BorderPartTemplate;
        rings.ColliderTemplate = ColliderTemplate;
        rings.TNTTemplate = TNTTemplate;
        rings.RingParentMat = RingParentMat;
        rings.ColliderMat = ColliderMat;
        rings.ColliderGlassMat = ColliderGlassMat;
    }
}

/// <summary>Builds the ring templates from their settings; the scene builder calls this once per scene.</summary>
public static class RingTemplates
{
    public const string BorderTag = "Border";
    public const string TntTag = "TNT";

    /// <summary>Loads the settings under <paramref name="contentRoot"/>, builds the templates and hands them to <paramref name="rings"/>.</summary>
    public static RingTemplateSet Install(RingsManager rings, string contentRoot, Transform? parent = null)
    {
        var set = Build(RingTemplateSettings.Load(contentRoot), parent);
        set.AssignTo(rings);
        return set;
    }

    public static RingTemplateSet Build(RingTemplateSettings settings, Transform? parent = null)
    {
        var holder = new GameObject("RingTemplates", parent);
        holder.SetActive(false);

        var m = settings.materials;
        var ringParent = new Material("RingParentMat", ColourOr(m.RingParentMat, new Colour(0.96f, 0.9f, 0.86f)));
        var collider = new Material("ColliderMat", ColourOr(m.ColliderMat, new Colour(0.94f, 0.17f, 0.17f)));
        var glass = new Material("ColliderGlassMat", ColourOr(m.ColliderGlassMat, new Colour(0.8f, 0.94f, 1f, 0.7f)));

        return new RingTemplateSet
        {
            Holder = holder,
            BorderPartTemplate = BuildBorderPart(settings.borderPart, collider, holder.transform),
            ColliderTemplate = BuildCell(settings.cellVolume, holder.transform),
            TNTTemplate = BuildTnt(settings.tnt, holder.transform),
            RingParentMat = ringParent,
            ColliderMat = collider,
            ColliderGlassMat = glass,
        };
    }

    private static GameObject BuildBorderPart(RingTemplateSettings.BorderPartSettings s, Material solid, Transform holder)
    {
        var go = new GameObject("BorderPart", holder);
        // The renderer holds no mesh: every copy makes its own when it wakes.
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.material = solid;
        var ring = go.AddComponent<RingObject>();
        ring.height = Math.Clamp(s.height, 0f, 1000f);
        ring.heightSegments = Math.Clamp(s.heightSegments, 1, 100);
        ring.sides = Math.Clamp(s.sides, 3, 100);
        ring.radialMapping = s.radialMapping;
        ring._normalType = EnumOr(s.normals, NormalsType.Vertex);
        ring._pivotpos = EnumOr(s.pivot, PivotPosition.Botttom);
        ring.radius0 = RingsManager.InnerRadius;
        ring.radius1 = RingsManager.InnerRadius + RingsManager.PartWidth;
        return go;
    }

    private static GameObject BuildCell(RingTemplateSettings.CellVolumeSettings s, Transform holder)
    {
        var cell = new GameObject("Cell", holder);
        var volume = new GameObject("Volume", cell.transform) { tag = BorderTag };
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(Positive(s.radialSize, 0.4f), Positive(s.height, 0.5f), Positive(s.tangentialSize, 0.7f));
        var fit = volume.AddComponent<CellVolume>();
        fit.fitToCell = s.fitToCell;
        return cell;
    }

    private static GameObject BuildTnt(RingTemplateSettings.TntSettings s, Transform holder)
    {
        var body = Size(s.body, new Vector3(0.44f, 0.46f, 0.6f));
        var root = new GameObject("TNT", holder);
        Shape(root, Primitives.Box(body, "TNTBody"), ColourOr(s.bodyColour, new Colour(0.85f, 0.14f, 0.11f)));

        // First child: the volume a ball strikes (the blast is measured from it).
        var volume = new GameObject("Volume", root.transform) { tag = TntTag };
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = Size(s.volume, new Vector3(0.46f, 0.5f, 0.64f));

        // A pale label band round the middle and darker lids make it read as a crate of dynamite.
        float band = Math.Clamp(s.bandHeight, 0.02f, body.Y);
        Part(root, "Band", Primitives.Box(new Vector3(body.X + 0.02f, band, body.Z + 0.02f), "TNTBand"), Vector3.Zero,
            ColourOr(s.bandColour, new Colour(0.98f, 0.92f, 0.8f)));
        var capColour = ColourOr(s.capColour, new Colour(0.69f, 0.1f, 0.08f));
        const float lid = 0.05f;
        var lidSize = new Vector3(body.X + 0.03f, lid, body.Z + 0.03f);
        Part(root, "Lid", Primitives.Box(lidSize, "TNTLid"), new Vector3(0f, (body.Y - lid) * 0.5f, 0f), capColour);
        Part(root, "Foot", Primitives.Box(lidSize, "TNTFoot"), new Vector3(0f, -(body.Y - lid) * 0.5f, 0f), capColour);
        Part(root, "Fuse", Primitives.Box(new Vector3(0.04f, 0.14f, 0.04f), "TNTFuse"), new Vector3(0f, body.Y * 0.5f + 0.07f, 0f),
            ColourOr(s.fuseColour, new Colour(0.18f, 0.16f, 0.16f)));
        var spark = Part(root, "Spark", Primitives.Box(new Vector3(0.08f, 0.08f, 0.08f), "TNTSpark"), new Vector3(0f, body.Y * 0.5f + 0.17f, 0f),
            ColourOr(s.sparkColour, new Colour(1f, 0.79f, 0.24f)));
        spark.unlit = true;
        return root;
    }

    private static Material Shape(GameObject go, Mesh mesh, Colour colour)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(mesh.name, colour);
        return r.material;
    }

    private static Material Part(GameObject root, string name, Mesh mesh, Vector3 at, Colour colour)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = at;
        return Shape(go, mesh, colour);
    }

    private static Colour ColourOr(string? hex, Colour fallback)
    {
        if (Colour.TryParseHex(hex, out var c)) return c;
        Log.Line($"Ring templates: \"{hex}\" is not a colour; using {fallback.ToHex()}");
        return fallback;
    }

    private static T EnumOr<T>(string? text, T fallback) where T : struct, Enum
    {
        if (Enum.TryParse<T>(text, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
        Log.Line($"Ring templates: \"{text}\" is not a {typeof(T).Name}; using {fallback}");
        return fallback;
    }

    private static float Positive(float v, float fallback) => v > 0f && float.IsFinite(v) ? v : fallback;

    private static Vector3 Size(float[]? xyz, Vector3 fallback) =>
        xyz is { Length: 3 } && xyz.All(v => v > 0f && float.IsFinite(v)) ? new Vector3(xyz[0], xyz[1], xyz[2]) : fallback;
}
