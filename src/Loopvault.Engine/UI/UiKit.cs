using System.Numerics;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.UI;

/// <summary>
/// A panel that clips its subtree to its rectangle and shows its content shifted by
/// <see cref="clipOffset"/>: a child at local x equal to the offset's x sits at the panel's centre.
/// Dragging across it moves the offset (horizontal strips).
/// </summary>
public sealed class ClipPanel : Component
{
    public Vector2 clipOffset;
    public bool clip = true;
    /// <summary>A horizontal drag that begins on the panel (or on anything in it) moves the content.</summary>
    public bool draggable = true;

    /// <summary>True while the pointer drags the content.</summary>
    public bool isDragging { get; internal set; }

    /// <summary>Reference pixels per viewport pixel along x, measured at the last layout.</summary>
    [NoCopy] internal float unitsPerPixel = 1f;
}

/// <summary>
/// On the strip object inside a <see cref="ClipPanel"/>: brings a child to the panel's centre with a
/// short spring, and after a drag the child nearest to the centre. <see cref="onCenter"/> reports the
/// centred child as soon as it is chosen.
/// </summary>
public sealed class CenterOnChild : Component
{
    /// <summary>How fast the content settles (larger is quicker).</summary>
    public float springStrength = 12f;
    public UiEvent<GameObject> onCenter = new();

    public GameObject? centeredObject { get; private set; }
    private float _targetOffset;
    private bool _moving;

    private ClipPanel? Panel => transform.parent?.gameObject.GetComponent<ClipPanel>();

    /// <summary>Centres on <paramref name="child"/> (a child of this strip) and reports it.</summary>
    public void CenterOn(Transform child)
    {
        if (child.parent != transform) return;
        _targetOffset = transform.localPosition.X + child.localPosition.X;
        _moving = true;
        centeredObject = child.gameObject;
        onCenter.Invoke(child.gameObject);
    }

    /// <summary>Centres on the active child nearest to the panel's centre.</summary>
    public void Recenter()
    {
        var panel = Panel;
        if (panel == null) return;
        Transform? best = null;
        float bestDist = float.MaxValue;
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            float d = MathF.Abs(transform.localPosition.X + c.localPosition.X - panel.clipOffset.X);
            if (d < bestDist) { bestDist = d; best = c; }
        }
        if (best != null) CenterOn(best);
    }

    protected override void Update()
    {
        var panel = Panel;
        if (!_moving || panel == null || panel.isDragging) return;
        float k = 1f - MathF.Exp(-springStrength * Time.deltaTime);
        float x = panel.clipOffset.X + (_targetOffset - panel.clipOffset.X) * k;
        if (MathF.Abs(_targetOffset - x) < 0.5f) { x = _targetOffset; _moving = false; }
        panel.clipOffset = new Vector2(x, panel.clipOffset.Y);
    }
}
