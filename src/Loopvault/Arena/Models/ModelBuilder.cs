using System.Text.Json;
using Loopvault.Content;

namespace Loopvault.Arena.Models;

/// <summary>
/// The materials a content file names: its own (a colour string, or an object with "colour", "unlit"
/// and "smooth") and the scene's shared ones, written with a leading "$" ("$base", "$stone", …).
/// </summary>
public sealed class MaterialTable
{
    private static readonly Colour Missing = new(0.55f, 0.55f, 0.6f);

    private readonly Dictionary<string, Material> _own = new();
    private readonly IReadOnlyDictionary<string, Material> _shared;
    private readonly string _source;
    private readonly HashSet<string> _reported = new();

    public MaterialTable(Dictionary<string, JsonElement>? defs, IReadOnlyDictionary<string, Material> shared, string source)
    {
        _shared = shared;
        _source = source;
        if (defs == null) return;
        foreach (var (name, def) in defs) _own[name] = Parse(name, def);
    }

    public IReadOnlyDictionary<string, Material> Own => _own;

    /// <summary>The named material; an unknown name logs once and gets a neutral grey.</summary>
    public Material Resolve(string name)
    {
        if (name.StartsWith('$'))
        {
            if (_shared.TryGetValue(name, out var s)) return s;
        }
        else if (_own.TryGetValue(name, out var m)) return m;
        if (_reported.Add(name)) Log.Line($"{_source}: no material \"{name}\"; drawing it grey");
        if (!_own.TryGetValue("\u0000missing", out var grey)) _own["\u0000missing"] = grey = new Material("missing", Missing);
        return grey;
    }

    private Material Parse(string name, JsonElement def)
    {
        string where = $"{_source}: material \"{name}\"";
        if (def.ValueKind == JsonValueKind.String)
            return new Material(name, ContentFile.ColourOf(def.GetString(), Missing, where));
        if (def.ValueKind == JsonValueKind.Object)
        {
            string? hex = def.TryGetProperty("colour", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            var m = new Material(name, ContentFile.ColourOf(hex, Missing, where));
            if (def.TryGetProperty("unlit", out var u) && u.ValueKind is JsonValueKind.True) m.unlit = true;
            if (def.TryGetProperty("smooth", out var sm) && sm.ValueKind is JsonValueKind.True) m.flatShading = false;
            return m;
        }
        Log.Line($"{where}: expected a colour or an object; drawing it grey");
        return new Material(name, Missing);
    }
}

/// <summary>The box of places the camera can look from, in the frame of the objects it looks at.</summary>
public readonly record struct CameraPlaces(Vector3 Min, Vector3 Max);

/// <summary>
/// Turns model nodes into scene objects: one object per node, the node's solids merged into one mesh
/// per material (the first on the node itself, others on children named after the material). Meshes of
/// the same node are shared between every copy built from it.
/// </summary>
public sealed class ModelBuilder
{
    private readonly MaterialTable _materials;
    private readonly string _source;
    private readonly Dictionary<(NodeDef, string), Mesh> _meshes = new();

    private readonly bool _dropInside;

    /// <param name="dropInside">Leave out faces lying wholly inside another closed part of the same node (see <see cref="SolidsOf"/>);
    /// off for scenery far from the camera, where it saves nothing worth its cost at start-up.</param>
    public ModelBuilder(MaterialTable materials, string source, bool dropInside = true)
    {
        _materials = materials;
        _source = source;
        _dropInside = dropInside;
    }

    public MaterialTable Materials => _materials;

    /// <summary>
    /// The node's scene objects; with <paramref name="hiddenBelow"/> (a height in the node's parent's frame,
    /// for nodes that are only moved and turned about the vertical) triangles wholly under it are left out:
    /// they stand below an opaque floor or water the camera always looks down on.
    /// </summary>
    public GameObject Build(NodeDef node, Transform? parent, float hiddenBelow = float.NegativeInfinity) =>
        Build(node, parent, hiddenBelow, null, Matrix4x4.Identity);

    /// <summary>
    /// The same, leaving out triangles that face away from every place the camera can be in
    /// <paramref name="seenFrom"/> (a box in <paramref name="parent"/>'s frame; see <see cref="MeshBuilder.DropUnseen"/>).
    /// </summary>
    public GameObject Build(NodeDef node, Transform? parent, CameraPlaces seenFrom, float hiddenBelow = float.NegativeInfinity) =>
        Build(node, parent, hiddenBelow, seenFrom, Matrix4x4.Identity);

    private GameObject Build(NodeDef node, Transform? parent, float hiddenBelow, CameraPlaces? seenFrom, Matrix4x4 parentToFrame)
    {
        var go = new GameObject(node.name, parent);
        go.transform.localPosition = ContentFile.Vec(node.pos, Vector3.Zero, Where(node, "pos"));
        go.transform.localEulerAngles = ContentFile.Vec(node.rot, Vector3.Zero, Where(node, "rot"));
        go.transform.localScale = ContentFile.Vec(node.scale, Vector3.One, Where(node, "scale"));

        // In the node's own frame; a node tilted or scaled is left whole.
        var turn = go.transform.localEulerAngles;
        bool upright = go.transform.localScale == Vector3.One && MathF.Abs(turn.X) < 1e-4f && MathF.Abs(turn.Z) < 1e-4f;
        float below = upright ? hiddenBelow - go.transform.localPosition.Y : float.NegativeInfinity;
        var toFrame = Matrix4x4.CreateScale(go.transform.localScale) * Matrix4x4.CreateFromQuaternion(go.transform.localRotation)
                    * Matrix4x4.CreateTranslation(go.transform.localPosition) * parentToFrame;
        bool first = true;
        foreach (var mat in node.parts.Select(p => p.mat).Distinct())
        {
            var mesh = MeshOf(node, mat, below, seenFrom, toFrame);
            if (mesh == null) continue;
            var holder = first ? go : new GameObject(node.name + "_" + mat.TrimStart('$'), go.transform);
            var r = holder.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = _materials.Resolve(mat);
            first = false;
        }
        foreach (var child in node.children) Build(child, go.transform, below, seenFrom, toFrame);
        if (!node.active) go.SetActive(false);
        return go;
    }

    // Meshes are kept per node: a node is always built in the same place in the frame of its camera places.
    private Mesh? MeshOf(NodeDef node, string mat, float hiddenBelow, CameraPlaces? seenFrom, Matrix4x4 toFrame)
    {
        if (_meshes.TryGetValue((node, mat), out var cached)) return cached;
        var mb = new MeshBuilder();
        int index = 0;
        foreach (var part in node.parts)
        {
            index++;
            if (part.mat != mat) continue;
            var local = ShapeOf(part, node, index);
            if (local == null) continue;
            var m = PartMatrix(part, node, index);
            AppendVisible(mb, local, m, node, index);
            if (part.mirrorX) AppendVisible(mb, local, m * Matrix4x4.CreateScale(-1f, 1f, 1f), node, index);
        }
        if (float.IsFinite(hiddenBelow)) mb.DropBelow(hiddenBelow);
        if (seenFrom is { } places) mb.DropUnseen(toFrame, places.Min, places.Max);
        if (mb.IsEmpty) return null;
        var mesh = mb.Build(node.name + (mat.Length > 0 ? "." + mat : ""));
        _meshes[(node, mat)] = mesh;
        return mesh;
    }

    private Matrix4x4 PartMatrix(PartDef part, NodeDef node, int index) =>
        Matrix4x4.CreateScale(ContentFile.Vec(part.scale, Vector3.One, Where(node, $"part {index} scale")))
        * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(ContentFile.Vec(part.rot, Vector3.Zero, Where(node, $"part {index} rot"))))
        * Matrix4x4.CreateTranslation(ContentFile.Vec(part.pos, Vector3.Zero, Where(node, $"part {index} pos")));

    private readonly Dictionary<NodeDef, List<(int part, ConvexSolid solid)>> _solids = new();
    private readonly Dictionary<(NodeDef, int), MeshBuilder?> _shapes = new();
    private readonly List<ConvexSolid> _near = new();

    // A part's solid in its own frame, built once for its mesh and for the solids it may hide things in.
    private MeshBuilder? ShapeOf(PartDef part, NodeDef node, int index)
    {
        if (_shapes.TryGetValue((node, index), out var known)) return known;
        var local = new MeshBuilder();
        var built = BuildShape(local, part, node, index) ? local : null;
        _shapes[(node, index)] = built;
        return built;
    }

    // The part placed by m, without what lies inside the node's other solids.
    private void AppendVisible(MeshBuilder mb, MeshBuilder local, Matrix4x4 m, NodeDef node, int index)
    {
        var solids = SolidsOf(node);
        _near.Clear();
        if (solids.Count > 0)
        {
            var (min, max) = local.Extent(m);
            foreach (var (part, solid) in solids)
                if (part != index && solid.Overlaps(min, max)) _near.Add(solid);
        }
        mb.Append(local, m, _near);
    }

    /// <summary>
    /// The node's parts that are closed convex solids in an opaque material: whatever lies wholly inside one
    /// of them (a barrel's end in its breech, a band's inner wall in the barrel) is never seen.
    /// </summary>
    private List<(int part, ConvexSolid solid)> SolidsOf(NodeDef node)
    {
        if (_solids.TryGetValue(node, out var known)) return known;
        var solids = new List<(int, ConvexSolid)>();
        if (!_dropInside) return _solids[node] = solids;
        int index = 0;
        foreach (var part in node.parts)
        {
            index++;
            bool closed = part.omit is not { Count: > 0 } && part.shape switch
            {
                "box" or "capsule" or "gem" => true,
                "sphere" => true,
                "cylinder" or "cone" => part.arc >= 359.99f,
                _ => false,
            };
            if (!closed || _materials.Resolve(part.mat).colour.A < 1f) continue;
            var local = ShapeOf(part, node, index);
            if (local == null) continue;
            var m = PartMatrix(part, node, index);
            solids.Add((index, local.ToSolid(m)));
            if (part.mirrorX) solids.Add((index, local.ToSolid(m * Matrix4x4.CreateScale(-1f, 1f, 1f))));
        }
        _solids[node] = solids;
        return solids;
    }

    private bool BuildShape(MeshBuilder mb, PartDef p, NodeDef node, int index)
    {
        var size = ContentFile.Vec(p.size, Vector3.One, Where(node, $"part {index} size"));
        var omit = Omit(p, node, index);
        switch (p.shape)
        {
            case "box": Shapes.Box(mb, size, p.bevel, omit); return true;
            case "sphere": Shapes.Sphere(mb, p.size != null ? size : new Vector3(p.radius * 2f), p.segments, p.rings, p.fromLat, p.toLat); return true;
            case "cylinder": Shapes.Cylinder(mb, p.radius, p.radiusTop ?? p.radius, p.height, p.sides, p.arc, omit); return true;
            case "cone": Shapes.Cylinder(mb, p.radius, p.radiusTop ?? 0f, p.height, p.sides, p.arc, omit); return true;
            case "tube": Shapes.Tube(mb, p.innerRadius, p.radius, p.height, p.sides, p.arc, omit); return true;
            case "capsule": Shapes.Capsule(mb, p.radius, p.height, p.segments, p.rings); return true;
            case "gem": Shapes.Gem(mb, p.radius, p.height, p.sides); return true;
            case "rock": Shapes.Rock(mb, size, p.seed, p.detail, p.jitter, p.cutTop, p.cutBottom); return true;
            default:
                Log.Line($"{Where(node, $"part {index}")}: unknown shape \"{p.shape}\"; skipped");
                return false;
        }
    }

    private Faces Omit(PartDef p, NodeDef node, int index)
    {
        var faces = Faces.None;
        foreach (var name in p.omit ?? [])
        {
            if (name == "top") faces |= Faces.Top;
            else if (name == "bottom") faces |= Faces.Bottom;
            else Log.Line($"{Where(node, $"part {index}")}: cannot omit \"{name}\" (only \"top\" and \"bottom\"); kept");
        }
        return faces;
    }

    private string Where(NodeDef node, string what) => $"{_source}: node \"{node.name}\" {what}";
}
