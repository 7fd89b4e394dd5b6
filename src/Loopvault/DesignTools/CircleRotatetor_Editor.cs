using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.DesignTools;

/// <summary>
/// The rotation editor: loads a pattern, gives one input row per ring (rotation tier and duration),
/// previews the rotations on the rings with the game's own behaviours and writes them into the
/// pattern, or saves a copy as a new pattern object.
/// </summary>
public sealed class CircleRotatetor_Editor : Component
{
    public static CircleRotatetor_Editor? instance;

    public InputField? LoadPatternInput;
    public Transform? RingParent;
    public GameObject? RingTemplate;
    public GameObject[] presetsDesignArray = Array.Empty<GameObject>();
    public GameObject? RotateInputTemplate;
    public Transform? RotateInputParent;
    public List<RotateInputData> InputList = new();
    /// <summary>The loaded pattern: the listed object itself, not a copy.</summary>
    public PresetPattern? presetPattern;

    public Text? StatusText;
    public PatternSaver? Saver;
    /// <summary>Most preview rings and rows the tool shows at once.</summary>
    public int MaxRings = 6;
    /// <summary>The saved copies, newest last.</summary>
    public readonly List<PresetPattern> Saved = new();

    public const float RowSpacing = 90f;
    public const float FirstRowX = -90f;

    protected override void Wake() { instance ??= this; }
    protected override void Start() { instance ??= this; }

    public void Report(string message) => ToolInput.Report(StatusText, "Rotation editor", message);

    public void ClearAll()
    {
        ClearRings();
        LoadPatternInput?.SetTextWithoutNotify("");
        ClearInputs();
        presetPattern = null;
    }

    public void ClearRings() => PreviewRings.Clear(RingParent);

    public void ClearInputs()
    {
        PreviewRings.Clear(RotateInputParent);
        InputList = new List<RotateInputData>();
    }

    public void LoadRing()
    {
        if (!ToolInput.TryInt(LoadPatternInput, "Pattern", Report, out int k)) return;
        if (k < 0 || k >= presetsDesignArray.Length) { Report($"Pattern: {k} is not in the list (0 … {presetsDesignArray.Length - 1})"); return; }
        var pattern = presetsDesignArray[k].GetComponent<PresetPattern>();
        if (pattern == null) { Report($"Pattern: entry {k} holds no pattern"); return; }
        int shown = RingParent?.childCount ?? 0;
        if (shown + pattern.RingList.Count > MaxRings)
        {
            Report($"Pattern: {k} has {pattern.RingList.Count} rings and {shown} are shown; at most {MaxRings} fit (clear first)");
            return;
        }
        if (RingParent == null || RingTemplate == null || RotateInputTemplate == null || RotateInputParent == null)
        {
            Report("The tool has no preview area or row template");
            return;
        }
        presetPattern = pattern;
        for (int i = 0; i < pattern.RingList.Count; i++)
        {
            var ring = PreviewRings.Build(RingTemplate, RingParent, i);
            var cells = pattern.RingList[i].partArray;
            var parts = PreviewRings.Cells(ring.transform);
            for (int c = 0; c < cells.Length && c < parts.Length; c++) parts[c]?.LoadColor(cells[c]);
        }
        // Earlier rows stay (ClearAll removes them); the new list holds this pattern's rows.
        InputList = new List<RotateInputData>();
        for (int i = 0; i < pattern.RingList.Count; i++)
        {
            var row = GameObject.Instantiate(RotateInputTemplate, RotateInputParent);
            row.name = "Row" + i.ToString(CultureInfo.InvariantCulture);
            row.transform.localScale = Vector3.One;
            row.transform.localPosition = new Vector3(FirstRowX + RowSpacing * i, 0f, 0f);
            row.SetActive(true);
            var data = row.GetComponent<RotateInputData>() ?? row.AddComponent<RotateInputData>();
            Wire(data);
            // The rows start from the pattern's own values, so Rotate on an untouched row keeps them.
            var entry = pattern.RingList[i];
            Fill(data, i, entry.rotationType, entry.rotationDuration);
            InputList.Add(data);
        }
        Report($"Loaded {k} \"{presetsDesignArray[k].name}\": {pattern.RingList.Count} rows (tier 0 … 4, duration in 1/100 s)");
    }

    // The row's fields feed it when an edit ends, as the rows of a scene are wired.
    private static void Wire(RotateInputData row)
    {
        row.ringInput?.onEndEdit.AddListener(_ => row.SetRingNumber());
        row.rotationTypeInput?.onEndEdit.AddListener(_ => row.SetRotationType());
        row.durationInput?.onEndEdit.AddListener(_ => row.SetDuration());
    }

    /// <summary>A row value: its field's text when it has a field (checked), else the value it holds.</summary>
    private bool RowValue(InputField? field, int held, string what, out int value)
    {
        if (field == null) { value = held; return true; }
        return ToolInput.TryInt(field, what, Report, out value);
    }

    private static void Fill(RotateInputData row, int ring, int type, int duration)
    {
        row.ringNumber = ring;
        row.rotationType = type;
        row.duration = duration;
        row.ringInput?.SetTextWithoutNotify(ring.ToString(CultureInfo.InvariantCulture));
        row.rotationTypeInput?.SetTextWithoutNotify(type.ToString(CultureInfo.InvariantCulture));
        row.durationInput?.SetTextWithoutNotify(duration.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Starts every row's rotation on its preview ring and writes it into the loaded pattern.</summary>
    public void Rotate()
    {
        if (presetPattern == null) { Report("Load a pattern first"); return; }
        int rings = RingParent?.childCount ?? 0;
        if (InputList.Count > rings) { Report($"{InputList.Count} rows but {rings} preview rings; load the pattern again"); return; }
        if (InputList.Count > presetPattern.RingList.Count) { Report($"{InputList.Count} rows but the pattern has {presetPattern.RingList.Count} rings"); return; }
        // Every row is read and checked before anything turns or is written.
        var types = new int[InputList.Count];
        var durations = new int[InputList.Count];
        for (int k = 0; k < InputList.Count; k++)
        {
            var row = InputList[k];
            if (!RowValue(row.rotationTypeInput, row.rotationType, $"Row {k} tier", out types[k])) return;
            if (!RowValue(row.durationInput, row.duration, $"Row {k} duration", out durations[k])) return;
            // A turn of no time would loop without end inside one frame.
            if (durations[k] <= 0) { Report($"Row {k} duration: {durations[k]} must be at least 1 (1/100 s)"); return; }
        }
        for (int k = 0; k < InputList.Count; k++)
        {
            var row = InputList[k];
            row.rotationType = types[k];
            row.duration = durations[k];
            var turn = RingParent!.GetChild(k).gameObject.GetComponent<RotateRing_Editor>();
            if (turn != null)
            {
                turn.StopRotation();
                turn.StartRotatation(row.rotationType, row.duration);
            }
            presetPattern.RingList[k].rotationType = row.rotationType;
            presetPattern.RingList[k].rotationDuration = row.duration;
        }
        var problems = PatternRules.Problems(presetPattern.RingList);
        Report($"Turning {InputList.Count} rings as at level {SaveData.CurrentLevel} (saved progress); the pattern holds the new values"
               + (problems.Count == 0 ? "" : "; warning: " + string.Join("; ", problems)));
    }

    /// <summary>Saves a copy of the loaded pattern, with its rotations, as a new pattern object named "0".</summary>
    public PresetPattern? SaveToPreset()
    {
        if (presetPattern == null) { Report("Load a pattern first"); return null; }
        var go = new GameObject("0");
        var copy = go.AddComponent<PresetPattern>();
        foreach (var entry in presetPattern.RingList) copy.RingList.Add(entry.Copy());
        Saved.Add(copy);
        Report(Saver?.Keep(copy) ?? "Saved a copy as pattern object \"0\"");
        return copy;
    }
}
