using System.Text.Json;
using Loopvault.Arena.Models;
using Loopvault.Content;

namespace Loopvault.Character;

/// <summary>
/// Builds the character from content/characters/characters.json: the object that walks, and under it
/// every skin (cannons and animals) with its model, fire points, colour, name and slot orderings.
/// </summary>
public static class CharacterContent
{
    public const string RelativePath = "characters/characters.json";

    public sealed class CharacterFile
    {
        /// <summary>
        /// The height given here lasts only until the first path arrives:
        /// TankAnimation.AssignPosition replaces Y with TravelHeight.
        /// </summary>
        public float[]? position { get; set; }
        /// <summary>Rest place of every skin under the character: on the platform, facing its firing way.</summary>
        public float[]? skinPosition { get; set; }
        public float[]? skinRotation { get; set; }
        /// <summary>Turn of each model inside its skin (models are drawn facing +z).</summary>
        public float[]? modelRotation { get; set; }
        public Dictionary<string, JsonElement>? materials { get; set; }
        public List<SkinDef> skins { get; set; } = new();
        public Dictionary<string, int[]>? orderings { get; set; }

        /// <summary>
        /// Makes a new object on each call, so a caller may keep or change the result. It has no
        /// orderings, so each slot ordering falls back to scene order.
        /// </summary>
        public static CharacterFile StandIn() => new()
        {
            skins =
            {
                new SkinDef
                {
                    name = "Cannon", isAnimated = false,
                    model = new NodeDef
                    {
                        name = "Cannon",
                        parts = { new PartDef { shape = "box", size = new[] { 0.8f, 0.5f, 0.9f }, pos = new[] { 0f, 0.25f, 0f }, mat = "$player" } },
                        children =
                        {
                            new NodeDef
                            {
                                // These node names are what BuildSkin searches for. FirePos hangs
                                // under the nozzle, so it moves back with it during recoil.
                                name = "FireNozzle", pos = new[] { 0f, 0.7f, 0f },
                                parts = { new PartDef { shape = "cylinder", radius = 0.2f, height = 0.9f, rot = new[] { 90f, 0f, 0f }, pos = new[] { 0f, 0f, 0.3f }, mat = "$player" } },
                                children = { new NodeDef { name = "FirePos", pos = new[] { 0f, 0f, 0.8f } } },
                            },
                        },
                    },
                },
            },
        };
    }

    public sealed class SkinDef
    {
        public string name { get; set; } = "Skin";
        public string colour { get; set; } = "#FFFFFF";
        /// <summary>
        /// True unless the file says otherwise, so a cannon must state false; left true, it would
        /// squash and hop in the animal-skins variant instead of pushing its nozzle back.
        /// </summary>
        public bool isAnimated { get; set; } = true;
        public NodeDef? model { get; set; }
    }

    /// <summary>The six slot orderings by their field names.</summary>
    public static readonly string[] OrderingNames =
    {
        nameof(TankAnimation.PonyDefaultArray), nameof(TankAnimation.WhaleDefaultArray), nameof(TankAnimation.OctopusDefaultArray),
        nameof(TankAnimation.PigDefaultArray), nameof(TankAnimation.SeahorseDefaultArray), nameof(TankAnimation.DefaultSkinsArray),
    };

    public static TankAnimation Build(World world)
    {
        var file = ContentFile.Load(RelativePath, ContentJson.Default.CharacterFile, CharacterFile.StandIn);
        if (file.skins.Count == 0)
        {
            Log.Line($"{RelativePath}: no skins; using the built-in cannon");
            // Replaces the skins alone; position, rotations, materials and orderings still come
            // from the file. An ordering written for several skins then fails the length check
            // against this single one.
            file.skins = CharacterFile.StandIn().skins;
        }
        var models = new ModelBuilder(new MaterialTable(file.materials, SharedMaterials.For(world), RelativePath), RelativePath);
        Built.AddOrUpdate(world, new BuiltSkins(file, models));

        var character = new GameObject("Character");
        character.transform.position = ContentFile.Vec(file.position, new Vector3(0f, TankAnimation.TravelHeight, 0f), $"{RelativePath}: position");
        // The default puts the skins at world height -1.65 - 0.78 = -2.43. TankElement.Setup later
        // reads this local position as the rest place for hops and resets.
        var skinPos = ContentFile.Vec(file.skinPosition, new Vector3(0f, -0.78f, 0f), $"{RelativePath}: skinPosition");
        // Holds until a pose is taken: the menu and firing poses write their own angles to the
        // skin. The default equals FiringAngles, and with the model's own half turn the two
        // cancel, leaving the model facing the character's +z.
        var skinRot = ContentFile.Vec(file.skinRotation, new Vector3(0f, 180f, 0f), $"{RelativePath}: skinRotation");
        var modelRot = ContentFile.Vec(file.modelRotation, new Vector3(0f, 180f, 0f), $"{RelativePath}: modelRotation");

        var skins = new TankElement[file.skins.Count];
        for (int i = 0; i < skins.Length; i++) skins[i] = BuildSkin(file.skins[i], character.transform, models, skinPos, skinRot, modelRot, report: true);

        // TankAnimation.Start reorders AllTankArray by one of these orderings and picks the
        // current skin, so the skins and all six orderings must be assigned before it runs.
        var tank = character.AddComponent<TankAnimation>();
        tank.AllTankArray = skins;
        tank.PonyDefaultArray = Ordering(file, nameof(TankAnimation.PonyDefaultArray), skins.Length);
        tank.WhaleDefaultArray = Ordering(file, nameof(TankAnimation.WhaleDefaultArray), skins.Length);
        tank.OctopusDefaultArray = Ordering(file, nameof(TankAnimation.OctopusDefaultArray), skins.Length);
        tank.PigDefaultArray = Ordering(file, nameof(TankAnimation.PigDefaultArray), skins.Length);
        tank.SeahorseDefaultArray = Ordering(file, nameof(TankAnimation.SeahorseDefaultArray), skins.Length);
        tank.DefaultSkinsArray = Ordering(file, nameof(TankAnimation.DefaultSkinsArray), skins.Length);
        return tank;
    }

    private sealed record BuiltSkins(CharacterFile File, ModelBuilder Models);
    /// <summary>
    /// Weak keys: an entry does not keep its world alive, and it goes once the world is collected.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, BuiltSkins> Built = new();

    /// <summary>One skin under <paramref name="parent"/>: its object, its model and its fire points.</summary>
    private static TankElement BuildSkin(SkinDef def, Transform parent, ModelBuilder models, Vector3 skinPos, Vector3 skinRot, Vector3 modelRot, bool report)
    {
        var go = new GameObject(def.name, parent);
        go.transform.localPosition = skinPos;
        go.transform.localEulerAngles = skinRot;
        // A separate object for the model, because poses, hops and squashes overwrite the skin's
        // own rotation and scale; the model's turn and showcase size survive here. BuildShowcase
        // finds it by this name.
        var holder = new GameObject("Model", go.transform);
        holder.transform.localEulerAngles = modelRot;
        if (def.model != null) models.Build(def.model, holder.transform);
        else if (report) Log.Line($"{RelativePath}: skin \"{def.name}\" has no model");

        var skin = go.AddComponent<TankElement>();
        skin.myName = def.name;
        skin.isAnimated = def.isAnimated;
        skin.MyColor = ContentFile.ColourOf(def.colour, Colour.White, $"{RelativePath}: skin \"{def.name}\" colour");
        skin.FireNozzle = go.transform.FindDeep("FireNozzle");
        skin.FirePos = go.transform.FindDeep("FirePos");
        if (skin.FirePos == null)
        {
            if (report) Log.Line($"{RelativePath}: skin \"{def.name}\" has no \"FirePos\" node; balls start at its middle");
            // Placed under the model holder, so it turns and scales with the model: with the
            // default half turn it lies at (0, 0.7, -0.5) in the skin's frame.
            var fire = new GameObject("FirePos", holder.transform);
            fire.transform.localPosition = new Vector3(0f, 0.7f, 0.5f);
            skin.FirePos = fire.transform;
        }
        if (report && !def.isAnimated && skin.FireNozzle == null)
            Log.Line($"{RelativePath}: skin \"{def.name}\" does not hop but has no \"FireNozzle\" to recoil");
        return skin;
    }

    /// <summary>
    /// Showcase copies of every skin, in the file's order, for the character selection screen: each
    /// under <paramref name="parent"/> at its origin, facing the way models face, its model scaled by
    /// <paramref name="modelScale"/>. Problems were already reported when the character was built.
    /// </summary>
    public static TankElement[] BuildShowcase(World world, Transform parent, float modelScale)
    {
        // The character's own file and builder when it was built in this world: the showcase shares its meshes.
        CharacterFile file;
        ModelBuilder models;
        if (Built.TryGetValue(world, out var built)) (file, models) = (built.File, built.Models);
        else
        {
            file = ContentFile.Load(RelativePath, ContentJson.Default.CharacterFile, CharacterFile.StandIn);
            if (file.skins.Count == 0) file.skins = CharacterFile.StandIn().skins;
            // Not stored in Built, so another showcase made before the character loads and builds
            // again.
            models = new ModelBuilder(new MaterialTable(file.materials, SharedMaterials.For(world), RelativePath), RelativePath);
        }
        var modelRot = ContentFile.Vec(file.modelRotation, new Vector3(0f, 180f, 0f), $"{RelativePath}: modelRotation");
        var skins = new TankElement[file.skins.Count];
        for (int i = 0; i < skins.Length; i++)
        {
            skins[i] = BuildSkin(file.skins[i], parent, models, Vector3.Zero, Vector3.Zero, modelRot, report: false);
            // Scales the holder and not the skin, whose scale the squash tweens reset. BuildSkin
            // creates "Model" for every skin, even one without a model definition, so the lookup
            // finds it.
            skins[i].transform.Find("Model")!.localScale = new Vector3(modelScale);
        }
        return skins;
    }

    /// <summary>A slot ordering must name every skin once; anything else logs and keeps the scene order.</summary>
    private static int[] Ordering(CharacterFile file, string name, int count)
    {
        var identity = Enumerable.Range(0, count).ToArray();
        if (file.orderings == null || !file.orderings.TryGetValue(name, out var order))
        {
            Log.Line($"{RelativePath}: no ordering \"{name}\"; using the scene order");
            return identity;
        }
        // Together these tests admit only a permutation of 0 to count - 1. With three skins, [2,
        // 0, 1] passes, while [0, 0, 1] repeats a skin and [0, 1, 3] is out of range. A repeat
        // would put one skin in two slots and lose another.
        if (order.Length != count || order.Distinct().Count() != count || order.Any(i => i < 0 || i >= count))
        {
            Log.Line($"{RelativePath}: ordering \"{name}\" must name each of the {count} skins once; using the scene order");
            return identity;
        }
        // A copy, so changes to the character's array do not reach the file object kept in Built.
        return (int[])order.Clone();
    }
}
