/*
 * Assembles the character selection screen from a layout file and a data file, and pairs each
 * entry of its strip with a 3D character. Build is the way in: it lays out the interface, hangs a
 * showcase stage on the play camera, then makes an entry and a slot for each skin that
 * CharacterContent supplies. Entries and slots share one index, by which ShowcaseStage matches
 * them when it moves the slots. An unusable layout makes Build return null, while gaps in the data
 * are filled with defaults. The private helpers read the optional entry template, translate locks
 * and make the backdrop and pedestals.
 */
using System.Text.Json;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// Builds the character selection screen: its layout (content/screens/selection.json), one strip entry
/// per character with its lock from content/characters/selection.json, and the 3D stage in front of the
/// play camera on which the showcase copies of the characters stand.
/// </summary>
public static class SelectionContent
{
    public const string DataPath = "characters/selection.json";
    public const string LayoutFile = "selection.json";
    /// <summary>
    /// Goes to the same layout call as the orders in ServiceScreens, and falls between the
    /// placeholders at 9 and the service screens at 40.
    /// </summary>
    public const int SelectionOrder = 18;

    public sealed class SelectionFile
    {
        public float cellWidth { get; set; } = CannonSelectionScreen.CellStep;
        public string[]? lockTextKeys { get; set; }
        public ShowcaseDef showcase { get; set; } = new();
        public List<EntryDef> entries { get; set; } = new();
    }

    /// <summary>
    /// Build clamps modelScale to 0.1 to 20, depth to 0.3 to 50 and backdropDistance to 0.05 to 50;
    /// Backdrop clamps floorShare to 0 to 1. The feet value is a height inside the slot, so it
    /// scales along with the strip entry.
    /// </summary>
    public sealed class ShowcaseDef
    {
        public float modelScale { get; set; } = 2f;
        public float feet { get; set; } = -60f;
        public float depth { get; set; } = 0.9f;
        public float backdropDistance { get; set; } = 0.5f;
        public string sky { get; set; } = "#3B3F8F";
        public string floor { get; set; } = "#5A5FC0";
        public float floorShare { get; set; } = 0.44f;
        public string pedestal { get; set; } = "#FFF1D6";
        public string pedestalRim { get; set; } = "#F2C879";
    }

    /// <summary>
    /// One character's row, matched by its exact name to a skin's myName. Lock words are
    /// case-sensitive, and a row with neither lock nor gems is gem-based at price 0.
    /// </summary>
    public sealed class EntryDef
    {
        public string character { get; set; } = "";
        public string nameKey { get; set; } = "";
        public string @lock { get; set; } = "GemBased";
        public int gems { get; set; }
        public int textIndex { get; set; }
        public int level { get; set; }
    }

    /// <summary>Gem price of a character the file leaves out (logged).</summary>
    public const int MissingEntryPrice = 500;

    public static CannonSelectionScreen? Build(World world, ScreenStyle style)
    {
        // A default SelectionFile has no entries, so with it each skin takes the missing-entry
        // path below and costs 500 gems.
        var data = ContentFile.Load(DataPath, ContentJson.Default.SelectionFile, static () => new SelectionFile());
        var go = new GameObject("CannonSelectionScreen");
        // Stays inactive until the end of Build, so the screen is not live while its arrays and
        // references are still being filled.
        go.SetActive(false);
        var screen = go.AddComponent<CannonSelectionScreen>();
        var ui = new GameObject("UiRootObj", go.transform);
        if (!ScreenContent.Layout(LayoutFile, ui, screen, style, SelectionOrder))
        {
            GameObject.Destroy(go);
            return null;
        }
        screen.UiRootObj = ui;
        screen.AchivementTextKeysArray = data.lockTextKeys ?? Array.Empty<string>();

        // Both are needed: StripArea holds and clips the entries, and the camera becomes the
        // parent of the stage.
        var area = ui.transform.FindDeep("StripArea");
        var cam = world.FindComponent<Camera>();
        if (area == null || cam == null)
        {
            Log.Line($"{ContentPaths.Show(Path.Combine(ScreenStyle.Folder, LayoutFile))}: no \"StripArea\" (or no camera); character selection is left out");
            GameObject.Destroy(go);
            return null;
        }
        var panel = area.gameObject.AddComponent<ClipPanel>();
        var strip = new GameObject("Strip", area);
        strip.AddComponent<UiRect>().Stretch();
        screen.centerOnChild = strip.AddComponent<CenterOnChild>();

        var shakeRoot = ui.transform.childCount > 0 ? ui.transform.GetChild(0) : ui.transform;
        screen.shakeCamera = shakeRoot.gameObject.AddComponent<ShakeEffect>();

        // ShowcaseStage.Follow reads the Camera from its direct parent and does nothing without
        // one, so the stage must hang right under the camera. It is made after the last early
        // return, so a null result leaves no stage behind.
        var stageGo = new GameObject("CharacterShowcase", cam.transform);
        stageGo.SetActive(false);
        var stage = stageGo.AddComponent<ShowcaseStage>();
        stage.panel = panel;
        var show = data.showcase;
        stage.depth = Math.Clamp(show.depth, 0.3f, 50f);
        stage.backdropDistance = Math.Clamp(show.backdropDistance, 0.05f, 50f);
        stage.backdrop = Backdrop(stageGo.transform, show);
        screen.ShowcaseObj = stageGo;

        // The skins decide which entries exist and in what order. Rows of the data file are only
        // looked up by name, so a row for an unknown character has no effect.
        var skins = CharacterContent.BuildShowcase(world, stageGo.transform, Math.Clamp(show.modelScale, 0.1f, 20f));
        var entryNode = EntryTemplate(style);
        var pedestalMat = new Material("Pedestal", ContentFile.ColourOf(show.pedestal, Colour.White, $"{DataPath}: pedestal"));
        var rimMat = new Material("PedestalRim", ContentFile.ColourOf(show.pedestalRim, Colour.White, $"{DataPath}: pedestalRim"));
        // These meshes and the two materials are made once and shared by all the pedestals.
        var pedestalTop = Primitives.Cylinder(62f, 10f, 24, "PedestalTop");
        var pedestalRim = Primitives.Cylinder(70f, 14f, 24, "PedestalRim");

        var entries = new CannonElement_Selection[skins.Length];
        var slots = new Transform[skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            var skin = skins[i];
            // If a character is listed twice, the first row wins.
            var def = data.entries.FirstOrDefault(e => e.character == skin.myName);
            if (def == null)
            {
                Log.Line($"{DataPath}: no entry for \"{skin.myName}\"; it is sold for {MissingEntryPrice} gems");
                def = new EntryDef { character = skin.myName, @lock = "GemBased", gems = MissingEntryPrice };
            }
            if (def.nameKey.Length > 0) screen.NameKeys[skin.myName] = def.nameKey;

            GameObject entryGo;
            // UiTree binds the screen's public fields again for each entry. A template node named
            // like such a field would leave it holding the last entry's object.
            if (entryNode.HasValue) entryGo = UiTree.Build(entryNode.Value, strip.transform, screen, style, DataPath);
            else
            {
                entryGo = new GameObject("Entry", strip.transform);
                entryGo.AddComponent<UiRect>().size = new Vector2(data.cellWidth, data.cellWidth);
                // The transparent image gives the bare cell a graphic for presses to land on while
                // it stays invisible.
                entryGo.AddComponent<Image>().colour = Colour.White.WithAlpha(0f);
            }
            entryGo.name = "Entry_" + skin.myName;
            var entry = entryGo.AddComponent<CannonElement_Selection>();
            entry.tankElement = skin;
            Lock(entry, def);
            var flow = entryGo.AddComponent<coverFlowUnit>();
            // A zero or negative width in the file falls back to the default step.
            flow.cellWidth = data.cellWidth > 0f ? data.cellWidth : CannonSelectionScreen.CellStep;
            // A button that the template already carries is reused. A pressed scale of 1 keeps a
            // press from changing the entry's drawn width, from which ShowcaseStage works out the
            // character's size.
            var tap = entryGo.GetComponent<Button>() ?? entryGo.AddComponent<Button>();
            tap.pressedScale = 1f;
            // The variable belongs to this pass of the loop, so each tap centres its own entry.
            // Capturing i instead would leave the taps with its final value.
            var owner = entry;
            tap.onClick.AddListener(() => screen.CenterOnEntry(owner));
            entries[i] = entry;

            // ShowcaseStage moves, turns and scales the slot alone. The skin and the pedestal keep
            // fixed offsets inside it and so move as one.
            var slot = new GameObject("Slot_" + skin.myName, stageGo.transform);
            skin.transform.SetParent(slot.transform, false);
            skin.transform.localPosition = new Vector3(0f, show.feet, 0f);
            skin.transform.localEulerAngles = TankElement.MenuAngles;
            skin.transform.localScale = new Vector3(CannonSelectionScreen.ShowcaseMultiplier);
            Pedestal(slot.transform, show.feet, pedestalTop, pedestalRim, pedestalMat, rimMat);
            slots[i] = slot.transform;
        }
        screen.CannonElementsArray = entries;
        stage.entries = entries;
        stage.slots = slots;
        go.SetActive(true);
        return screen;
    }

    /// <summary>
    /// The switch must run before the price is read, because an unknown lock word overwrites the
    /// row's own price: lock "Gems" with 40 gems ends as gem-based at 500. A negative price such as
    /// -5 is logged and becomes 0.
    /// </summary>
    private static void Lock(CannonElement_Selection entry, EntryDef def)
    {
        switch (def.@lock)
        {
            case "GemBased": entry.lockBase = CannonElement_Selection.LockBased.GemBased; break;
            case "AchievementBased": entry.lockBase = CannonElement_Selection.LockBased.AchievementBased; break;
            case "SpecialPackage": entry.lockBase = CannonElement_Selection.LockBased.SpecialPackage; break;
            default:
                Log.Line($"{DataPath}: \"{def.character}\" has lock \"{def.@lock}\" (expected GemBased, AchievementBased or SpecialPackage); it is sold for {MissingEntryPrice} gems");
                entry.lockBase = CannonElement_Selection.LockBased.GemBased;
                def.gems = MissingEntryPrice;
                break;
        }
        if (def.gems < 0) Log.Line($"{DataPath}: \"{def.character}\" costs {def.gems} gems; it is given for nothing");
        entry.GemCount = Math.Max(0, def.gems);
        entry.AchvmentArrayNumber = def.textIndex;
        entry.AchvmentValue = def.level;
    }

    /// <summary>The strip's entry node of the layout file, or null (entries then get a bare cell).</summary>
    private static JsonElement? EntryTemplate(ScreenStyle style)
    {
        var path = Path.Combine(ScreenStyle.Folder, LayoutFile);
        try
        {
            using var doc = ScreenFiles.Read(path);
            // The document is disposed on return, so the element is cloned to stay readable. A
            // root that is not an object makes TryGetProperty throw InvalidOperationException,
            // which the catch below turns into a log line.
            if (doc.RootElement.TryGetProperty("entry", out var e) && e.ValueKind == JsonValueKind.Object) return e.Clone();
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or FormatException)
        {
            Log.Line($"Content error: {e.Message}; strip entries get a bare cell");
        }
        return null;
    }

    /// <summary>Sky and floor behind the characters, hiding the play scene; unlit so they keep their colours.</summary>
    private static Transform Backdrop(Transform stage, ShowcaseDef show)
    {
        var root = new GameObject("Backdrop", stage);
        // One unit wide and high, because ShowcaseStage scales the backdrop to the size of the
        // view at its distance.
        var quad = Primitives.Box(new Vector3(1f, 1f, 0.001f), "BackdropQuad");
        var sky = new GameObject("Sky", root.transform);
        sky.AddComponent<MeshRenderer>().Set(quad, new Material("ShowcaseSky", ContentFile.ColourOf(show.sky, Colour.Black, $"{DataPath}: sky")) { unlit = true });
        float share = Math.Clamp(show.floorShare, 0f, 1f);
        var floor = new GameObject("Floor", root.transform);
        // Keeps the floor's lower edge on the sky's: a share of 0.44 puts the centre at -0.28, so
        // the floor runs from -0.5 to -0.06. The small step towards the camera exceeds the quad's
        // thickness and keeps the floor in front of the sky.
        floor.transform.localPosition = new Vector3(0f, -0.5f + share * 0.5f, -0.002f);
        floor.transform.localScale = new Vector3(1f, share, 1f);
        floor.AddComponent<MeshRenderer>().Set(quad, new Material("ShowcaseFloor", ContentFile.ColourOf(show.floor, Colour.Black, $"{DataPath}: floor")) { unlit = true });
        return root.transform;
    }

    /// <summary>
    /// Both parts hang from the feet height: at -60 the rim is centred at -69 and the top at -63,
    /// six units above it.
    /// </summary>
    private static void Pedestal(Transform slot, float feet, Mesh top, Mesh rim, Material topMat, Material rimMat)
    {
        var r = new GameObject("PedestalRim", slot);
        r.transform.localPosition = new Vector3(0f, feet - 9f, 0f);
        r.AddComponent<MeshRenderer>().Set(rim, rimMat);
        var t = new GameObject("PedestalTop", slot);
        t.transform.localPosition = new Vector3(0f, feet - 3f, 0f);
        t.AddComponent<MeshRenderer>().Set(top, topMat);
    }

    private static void Set(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.mesh = mesh;
        r.material = material;
        r.castShadow = false;
    }
}
