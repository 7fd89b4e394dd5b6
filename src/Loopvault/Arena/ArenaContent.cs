/*
 * Turns three JSON content files into live scene objects through a single call to Build, which
 * returns the BaseManager holding the bases and the gem and chest templates. The bases file is
 * loaded first because its camera box serves twice: for the platforms and arrows, and, shifted,
 * for the small rocks hanging under the bases. One set of shared materials goes to each of the
 * three builders, which join it with the materials of their own file. The nested classes are the
 * shapes the JSON is read into, and their defaults and StandIn methods supply what a file leaves
 * out. Rocks are reached through a RockManager in the scene and not through the returned manager.
 */
using System.Text.Json;
using Loopvault.Arena.Models;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Arena;

/// <summary>
/// Builds the arena from content/arena: the bases with their anchors, labels, arrows and tower volume;
/// the gem and chest templates; the small-rock pool and the environment rocks. A missing or broken file
/// logs a line and gives a plain stand-in, so the game still starts.
/// </summary>
public static class ArenaContent
{
    public const string BasesPath = "arena/bases.json";
    public const string RewardsPath = "arena/rewards.json";
    public const string RocksPath = "arena/rocks.json";
    /// <summary>The largest sub-level count a level can have; the scene needs a base and a small rock for each.</summary>
    public const int MaxSubLevels = 5;

    /// <summary>
    /// The order matters: BuildRock makes one variant per entry and assigns them by index to the
    /// sea, ice, desert and forest fields. The same strings are the keys looked up in a rock's
    /// themes and the names of the variant nodes, so renaming one here also changes what the JSON
    /// must say.
    /// </summary>
    public static readonly string[] ThemeNames = { "SeaTheme", "IceTheme", "DesertTheme", "ForestTheme" };

    public static BaseManager Build(World world, Transform templates)
    {
        var shared = SharedMaterials.For(world);
        var manager = new GameObject("BaseManager").AddComponent<BaseManager>();
        var bases = ContentFile.Load(BasesPath, ContentJson.Default.BaseFile, BaseFile.StandIn);
        BuildBases(manager, bases, shared);
        BuildRewards(manager, ContentFile.Load(RewardsPath, ContentJson.Default.RewardFile, RewardFile.StandIn), shared, templates);
        new GameObject("BaseCircle").AddComponent<BaseCircleAnimation>();
        // The camera box is worked out from the bases file again here, since small rocks hang in a
        // base's frame and are seen from the same places.
        BuildRocks(ContentFile.Load(RocksPath, ContentJson.Default.RockFile, RockFile.StandIn), shared, SeenFrom(bases));
        return manager;
    }

    // ---------------------------------------------------------------- bases

    public sealed class BaseFile
    {
        /// <summary>
        /// A lower value is raised to MaxSubLevels with a log line; a higher one is kept and builds
        /// more bases.
        /// </summary>
        public int count { get; set; } = MaxSubLevels;
        public float[]? firstPosition { get; set; }
        /// <summary>Bases start in a row this far apart; every level start lays them out anew.</summary>
        public float spacing { get; set; } = 14.8f;
        /// <summary>
        /// Positions in the base's own frame, keyed by name. Only TankPos, MiddlePos and StackPos
        /// are looked up; a missing key falls back to a built-in position.
        /// </summary>
        public Dictionary<string, float[]>? anchors { get; set; }
        /// <summary>
        /// Left out, this gives two points either side of the platform; an empty list gives none.
        /// </summary>
        public List<float[]>? confetti { get; set; }
        public VolumeDef? staticCollider { get; set; }
        public LabelDef? hitText { get; set; }
        public LabelDef? bossLevelText { get; set; }
        public ArrowDef? arrows { get; set; }
        public Dictionary<string, JsonElement>? materials { get; set; }
        public NodeDef? platform { get; set; }
        /// <summary>Where the camera can be in a base's frame while anything of that base is in view (center and size).</summary>
        public VolumeDef? seenFrom { get; set; }
        /// <summary>The platform's closed body, drawn opaque: what the camera sees only through it need not be drawn.</summary>
        public SolidDef? solid { get; set; }

        /// <summary>
        /// Only the platform is filled in. Everything else stays null or at its default, so
        /// BuildBases uses its own fallback positions, no arrows are built and the platform hides
        /// nothing.
        /// </summary>
        public static BaseFile StandIn() => new()
        {
            platform = new NodeDef
            {
                name = "Platform",
                parts =
                {
                    new PartDef { shape = "box", size = new[] { 2.6f, 0.4f, 5f }, pos = new[] { 0f, -0.15f, 1f }, mat = "$base" },
                    new PartDef { shape = "cylinder", radius = 7f, height = 0.5f, sides = 24, pos = new[] { 0f, -0.15f, 10f }, mat = "$base" },
                },
            },
        };
    }

    /// <summary>An upright round body: rings (height, radius) from the bottom up about the vertical line through axis (x, z).</summary>
    public sealed class SolidDef
    {
        /// <summary>
        /// Read only when it holds exactly two numbers; otherwise the body stands about the base's
        /// own vertical line.
        /// </summary>
        public float[]? axis { get; set; }
        public int sides { get; set; }
        public List<float[]>? rings { get; set; }
    }

    public sealed class LabelDef
    {
        public float[]? pos { get; set; }
        /// <summary>
        /// Width and height in canvas pixels; anything but two numbers gives 400 by 160.
        /// </summary>
        public float[]? size { get; set; }
        public float fontSize { get; set; } = 80f;
        public string colour { get; set; } = "#FFFFFF";
        /// <summary>
        /// Null means that no Outline component is added at all.
        /// </summary>
        public string? outline { get; set; }
        public float outlineWidth { get; set; } = 4f;
        /// <summary>
        /// Turns canvas pixels into world units: at 0.01, the default 400 by 160 label covers 4 by
        /// 1.6 units.
        /// </summary>
        public float unitsPerPixel { get; set; } = 0.01f;
        public bool bold { get; set; } = true;
        /// <summary>Font key; empty is the default font (the one with the Chinese glyphs).</summary>
        public string font { get; set; } = "";
        public string text { get; set; } = "";
    }

    public sealed class ArrowDef
    {
        public string highlight { get; set; } = "#FFFFFF";
        public string dull { get; set; } = "#808080";
        /// <summary>
        /// Without a node the base gets no arrows and its ArrowsImage is left unset, though both
        /// arrow colours are still assigned.
        /// </summary>
        public NodeDef? node { get; set; }
    }

    /// <summary>The camera's places in a base's frame; null (nothing left out) when the file gives none or a broken one.</summary>
    private static CameraPlaces? SeenFrom(BaseFile file)
    {
        if (file.seenFrom == null) return null;
        var centre = ContentFile.Vec(file.seenFrom.center, Vector3.Zero, $"{BasesPath}: seenFrom center");
        var size = ContentFile.Vec(file.seenFrom.size, Vector3.Zero, $"{BasesPath}: seenFrom size");
        // Written as a negated "all above 0" so that NaN is refused too; a test for "any at or
        // below 0" would let it through.
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            Log.Line($"{BasesPath}: seenFrom needs a size above 0 on every axis; every face is built");
            return null;
        }
        // The file gives centre and size, while CameraPlaces takes the two corners: centre (0, 5,
        // -10) with size (4, 2, 6) becomes (-2, 4, -13) to (2, 6, -7).
        return new CameraPlaces(centre - size * 0.5f, centre + size * 0.5f);
    }

    /// <summary>The platform's body as an occluder's shape; null (none) when the file gives none or a broken one.</summary>
    private static (Vector2 axis, int sides, Vector2[] rings)? SolidOf(BaseFile file)
    {
        if (file.solid is not { } s) return null;
        var axis = s.axis is { Length: 2 } a ? new Vector2(a[0], a[1]) : Vector2.Zero;
        // A ring without exactly two numbers becomes NaN instead of being dropped, so the shape
        // check below still meets it and a malformed list is not quietly turned into a different
        // body. A missing list becomes an empty array.
        var rings = (s.rings ?? new List<float[]>()).Select(r => r is { Length: 2 } ? new Vector2(r[0], r[1]) : new Vector2(float.NaN)).ToArray();
        if (!Occluder.Convex(rings))
        {
            Log.Line($"{BasesPath}: solid needs two or more [height, radius] rings rising, each no steeper outwards than the one below; nothing is hidden by the platform");
            return null;
        }
        return (axis, s.sides, rings);
    }

    /// <summary>
    /// Must run on the platform alone, before labels or arrows could be mixed in: the renderers
    /// collected here are the ones the occluder depends on. Inactive ones are included. Without
    /// camera places the occluder's seenFrom keeps whatever it starts with.
    /// </summary>
    private static void Cover(GameObject platform, (Vector2 axis, int sides, Vector2[] rings) body, CameraPlaces? seenFrom)
    {
        var occluder = platform.AddComponent<Occluder>();
        occluder.SetShape(body.axis, body.sides, body.rings);
        // Every renderer of the platform: the body hides nothing while any of them is off or see-through.
        occluder.surfaces = platform.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        if (seenFrom is { } places) occluder.seenFrom = (places.Min, places.Max);
    }

    /// <summary>
    /// Anchors, tower volume, arrow colours, camera box and solid are worked out once before the
    /// loop and reused for each base, while label and confetti definitions are read again per base.
    /// The array is handed to the manager only when every base is complete.
    /// </summary>
    private static void BuildBases(BaseManager manager, BaseFile file, Dictionary<string, Material> shared)
    {
        var seenFrom = SeenFrom(file);
        var solid = SolidOf(file);
        var models = new ModelBuilder(new MaterialTable(file.materials, shared, BasesPath), BasesPath);
        int count = file.count;
        if (count < MaxSubLevels)
        {
            Log.Line($"{BasesPath}: {count} bases are fewer than the {MaxSubLevels} a level can need; building {MaxSubLevels}");
            count = MaxSubLevels;
        }
        // A fallback of BaseHeight keeps the row at the height from which BuildRocks computes
        // where small rocks hang.
        var origin = ContentFile.Vec(file.firstPosition, new Vector3(0f, BaseManager.BaseHeight, 0f), $"{BasesPath}: firstPosition");
        var anchors = file.anchors ?? new Dictionary<string, float[]>();
        // An absent anchor is passed on as null, which makes ContentFile.Vec take the fallback.
        Vector3 AnchorAt(string name, Vector3 fallback) =>
            ContentFile.Vec(anchors.TryGetValue(name, out var v) ? v : null, fallback, $"{BasesPath}: anchor {name}");
        var tankPos = AnchorAt("TankPos", new Vector3(0f, 0.85f, 0f));
        var middlePos = AnchorAt("MiddlePos", new Vector3(0f, 0.85f, -2.4f));
        var stackPos = AnchorAt("StackPos", new Vector3(0f, 0.6f, 10f));
        // The fallback follows the StackPos in use, not a fixed point: with the default stack at
        // (0, 0.6, 10) the volume sits at (0, 0.75, 10), and moving StackPos in the file moves it
        // along.
        var volumePos = ContentFile.Vec(file.staticCollider?.pos, stackPos + new Vector3(0f, 0.15f, 0f), $"{BasesPath}: staticCollider pos");
        var volumeSize = ContentFile.Vec(file.staticCollider?.size, new Vector3(1.8f, 1f, 1.6f), $"{BasesPath}: staticCollider size");
        var highlight = ContentFile.ColourOf(file.arrows?.highlight, Colour.White, $"{BasesPath}: arrows highlight");
        var dull = ContentFile.ColourOf(file.arrows?.dull, Colour.Grey, $"{BasesPath}: arrows dull");

        var bases = new Base[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Base_" + i, manager.transform);
            // The row runs along z from the first position: with a spacing of 14.8, base 2 stands
            // 29.6 further on than base 0.
            go.transform.position = origin + new Vector3(0f, 0f, file.spacing * i);
            // A file without a platform still yields a usable base with its anchors, volume and
            // labels; only the model and its occluder are missing.
            if (file.platform != null)
            {
                // The overload taking camera places lets the builder leave out faces that are not
                // seen from there; without them every face is built. The arrows below make the
                // same choice.
                var platform = seenFrom is { } places ? models.Build(file.platform, go.transform, places) : models.Build(file.platform, go.transform);
                if (solid is { } body) Cover(platform, body, seenFrom);
            }
            var b = go.AddComponent<Base>();
            b.TankPos = Anchor(go, "TankPos", tankPos);
            b.MiddlePos = Anchor(go, "MiddlePos", middlePos);
            b.StackPos = Anchor(go, "StackPos", stackPos);
            var volume = Anchor(go, "StaticCollider", volumePos);
            // The tag goes on the volume's object and not on the base root, so code that tests a
            // hit collider's tag finds it on the collider itself.
            volume.gameObject.tag = "Base";
            volume.gameObject.AddComponent<BoxCollider>().size = volumeSize;
            b.StaticCollider = volume;
            var confetti = file.confetti ?? new List<float[]> { new[] { -2.6f, 1.4f, 9f }, new[] { 2.6f, 1.4f, 9f } };
            b.ConfettiParticlePos = confetti
                .Select((p, j) => Anchor(go, "ConfettiPos_" + j, ContentFile.Vec(p, Vector3.Zero, $"{BasesPath}: confetti {j}")))
                .ToArray();
            b.HitText = Label(go, "HitText", file.hitText ?? new LabelDef { pos = new[] { 0f, 0.4f, 2f } });
            b.BossLevelText = Label(go, "BossLevelText", file.bossLevelText ?? new LabelDef { pos = new[] { 0f, 2f, 4f } });
            // Starts hidden; whoever runs a boss level has to switch it on.
            b.BossLevelText.gameObject.SetActive(false);
            b.Arrow_HighlightColor = highlight;
            b.Arrow_DullColor = dull;
            if (file.arrows?.node != null)
            {
                var arrows = seenFrom is { } places ? models.Build(file.arrows.node, go.transform, places) : models.Build(file.arrows.node, go.transform);
                // Each base colours its own arrows.
                var own = new Material("Arrows_" + i, highlight);
                // Replaces whatever material the model builder gave the arrows, inactive renderers
                // included, so recolouring one base's arrows leaves the other bases alone.
                foreach (var r in arrows.GetComponentsInChildren<MeshRenderer>(true)) r.material = own;
                // Prefers a renderer on the arrows' root and otherwise takes the first one found
                // below it. All the renderers share one material, so this single reference is
                // enough to recolour the whole set.
                b.ArrowsImage = arrows.GetComponent<MeshRenderer>() ?? arrows.GetComponentInChildren<MeshRenderer>(true);
                arrows.SetActive(false);
            }
            bases[i] = b;
        }
        manager.BaseArray = bases;
    }

    /// <summary>
    /// Makes an empty child whose position is in the parent's frame, so it travels along when the
    /// base is moved to a new place in the row.
    /// </summary>
    private static Transform Anchor(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>A label floating in the world: a world canvas holding one text.</summary>
    private static Text Label(GameObject parent, string name, LabelDef def)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = ContentFile.Vec(def.pos, Vector3.Zero, $"{BasesPath}: {name} pos");
        var canvas = go.AddComponent<Canvas>();
        canvas.mode = CanvasMode.World;
        canvas.worldUnitsPerPixel = def.unitsPerPixel;
        // Vec reads three numbers, so the two of the size are padded with a zero that is dropped
        // again on the next line. A size of any other length is passed as null and takes the
        // fallback.
        var size = ContentFile.Vec(def.size is { Length: 2 } s ? new[] { s[0], s[1], 0f } : null, new Vector3(400f, 160f, 0f), $"{BasesPath}: {name} size");
        go.AddComponent<UiRect>().size = new Vector2(size.X, size.Y);
        var text = go.AddComponent<Text>();
        text.fontSize = def.fontSize;
        text.colour = ContentFile.ColourOf(def.colour, Colour.White, $"{BasesPath}: {name} colour");
        text.bold = def.bold;
        text.font = def.font;
        text.alignment = TextAlign.MiddleCenter;
        text.text = def.text;
        if (def.outline != null)
        {
            var outline = go.AddComponent<Outline>();
            outline.colour = ContentFile.ColourOf(def.outline, new Colour(0f, 0f, 0f, 0.5f), $"{BasesPath}: {name} outline");
            outline.distance = def.outlineWidth;
        }
        return text;
    }

    // ---------------------------------------------------------------- rewards

    public sealed class RewardFile
    {
        public Dictionary<string, JsonElement>? materials { get; set; }
        public RewardDef? gem { get; set; }
        public RewardDef? chest { get; set; }

        /// <summary>
        /// Serves both when the whole file fails to load and, in BuildRewards, when a loaded file
        /// lacks just one of the two nodes. The chest's lid node sits on the body's edge at x 0.6
        /// with its box shifted back by 0.6: the lid lies centred over the body, yet turning the
        /// node swings it about that edge.
        /// </summary>
        public static RewardFile StandIn() => new()
        {
            gem = new RewardDef { node = new NodeDef { name = "Gem", parts = { new PartDef { shape = "gem", radius = 0.4f, height = 0.7f, mat = "$player" } } } },
            chest = new RewardDef
            {
                node = new NodeDef
                {
                    name = "Chest",
                    children =
                    {
                        new NodeDef { name = "BodyMiddle", parts = { new PartDef { shape = "box", size = new[] { 1.2f, 0.8f, 1.5f }, pos = new[] { 0f, 0.4f, 0f }, mat = "$base" } } },
                        new NodeDef { name = "DoorSkeleton", pos = new[] { 0.6f, 0.8f, 0f }, parts = { new PartDef { shape = "box", size = new[] { 1.2f, 0.3f, 1.5f }, pos = new[] { -0.6f, 0.15f, 0f }, mat = "$pillar" } } },
                    },
                },
            },
        };
    }

    public sealed class RewardDef
    {
        public NodeDef? node { get; set; }
        public VolumeDef? collider { get; set; }
    }

    /// <summary>
    /// Builds one gem and one chest under the templates transform and stores them on the manager.
    /// Both carry a Gem component, told apart by isGem, and different tags.
    /// </summary>
    private static void BuildRewards(BaseManager manager, RewardFile file, Dictionary<string, Material> shared, Transform templates)
    {
        var models = new ModelBuilder(new MaterialTable(file.materials, shared, RewardsPath), RewardsPath);
        // Built even when the file loaded, because gem and chest fall back separately. StandIn
        // fills in both nodes, which is why the null-forgiving marks below hold.
        var standIn = RewardFile.StandIn();

        var gemRoot = models.Build(file.gem?.node ?? standIn.gem!.node!, templates);
        gemRoot.tag = "Gem";
        gemRoot.AddComponent<Gem>().isGem = true;
        AddVolume(gemRoot, file.gem?.collider, new Vector3(0f, 0.35f, 0f), new Vector3(0.8f, 0.7f, 0.8f), "gem");
        manager.GemTemplate = gemRoot;

        var chestRoot = models.Build(file.chest?.node ?? standIn.chest!.node!, templates);
        chestRoot.tag = "TreasureBox";
        var chest = chestRoot.AddComponent<Gem>();
        chest.isGem = false;
        // Looks at any depth under the chest and gives null for a missing node, so the chest
        // fields filled from it may be null. Only a missing DoorSkeleton is logged.
        GameObject? Part(string name) => chestRoot.transform.FindDeep(name)?.gameObject;
        chest.DoorSkeleton = Part("DoorSkeleton");
        chest.DoorMiddle = Part("DoorMiddle");
        chest.DoorInside = Part("DoorInside");
        chest.BodySkeleton = Part("BodySkeleton");
        chest.BodyMiddle = Part("BodyMiddle");
        if (chest.DoorSkeleton == null) Log.Line($"{RewardsPath}: the chest has no \"DoorSkeleton\" node; its lid will not open");
        var pile = chestRoot.transform.FindDeep("GemPile");
        // Takes the pile's direct children in their order, one object each; a chest without a pile
        // gets an empty array and not null, so loops over it need no check.
        chest.GemsForAnimArray = pile == null ? Array.Empty<GameObject>()
            : Enumerable.Range(0, pile.childCount).Select(i => pile.GetChild(i).gameObject).ToArray();
        AddVolume(chestRoot, file.chest?.collider, new Vector3(0f, 0.6f, 0f), new Vector3(1.3f, 1.3f, 1.7f), "chest");
        manager.ChestTemplate = chestRoot;
    }

    /// <summary>
    /// Centre and size fall back separately, so a file may override just one of them.
    /// </summary>
    private static void AddVolume(GameObject go, VolumeDef? def, Vector3 centre, Vector3 size, string what)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = ContentFile.Vec(def?.center, centre, $"{RewardsPath}: {what} collider center");
        box.size = ContentFile.Vec(def?.size, size, $"{RewardsPath}: {what} collider size");
    }

    // ---------------------------------------------------------------- rocks

    public sealed class RockFile
    {
        public Dictionary<string, JsonElement>? materials { get; set; }
        public List<RockDef> small { get; set; } = new();
        public List<RockDef> environment { get; set; } = new();
        /// <summary>Height the environment rocks keep wherever they are moved.</summary>
        public float environmentHeight { get; set; } = -8f;
        /// <summary>World height under which every theme's floor (water in its troughs, ground) hides the rocks: what lies wholly below is not built.</summary>
        public float? hiddenBelow { get; set; }

        /// <summary>
        /// Makes exactly MaxSubLevels small rocks, so the count check in BuildRocks passes. Each
        /// takes its index as seed, and no themes are given, so the four variants of a rock have
        /// the same parts.
        /// </summary>
        public static RockFile StandIn()
        {
            var f = new RockFile();
            for (int i = 0; i < MaxSubLevels; i++)
                f.small.Add(new RockDef { name = "RockSmall_" + i, parts = { new PartDef { shape = "rock", size = new[] { 5f, 3f, 5f }, seed = i, mat = "$stone" } } });
            f.environment.Add(new RockDef { name = "EnvironmentRock_0", parts = { new PartDef { shape = "rock", size = new[] { 8f, 14f, 8f }, pos = new[] { 16f, 0f, 40f }, seed = 9, mat = "$stone" } } });
            return f;
        }
    }

    public sealed class RockDef
    {
        public string name { get; set; } = "Rock";
        /// <summary>Solids every variant shares; their "mat" is a role that each theme maps to a material.</summary>
        public List<PartDef> parts { get; set; } = new();
        /// <summary>
        /// Keyed by the entries of ThemeNames. A theme without an entry still gets a variant, made
        /// of the shared parts with their material names unchanged.
        /// </summary>
        public Dictionary<string, ThemeDef>? themes { get; set; }
    }

    /// <summary>
    /// What one theme changes in a rock: materials maps the roles used by the shared parts to
    /// material names, and parts are extra solids added after them. The extra solids name their
    /// materials directly, as the map is not applied to them.
    /// </summary>
    public sealed class ThemeDef
    {
        public Dictionary<string, string>? materials { get; set; }
        public List<PartDef> parts { get; set; } = new();
    }

    private static void BuildRocks(RockFile file, Dictionary<string, Material> shared, CameraPlaces? seenFromBase)
    {
        var models = new ModelBuilder(new MaterialTable(file.materials, shared, RocksPath), RocksPath, dropInside: false);
        var rocks = new GameObject("Rocks").AddComponent<RockManager>();
        if (file.small.Count < MaxSubLevels)
            Log.Line($"{RocksPath}: {file.small.Count} small rocks are fewer than the {MaxSubLevels} a level can need; some bases will stand bare");
        // Small rocks hang at a fixed height under their base; environment rocks keep theirs.
        float hidden = file.hiddenBelow ?? float.NegativeInfinity;
        // World height of a small rock's origin once it hangs under a base, needed to turn the
        // world height below which nothing shows into the rock's own frame.
        float smallHeight = BaseManager.BaseHeight + RockManager.SmallRockLocalPosition.Y;
        // A small rock hangs unturned at a fixed place in its base's frame.
        CameraPlaces? seenFrom = seenFromBase is { } b ? new CameraPlaces(b.Min - RockManager.SmallRockLocalPosition, b.Max - RockManager.SmallRockLocalPosition) : null;
        // The cut height is made relative to the rock: a world height of -10 with a rock origin at
        // -8 gives -2. When the file sets no height, negative infinity stays so after the
        // subtraction and nothing is cut. Small rocks get no height of their own here, only the
        // camera box shifted into their frame.
        rocks.RockSmallArray = file.small.Select(s => BuildRock(models, s, rocks.transform, null, hidden - smallHeight, seenFrom)).ToArray();
        // These rocks are not tied to a base's frame, so no camera box is passed and faces are
        // left out by height alone. The cut relies on the rocks keeping environmentHeight; moving
        // one up or down would expose or waste geometry.
        rocks.EnvironmentRockArray = file.environment.Select(s => BuildRock(models, s, rocks.transform, file.environmentHeight, hidden - file.environmentHeight, null)).ToArray();
    }

    /// <summary>
    /// Builds all the theme variants under one root up front, so changing theme needs no
    /// rebuilding. Here hiddenBelow is measured from the root, not from the world, and a null
    /// height leaves the root where it was created.
    /// </summary>
    private static GameObject BuildRock(ModelBuilder models, RockDef def, Transform parent, float? height, float hiddenBelow, CameraPlaces? seenFrom)
    {
        var root = new GameObject(def.name, parent);
        if (height.HasValue) root.transform.position = new Vector3(0f, height.Value, 0f);
        var variants = new GameObject[ThemeNames.Length];
        for (int t = 0; t < ThemeNames.Length; t++)
        {
            // Needs its null beforehand: when the rock has no themes at all, the lookup below is
            // skipped and assigns nothing.
            ThemeDef? theme = null;
            def.themes?.TryGetValue(ThemeNames[t], out theme);
            var node = new NodeDef { name = ThemeNames[t] };
            foreach (var p in def.parts)
                node.parts.Add(p.WithMaterial(theme?.materials != null && theme.materials.TryGetValue(p.mat, out var m) ? m : p.mat));
            if (theme != null) node.parts.AddRange(theme.parts);
            variants[t] = seenFrom is { } places ? models.Build(node, root.transform, places, hiddenBelow) : models.Build(node, root.transform, hiddenBelow);
        }
        var element = root.AddComponent<RockParentElement>();
        // The indexes follow ThemeNames, so a reordering there must be matched here or themes
        // would show each other's rocks.
        element.SeaTheme = variants[0];
        element.IceTheme = variants[1];
        element.DesertTheme = variants[2];
        element.ForestTheme = variants[3];
        // Done last, with the variants and their component in place; the rock stays hidden until
        // it is switched on.
        root.SetActive(false);
        return root;
    }
}
