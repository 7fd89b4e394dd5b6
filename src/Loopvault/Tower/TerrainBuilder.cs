using System.Text.Json;

namespace Loopvault.Tower;

/// <summary>
/// Builds one terrain from its theme file (content/themes/NAME.json): a ground plane and scattered
/// props (stones, trees, icebergs, dunes, cacti…) laid out by a fixed seed, clear of the play lane.
/// Props coloured "stone", "ground" or "water" share the palette's materials; the others keep the
/// theme's own colours, so each terrain looks like what it is whatever the palette.
/// </summary>
public sealed class TerrainBuilder
{
    private readonly Dictionary<string, Material> _shared;
    private readonly Dictionary<string, Material> _own = new();
    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly string _shown;

    public TerrainBuilder(Dictionary<string, Material> shared, string shown)
    {
        _shared = shared;
        _shown = shown;
    }

    public GameObject Build(JsonElement? theme, string name, Transform parent)
    {
        var root = new GameObject(name, parent);
        if (theme is not { } t) return root;

        if (t.TryGetProperty("ground", out var g) && g.ValueKind == JsonValueKind.Object)
        {
            var size = Pair(g, "size", new Vector2(260, 260));
            var centre = Pair(g, "center", new Vector2(0, 45));
            var ground = Part(root.transform, "Ground", Primitives.Plane(size.X, size.Y, name + "Ground"), MaterialOf(g, "colour", "ground"));
            ground.transform.localPosition = new Vector3(centre.X, Y(g), centre.Y);
            ground.GetComponent<MeshRenderer>()!.castShadow = false;
            // Opaque and flat: what lies below it is hidden under it.
            var sheet = ground.AddComponent<Occluder>();
            sheet.SetSheet(-size * 0.5f, size * 0.5f, 0f, 0f);
            sheet.surfaces = new[] { ground.GetComponent<MeshRenderer>()! };
        }

        if (t.TryGetProperty("props", out var props) && props.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var p in props.EnumerateArray())
            {
                try { Scatter(root.transform, p, i); }
                catch (FormatException e) { Log.Line($"{_shown}: props[{i}]: {e.Message}; skipped"); }
                i++;
            }
        }
        SinkIntoFloor(t, root.transform);
        return root;
    }

    /// <summary>
    /// Round props centred at or under the lowest the floor ever lies (a flat ground, or the water in its
    /// troughs) show only their upper half: where every copy of a blob sits so, they all take it without
    /// the triangles wholly below its centre (one mesh still, so they still draw together).
    /// </summary>
    private void SinkIntoFloor(JsonElement theme, Transform root)
    {
        float floor;
        if (theme.TryGetProperty("ground", out var g) && g.ValueKind == JsonValueKind.Object) floor = Y(g);
        else if (theme.TryGetProperty("water", out var w) && w.ValueKind == JsonValueKind.Object)
            floor = Y(w) - Amplitude(w);
        else return;
        var byMesh = new Dictionary<Mesh, List<MeshRenderer>>();
        foreach (var r in root.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is not { } m || !m.name.StartsWith("blob", StringComparison.Ordinal)) continue;
            if (!byMesh.TryGetValue(m, out var list)) byMesh[m] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (mesh, users) in byMesh)
        {
            if (!users.All(r => r.transform.position.Y - root.position.Y <= floor && Upright(r.transform, root))) continue;
            var dome = TerrainMeshes.Above(mesh, 0f, mesh.name + "_dome");
            foreach (var r in users) r.mesh = dome;
        }
    }

    // Turned only about the vertical and never flipped, all the way up to the root: heights keep their order.
    private static bool Upright(Transform t, Transform root)
    {
        for (var x = t; x != null && x != root; x = x.parent)
        {
            var s = x.localScale;
            if (Vector3.Transform(Vector3.UnitY, x.localRotation).Y < 0.99999f || s.X <= 0f || s.Y <= 0f || s.Z <= 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// The sea's water: a large grid that rolls gently in the water material, cut into tiles so that
    /// the renderer skips the ones out of view or lost in the fog.
    /// </summary>
    public GameObject BuildWater(JsonElement? theme, Transform parent)
    {
        var water = new GameObject("Water", parent);
        JsonElement w = default;
        bool has = theme is { } t && t.TryGetProperty("water", out w) && w.ValueKind == JsonValueKind.Object;
        var size = has ? Pair(w, "size", new Vector2(260, 260)) : new Vector2(260, 260);
        var centre = has ? Pair(w, "center", new Vector2(0, 45)) : new Vector2(0, 45);
        int cells = has ? (int)TowerContentFiles.Number(w, "cells", 56, 1, 200, _shown) : 56;
        int tiles = has ? (int)TowerContentFiles.Number(w, "tiles", 4, 1, cells, _shown) : 4;
        var material = _shared.TryGetValue("water", out var m) ? m : new Material("Water", Colour.Blue);
        int step = (cells + tiles - 1) / tiles;
        int coarseStep = has ? (int)TowerContentFiles.Number(w, "farStep", 1, 1, 50, _shown) : 1;
        var far = new List<WaterWaves.FarTile>();
        for (int tz = 0; tz * step < cells; tz++)
            for (int tx = 0; tx * step < cells; tx++)
            {
                var tile = new GameObject($"WaterTile_{tx}_{tz}", water.transform);
                var renderer = tile.AddComponent<MeshRenderer>();
                renderer.mesh = TerrainMeshes.Grid(size.X, size.Y, cells, tile.name, tx * step, tz * step, step, step);
                renderer.material = material;
                renderer.castShadow = false;
                var coarse = coarseStep > 1 ? TerrainMeshes.CoarseGrid(size.X, size.Y, cells, tile.name + "_far", tx * step, tz * step, step, step, coarseStep) : null;
                if (coarse != null)
                {
                    var b = renderer.mesh.bounds;
                    far.Add(new WaterWaves.FarTile(renderer.mesh, coarse, new Vector4(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z)));
                }
            }
        water.transform.localPosition = new Vector3(centre.X, has ? Y(w) : -4.6f, centre.Y);
        var waves = water.AddComponent<WaterWaves>();
        if (has)
        {
            waves.amplitude = Amplitude(w);
            waves.wavelength = TowerContentFiles.Number(w, "wavelength", waves.wavelength, 0.5f, 500f, _shown);
            waves.speed = TowerContentFiles.Number(w, "speed", waves.speed, 0f, 50f, _shown);
            waves.farFrom = TowerContentFiles.Number(w, "farFrom", waves.farFrom, 0f, 10000f, _shown);
        }
        waves.farTiles = far.ToArray();
        // The sea is opaque: what lies below its troughs is hidden under it.
        var renderers = water.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Count > 0)
        {
            var b = renderers[0].mesh!.bounds;
            Vector3 lo = b.Min, hi = b.Max;
            foreach (var r in renderers) { lo = Vector3.Min(lo, r.mesh!.bounds.Min); hi = Vector3.Max(hi, r.mesh!.bounds.Max); }
            waves.extent = new Vector4(lo.X, lo.Z, hi.X, hi.Z);
            water.AddComponent<Occluder>().surfaces = renderers.ToArray();
        }
        return water;
    }

    private void Scatter(Transform root, JsonElement p, int index)
    {
        if (p.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        string kind = p.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new FormatException("no \"kind\"");
        int count = (int)TowerContentFiles.Number(p, "count", 10, 0, 2000, _shown);
        int seed = (int)TowerContentFiles.Number(p, "seed", index + 1, 0, 1e9f, _shown);
        var scale = Pair(p, "scale", new Vector2(1, 1));
        var side = Pair(p, "side", new Vector2(12, 70));
        var zRange = Pair(p, "z", new Vector2(-30, 130));
        float y = Y(p);
        var colours = Colours(p);
        var rnd = new RandomSequence(seed);

        for (int i = 0; i < count; i++)
        {
            float x = rnd.Range(side.X, side.Y) * (rnd.Chance(0.5f) ? -1f : 1f);
            float z = rnd.Range(zRange.X, zRange.Y);
            float s = rnd.Range(scale.X, scale.Y);
            var obj = new GameObject($"{kind}_{i}", root);
            obj.transform.localPosition = new Vector3(x, y, z);
            obj.transform.localEulerAngles = new Vector3(0f, rnd.Range(0f, 360f), 0f);
            obj.transform.localScale = new Vector3(s);
            Material Pick() => colours[rnd.RangeInclusive(0, colours.Length - 1)];
            switch (kind)
            {
                case "rock": Rock(obj, rnd, Pick(), SnowOf(p)); break;
                case "tree": Tree(obj, rnd, colours, ColourOf(p, "trunk", "#8A5A34")); break;
                case "pine": Pine(obj, rnd, Pick(), ColourOf(p, "trunk", "#7A4E2D"), SnowOf(p)); break;
                case "bush": Bush(obj, rnd, colours); break;
                case "iceberg": Iceberg(obj, rnd, Pick(), SnowOf(p)); break;
                case "mound": Mound(obj, rnd, Pick()); break;
                case "dune": Dune(obj, rnd, Pick()); break;
                case "mesa": Mesa(obj, rnd, colours); break;
                case "cactus": Cactus(obj, rnd, Pick()); break;
                case "island": Island(obj, rnd, colours, ColourOf(p, "top", "#6CC36B"), ColourOf(p, "trunk", "#8A5A34")); break;
                default: GameObject.Destroy(obj); throw new FormatException($"unknown prop kind \"{kind}\"");
            }
        }
    }

    // ---- props (object origin on the ground, scaled as a whole) ----

    private void Rock(GameObject obj, RandomSequence rnd, Material m, Material? snow)
    {
        var stone = Part(obj.transform, "Stone", Blob(rnd), m);
        stone.transform.localScale = new Vector3(rnd.Range(0.8f, 1.3f), rnd.Range(0.5f, 0.9f), rnd.Range(0.8f, 1.2f));
        if (snow == null) return;
        var cap = Part(obj.transform, "Snow", Blob(rnd, 0.05f), snow);
        cap.transform.localPosition = new Vector3(0f, stone.transform.localScale.Y * 0.72f, 0f);
        cap.transform.localScale = new Vector3(stone.transform.localScale.X * 0.78f, stone.transform.localScale.Y * 0.4f, stone.transform.localScale.Z * 0.75f);
    }

    private void Tree(GameObject obj, RandomSequence rnd, Material[] tops, Material trunk)
    {
        float h = rnd.Range(1.6f, 2.6f);
        var t = Part(obj.transform, "Trunk", Prism(6, 0.7f), trunk);
        t.transform.localScale = new Vector3(0.22f, h, 0.22f);
        int blobs = rnd.RangeInclusive(1, 3);
        for (int b = 0; b < blobs; b++)
        {
            var top = Part(obj.transform, "Top", Blob(rnd, 0.08f), tops[rnd.RangeInclusive(0, tops.Length - 1)]);
            float r = rnd.Range(0.8f, 1.2f) * (b == 0 ? 1f : 0.72f);
            top.transform.localPosition = b == 0 ? new Vector3(0f, h + 0.35f, 0f)
                : new Vector3(rnd.Range(-0.6f, 0.6f), h + rnd.Range(-0.2f, 0.5f), rnd.Range(-0.6f, 0.6f));
            top.transform.localScale = new Vector3(r, r * 0.92f, r);
        }
    }

    private void Pine(GameObject obj, RandomSequence rnd, Material leaves, Material trunk, Material? snow)
    {
        var t = Part(obj.transform, "Trunk", Prism(5, 0.8f), trunk);
        t.transform.localScale = new Vector3(0.2f, 0.8f, 0.2f);
        float y = 0.6f, r = 1.1f;
        for (int tier = 0; tier < 3; tier++)
        {
            var cone = Part(obj.transform, "Tier", Cone(7), leaves);
            cone.transform.localPosition = new Vector3(0f, y, 0f);
            cone.transform.localScale = new Vector3(r, 1.3f, r);
            if (snow != null)
            {
                var cap = Part(obj.transform, "Snow", Cone(7), snow);
                cap.transform.localPosition = new Vector3(0f, y + 0.72f, 0f);
                cap.transform.localScale = new Vector3(r * 0.46f, 0.6f, r * 0.46f);
            }
            y += 0.75f; r *= 0.74f;
        }
    }

    private void Bush(GameObject obj, RandomSequence rnd, Material[] colours)
    {
        int n = rnd.RangeInclusive(2, 4);
        for (int b = 0; b < n; b++)
        {
            var part = Part(obj.transform, "Bush", Blob(rnd, 0.1f), colours[rnd.RangeInclusive(0, colours.Length - 1)]);
            float r = rnd.Range(0.35f, 0.6f);
            part.transform.localPosition = new Vector3(rnd.Range(-0.5f, 0.5f), r * 0.5f, rnd.Range(-0.5f, 0.5f));
            part.transform.localScale = new Vector3(r, r * 0.85f, r);
        }
    }

    private void Iceberg(GameObject obj, RandomSequence rnd, Material ice, Material? snow)
    {
        var body = Part(obj.transform, "Ice", Prism(rnd.RangeInclusive(5, 7), rnd.Range(0.45f, 0.75f)), ice);
        body.transform.localPosition = new Vector3(0f, -0.4f, 0f);
        body.transform.localScale = new Vector3(rnd.Range(1.2f, 1.8f), rnd.Range(1.6f, 3.4f), rnd.Range(1.0f, 1.6f));
        var chunk = Part(obj.transform, "Chunk", Blob(rnd, 0.25f), ice);
        chunk.transform.localPosition = new Vector3(rnd.Range(-0.9f, 0.9f), 0.1f, rnd.Range(-0.9f, 0.9f));
        chunk.transform.localScale = new Vector3(rnd.Range(0.5f, 0.9f), rnd.Range(0.4f, 0.8f), rnd.Range(0.5f, 0.9f));
        if (snow == null) return;
        var top = body.transform.localScale;
        var cap = Part(obj.transform, "Snow", Blob(rnd, 0.08f), snow);
        cap.transform.localPosition = new Vector3(0f, -0.4f + top.Y, 0f);
        cap.transform.localScale = new Vector3(top.X * 0.55f, 0.25f, top.Z * 0.55f);
    }

    private void Mound(GameObject obj, RandomSequence rnd, Material m)
    {
        var part = Part(obj.transform, "Mound", Blob(rnd, 0.06f), m);
        part.transform.localScale = new Vector3(rnd.Range(1.4f, 2.4f), rnd.Range(0.4f, 0.8f), rnd.Range(1.2f, 2.0f));
    }

    private void Dune(GameObject obj, RandomSequence rnd, Material m)
    {
        var part = Part(obj.transform, "Dune", Blob(rnd, 0.04f), m);
        part.transform.localScale = new Vector3(rnd.Range(3.5f, 6f), rnd.Range(0.8f, 1.6f), rnd.Range(1.6f, 2.6f));
    }

    private void Mesa(GameObject obj, RandomSequence rnd, Material[] layers)
    {
        float y = -0.3f, r = rnd.Range(1.8f, 2.6f);
        int sides = rnd.RangeInclusive(6, 8);
        for (int l = 0; l < 3; l++)
        {
            float h = rnd.Range(0.8f, 1.4f);
            var part = Part(obj.transform, "Layer", Prism(sides, 0.88f), layers[l % layers.Length]);
            part.transform.localPosition = new Vector3(0f, y, 0f);
            part.transform.localScale = new Vector3(r, h, r * rnd.Range(0.7f, 1f));
            y += h; r *= 0.86f;
        }
    }

    private void Cactus(GameObject obj, RandomSequence rnd, Material m)
    {
        float h = rnd.Range(1.8f, 2.8f);
        var trunk = Part(obj.transform, "Trunk", Prism(8, 1f), m);
        trunk.transform.localScale = new Vector3(0.28f, h, 0.28f);
        var cap = Part(obj.transform, "Cap", Blob(rnd, 0f), m);
        cap.transform.localPosition = new Vector3(0f, h, 0f);
        cap.transform.localScale = new Vector3(0.28f);
        int arms = rnd.RangeInclusive(1, 2);
        for (int a = 0; a < arms; a++)
        {
            float sideSign = a == 0 ? 1f : -1f, at = rnd.Range(0.35f, 0.6f) * h, up = rnd.Range(0.5f, 0.9f);
            var elbow = Part(obj.transform, "Arm", Prism(8, 1f), m);
            elbow.transform.localPosition = new Vector3(0.15f * sideSign, at, 0f);
            elbow.transform.localEulerAngles = new Vector3(0f, 0f, -90f * sideSign);
            elbow.transform.localScale = new Vector3(0.18f, 0.5f, 0.18f);
            var rise = Part(obj.transform, "Arm", Prism(8, 1f), m);
            rise.transform.localPosition = new Vector3(0.6f * sideSign, at - 0.1f, 0f);
            rise.transform.localScale = new Vector3(0.18f, up, 0.18f);
            var tip = Part(obj.transform, "Tip", Blob(rnd, 0f), m);
            tip.transform.localPosition = new Vector3(0.6f * sideSign, at - 0.1f + up, 0f);
            tip.transform.localScale = new Vector3(0.18f);
        }
    }

    private void Island(GameObject obj, RandomSequence rnd, Material[] sand, Material top, Material trunk)
    {
        var baseHill = Part(obj.transform, "Sand", Blob(rnd, 0.06f), sand[0]);
        float w = rnd.Range(3f, 5f);
        baseHill.transform.localScale = new Vector3(w, rnd.Range(0.6f, 1f), w * rnd.Range(0.6f, 0.9f));
        var grass = Part(obj.transform, "Grass", Blob(rnd, 0.08f), top);
        grass.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        grass.transform.localScale = new Vector3(w * 0.62f, 0.5f, w * 0.45f);
        int trees = rnd.RangeInclusive(1, 3);
        for (int i = 0; i < trees; i++)
        {
            var tree = new GameObject("Tree", obj.transform);
            tree.transform.localPosition = new Vector3(rnd.Range(-0.3f, 0.3f) * w, 0.6f, rnd.Range(-0.2f, 0.2f) * w);
            tree.transform.localScale = new Vector3(rnd.Range(0.6f, 0.9f));
            Tree(tree, rnd, new[] { top }, trunk);
        }
        if (sand.Length > 1)
        {
            var stone = new GameObject("Stone", obj.transform);
            stone.transform.localPosition = new Vector3(w * 0.7f, 0f, rnd.Range(-0.4f, 0.4f) * w);
            stone.transform.localScale = new Vector3(rnd.Range(0.6f, 1.1f));
            Rock(stone, rnd, sand[1], null);
        }
    }

    // ---- helpers ----

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material m)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = m;
        return go;
    }

    // A handful of stone shapes shared by every stone keeps the mesh count low.
    private Mesh Blob(RandomSequence rnd, float jitter = 0.22f)
    {
        int variant = rnd.RangeInclusive(0, 5);
        string key = $"blob{jitter:0.00}_{variant}";
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = TerrainMeshes.Blob(1, jitter, 101 + variant, key);
        return m;
    }

    private Mesh Prism(int sides, float taper)
    {
        string key = $"prism{sides}_{taper:0.00}";
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = TerrainMeshes.Prism(sides, taper, key);
        return m;
    }

    private Mesh Cone(int sides)
    {
        string key = $"cone{sides}";
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = TerrainMeshes.Cone(sides, key);
        return m;
    }

    private Material[] Colours(JsonElement p)
    {
        var list = new List<Material>();
        if (p.TryGetProperty("colours", out var arr) && arr.ValueKind == JsonValueKind.Array)
            foreach (var v in arr.EnumerateArray())
                if (v.ValueKind == JsonValueKind.String) list.Add(Named(v.GetString()!));
        if (list.Count == 0) list.Add(_shared.TryGetValue("stone", out var s) ? s : Named("#A0A0A0"));
        return list.ToArray();
    }

    private Material ColourOf(JsonElement p, string key, string fallback) =>
        Named(p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback);

    private Material? SnowOf(JsonElement p) =>
        p.TryGetProperty("snow", out var v) && v.ValueKind == JsonValueKind.String ? Named(v.GetString()!) : null;

    private Material MaterialOf(JsonElement g, string key, string fallbackShared) =>
        g.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? Named(v.GetString()!) : Named(fallbackShared);

    /// <summary>"stone", "ground" or "water" name a palette material; anything else is a "#RRGGBB" colour of the theme's own.</summary>
    private Material Named(string name)
    {
        if (_shared.TryGetValue(name, out var shared)) return shared;
        if (_own.TryGetValue(name, out var own)) return own;
        if (!Colour.TryParseHex(name, out var c))
        {
            Log.Line($"{_shown}: \"{name}\" is neither a palette material nor a colour; grey is used");
            c = Colour.Grey;
        }
        return _own[name] = new Material("Terrain " + name, c);
    }

    private float Y(JsonElement e) => TowerContentFiles.Number(e, "y", -4.6f, -100f, 100f, _shown);

    // The swell's height: the water's lift and how deep its troughs sink the floor under the props.
    private float Amplitude(JsonElement water) => TowerContentFiles.Number(water, "amplitude", WaterWaves.DefaultAmplitude, 0f, 5f, _shown);

    private Vector2 Pair(JsonElement e, string key, Vector2 fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        Log.Line($"{_shown}: \"{key}\" should be [a, b]; using the default");
        return fallback;
    }
}

/// <summary>
/// Rolls the water gently: two crossing swells that the renderer applies to the grid as it draws it,
/// so the mesh keeps its rest shape and no vertex is rewritten or uploaded per frame.
/// </summary>
public sealed class WaterWaves : Component
{
    public const float DefaultAmplitude = 0.16f;
    public float amplitude = DefaultAmplitude;
    public float wavelength = 16f;
    public float speed = 0.7f;

    /// <summary>How far from the camera (in the water's units) a tile is drawn in its plainer form.</summary>
    public float farFrom = float.PositiveInfinity;

    /// <summary>A tile's grid, its plainer form for far away, and its extent (min x, min z, max x, max z) in the water's frame.</summary>
    public readonly record struct FarTile(Mesh Mesh, Mesh Far, Vector4 Extent);

    /// <summary>The tiles that have a plainer form; each frame the ones far from the camera are drawn with it.</summary>
    [NoCopy] public FarTile[] farTiles = Array.Empty<FarTile>();

    /// <summary>The tiles' extent in the water's frame (min x, min z, max x, max z), for the sheet that hides what lies under it.</summary>
    public Vector4 extent;

    private readonly MeshWaves _state = new();
    private float _time;
    private float _sheetAmplitude = float.NaN;
    private Occluder? _sheet;

    /// <summary>Seconds the swell has run.</summary>
    public float Elapsed => _time;
    /// <summary>The swells as the renderer draws them now.</summary>
    public MeshWaves State => _state;

    protected override void Start()
    {
        // The water's tiles, all lifted by the same swells in the water's own frame.
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(true)) renderer.waves = _state;
        Publish();
    }

    protected override void Update()
    {
        _time += Time.deltaTime;
        Publish();
    }

    // After the camera has moved for the frame.
    protected override void LateUpdate() => ChooseDetail();

    /// <summary>
    /// Draws each tile whose nearest point lies at least <see cref="farFrom"/> from the camera in its
    /// plainer form, the others in full: far water is small on screen and deep in the fog.
    /// </summary>
    public void ChooseDetail()
    {
        if (farTiles.Length == 0) return;
        var cameras = RenderList.For(world).Cameras;
        if (cameras.Count == 0) return;
        var eye = transform.InverseTransformPoint(cameras[0].transform.position);
        float far2 = farFrom * farFrom;
        for (int i = 0; i < farTiles.Length; i++)
        {
            ref readonly var t = ref farTiles[i];
            float dx = MathF.Max(MathF.Max(t.Extent.X - eye.X, eye.X - t.Extent.Z), 0f);
            float dz = MathF.Max(MathF.Max(t.Extent.Y - eye.Z, eye.Z - t.Extent.W), 0f);
            bool isFar = dx * dx + dz * dz + eye.Y * eye.Y >= far2;
            t.Mesh.drawnAs = isFar ? t.Far : null;
        }
    }

    private void Publish()
    {
        _state.amplitude = MathF.Max(0f, amplitude);
        if (_state.amplitude != _sheetAmplitude && (_sheet ??= GetComponent<Occluder>()) is { } sheet)
        {
            sheet.SetSheet(new Vector2(extent.X, extent.Y), new Vector2(extent.Z, extent.W), -_state.amplitude, _state.amplitude);
            _sheetAmplitude = _state.amplitude;
        }
        _state.wavenumber = MathF.Tau / wavelength;
        _state.phase = _time * speed * MathF.Tau / 4f;
    }

    /// <summary>The swell height (before the amplitude) at a rest point.</summary>
    public static float Height(float x, float z, float k, float w) => MeshWaves.Swell(x, z, k, w);
}
