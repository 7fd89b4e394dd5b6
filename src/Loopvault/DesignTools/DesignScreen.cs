/*
 * Joins the two pattern tools into one window and owns the list of patterns both can load.
 * AddToLibrary grows Library and LibraryPools together and gives both tools a new array; BuildList
 * creates a fixed set of row objects once, and ShowPage refills them for the current page. Button
 * methods mostly forward to Cells or Rotations, while ChoosePool redirects Saver. A press on a
 * preview cell enters through Press, and Update carries that stroke on until the pointer is
 * released. ReadCells stands apart: it only turns layout JSON into settings and touches no window
 * state.
 */
using System.Globalization;
using System.Text.Json;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.DesignTools;

/// <summary>
/// The window of the pattern tools: tabs between the cell editor and the rotation editor, the list of
/// loadable patterns (the four pools), the pool new patterns are saved to, and painting cells by
/// dragging across them with the button held.
/// </summary>
public sealed class DesignScreen : Component
{
    public static DesignScreen? instance;

    // Bound by name from the layout.
    public GameObject? RingsInput;
    public GameObject? CellsPatternInput;
    public GameObject? RotationPatternInput;
    public Transform? CellsRings;
    public Transform? RotationRings;
    public GameObject? CellsPanel;
    public GameObject? RotationsPanel;
    public Transform? RotateInputParent;
    public GameObject? RotateInputTemplate;
    public Transform? ListRows;
    public GameObject? ListEntryTemplate;
    public Text? StatusText;
    public Text? DestinationText;
    public GameObject? CellsTab;
    public GameObject? RotationsTab;
    public GameObject? PoolEasy;
    public GameObject? PoolMedium;
    public GameObject? PoolHard;
    public GameObject? PoolExpert;

    public CircleGenerator_Editor Cells = null!;
    public CircleRotatetor_Editor Rotations = null!;
    /// <summary>
    /// May stay null: the window then still works, but ChoosePool has no file to point at and says
    /// patterns are kept here only.
    /// </summary>
    public PatternSaver? Saver;
    /// <summary>Every loadable pattern object, shared by both tools; index = the number typed to load it.</summary>
    public readonly List<GameObject> Library = new();
    /// <summary>The pool of each library entry, for the list.</summary>
    public readonly List<string> LibraryPools = new();

    /// <summary>
    /// Entries per page, both columns counted together. Set it before BuildList, which creates
    /// exactly this many rows; paging and Pick keep using the value afterwards, so the two must
    /// agree.
    /// </summary>
    public int listRows = 8;
    /// <summary>
    /// Zero-based; the first entry shown is page * listRows.
    /// </summary>
    public int page;
    public bool showingRotations;

    /// <summary>
    /// Position in this list is the slot on the page, not the library index. It is empty until
    /// BuildList runs, so ShowPage does nothing before then.
    /// </summary>
    private readonly List<(GameObject row, Text? label)> _entries = new();
    private static readonly Colour ActiveTab = new(0.24f, 0.61f, 1f);
    private static readonly Colour IdleTab = new(0.36f, 0.39f, 0.51f);

    // Painting: the state the first pressed cell took, given to every cell dragged across.
    private bool _painting;
    private bool _paintState;
    private PartElement_Editor? _lastPainted;

    /// <summary>
    /// The first window to wake keeps the slot; a later one leaves it unchanged.
    /// </summary>
    protected override void Wake() { instance ??= this; }

    /// <summary>Adds pattern objects to the loadable list and hands the list to both tools.</summary>
    public void AddToLibrary(GameObject pattern, string pool)
    {
        // The two lists are matched by index, so every addition must go to both, in the same
        // order.
        Library.Add(pattern);
        LibraryPools.Add(pool);
        // An array cannot grow, so the tools need a fresh one after each addition; the index typed
        // to load a pattern stays the same because entries are only appended.
        var array = Library.ToArray();
        if (Cells != null) Cells.presetsDesignArray = array;
        if (Rotations != null) Rotations.presetsDesignArray = array;
        ShowPage();
    }

    // ---- buttons ----

    public void ShowCells() => ShowTool(false);
    public void ShowRotations() => ShowTool(true);

    public void ShowTool(bool rotations)
    {
        showingRotations = rotations;
        CellsPanel?.SetActive(!rotations);
        CellsRings?.gameObject.SetActive(!rotations);
        RotationsPanel?.SetActive(rotations);
        RotationRings?.gameObject.SetActive(rotations);
        Tint(CellsTab, rotations ? IdleTab : ActiveTab);
        Tint(RotationsTab, rotations ? ActiveTab : IdleTab);
    }

    public void GenerateRingsBtn() => Cells.GenerateRings();
    public void LoadCellsBtn() => Cells.LoadRing();
    public void GenerateDesignPresetsBtn() => Cells.GenerateDesignPresets();
    public void ClearCellsBtn() => Cells.ClearAll();
    public void LoadRotationsBtn() => Rotations.LoadRing();
    public void RotateBtn() => Rotations.Rotate();
    public void SaveToPresetBtn() => Rotations.SaveToPreset();
    public void ClearRotationsBtn() => Rotations.ClearAll();

    public void PoolEasyBtn() => ChoosePool("easy");
    public void PoolMediumBtn() => ChoosePool("medium");
    public void PoolHardBtn() => ChoosePool("hard");
    public void PoolExpertBtn() => ChoosePool("expert");

    /// <summary>
    /// The name also becomes the file name through PathOf, so "easy" saves to easy.json. A name
    /// outside the four would leave all four buttons in the idle colour.
    /// </summary>
    public void ChoosePool(string pool)
    {
        if (Saver != null) Saver.Pool = pool;
        Tint(PoolEasy, pool == "easy" ? ActiveTab : IdleTab);
        Tint(PoolMedium, pool == "medium" ? ActiveTab : IdleTab);
        Tint(PoolHard, pool == "hard" ? ActiveTab : IdleTab);
        Tint(PoolExpert, pool == "expert" ? ActiveTab : IdleTab);
        if (DestinationText != null)
            DestinationText.text = Saver == null ? "Patterns stay in this window only" : $"{(Saver.IsContent ? "content pool file" : "saved pool")}: {Saver.PathOf(pool)}";
    }

    public void PagePrevBtn() { if (page > 0) { page--; ShowPage(); } }
    /// <summary>
    /// Moves on only if the next page has an entry. With 8 rows and 17 entries, page 1 passes (16
    /// &lt; 17) and page 2 stops (24 &lt; 17 fails); with exactly 16, page 1 is the last, so no
    /// blank page appears.
    /// </summary>
    public void PageNextBtn() { if ((page + 1) * listRows < Library.Count) { page++; ShowPage(); } }

    /// <summary>Puts entry <paramref name="index"/>'s number into both tools' pattern fields.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= Library.Count) return;
        // Invariant digits, because ToolInput.TryInt parses the fields with the invariant culture.
        string k = index.ToString(CultureInfo.InvariantCulture);
        Cells.LoadPatternInput?.SetTextWithoutNotify(k);
        Rotations.LoadPatternInput?.SetTextWithoutNotify(k);
        ToolInput.Report(StatusText, "Pattern tools", $"Pattern {k} \"{Library[index].name}\" picked: press Load");
    }

    // ---- the list ----

    public void BuildList()
    {
        if (ListRows == null || ListEntryTemplate == null) return;
        const int columns = 2;
        // Rounds up, so an odd count puts the extra row in the first column: 7 rows give 4 and 3.
        int perColumn = Math.Max(1, (listRows + columns - 1) / columns);
        var size = ListEntryTemplate.GetComponent<UiRect>()?.size ?? new Vector2(430, 62);
        for (int i = 0; i < listRows; i++)
        {
            var row = GameObject.Instantiate(ListEntryTemplate, ListRows);
            row.name = "Entry" + i.ToString(CultureInfo.InvariantCulture);
            int col = i / perColumn, line = i % perColumn;
            // Centres the grid on ListRows. At the fallback size of 430 by 62, the columns sit at
            // x = -222 and 222, and four lines at y = 105, 35, -35 and -105.
            float x = (col - (columns - 1) * 0.5f) * (size.X + 14f);
            float y = ((perColumn - 1) * 0.5f - line) * (size.Y + 8f);
            row.transform.localPosition = new Vector3(x, y, 0f);
            // A for loop's variable is shared by every lambda made in it, so each row needs its
            // own copy. The page is read at click time instead, which lets the same listener serve
            // every page.
            int slot = i;
            row.GetComponent<Button>()?.onClick.AddListener(() => Pick(page * listRows + slot));
            _entries.Add((row, row.GetComponentInChildren<Text>(true)));
        }
        ShowPage();
    }

    private void ShowPage()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            int index = page * listRows + i;
            var (row, label) = _entries[i];
            bool used = index < Library.Count;
            row.SetActive(used);
            if (!used || label == null) continue;
            var p = Library[index].GetComponent<PresetPattern>();
            // Listed pool patterns carry their pool in their name ("easy_03 …"); new ones get it shown.
            string name = Library[index].name;
            string pool = LibraryPools[index];
            if (!name.StartsWith(pool + "_", StringComparison.Ordinal)) name = pool + " " + name;
            // The number in brackets is the ring count, 0 when the object has no PresetPattern.
            label.text = $"{index}  {name}  ({p?.RingList.Count ?? 0})";
        }
    }

    // ---- painting ----

    /// <summary>A press on a cell: it flips, and the cells the pointer then crosses take the same state.</summary>
    public void Press(PartElement_Editor cell)
    {
        // Must come before the state is read: the stroke paints what this cell has just become, so
        // pressing an open cell paints solid.
        cell.ClickOnMe();
        _painting = true;
        _paintState = cell.isHighLight;
        _lastPainted = cell;
    }

    protected override void Update()
    {
        if (!_painting) return;
        var input = world.Input;
        // Checked before the hit test, so a release ends the stroke wherever the pointer is.
        if (!input.PointerHeld) { _painting = false; _lastPainted = null; return; }
        var ui = UiSystem.For(world);
        int hit = ui.HitTest(input.PointerPosition);
        // Leaving the cells does not end the stroke; painting resumes when the pointer reaches one
        // again with the button still held.
        if (hit < 0) return;
        var cell = ui.Items[hit].graphic.gameObject.GetComponent<PartElement_Editor>();
        if (cell == null || cell == _lastPainted) return;
        _lastPainted = cell;
        // ClickOnMe toggles, so a cell already in the stroke's state must be skipped or it would
        // flip the wrong way.
        if (cell.isHighLight != _paintState) cell.ClickOnMe();
    }

    private static void Tint(GameObject? button, Colour colour)
    {
        if (button == null) return;
        // Colours the "Face" child's image when there is one, otherwise the button's own.
        var face = button.transform.Find("Face")?.gameObject.GetComponent<Image>() ?? button.GetComponent<Image>();
        if (face != null) face.colour = colour;
    }

    // ---- building ----

    /// <summary>The layout's "cells" section: the preview look and the tools' limits.</summary>
    public static (PreviewRingLook look, int maxRings, int defaultDuration, int listRows) ReadCells(JsonElement root, ScreenStyle style, string shown)
    {
        var look = new PreviewRingLook();
        int maxRings = 6, defaultDuration = 1000, rows = 8;
        if (!root.TryGetProperty("cells", out var c)) return (look, maxRings, defaultDuration, rows);
        if (c.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: \"cells\" must be an object");
        // A missing value keeps the fallback; one that is not a number, not finite or outside the
        // inclusive range throws, so bad layouts are reported rather than clamped.
        float Num(string name, float fallback, float min, float max)
        {
            if (!c.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < min || f > max)
                throw new ContentException($"{shown}: cells.{name} must be a number from {min} to {max}");
            return f;
        }
        look.radius = Num("radius", look.radius, 20f, 2000f);
        look.cornerRadius = Num("cornerRadius", look.cornerRadius, 0f, 100f);
        if (c.TryGetProperty("cellSize", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array || cs.GetArrayLength() != 2 || !cs[0].TryGetSingle(out var w) || !cs[1].TryGetSingle(out var h) || w <= 0 || h <= 0)
                throw new ContentException($"{shown}: cells.cellSize must be [radial, along] in pixels");
            // X is the radial size because the preview template pushes each cell out along its own
            // x axis.
            look.cellSize = new Vector2(w, h);
        }
        if (c.TryGetProperty("solid", out var solid)) look.solid = style.ColourOf(solid.GetString() ?? "", shown + ": cells.solid");
        if (c.TryGetProperty("open", out var open)) look.open = style.ColourOf(open.GetString() ?? "", shown + ": cells.open");
        // The cast drops any fraction, so 6.9 becomes 6; the minimum of 1 is checked first, so the
        // result cannot reach 0.
        maxRings = (int)Num("maxRings", maxRings, 1, 12);
        defaultDuration = (int)Num("defaultDuration", defaultDuration, 1, 100000);
        rows = (int)Num("listRows", rows, 2, 20);
        return (look, maxRings, defaultDuration, rows);
    }
}
