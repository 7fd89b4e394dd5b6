using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.DesignTools;

/// <summary>
/// The cell editor: each ring of a pattern as a circle of 36 clickable cells. Generates empty rings or
/// loads a pattern (editing that pattern itself), and writes the cells out as a new pattern object,
/// which is also saved to a pool file so the work outlives the program.
/// </summary>
public sealed class CircleGenerator_Editor : Component
{
    public static CircleGenerator_Editor? instance;

    public InputField? RingInputField;
    public InputField? LoadPatternInput;
    public Transform? RingParent;
    public GameObject? RingTemplate;
    /// <summary>The cells being edited, one array of 36 per ring (1 = solid, 0 = open).</summary>
    public List<int[]> RingList = new();
    /// <summary>The pattern objects (each with a <see cref="PresetPattern"/>) that can be loaded.</summary>
    public GameObject[] presetsDesignArray = Array.Empty<GameObject>();

    /// <summary>Where the tool's messages show.</summary>
    public Text? StatusText;
    /// <summary>Keeps generated patterns in a pool file; none keeps them in the scene only.</summary>
    public PatternSaver? Saver;
    /// <summary>Most rings a pattern may have: as many as fit around the tower in play.</summary>
    public int MaxRings = 6;
    /// <summary>The generated pattern objects, newest last.</summary>
    public readonly List<PresetPattern> Generated = new();

    protected override void Start() { instance ??= this; }

    // Clicks arrive before the first frame in tests and from a rotation preview: be the instance from the start.
    protected override void Wake() { instance ??= this; }

    public void Report(string message) => ToolInput.Report(StatusText, "Cell editor", message);

    public void ClearAll()
    {
        ClearRings();
        RingInputField?.SetTextWithoutNotify("");
        LoadPatternInput?.SetTextWithoutNotify("");
    }

    public void ClearRings() => PreviewRings.Clear(RingParent);

    public void GenerateRings()
    {
        if (!ToolInput.TryInt(RingInputField, "Rings", Report, out int n)) return;
        if (n < 1 || n > MaxRings) { Report($"Rings: {n} is outside 1 … {MaxRings}"); return; }
        if (!Ready()) return;
        ClearRings();
        RingList = new List<int[]>();
        for (int i = 0; i < n; i++)
        {
            RingList.Add(new int[PreviewRings.CellCount]);
            PreviewRings.Build(RingTemplate!, RingParent!, i);
        }
        Report($"{n} empty rings: click cells to make them solid");
    }

    public void LoadRing()
    {
        if (!ToolInput.TryInt(LoadPatternInput, "Pattern", Report, out int k)) return;
        if (k < 0 || k >= presetsDesignArray.Length) { Report($"Pattern: {k} is not in the list (0 … {presetsDesignArray.Length - 1})"); return; }
        var pattern = presetsDesignArray[k].GetComponent<PresetPattern>();
        if (pattern == null) { Report($"Pattern: entry {k} holds no pattern"); return; }
        if (pattern.RingList.Count > MaxRings) { Report($"Pattern: {k} has {pattern.RingList.Count} rings; the tool shows at most {MaxRings}"); return; }
        if (!Ready()) return;
        Log.Line($"Cell editor: pattern {k} has {pattern.RingList.Count} rings");
        ClearRings();
        // The pattern's own arrays: clicks edit the loaded pattern itself.
        RingList = new List<int[]>();
        for (int i = 0; i < pattern.RingList.Count; i++)
        {
            var cells = pattern.RingList[i].partArray;
            RingList.Add(cells);
            var ring = PreviewRings.Build(RingTemplate!, RingParent!, i);
            var parts = PreviewRings.Cells(ring.transform);
            for (int c = 0; c < cells.Length && c < parts.Length; c++) parts[c]?.LoadColor(cells[c]);
        }
        Report($"Loaded {k} \"{presetsDesignArray[k].name}\": {pattern.RingList.Count} rings");
    }

    /// <summary>Writes the edited cells out as a new pattern object, named by ring count and the saved counter.</summary>
    public PresetPattern? GenerateDesignPresets()
    {
        if (RingList.Count == 0) { Report("Nothing to write: generate or load rings first"); return null; }
        var go = new GameObject("Pattern");
        var pattern = go.AddComponent<PresetPattern>();
        foreach (var cells in RingList)
            pattern.RingList.Add(new Parts { partArray = (int[])cells.Clone() });
        string prefix = RingList.Count switch { 1 => "Single_", 2 => "Double_", 3 => "Tripple_", _ => "Single" };
        int number = SaveData.Number;
        go.name = prefix + number.ToString(CultureInfo.InvariantCulture);
        SaveData.Number = number + 1;
        Generated.Add(pattern);
        Report(Saver?.Keep(pattern) ?? $"Generated {go.name}");
        return pattern;
    }

    private bool Ready()
    {
        if (RingParent != null && RingTemplate != null) return true;
        Report("The tool has no preview area");
        return false;
    }
}
