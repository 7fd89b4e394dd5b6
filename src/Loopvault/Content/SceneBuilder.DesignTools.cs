/*
 * Builds the pattern tools' scene: a window laid out from editor.json, a cell tool, a rotation
 * tool, a library of existing patterns and, when a folder is given, a saver. BuildDesignTools
 * reads style and layout first, then hands the tools the nodes it finds on the DesignScreen, and
 * last loads the pools and attaches the saver. Input turns layout nodes into text fields, passing
 * a missing node on as null.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loopvault.DesignTools;
using Loopvault.Engine.UI;

namespace Loopvault.Content;

/// <summary>Where the pattern tools read and keep patterns.</summary>
public sealed record DesignToolOptions
{
    /// <summary>The data folder: its saved pools are listed and new patterns are appended to them.</summary>
    public string? DataDir { get; init; }
    /// <summary>A content folder whose pool files are listed and written instead of the data folder's.</summary>
    public string? ContentDir { get; init; }
}

public static partial class SceneBuilder
{
    // Play has no design tools: --editor builds a scene of its own (BuildDesignTools below).
    private static void BuildDesignTools(SceneContext ctx)
    {
    }

    /// <summary>Builds the pattern tools' window into <paramref name="world"/>; a broken pool file throws <see cref="ContentException"/>.</summary>
    public static DesignScreen BuildDesignTools(World world, DesignToolOptions options)
    {
        var style = LoadStyle();
        var path = Path.Combine(ScreenStyle.Folder, "editor.json");
        var shown = ContentPaths.Show(path);
        // The root node and the fragments are views into this document, so it has to stay open
        // until UiTree.Build has read them.
        using var doc = ScreenFiles.Read(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var node))
            throw new ContentException($"{shown}: expected an object with a \"root\" node");
        // The layout's own fragments join the style before ReadCells and UiTree.Build receive it,
        // and one with the same name as an existing fragment replaces it. A JSON null parses to a
        // null node, so it is rejected like any other value that is not an object.
        if (root.TryGetProperty("fragments", out var frags) && frags.ValueKind == JsonValueKind.Object)
            foreach (var f in frags.EnumerateObject())
                style.Fragments[f.Name] = JsonNode.Parse(f.Value.GetRawText()) as JsonObject ?? throw new ContentException($"{shown}: fragment \"{f.Name}\" is not an object");
        var (look, maxRings, defaultDuration, listRows) = DesignScreen.ReadCells(root, style, shown);

        var host = new GameObject("PatternTools");
        // Stays inactive while the objects below are added and wired; it is switched on only after
        // the list, the tool and the pool are set.
        host.SetActive(false);
        var screen = host.AddComponent<DesignScreen>();
        screen.listRows = listRows;
        var canvasObj = new GameObject("CanvasObj", host.transform);
        UiTree.Build(node, canvasObj.transform, screen, style, shown);
        var canvas = canvasObj.AddComponent<Canvas>();
        // The order 10 applies when the property is absent or is a number that does not fit a
        // 32-bit integer, such as 1.5.
        canvas.sortingOrder = root.TryGetProperty("sortingOrder", out var so) && so.TryGetInt32(out var order) ? order : 10;

        var templates = new GameObject("Templates", host.transform);
        templates.SetActive(false);
        // Both tools get this same ring template; its parent is inactive, so the template itself
        // stays out of the window.
        var ringTemplate = PreviewRings.Template(look, templates.transform);

        var cells = new GameObject("CircleGenerator_Editor", host.transform).AddComponent<CircleGenerator_Editor>();
        cells.RingInputField = Input(screen.RingsInput);
        cells.LoadPatternInput = Input(screen.CellsPatternInput);
        cells.RingParent = screen.CellsRings;
        cells.RingTemplate = ringTemplate;
        cells.StatusText = screen.StatusText;
        cells.MaxRings = maxRings;

        var rotations = new GameObject("CircleRotatetor_Editor", host.transform).AddComponent<CircleRotatetor_Editor>();
        rotations.LoadPatternInput = Input(screen.RotationPatternInput);
        rotations.RingParent = screen.RotationRings;
        rotations.RingTemplate = ringTemplate;
        rotations.RotateInputParent = screen.RotateInputParent;
        rotations.StatusText = screen.StatusText;
        rotations.MaxRings = maxRings;
        // A layout without a row template leaves the rotation tool's RotateInputTemplate
        // unassigned. With one, the row data is added to the template itself, and a field child
        // that is not found gives a null input.
        if (screen.RotateInputTemplate != null)
        {
            var row = screen.RotateInputTemplate.AddComponent<RotateInputData>();
            row.ringInput = Input(screen.RotateInputTemplate.transform.Find("RingField")?.gameObject);
            row.rotationTypeInput = Input(screen.RotateInputTemplate.transform.Find("TypeField")?.gameObject);
            row.durationInput = Input(screen.RotateInputTemplate.transform.Find("DurationField")?.gameObject);
            rotations.RotateInputTemplate = screen.RotateInputTemplate;
        }
        screen.Cells = cells;
        screen.Rotations = rotations;

        // The loadable list: the pools the tools write to, in pool order.
        bool content = !string.IsNullOrEmpty(options.ContentDir);
        // The content folder wins when both folders are given.
        var pools = content ? PatternFile.LoadFolder(options.ContentDir!) : PatternFile.LoadPools(options.DataDir);
        var library = new GameObject("Patterns", host.transform);
        foreach (var pool in PatternFile.Pools)
        {
            var list = pools[pool];
            for (int i = 0; i < list.Count; i++)
            {
                // The index has two digits and restarts in each pool: the eighth easy pattern is
                // named "easy_07" followed by its own name.
                var go = new GameObject($"{pool}_{i.ToString("00", CultureInfo.InvariantCulture)} {list[i].name}", library.transform);
                var p = go.AddComponent<PresetPattern>();
                p.HitCounter = list[i].HitCounter;
                // The component gets a list of its own with copied rings, so adding or removing
                // rings here does not change the loaded pool.
                p.RingList = list[i].RingList.Select(r => r.Copy()).ToList();
                screen.AddToLibrary(go, pool);
            }
        }
        // A content folder gives its pool folder, and a data folder such as "data" gives
        // "data/patterns". With neither, the folder is null and no saver is attached to the tools
        // or the screen.
        string? folder = content ? PatternFile.PoolFolder(options.ContentDir!) : string.IsNullOrEmpty(options.DataDir) ? null : Path.Combine(options.DataDir, "patterns");
        if (folder != null)
        {
            var saver = new PatternSaver(Path.GetFullPath(folder), content) { DefaultDuration = defaultDuration };
            // The pool is read from the saver when the callback runs, not when it is set up, so
            // the new pattern is listed under the pool chosen at that moment.
            saver.Added = go =>
            {
                go.transform.SetParent(library.transform);
                screen.AddToLibrary(go, saver.Pool);
            };
            // Only the data folder's pools are the ones play uses (over the shipped pools).
            if (!content)
                saver.WhereInPlay = go => PlanProbe.FirstLevelDrawing(world, screen.Library, screen.LibraryPools, go) is var (level, sub)
                    ? $"; first played at level {level}, sub-level {sub + 1}"
                    : "";
            // The tools and the screen share one saver, so a change to its pool or default
            // duration holds for all three.
            cells.Saver = saver;
            rotations.Saver = saver;
            screen.Saver = saver;
        }

        // Has to follow the loop that fills the library, since the list shows what was added
        // there.
        screen.BuildList();
        screen.ShowTool(false);
        screen.ChoosePool("easy");
        host.SetActive(true);
        ToolInput.Report(screen.StatusText, "Pattern tools",
            $"{screen.Library.Count} patterns listed. Cells: type a ring count and press New rings, or pick a pattern and Load.");
        return screen;
    }

    /// <summary>
    /// A style that fails with a ContentException costs only the colours: the error is logged and
    /// an empty style is used. Errors in editor.json are not caught here and still stop the build.
    /// </summary>
    private static ScreenStyle LoadStyle()
    {
        try { return ScreenStyle.Load(Path.Combine(ScreenStyle.Folder, "style.json")); }
        catch (ContentException e)
        {
            Log.Line($"Content error: {e.Message}; the pattern tools use plain colours");
            return new ScreenStyle();
        }
    }

    /// <summary>Makes a layout node a text input: its "Text" child shows what is typed, its "Placeholder" child shows while empty.</summary>
    private static InputField? Input(GameObject? go)
    {
        if (go == null) return null;
        var field = go.AddComponent<InputField>();
        field.textComponent = go.transform.Find("Text")?.gameObject.GetComponent<Text>();
        field.placeholder = go.transform.Find("Placeholder")?.gameObject.GetComponent<Text>();
        // The Image of a "Face" child is preferred; without that child, or without an Image on it,
        // the node's own Image is taken.
        field.targetGraphic = go.transform.Find("Face")?.gameObject.GetComponent<Image>() ?? go.GetComponent<Image>();
        // The same limit holds for ring counts, pattern choices and rotation rows, as they all get
        // their fields here.
        field.characterLimit = 8;
        return field;
    }
}
