using System.Text.Json;
using Loopvault.Arena.Models;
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

    public static readonly string[] ThemeNames = { "SeaTheme", "IceTheme", "DesertTheme", "ForestTheme" };

    public static BaseManager Build(World world, Transform templates)
    {
        var shared = SharedMaterials.For(world);
        var manager = new GameObject("BaseManager").AddComponent<BaseManager>();
        BuildBases(manager, ContentFile.Load(BasesPath, BaseFile.StandIn), shared);
        BuildRewards(manager, ContentFile.Load(RewardsPath, RewardFile.StandIn), shared, templates);
        new GameObject("BaseCircle").AddComponent<BaseCircleAnimation>();
        BuildRocks(ContentFile.Load(RocksPath, RockFile.StandIn), shared);
        return manager;
    }

    // ---------------------------------------------------------------- bases

    public sealed class BaseFile
    {
        public int count { get; set; } = MaxSubLevels;
        public float[]? firstPosition { get; set; }
        /// <summary>Bases start in a row this far apart; every level start lays them out anew.</summary>
        public float spacing { get; set; } = 14.8f;
        public Dictionary<string, float[]>? anchors { get; set; }
        public List<float[]>? confetti { get; set; }
        public VolumeSpec? staticCollider { get; set; }
        public LabelSpec? hitText { get; set; }
        public LabelSpec? bossLevelText { get; set; }
        public ArrowSpec? arrows { get; set; }
        public Dictionary<string, JsonElement>? materials { get; set; }
        public NodeSpec? platform { get; set; }

        public static BaseFile StandIn() => new()
        {
            platform = new NodeSpec
            {
                name = "Platform",
                parts =
                {
                    new PartSpec { shape = "box", size = new[] { 2.6f, 0.4f, 5f }, pos = new[] { 0f, -0.15f, 1f }, mat = "$base" },
                    new PartSpec { shape = "cylinder", radius = 7f, height = 0.5f, sides = 24, pos = new[] { 0f, -0.15f, 10f }, mat = "$base" },
                },
            },
        };
    }

    public sealed class LabelSpec
    {
        public float[]? pos { get; set; }
        public float[]? size { get; set; }
        public float fontSize { get; set; } = 80f;
        public string colour { get; set; } = "#FFFFFF";
        public string? outline { get; set; }
        public float outlineWidth { get; set; } = 4f;
        public float unitsPerPixel { get; set; } = 0.01f;
        public bool bold { get; set; } = true;
        /// <summary>Font key; empty is the default font (the one with the Chinese glyphs).</summary>
        public string font { get; set; } = "";
        public string text { get; set; } = "";
    }

    public sealed class ArrowSpec
    {
        public string highlight { get; set; } = "#FFFFFF";
        public string dull { get; set; } = "#808080";
        public NodeSpec? node { get; set; }
    }

    private static void BuildBases(BaseManager manager, BaseFile file, Dictionary<string, Material> shared)
    {
        var models = new ModelBuilder(new MaterialTable(file.materials, shared, BasesPath), BasesPath);
        int count = file.count;
        if (count < MaxSubLevels)
        {
            Log.Line($"{BasesPath}: {count} bases are fewer than the {MaxSubLevels} a level can need; building {MaxSubLevels}");
            count = MaxSubLevels;
        }
        var origin = ContentFile.Vec(file.firstPosition, new Vector3(0f, BaseManager.BaseHeight, 0f), $"{BasesPath}: firstPosition");
        var anchors = file.anchors ?? new Dictionary<string, float[]>();
        Vector3 AnchorAt(string name, Vector3 fallback) =>
            ContentFile.Vec(anchors.TryGetValue(name, out var v) ? v : null, fallback, $"{BasesPath}: anchor {name}");
        var tankPos = AnchorAt("TankPos", new Vector3(0f, 0.85f, 0f));
        var middlePos = AnchorAt("MiddlePos", new Vector3(0f, 0.85f, -2.4f));
        var stackPos = AnchorAt("StackPos", new Vector3(0f, 0.6f, 10f));
        var volumePos = ContentFile.Vec(file.staticCollider?.pos, stackPos + new Vector3(0f, 0.15f, 0f), $"{BasesPath}: staticCollider pos");
        var volumeSize = ContentFile.Vec(file.staticCollider?.size, new Vector3(1.8f, 1f, 1.6f), $"{BasesPath}: staticCollider size");
        var highlight = ContentFile.ColourOf(file.arrows?.highlight, Colour.White, $"{BasesPath}: arrows highlight");
        var dull = ContentFile.ColourOf(file.arrows?.dull, Colour.Grey, $"{BasesPath}: arrows dull");

        var bases = new Base[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Base_" + i, manager.transform);
            go.transform.position = origin + new Vector3(0f, 0f, file.spacing * i);
            if (file.platform != null) models.Build(file.platform, go.transform);
            var b = go.AddComponent<Base>();
            b.TankPos = Anchor(go, "TankPos", tankPos);
            b.MiddlePos = Anchor(go, "MiddlePos", middlePos);
            b.StackPos = Anchor(go, "StackPos", stackPos);
            var volume = Anchor(go, "StaticCollider", volumePos);
            volume.gameObject.tag = "Base";
            volume.gameObject.AddComponent<BoxCollider>().size = volumeSize;
            b.StaticCollider = volume;
            var confetti = file.confetti ?? new List<float[]> { new[] { -2.6f, 1.4f, 9f }, new[] { 2.6f, 1.4f, 9f } };
            b.ConfettiParticlePos = confetti
                .Select((p, j) => Anchor(go, "ConfettiPos_" + j, ContentFile.Vec(p, Vector3.Zero, $"{BasesPath}: confetti {j}")))
                .ToArray();
            b.HitText = Label(go, "HitText", file.hitText ?? new LabelSpec { pos = new[] { 0f, 0.4f, 2f } });
            b.BossLevelText = Label(go, "BossLevelText", file.bossLevelText ?? new LabelSpec { pos = new[] { 0f, 2f, 4f } });
            b.BossLevelText.gameObject.SetActive(false);
            b.Arrow_HighlightColor = highlight;
            b.Arrow_DullColor = dull;
            if (file.arrows?.node != null)
            {
                var arrows = models.Build(file.arrows.node, go.transform);
                // Each base colours its own arrows.
                var own = new Material("Arrows_" + i, highlight);
                foreach (var r in arrows.GetComponentsInChildren<MeshRenderer>(true)) r.material = own;
                b.ArrowsImage = arrows.GetComponent<MeshRenderer>() ?? arrows.GetComponentInChildren<MeshRenderer>(true);
                arrows.SetActive(false);
            }
            bases[i] = b;
        }
        manager.BaseArray = bases;
    }

    private static Transform Anchor(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>A label floating in the world: a world canvas holding one text.</summary>
    private static Text Label(GameObject parent, string name, LabelSpec spec)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = ContentFile.Vec(spec.pos, Vector3.Zero, $"{BasesPath}: {name} pos");
        var canvas = go.AddComponent<Canvas>();
        canvas.mode = CanvasMode.World;
        canvas.worldUnitsPerPixel = spec.unitsPerPixel;
        var size = ContentFile.Vec(spec.size is { Length: 2 } s ? new[] { s[0], s[1], 0f } : null, new Vector3(400f, 160f, 0f), $"{BasesPath}: {name} size");
        go.AddComponent<UiRect>().size = new Vector2(size.X, size.Y);
        var text = go.AddComponent<Text>();
        text.fontSize = spec.fontSize;
        text.colour = ContentFile.ColourOf(spec.colour, Colour.White, $"{BasesPath}: {name} colour");
        text.bold = spec.bold;
        text.font = spec.font;
        text.alignment = TextAlign.MiddleCenter;
        text.text = spec.text;
        if (spec.outline != null)
        {
            var outline = go.AddComponent<Outline>();
            outline.colour = ContentFile.ColourOf(spec.outline, new Colour(0f, 0f, 0f, 0.5f), $"{BasesPath}: {name} outline");
            outline.distance = spec.outlineWidth;
        }
        return text;
    }

    // ---------------------------------------------------------------- rewards

    public sealed class RewardFile
    {
        public Dictionary<string, JsonElement>? materials { get; set; }
        public RewardSpec? gem { get; set; }
        public RewardSpec? chest { get; set; }

        public static RewardFile StandIn() => new()
        {
            gem = new RewardSpec { node = new NodeSpec { name = "Gem", parts = { new PartSpec { shape = "gem", radius = 0.4f, height = 0.7f, mat = "$player" } } } },
            chest = new RewardSpec
            {
                node = new NodeSpec
                {
                    name = "Chest",
                    children =
                    {
                        new NodeSpec { name = "BodyMiddle", parts = { new PartSpec { shape = "box", size = new[] { 1.2f, 0.8f, 1.5f }, pos = new[] { 0f, 0.4f, 0f }, mat = "$base" } } },
                        new NodeSpec { name = "DoorSkeleton", pos = new[] { 0.6f, 0.8f, 0f }, parts = { new PartSpec { shape = "box", size = new[] { 1.2f, 0.3f, 1.5f }, pos = new[] { -0.6f, 0.15f, 0f }, mat = "$pillar" } } },
                    },
                },
            },
        };
    }

    public sealed class RewardSpec
    {
        public NodeSpec? node { get; set; }
        public VolumeSpec? collider { get; set; }
    }

    private static void BuildRewards(BaseManager manager, RewardFile file, Dictionary<string, Material> shared, Transform templates)
    {
        var models = new ModelBuilder(new MaterialTable(file.materials, shared, RewardsPath), RewardsPath);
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
        GameObject? Part(string name) => chestRoot.transform.FindDeep(name)?.gameObject;
        chest.DoorSkeleton = Part("DoorSkeleton");
        chest.DoorMiddle = Part("DoorMiddle");
        chest.DoorInside = Part("DoorInside");
        chest.BodySkeleton = Part("BodySkeleton");
        chest.BodyMiddle = Part("BodyMiddle");
        if (chest.DoorSkeleton == null) Log.Line($"{RewardsPath}: the chest has no \"DoorSkeleton\" node; its lid will not open");
        var pile = chestRoot.transform.FindDeep("GemPile");
        chest.GemsForAnimArray = pile == null ? Array.Empty<GameObject>()
            : Enumerable.Range(0, pile.childCount).Select(i => pile.GetChild(i).gameObject).ToArray();
        AddVolume(chestRoot, file.chest?.collider, new Vector3(0f, 0.6f, 0f), new Vector3(1.3f, 1.3f, 1.7f), "chest");
        manager.ChestTemplate = chestRoot;
    }

    private static void AddVolume(GameObject go, VolumeSpec? spec, Vector3 centre, Vector3 size, string what)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = ContentFile.Vec(spec?.center, centre, $"{RewardsPath}: {what} collider center");
        box.size = ContentFile.Vec(spec?.size, size, $"{RewardsPath}: {what} collider size");
    }

    // ---------------------------------------------------------------- rocks

    public sealed class RockFile
    {
        public Dictionary<string, JsonElement>? materials { get; set; }
        public List<RockSpec> small { get; set; } = new();
        public List<RockSpec> environment { get; set; } = new();
        /// <summary>Height the environment rocks keep wherever they are moved.</summary>
        public float environmentHeight { get; set; } = -8f;

        public static RockFile StandIn()
        {
            var f = new RockFile();
            for (int i = 0; i < MaxSubLevels; i++)
                f.small.Add(new RockSpec { name = "RockSmall_" + i, parts = { new PartSpec { shape = "rock", size = new[] { 5f, 3f, 5f }, seed = i, mat = "$stone" } } });
            f.environment.Add(new RockSpec { name = "EnvironmentRock_0", parts = { new PartSpec { shape = "rock", size = new[] { 8f, 14f, 8f }, pos = new[] { 16f, 0f, 40f }, seed = 9, mat = "$stone" } } });
            return f;
        }
    }

    public sealed class RockSpec
    {
        public string name { get; set; } = "Rock";
        /// <summary>Solids every variant shares; their "mat" is a role that each theme maps to a material.</summary>
        public List<PartSpec> parts { get; set; } = new();
        public Dictionary<string, ThemeSpec>? themes { get; set; }
    }

    public sealed class ThemeSpec
    {
        public Dictionary<string, string>? materials { get; set; }
        public List<PartSpec> parts { get; set; } = new();
    }

    private static void BuildRocks(RockFile file, Dictionary<string, Material> shared)
    {
        var models = new ModelBuilder(new MaterialTable(file.materials, shared, RocksPath), RocksPath);
        var rocks = new GameObject("Rocks").AddComponent<RockManager>();
        if (file.small.Count < MaxSubLevels)
            Log.Line($"{RocksPath}: {file.small.Count} small rocks are fewer than the {MaxSubLevels} a level can need; some bases will stand bare");
        rocks.RockSmallArray = file.small.Select(s => BuildRock(models, s, rocks.transform, null)).ToArray();
        rocks.EnvironmentRockArray = file.environment.Select(s => BuildRock(models, s, rocks.transform, file.environmentHeight)).ToArray();
    }

    private static GameObject BuildRock(ModelBuilder models, RockSpec spec, Transform parent, float? height)
    {
        var root = new GameObject(spec.name, parent);
        if (height.HasValue) root.transform.position = new Vector3(0f, height.Value, 0f);
        var variants = new GameObject[ThemeNames.Length];
        for (int t = 0; t < ThemeNames.Length; t++)
        {
            ThemeSpec? theme = null;
            spec.themes?.TryGetValue(ThemeNames[t], out theme);
            var node = new NodeSpec { name = ThemeNames[t] };
            foreach (var p in spec.parts)
                node.parts.Add(p.WithMaterial(theme?.materials != null && theme.materials.TryGetValue(p.mat, out var m) ? m : p.mat));
            if (theme != null) node.parts.AddRange(theme.parts);
            variants[t] = models.Build(node, root.transform);
        }
        var element = root.AddComponent<RockParentElement>();
        element.SeaTheme = variants[0];
        element.IceTheme = variants[1];
        element.DesertTheme = variants[2];
        element.ForestTheme = variants[3];
        root.SetActive(false);
        return root;
    }
}
