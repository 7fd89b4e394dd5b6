/*
 * Turns the JSON files under the content root into live game objects in one pass. Build reads the
 * palettes first, because the materials coloured from them are then handed to the terrain
 * builders. The terrains hang under the theme object, the flash gets its own canvas, and
 * BuildStack loads the disc meshes, makes the disc template and fills the tower lists. The results
 * are gathered in a Built, which goes to TowerDebug and then to the caller.
 */
using System.Text.Json;
using Loopvault.Engine.UI;

namespace Loopvault.Tower;

/// <summary>
/// Builds the tower subsystem's scene objects from content/: the palettes and the shared scene
/// materials they colour, the four terrains, the flash, and the tower with its disc template (one
/// shape child per disc shape) and shape lists.
/// </summary>
public static class TowerContent
{
    public const float DefaultFootprint = 1.5f;
    public const float DefaultHeight = 0.5f;

    /// <summary>What the builder made, for the other builders and for tests.</summary>
    public sealed class Built
    {
        public required ColorManager Colours { get; init; }
        public required ColorAssigner Assigner { get; init; }
        public required ThemeManager Themes { get; init; }
        public required BlinkEffect Blink { get; init; }
        public required StackManager Stack { get; init; }
        public required string[] PaletteNames { get; init; }
    }

    public static Built Build(World world, Transform templates, string contentRoot)
    {
        // A label with forward slashes that goes with each real path; it stays the same wherever
        // contentRoot points.
        string Shown(string rel) => "content/" + rel;

        // ---- palettes and the shared materials they colour ----
        using var paletteDoc = TowerContentFiles.Open(Path.Combine(contentRoot, "palettes", "palettes.json"), Shown("palettes/palettes.json"));
        var palettes = TowerContentFiles.ReadPalettes(paletteDoc, Shown("palettes/palettes.json"));

        var colourObj = new GameObject("ColorManager");
        var colours = colourObj.AddComponent<ColorManager>();
        colours.AllColors = palettes.Palettes;
        colours.BoostTheme = palettes.Boost;
        colours.ColorIndexes = palettes.ColorIndexes;

        // The starting colours come from the palette that the first colour index points to, not
        // from palette 0: if ColorIndexes begins with 3, Palettes[3] is used. An empty index list
        // or an index past the palettes throws here.
        var first = palettes.Palettes[palettes.ColorIndexes[0]];
        var assigner = colourObj.AddComponent<ColorAssigner>();
        assigner.BaseMat = new Material("BaseMat", first.BaseColor);
        // Starts in the same colour as BaseMat but is its own Material, so either can be
        // recoloured without the other.
        assigner.MaskMat = new Material("MaskMat", first.BaseColor);
        assigner.PillarMat = new Material("PillarMat", first.PillarColor);
        assigner.StoneMat = new Material("StoneMat", first.StoneColor);
        assigner.WaterMat = new Material("WaterMat", first.WaterColor);
        assigner.GroundMat = new Material("GroundMat", first.GroundColor);
        // The one material here that starts from a fixed colour instead of the first palette.
        assigner.ColliderMat = new Material("ColliderMat", ColorAssigner.RedBarrierColour);
        assigner.ColliderParentMat = new Material("ColliderParentMat", first.ColliderParentColor);
        assigner.PlayerMat = new Material("PlayerMat", first.PlayerColor);
        assigner.PlayerBallMat = new Material("PlayerBallMat", first.PlayerBallColor);

        // ---- terrains ----
        var themeObj = new GameObject("ThemeManager");
        var themes = themeObj.AddComponent<ThemeManager>();
        // Terrain builders get the assigner's own Material objects under these keys, not copies
        // made here, so a colour set on StoneMat, GroundMat or WaterMat also reaches the scenery
        // that uses it.
        var shared = new Dictionary<string, Material>
        {
            ["stone"] = assigner.StoneMat,
            ["ground"] = assigner.GroundMat,
            ["water"] = assigner.WaterMat,
        };
        // The returned element is a view into the document, so the document is handed out too and
        // must stay open until the terrain is built. Where Open gives null, the element is null as
        // well.
        JsonElement? Theme(string name, out JsonDocument? doc)
        {
            doc = TowerContentFiles.Open(Path.Combine(contentRoot, "themes", name + ".json"), Shown($"themes/{name}.json"));
            return doc?.RootElement;
        }
        var sea = Theme("sea", out var seaDoc);
        var ice = Theme("ice", out var iceDoc);
        var desert = Theme("desert", out var desertDoc);
        var forest = Theme("forest", out var forestDoc);
        // The finally block closes the documents even when a builder throws; the elements must not
        // be read after it.
        try
        {
            themes.SeaTerrain = new TerrainBuilder(shared, Shown("themes/sea.json")).Build(sea, "SeaTerrain", themeObj.transform);
            // Water is built from the sea document too, but kept as a separate object that
            // ThemeManager switches together with SeaTerrain.
            themes.Water = new TerrainBuilder(shared, Shown("themes/sea.json")).BuildWater(sea, themeObj.transform);
            themes.IceTerrain = new TerrainBuilder(shared, Shown("themes/ice.json")).Build(ice, "IceTerrain", themeObj.transform);
            themes.DesertTerrain = new TerrainBuilder(shared, Shown("themes/desert.json")).Build(desert, "DesertTerrain", themeObj.transform);
            themes.ForestTerrain = new TerrainBuilder(shared, Shown("themes/forest.json")).Build(forest, "ForestTerrain", themeObj.transform);
        }
        finally
        {
            seaDoc?.Dispose(); iceDoc?.Dispose(); desertDoc?.Dispose(); forestDoc?.Dispose();
        }
        // Nothing shows until the first level picks its terrain.
        themes.IceTerrain.SetActive(false);
        themes.DesertTerrain.SetActive(false);
        themes.ForestTerrain.SetActive(false);

        // ---- the flash: a full-screen image over everything ----
        var blinkObj = new GameObject("Blink");
        var canvas = blinkObj.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var bgObj = new GameObject("BG", blinkObj.transform);
        bgObj.AddComponent<UiRect>().Stretch();
        var bg = bgObj.AddComponent<Image>();
        bg.colour = Colour.Black;
        // The image covers the whole screen, so as a raycast target it would catch the pointer
        // input meant for what lies beneath.
        bg.raycastTarget = false;
        var blink = blinkObj.AddComponent<BlinkEffect>();
        blink.BG = bg;

        // ---- the tower ----
        var stack = BuildStack(templates, contentRoot);

        var built = new Built { Colours = colours, Assigner = assigner, Themes = themes, Blink = blink, Stack = stack, PaletteNames = palettes.Names };
        // Comes last, so that the debug side receives a fully filled Built.
        TowerDebug.Install(built);
        return built;
    }

    private static StackManager BuildStack(Transform templates, string contentRoot)
    {
        const string shapesShown = "content/tower/shapes.json", towersShown = "content/tower/towers.json";
        var shapesPath = Path.Combine(contentRoot, "tower", "shapes.json");
        var meshes = DiscShapes.Load(shapesPath, shapesShown, Loopvault.Engine.Hosting.HostSettings.DataDirectory);

        // The tower sits at the root: its local position is its world position.
        var stackObj = new GameObject("Stack");
        var stack = stackObj.AddComponent<StackManager>();
        stack.SourceMat = new Material("StackSource", Colour.White) { flatShading = false };
        // SourceMat has to be set before this line, since the template's renderers take it as
        // their material.
        stack.DiscTemplate = DiscTemplate(templates, meshes.Meshes, stack.SourceMat);

        using var doc = TowerContentFiles.Open(Path.Combine(contentRoot, "tower", "towers.json"), towersShown);
        var lists = TowerContentFiles.ReadTowerLists(doc, towersShown);
        // The keys are the field names themselves, so renaming one of these StackManager fields
        // also changes the key looked up in lists.
        stack.StackTowerArray = lists[nameof(StackManager.StackTowerArray)];
        stack.StackTowerArrayV15AB = lists[nameof(StackManager.StackTowerArrayV15AB)];
        stack.StackTowerFruitsArrayV17AB = lists[nameof(StackManager.StackTowerFruitsArrayV17AB)];
        stack.StackTowerOtherArrayV17AB = lists[nameof(StackManager.StackTowerOtherArrayV17AB)];
        stack.StackTowerSharpArrayV17AB = lists[nameof(StackManager.StackTowerSharpArrayV17AB)];
        // Without a towers document the stack keeps the spacing it was created with.
        if (doc != null) stack.spaceDiffInHeight = TowerContentFiles.Number(doc.RootElement, "spacing", 0.55f, 0.05f, 5f, towersShown);
        return stack;
    }

    /// <summary>One disc: a <see cref="StackElement"/> with every shape as an inactive child, in enumeration order.</summary>
    public static GameObject DiscTemplate(Transform templates, Mesh[] meshes, Material material)
    {
        var disc = new GameObject("Disc", templates);
        var element = disc.AddComponent<StackElement>();
        var children = new GameObject[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            // The position in meshes is read as a StackElementType value, so the mesh order must
            // follow the enum. The child made for meshes[2] is named after the enum member with
            // value 2, and just "2" if there is none.
            var child = new GameObject(((StackElementType)i).ToString(), disc.transform);
            var r = child.AddComponent<MeshRenderer>();
            r.mesh = meshes[i];
            r.material = material;
            child.SetActive(false);
            children[i] = child;
        }
        // Index i holds the child for shape i, so a shape's enum value finds its child directly.
        element.ChildsArray = children;
        return disc;
    }
}
