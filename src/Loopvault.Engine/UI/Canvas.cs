using System.Numerics;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Engine.UI;

public enum CanvasMode
{
    /// <summary>Covers the viewport; the reference resolution is scaled to it.</summary>
    Screen,
    /// <summary>Floats at its object's world position, seen through the main camera and sized by distance.</summary>
    World,
}

/// <summary>
/// Root of an interface tree. Every object below it (down to the next canvas) is laid out in
/// reference pixels, y up, and drawn in tree order: later siblings and children on top.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode mode = CanvasMode.Screen;
    /// <summary>Portrait reference size; the layout is written for it.</summary>
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 1f;
    /// <summary>Screen canvases draw and take hits in this order (higher on top); world canvases always sit below them.</summary>
    public int sortingOrder;
    /// <summary>World canvases: the size of one reference pixel in world units (before the object's scale).</summary>
    public float worldUnitsPerPixel = 0.01f;
    /// <summary>
    /// World canvases: a label that shows on screen, even in part, is shifted just enough to lie inside the
    /// interface's safe area (<see cref="UiSystem.WorldLabelSafeArea"/>) instead of being cut by an edge
    /// or running into the top bar.
    /// </summary>
    public bool keepInSafeArea = true;
    /// <summary>
    /// Screen canvases: while this one is up it covers the 3D view (a screen with its own backdrop in
    /// front of the play scene), so labels floating in the world are not drawn over it.
    /// </summary>
    public bool hidesWorldLabels;

    /// <summary>Viewport pixels per reference pixel at the last layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;
    /// <summary>False while a world canvas is behind the camera or no camera exists.</summary>
    public bool visible { get; internal set; }

    internal int order;

    protected override void OnEnable() => UiSystem.For(world).Register(this);
    protected override void OnDisable() => UiSystem.For(world).Unregister(this);

    /// <summary>Viewport pixels per reference pixel for a screen canvas on a viewport of that size.</summary>
    public float ScaleFor(Vector2 viewport)
    {
        float w = viewport.X / MathF.Max(1f, referenceResolution.X);
        float h = viewport.Y / MathF.Max(1f, referenceResolution.Y);
        if (w <= 0f || h <= 0f) return 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Exp(MathF.Log(w) * (1f - m) + MathF.Log(h) * m);
    }
}

/// <summary>
/// Placement of an interface object inside its parent's rectangle. The object's local position
/// (reference pixels, y up) is the offset of its pivot from its anchor point; local scale and the
/// rotation about z apply around the pivot. Objects without one fill their parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Size in reference pixels; with stretched anchors, added to the span between them.</summary>
    public Vector2 size = new(100, 100);
    /// <summary>Anchor corners as fractions of the parent's rectangle (equal for a point anchor).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at the anchored position (0..1 each way).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Sets a point anchor.</summary>
    public Vector2 anchor { get => (anchorMin + anchorMax) * 0.5f; set { anchorMin = value; anchorMax = value; } }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; size = new Vector2(-2f * inset);
        transform.localPosition = Vector3.Zero;
        return this;
    }

    public static class Anchors
    {
        public static readonly Vector2 Centre = new(0.5f, 0.5f);
        public static readonly Vector2 Top = new(0.5f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 TopLeft = new(0f, 1f);
        public static readonly Vector2 TopRight = new(1f, 1f);
        public static readonly Vector2 BottomLeft = new(0f, 0f);
        public static readonly Vector2 BottomRight = new(1f, 0f);

        /// <summary>The anchor named in layout files ("centre", "top", "topLeft", …).</summary>
        public static bool TryFromName(string? name, out Vector2 anchor)
        {
            anchor = name switch
            {
                "centre" => Centre,
                "top" => Top,
                "bottom" => Bottom,
                "left" => Left,
                "right" => Right,
                "topLeft" => TopLeft,
                "topRight" => TopRight,
                "bottomLeft" => BottomLeft,
                "bottomRight" => BottomRight,
                _ => new Vector2(float.NaN),
            };
            return !float.IsNaN(anchor.X);
        }
    }
}

/// <summary>
/// Fades and locks a whole subtree: its alpha multiplies every graphic below it, and it can stop
/// the subtree from taking pointer hits. A colour tween on it drives the alpha.
/// </summary>
public sealed class CanvasGroup : Component, IColourTarget
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public Mathx.Colour colour { get => new(1f, 1f, 1f, _alpha); set => alpha = value.A; }
}

/// <summary>
/// Makes an open panel or popup modal: while this object is active under a visible canvas, the
/// topmost such object in draw order takes every pointer press. Only graphics in its subtree (and in
/// the subtrees of <see cref="alsoLive"/>, for a shade whose panel sits beside it) take hits; a press
/// anywhere else is swallowed as a press on the interface. Keyboard and pad focus should ask
/// <see cref="UiSystem.IsBlockedByModal"/> before moving to a widget.
/// </summary>
public sealed class Modal : Component
{
    /// <summary>Other objects that stay live while this one is open (the panel beside its shade).</summary>
    public List<Transform> alsoLive = new();

    protected override void OnEnable() => UiSystem.For(world).RegisterModal(this);
    protected override void OnDisable() => UiSystem.For(world).UnregisterModal(this);
}
