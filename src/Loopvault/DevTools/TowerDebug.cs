/*
 * Reads a semicolon-separated option string from an environment variable and bends the built tower
 * scene to it. Install parses the text, applies the palette at once and hands the remaining
 * choices to a TowerDebugView component. That component sets the theme flags in Start, swaps the
 * tower shape and creates a camera on its first Update, then holds that camera in every
 * LateUpdate. With the variable unset or blank, no component is created.
 */
using System.Globalization;

namespace Loopvault.DevTools;

/// <summary>
/// A developer's look at the tower content, switched on only by the LOOPVAULT_TOWER_DEBUG variable,
/// e.g. "theme=ice;palette=3;shape=Gear;view=close" or "gallery". Players never set it; the game
/// ignores it otherwise.
/// </summary>
public static class TowerDebug
{
    public const string Variable = "LOOPVAULT_TOWER_DEBUG";

    public static void Install(TowerContent.Built built)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return;
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            // A bare word such as "gallery" is stored with an empty value, so later code tests for
            // the key alone; a repeated key keeps its last value.
            if (eq < 0) options[part] = "";
            else options[part[..eq].Trim()] = part[(eq + 1)..].Trim();
        }
        Log.Line($"Tower debug view: {text}");
        // A palette that is not a number or is out of range is ignored, leaving ColorIndexes as
        // built; a valid one becomes the sole entry, which Gallery later reads as ColorIndexes[0].
        if (options.TryGetValue("palette", out var p) && int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int palette)
            && palette >= 0 && palette < built.Colours.AllColors.Length)
            built.Colours.ColorIndexes = new[] { palette };
        var view = new GameObject("TowerDebug").AddComponent<TowerDebugView>();
        view.built = built;
        view.options = options;
    }
}

/// <summary>Applies the debug options once the scene has started, and keeps its own camera in front.</summary>
public sealed class TowerDebugView : Component
{
    internal TowerContent.Built built = null!;
    internal Dictionary<string, string> options = new();
    private Camera? _camera;
    private bool _applied;

    protected override void Start()
    {
        // Keys ignore case but values do not: "theme=Ice" matches nothing and clears all three
        // flags.
        if (options.TryGetValue("theme", out var theme))
        {
            var t = built.Themes;
            t.isIceTheme = theme == "ice";
            t.isDesertTheme = theme == "desert";
            t.isForestTheme = theme == "forest";
        }
    }

    protected override void Update()
    {
        if (_applied) return;
        _applied = true;
        var stack = built.Stack;
        if (options.TryGetValue("shape", out var shape) && Enum.TryParse<StackElementType>(shape, out var type))
        {
            var matching = stack.StackTowerArray.Where(s => s.StackType == type).ToArray();
            // If no tower entry has the requested type, a bare entry with only StackType set
            // stands in, so the array is never left empty.
            stack.StackTowerArray = matching.Length > 0 ? matching : new[] { new StackTower { StackType = type } };
        }
        if (options.ContainsKey("gallery")) Gallery();
        else if (options.TryGetValue("view", out var v) && v == "close") MakeCamera();
    }

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        // Repeated each frame, so a camera that is enabled or added later is switched off too.
        foreach (var c in world.Roots.SelectMany(r => r.GetComponentsInChildren<Camera>()))
            if (c != _camera) c.enabled = false;
        // While defaultPos is still zero the close view is not aimed; afterwards the camera is
        // placed again each frame and follows the stack.
        if (options.ContainsKey("gallery")) RenderSettings.fog = false;
        else if (built.Stack.defaultPos != Vector3.Zero)
        {
            var target = built.Stack.defaultPos + new Vector3(0f, 2.2f, 0f);
            _camera.transform.position = target + new Vector3(4.2f, 2.4f, -5.2f);
            _camera.transform.LookAt(target);
        }
        _camera.backgroundColour = RenderSettings.fogColour;
    }

    private void MakeCamera()
    {
        var go = new GameObject("DebugCamera");
        _camera = go.AddComponent<Camera>();
        _camera.fieldOfView = 50f;
    }

    /// <summary>Twenty shapes a page (gallery=0, 1, 2), four a row, in enumeration order, under a camera looking down.</summary>
    private void Gallery()
    {
        MakeCamera();
        var template = built.Stack.DiscTemplate!.GetComponent<StackElement>()!;
        var root = new GameObject("Gallery");
        var origin = new Vector3(0f, 40f, 200f);
        root.transform.position = origin;
        var palette = built.Colours.AllColors[built.Colours.ColorIndexes[0]];
        // The white fallback keeps the modulo by colours.Length below from dividing by zero.
        var colours = palette.StackArray.Length > 0 ? palette.StackArray : new[] { Colour.White };
        // Plain "gallery" fails to parse and gives page 0, as do negative numbers; a page past the
        // last shape shows nothing.
        int page = int.TryParse(options["gallery"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int pg) ? Math.Max(0, pg) : 0;
        const int cols = 4, perPage = 20;
        for (int i = page * perPage; i < Math.Min(template.ChildsArray.Length, (page + 1) * perPage); i++)
        {
            var src = template.ChildsArray[i].GetComponent<MeshRenderer>()!;
            var go = new GameObject(template.ChildsArray[i].name, root.transform);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = src.mesh;
            r.material = new Material("Gallery", colours[i % colours.Length]) { flatShading = false };
            int row = (i % perPage) / cols, col = i % cols;
            // Columns sit at x = -3, -1, 1, 3 and rows run from z = 4 down to -4; shape 25 on page
            // 1 has row 1, column 1, hence x = -1, z = 2.
            go.transform.localPosition = new Vector3((col - (cols - 1) / 2f) * 2f, 0f, -(row - 2f) * 2f);
        }
        _camera!.transform.position = origin + new Vector3(0f, 13.5f, -5.5f);
        _camera.transform.LookAt(origin);
    }
}
