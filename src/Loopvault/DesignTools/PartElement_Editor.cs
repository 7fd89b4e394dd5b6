using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.DesignTools;

/// <summary>
/// One clickable cell of a preview ring. A click flips its state and writes 1 (solid) or 0 (open) into the
/// cell editor's list, at its ring's and its own index, read from the names of its cell object and ring.
/// </summary>
public sealed class PartElement_Editor : Component
{
    public bool isHighLight;
    public Colour highLightColor = new(0.24f, 0.61f, 1f);
    public Colour dimColor = new(0.26f, 0.29f, 0.42f);
    public Image? image;
    public int myParentNumber;
    public int myNumber;

    private bool _setUp;

    protected override void Start() => SetUp();

    private void SetUp()
    {
        _setUp = true;
        image = GetComponent<Image>();
        var cell = transform.parent;
        myNumber = NameNumber(cell, "cell");
        myParentNumber = NameNumber(cell?.parent, "ring");
    }

    private static int NameNumber(Transform? t, string what)
    {
        if (t != null && int.TryParse(t.gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Line($"Cell editor: a {what} object is named \"{t?.gameObject.name}\", not a number; the cell writes to {what} 0");
        return 0;
    }

    public void ClickOnMe()
    {
        if (!_setUp) SetUp();
        Log.Line("Clicl me " + (transform.parent?.gameObject.name ?? ""));
        isHighLight = !isHighLight;
        SetColor(isHighLight);
    }

    /// <summary>Shows the state and writes it into the cell editor's list.</summary>
    public void SetColor(bool _isHighLight)
    {
        if (!_setUp) SetUp();
        if (image != null) image.colour = _isHighLight ? highLightColor : dimColor;
        var editor = CircleGenerator_Editor.instance;
        // The list may hold fewer rings than the preview shows (a loaded pattern in the rotation tool);
        // the click is then shown but not written, and said so, instead of failing.
        if (editor == null)
        {
            Log.Line("Cell editor: no cell editor is open; the click is not written");
            return;
        }
        var rings = editor.RingList;
        if (myParentNumber < 0 || myParentNumber >= rings.Count || myNumber < 0 || myNumber >= rings[myParentNumber].Length)
        {
            editor.Report($"Cell {myNumber} of ring {myParentNumber} is not in the cell editor's {rings.Count} rings; not written");
            return;
        }
        rings[myParentNumber][myNumber] = _isHighLight ? 1 : 0;
    }

    /// <summary>Shows a loaded cell value (1 solid, else open) without touching the toggle state.</summary>
    public void LoadColor(int _number)
    {
        if (image == null) SetUp();
        if (image != null) image.colour = _number == 1 ? highLightColor : dimColor;
    }
}
