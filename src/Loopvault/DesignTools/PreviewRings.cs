using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.DesignTools;

/// <summary>How the preview ring template looks: the ring's radius and the size and colours of its cells.</summary>
public sealed class PreviewRingLook
{
    /// <summary>Radius of ring 0's cell centres, reference pixels; ring i is scaled by 1 + 0.2·i.</summary>
    public float radius = 230f;
    /// <summary>Cell size across the ring (radial) and along it, reference pixels at ring 0.</summary>
    public Vector2 cellSize = new(24f, 34f);
    public float cornerRadius = 5f;
    public Colour solid = new(0.24f, 0.61f, 1f);
    public Colour open = new(0.26f, 0.29f, 0.42f);
}

/// <summary>The preview rings both tools draw: the template and its copies, one per ring index.</summary>
public static class PreviewRings
{
    public const int CellCount = Parts.CellCount;
    public const float CellDegrees = 360f / CellCount;

    /// <summary>
    /// A preview ring: 36 cell objects named "0" … "35" in order, each with a first child carrying a
    /// <see cref="PartElement_Editor"/> and its image; the ring carries the rotation behaviour.
    /// </summary>
    public static GameObject Template(PreviewRingLook look, Transform parent)
    {
        var ring = new GameObject("PreviewRing", parent);
        ring.SetActive(false);
        ring.AddComponent<UiRect>().size = Vector2.Zero;
        ring.AddComponent<RotateRing_Editor>();
        ring.AddComponent<PreviewTurn>();
        for (int c = 0; c < CellCount; c++)
        {
            var cellObj = new GameObject(c.ToString(CultureInfo.InvariantCulture), ring.transform);
            cellObj.AddComponent<UiRect>().size = Vector2.Zero;
            cellObj.transform.localEulerAngles = new Vector3(0f, 0f, PreviewTurn.CellAngle(c));
            var cell = new GameObject("Cell", cellObj.transform);
            cell.AddComponent<UiRect>().size = look.cellSize;
            cell.transform.localPosition = new Vector3(look.radius, 0f, 0f);
            var image = cell.AddComponent<Image>();
            image.shape = ImageShape.RoundedRectangle;
            image.cornerRadius = look.cornerRadius;
            image.colour = look.open;
            var part = cell.AddComponent<PartElement_Editor>();
            part.highLightColor = look.solid;
            part.dimColor = look.open;
        }
        return ring;
    }

    /// <summary>Preview ring <paramref name="i"/>: a copy of the template named i, at the centre, scaled 1 + 0.2·i across.</summary>
    public static GameObject Build(GameObject template, Transform parent, int i)
    {
        var ring = GameObject.Instantiate(template, parent);
        ring.name = i.ToString(CultureInfo.InvariantCulture);
        ring.transform.localPosition = Vector3.Zero;
        float s = i * 0.2f + 1f;
        ring.transform.localScale = new Vector3(s, s, 1f);
        for (int c = 0; c < ring.transform.childCount; c++)
        {
            var part = ring.transform.GetChild(c).GetChild(0).gameObject.GetComponent<PartElement_Editor>();
            if (part == null) continue;
            var trigger = part.gameObject.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerDown, () => Press(part));
        }
        ring.SetActive(true);
        return ring;
    }

    // A press goes to the tool window's painter when there is one, else it is a plain click.
    private static void Press(PartElement_Editor part)
    {
        var screen = part.world.FindComponent<DesignScreen>(includeInactive: false);
        if (screen != null) screen.Press(part);
        else part.ClickOnMe();
    }

    /// <summary>Destroys every child of <paramref name="parent"/>, and unhooks them at once so new children count from 0.</summary>
    public static void Clear(Transform? parent)
    {
        if (parent == null) return;
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.transform.SetParent(null);
            GameObject.Destroy(child);
        }
    }

    /// <summary>The cell images of preview ring <paramref name="ring"/>, cell c at index c.</summary>
    public static PartElement_Editor?[] Cells(Transform ring)
    {
        var cells = new PartElement_Editor?[CellCount];
        for (int c = 0; c < CellCount && c < ring.childCount; c++)
        {
            var cellObj = ring.GetChild(c);
            cells[c] = cellObj.childCount > 0 ? cellObj.GetChild(0).gameObject.GetComponent<PartElement_Editor>() : null;
        }
        return cells;
    }
}

/// <summary>
/// Shows a preview ring's turn about its own axis (the axis the game's rings turn about) as a turn in the
/// screen's plane, seen from above as in play: the cells are placed around the centre at their cell angle
/// less the ring's turn. The interface flattens an object's rotation to the turn of its x axis in the
/// screen plane, so a turn about the ring's own axis alone shows as 0° or 180°; that part is taken out.
/// </summary>
public sealed class PreviewTurn : Component
{
    /// <summary>Angle of cell c's centre on the screen, counter-clockwise from the ring's +x: as in play, cell c spans 5 + 10c to 15 + 10c degrees.</summary>
    public static float CellAngle(int c) => 10f + PreviewRings.CellDegrees * c;

    protected override void LateUpdate()
    {
        var q = transform.localRotation;
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // Positive yaw turns +z toward +x: clockwise seen from above.
        float yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        var x = Vector3.Transform(Vector3.UnitX, q);
        float flattened = MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        for (int c = 0; c < transform.childCount; c++)
            transform.GetChild(c).localEulerAngles = new Vector3(0f, 0f, CellAngle(c) - yaw - flattened);
    }
}
