using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.UI;

/// <summary>
/// One graphic to draw, in draw order. <see cref="toScreen"/> maps the graphic's local coordinates
/// (reference pixels, y up, origin at its pivot) to viewport pixels (y up, origin bottom-left).
/// </summary>
public struct UiDrawItem
{
    public Graphic graphic;
    public Canvas canvas;
    public Matrix3x2 toScreen;
    public Vector2 rectMin, rectSize;
    /// <summary>Final colour: the graphic's, tinted by press feedback and faded by groups.</summary>
    public Colour colour;
    public Outline? outline;
    public Colour outlineColour;
    /// <summary>Clip rectangle in viewport pixels (y up) when <see cref="hasClip"/>.</summary>
    public bool hasClip;
    public Vector2 clipMin, clipMax;
    /// <summary>Takes pointer hits (raycast target, not blocked by a group).</summary>
    public bool hittable;
    public bool interactable;
    /// <summary>The modal whose subtree holds this graphic, if any.</summary>
    public Modal? modal;

    /// <summary>Viewport pixels per local unit along x (ignoring rotation).</summary>
    public readonly float PixelScale => new Vector2(toScreen.M11, toScreen.M12).Length();
}

public enum UiKey { Backspace, Enter, Escape }

/// <summary>
/// The interface of one world: lays out every canvas, builds the draw list, finds what the pointer is
/// over and dispatches presses, releases, clicks, drags and typed text. The host calls
/// <see cref="ProcessPointer"/> (after reporting the pointer) before every step, and
/// <see cref="Build(Vector2)"/> when it draws.
/// </summary>
public sealed class UiSystem
{
    private static readonly PerWorld<UiSystem> Systems = new(static w => new UiSystem(w));

    public static UiSystem For(World world) => Systems.For(world);

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    // Sized for the busiest screen up front (about 330 items), so the first frame does not grow it step by step.
    private readonly List<UiDrawItem> _items = new(512);
    private int _nextOrder;
    private Vector2 _viewport = new(1080, 1920);

    // Pointer state between steps.
    private bool _wasHeld;
    private bool _pressActive, _pressOverUi, _dragging;
    private Vector2 _pressPos, _lastPos;
    private GameObject? _pressTarget;
    private ClipPanel? _dragPanel;

    internal InputField? focused;

    // Modals of the last layout: the topmost open one and the objects that stay live beside them.
    private Modal? _topModal;
    // The end of the top modal's canvas in the draw list, and that canvas' place among the canvases:
    // what is drawn up to there is beneath the modal; canvases above it (a screen opened over a popup) are not.
    private int _topModalEnd, _topModalRank = -1;
    private readonly Dictionary<GameObject, Modal> _alsoLive = new();
    private readonly List<Modal> _openModals = new();

    private UiSystem(World world) { _world = world; Navigation = new UiFocus(this); }

    /// <summary>The keyboard and pad focus over this world's interface.</summary>
    public UiFocus Navigation { get; }

    /// <summary>
    /// Where world labels may lie, as insets from the viewport's edges in fractions of its size:
    /// x left, y bottom, z right, w top. Zero keeps them inside the viewport itself.
    /// </summary>
    public Vector4 WorldLabelSafeArea { get; set; }

    /// <summary>The draw list of the last <see cref="Build(Vector2)"/>, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;
    public Vector2 Viewport => _viewport;
    public InputField? FocusedInput => focused is { IsAlive: true } ? focused : null;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.order = _nextOrder++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void RegisterModal(Modal m) { if (!_openModals.Contains(m)) _openModals.Add(m); }
    internal void UnregisterModal(Modal m) => _openModals.Remove(m);

    // ------------------------------------------------------------------ layout

    private struct Context
    {
        public float alpha;
        public bool hittable, interactable;
        public bool hasClip;
        public Vector2 clipMin, clipMax;
        public Graphic? tintTarget;
        public Colour tint;
        public Modal? modal;
    }

    /// <summary>Lays out every canvas for a viewport of that size (pixels) and fills <see cref="Items"/>.</summary>
    public IReadOnlyList<UiDrawItem> Build(Vector2 viewport)
    {
        _viewport = new Vector2(MathF.Max(1f, viewport.X), MathF.Max(1f, viewport.Y));
        _items.Clear();
        _topModal = null;
        _topModalEnd = 0;
        _topModalRank = -1;
        CollectAlsoLive();
        SortCanvases();
        bool worldHidden = false;
        foreach (var c in _sorted)
            if (c.mode == CanvasMode.Screen && c.hidesWorldLabels && c.isActiveAndEnabled) { worldHidden = true; break; }
        for (int r = 0; r < _sorted.Count; r++)
        {
            var canvas = _sorted[r];
            if (!canvas.isActiveAndEnabled) continue;
            if (worldHidden && canvas.mode == CanvasMode.World) { canvas.visible = false; continue; }
            if (!RootPlacement(canvas, out var toScreen, out var rectMin, out var rectSize)) continue;
            var ctx = new Context { alpha = 1f, hittable = true, interactable = true, tint = Colour.White };
            var before = _topModal;
            Visit(canvas.transform, canvas, toScreen, rectMin, rectSize, ctx);
            if (_topModal != before) { _topModalEnd = _items.Count; _topModalRank = r; }
        }
        return _items;
    }

    /// <summary>The open modal that takes the pointer at the last layout, or null.</summary>
    public Modal? TopModal => _topModal is { IsAlive: true } ? _topModal : null;

    /// <summary>
    /// Whether an open modal keeps <paramref name="go"/> from taking presses and focus (as of the last
    /// layout): everything on the modal's canvas outside it, and every canvas beneath that one.
    /// </summary>
    public bool IsBlockedByModal(GameObject go)
    {
        var top = TopModal;
        if (top == null) return false;
        Canvas? canvas = null;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t.gameObject == top.gameObject) return false;
            if (_alsoLive.TryGetValue(t.gameObject, out var m) && m == top) return false;
            canvas ??= t.gameObject.GetComponent<Canvas>() is { enabled: true } c ? c : null;
        }
        int rank = canvas == null ? -1 : _sorted.IndexOf(canvas);
        return rank >= 0 && rank <= _topModalRank;
    }

    private void CollectAlsoLive()
    {
        _alsoLive.Clear();
        foreach (var m in _openModals)
            foreach (var t in m.alsoLive)
                if (t != null) _alsoLive[t.gameObject] = m;
    }

    /// <summary>Lays out for the host's viewport size (<see cref="Camera.ScreenSize"/>).</summary>
    public IReadOnlyList<UiDrawItem> Build() => Build(Camera.ScreenSize);

    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (c.IsAlive) _sorted.Add(c);
        // World canvases first (far to near), then screen canvases by sorting order; stable by registration.
        var cam = MainCamera();
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _sorted[j], cam)) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
    }

    private static bool Before(Canvas a, Canvas b, Camera? cam)
    {
        if (a.mode != b.mode) return a.mode == CanvasMode.World;
        if (a.mode == CanvasMode.World && cam != null)
        {
            float da = Vector3.DistanceSquared(a.transform.position, cam.transform.position);
            float db = Vector3.DistanceSquared(b.transform.position, cam.transform.position);
            if (da != db) return da > db;
        }
        else if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return a.order < b.order;
    }

    /// <summary>The main camera of this world (a main camera left over from an earlier world does not count).</summary>
    private Camera? MainCamera()
    {
        var c = Camera.main;
        if (c != null && c.IsAlive && c.isActiveAndEnabled && ReferenceEquals(c.world, _world)) return c;
        return _world.FindComponent<Camera>(includeInactive: false);
    }

    /// <summary>Where a canvas' own rectangle lands on the viewport.</summary>
    private bool RootPlacement(Canvas canvas, out Matrix3x2 toScreen, out Vector2 rectMin, out Vector2 rectSize)
    {
        toScreen = Matrix3x2.Identity; rectMin = default; rectSize = default;
        if (canvas.mode == CanvasMode.Screen)
        {
            float s = canvas.ScaleFor(_viewport);
            canvas.scaleFactor = s;
            canvas.visible = true;
            rectSize = _viewport / s;
            rectMin = -rectSize * 0.5f;
            toScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(_viewport * 0.5f);
            return true;
        }

        canvas.visible = false;
        var cam = MainCamera();
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(canvas.transform.position);
        if (v.Z <= MathF.Max(cam.nearClip, 1e-3f)) return false;
        float pixelsPerUnit = _viewport.Y / (2f * v.Z * MathF.Tan(cam.fieldOfView * 0.5f * Euler.Deg2Rad));
        float scale = canvas.worldUnitsPerPixel * MathF.Abs(canvas.transform.lossyScale.X) * pixelsPerUnit;
        if (!(scale > 1e-6f)) return false;
        canvas.scaleFactor = scale;
        canvas.visible = true;
        var r = canvas.GetComponent<UiRect>();
        rectSize = r?.size ?? new Vector2(100, 100);
        var pivot = r?.pivot ?? new Vector2(0.5f, 0.5f);
        rectMin = -pivot * rectSize;
        toScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(v.X * _viewport.X, v.Y * _viewport.Y);
        if (canvas.keepInSafeArea)
        {
            Bounds(toScreen, rectMin, rectSize, out var bMin, out var bMax);
            // Only a label that shows at least in part: one wholly off screen is not dragged into view.
            if (bMax.X <= 0f || bMax.Y <= 0f || bMin.X >= _viewport.X || bMin.Y >= _viewport.Y) return true;
            var a = WorldLabelSafeArea;
            var safeMin = new Vector2(a.X, a.Y) * _viewport;
            var safeMax = _viewport - new Vector2(a.Z, a.W) * _viewport;
            var shift = new Vector2(IntoRange(bMin.X, bMax.X, safeMin.X, safeMax.X), IntoRange(bMin.Y, bMax.Y, safeMin.Y, safeMax.Y));
            if (shift != Vector2.Zero) toScreen *= Matrix3x2.CreateTranslation(shift);
        }
        return true;
    }

    /// <summary>The shift that brings [lo, hi] inside [min, max] (centred on it when it is wider).</summary>
    private static float IntoRange(float lo, float hi, float min, float max)
    {
        if (hi - lo > max - min) return (min + max) * 0.5f - (lo + hi) * 0.5f;
        if (lo < min) return min - lo;
        if (hi > max) return max - hi;
        return 0f;
    }

    /// <summary>An object's own matrix and rectangle inside its parent's rectangle.</summary>
    internal static void Place(Transform t, Vector2 parentMin, Vector2 parentSize, out Matrix3x2 local, out Vector2 rectMin, out Vector2 rectSize) =>
        Place(t, t.gameObject.GetComponent<UiRect>(), parentMin, parentSize, out local, out rectMin, out rectSize);

    private static void Place(Transform t, UiRect? r, Vector2 parentMin, Vector2 parentSize, out Matrix3x2 local, out Vector2 rectMin, out Vector2 rectSize)
    {
        Vector2 aMin, aMax, delta, pivot;
        if (r == null) { aMin = Vector2.Zero; aMax = Vector2.One; delta = Vector2.Zero; pivot = new Vector2(0.5f); }
        else { aMin = r.anchorMin; aMax = r.anchorMax; delta = r.size; pivot = r.pivot; }
        var refMin = parentMin + parentSize * aMin;
        var refMax = parentMin + parentSize * aMax;
        rectSize = Vector2.Max(Vector2.Zero, refMax - refMin + delta);
        var lp = t.localPosition;
        var pivotPos = Vector2.Lerp(refMin, refMax, pivot) + new Vector2(lp.X, lp.Y);
        rectMin = -pivot * rectSize;
        var s = t.localScale;
        local = Matrix3x2.CreateScale(s.X, s.Y);
        var q = t.localRotation;
        if (q != Quaternion.Identity)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            local *= Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X));
        }
        local *= Matrix3x2.CreateTranslation(pivotPos);
    }

    // What a layout needs of an object's components, found in one pass over them (as GetComponent would:
    // the first of each kind not destroyed; the first outline and widgets that are active and enabled).
    private struct Parts
    {
        public UiRect? rect;
        public Canvas? canvas;
        public ClipPanel? panel;
        public Outline? outline;
        public bool widgets, graphics;
    }

    private static void FindParts(List<Component> comps, out Parts parts)
    {
        parts = default;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case Graphic: parts.graphics = true; break;
                case UiRect r: if (parts.rect == null && !r.destroyed) parts.rect = r; break;
                case Canvas cv: if (parts.canvas == null && !cv.destroyed) parts.canvas = cv; break;
                case ClipPanel p: if (parts.panel == null && !p.destroyed) parts.panel = p; break;
                case Outline o: if (parts.outline == null && o.isActiveAndEnabled) parts.outline = o; break;
                case Modal or CanvasGroup or Selectable: parts.widgets = true; break;
            }
        }
    }

    private void Visit(Transform t, Canvas canvas, Matrix3x2 toScreen, Vector2 rectMin, Vector2 rectSize, Context ctx)
    {
        FindParts(t.gameObject.components, out var parts);
        Visit(t, parts, canvas, toScreen, rectMin, rectSize, ctx);
    }

    private void Visit(Transform t, in Parts parts, Canvas canvas, Matrix3x2 toScreen, Vector2 rectMin, Vector2 rectSize, Context ctx)
    {
        var go = t.gameObject;
        var comps = go.components;
        if (_alsoLive.Count > 0 && _alsoLive.TryGetValue(go, out var liveWith)) ctx.modal = liveWith;

        // Groups and widgets on this object change what its subtree looks like and takes.
        if (parts.widgets)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.isActiveAndEnabled) continue;
                switch (c)
                {
                    case Modal m:
                        ctx.modal = m;
                        _topModal = m; // draw order: the last one visited is on top
                        break;
                    case CanvasGroup g:
                        ctx.alpha *= g.alpha;
                        ctx.interactable &= g.interactable;
                        ctx.hittable &= g.blocksRaycasts;
                        break;
                    case Selectable s:
                        {
                            if (s is Toggle tg && tg.graphic != null) tg.graphic.toggleAlpha = tg.isOn ? 1f : 0f;
                            if (s is InputField f) f.Refresh(focused == f && (Time.frameCount / 30) % 2 == 0);
                            bool usable = s.interactable && ctx.interactable;
                            if (s.isPressed && usable)
                            {
                                var centre = rectMin + rectSize * 0.5f;
                                toScreen = Matrix3x2.CreateScale(s.pressedScale, centre) * toScreen;
                            }
                            var target = s.TintTarget;
                            if (target != null)
                            {
                                ctx.tintTarget = target;
                                ctx.tint = !usable ? s.disabledTint : s.isPressed ? s.pressedTint : Colour.White;
                            }
                            break;
                        }
                }
            }
        }

        var outline = parts.outline;
        if (parts.graphics)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.isActiveAndEnabled) continue;
                var col = g.colour;
                if (ReferenceEquals(g, ctx.tintTarget)) col = Multiply(col, ctx.tint);
                col = col.WithAlpha(col.A * ctx.alpha * g.toggleAlpha);
                ref var item = ref AddItem();
                item.graphic = g;
                item.canvas = canvas;
                item.toScreen = toScreen;
                item.rectMin = rectMin;
                item.rectSize = rectSize;
                item.colour = col;
                item.outline = outline;
                item.outlineColour = outline != null ? outline.colour.WithAlpha(outline.colour.A * ctx.alpha * g.toggleAlpha) : default;
                item.hasClip = ctx.hasClip;
                item.clipMin = ctx.clipMin;
                item.clipMax = ctx.clipMax;
                item.hittable = g.raycastTarget && ctx.hittable;
                item.interactable = ctx.interactable;
                item.modal = ctx.modal;
            }
        }

        var childMin = rectMin;
        var panel = parts.panel;
        if (panel != null && panel.isActiveAndEnabled)
        {
            if (panel.clip)
            {
                Bounds(toScreen, rectMin, rectSize, out var bMin, out var bMax);
                if (ctx.hasClip) { bMin = Vector2.Max(bMin, ctx.clipMin); bMax = Vector2.Min(bMax, ctx.clipMax); }
                ctx.hasClip = true; ctx.clipMin = bMin; ctx.clipMax = Vector2.Max(bMin, bMax);
            }
            float px = new Vector2(toScreen.M11, toScreen.M12).Length();
            panel.unitsPerPixel = px > 1e-6f ? 1f / px : 1f;
            childMin -= panel.clipOffset;
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cgo = child.gameObject;
            if (!cgo.activeSelf || cgo.IsDestroying) continue;
            FindParts(cgo.components, out var childParts);
            if (childParts.canvas != null && childParts.canvas.enabled) continue; // drawn as a canvas of its own
            Place(child, childParts.rect, childMin, rectSize, out var local, out var cMin, out var cSize);
            Visit(child, childParts, canvas, local * toScreen, cMin, cSize, ctx);
        }
    }

    // The next draw item, written in place: the item is large, and a copy of it into the list costs.
    private ref UiDrawItem AddItem()
    {
        _items.Add(default);
        return ref CollectionsMarshal.AsSpan(_items)[^1];
    }

    private static Colour Multiply(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Axis-aligned bounds of a local rectangle on the viewport.</summary>
    public static void Bounds(in Matrix3x2 m, Vector2 rectMin, Vector2 rectSize, out Vector2 min, out Vector2 max)
    {
        var p0 = Vector2.Transform(rectMin, m);
        var p1 = Vector2.Transform(rectMin + new Vector2(rectSize.X, 0), m);
        var p2 = Vector2.Transform(rectMin + rectSize, m);
        var p3 = Vector2.Transform(rectMin + new Vector2(0, rectSize.Y), m);
        min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
    }

    /// <summary>
    /// Where an interface object's rectangle lies on the viewport of the last layout: its centre and
    /// axis-aligned bounds in viewport pixels (y up). False when it is not under a visible canvas.
    /// </summary>
    public bool TryGetScreenRect(Transform t, out Vector2 centre, out Vector2 min, out Vector2 max)
    {
        centre = min = max = default;
        if (!Locate(t, out var m, out var rMin, out var rSize)) return false;
        Bounds(m, rMin, rSize, out min, out max);
        centre = Vector2.Transform(rMin + rSize * 0.5f, m);
        return true;
    }

    private bool Locate(Transform t, out Matrix3x2 toScreen, out Vector2 rectMin, out Vector2 rectSize)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled)
        {
            if (!t.gameObject.activeInHierarchy) { toScreen = default; rectMin = rectSize = default; return false; }
            return RootPlacement(canvas, out toScreen, out rectMin, out rectSize);
        }
        if (t.parent == null || !Locate(t.parent, out var pm, out var pMin, out var pSize))
        {
            toScreen = default; rectMin = rectSize = default; return false;
        }
        var panel = t.parent.gameObject.GetComponent<ClipPanel>();
        if (panel != null && panel.enabled) pMin -= panel.clipOffset;
        Place(t, pMin, pSize, out var local, out rectMin, out rectSize);
        toScreen = local * pm;
        return true;
    }

    // ------------------------------------------------------------------ pointer

    /// <summary>Index in <see cref="Items"/> of the topmost graphic that takes hits at <paramref name="point"/> (viewport pixels, y up), or −1.</summary>
    public int HitTest(Vector2 point)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        var top = TopModal;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var it = ref items[i];
            if (!it.hittable || !it.canvas.visible) continue;
            if (top != null && it.modal != top && i < _topModalEnd) continue;
            if (it.hasClip && (point.X < it.clipMin.X || point.Y < it.clipMin.Y || point.X > it.clipMax.X || point.Y > it.clipMax.Y)) continue;
            if (!Matrix3x2.Invert(it.toScreen, out var inv)) continue;
            var p = Vector2.Transform(point, inv) - it.rectMin;
            if (p.X < 0 || p.Y < 0 || p.X > it.rectSize.X || p.Y > it.rectSize.Y) continue;
            if (it.graphic is Image { shape: ImageShape.Circle })
            {
                var d = (p - it.rectSize * 0.5f) / Vector2.Max(it.rectSize * 0.5f, new Vector2(1e-3f));
                if (d.LengthSquared() > 1f) continue;
            }
            return i;
        }
        return -1;
    }

    /// <summary>The object that handles presses for a hit: the nearest with a widget or a pointer list.</summary>
    internal static GameObject? Handler(GameObject? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable or EventTrigger && comps[i].isActiveAndEnabled) return t.gameObject;
            if (t.gameObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    private static ClipPanel? DragPanel(GameObject? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<ClipPanel>();
            if (p != null && p.isActiveAndEnabled && p.draggable) return p;
        }
        return null;
    }

    /// <summary>
    /// Runs the pointer over the interface for the coming step: finds what it is over, sets
    /// <see cref="Input.InputState.IsPointerOverUi"/>, and dispatches pointer down, up and click and
    /// panel drags. Call it after the host reported the pointer and before <see cref="World.Step"/>.
    /// </summary>
    public void ProcessPointer()
    {
        var input = _world.Input;
        bool held = input.RawHeld;
        var pos = input.RawPosition;
        if (focused != null && !(focused.IsAlive && focused.isActiveAndEnabled)) focused = null;

        Build();
        int hit = HitTest(pos);
        var hitObj = hit >= 0 ? _items[hit].graphic.gameObject : null;
        bool hitInteractable = hit >= 0 && _items[hit].interactable;
        var handler = Handler(hitObj);
        bool down = held && !_wasHeld, up = !held && _wasHeld;

        if (down)
        {
            _pressActive = true;
            _pressOverUi = hit >= 0 || TopModal != null;
            _pressTarget = hitInteractable ? handler : null;
            _dragPanel = DragPanel(hitObj);
            _dragging = false;
            _pressPos = pos;
            if (focused != null && focused.gameObject != _pressTarget) EndEdit();
            if (_pressTarget != null)
            {
                var s = Usable(_pressTarget);
                if (s != null) { s.isPressed = true; s.OnPressed(); }
                _pressTarget.GetComponent<EventTrigger>()?.Fire(EventTriggerType.PointerDown);
            }
        }
        else if (held && _pressActive)
        {
            float threshold = 0.012f * _viewport.Y;
            if (_dragPanel != null && !_dragging && _dragPanel.IsAlive && MathF.Abs(pos.X - _pressPos.X) > threshold)
            {
                _dragging = true;
                _dragPanel.isDragging = true;
                var s = _pressTarget != null ? _pressTarget.GetComponent<Selectable>() : null;
                if (s != null) s.isPressed = false;
            }
            if (_dragging && _dragPanel is { IsAlive: true })
            {
                var o = _dragPanel.clipOffset;
                _dragPanel.clipOffset = new Vector2(o.X - (pos.X - _lastPos.X) * _dragPanel.unitsPerPixel, o.Y);
            }
            else if (_pressTarget != null)
            {
                var s = _pressTarget.GetComponent<Selectable>();
                if (s != null) s.isPressed = handler == _pressTarget && Usable(_pressTarget) != null;
            }
        }

        if (up && _pressActive)
        {
            var target = _pressTarget;
            if (target != null && !target.IsDestroying)
            {
                var s = target.GetComponent<Selectable>();
                if (s != null) s.isPressed = false;
                var trigger = target.GetComponent<EventTrigger>();
                trigger?.Fire(EventTriggerType.PointerUp);
                if (!_dragging && handler == target)
                {
                    Usable(target)?.OnClicked();
                    if (trigger != null && trigger.IsAlive) trigger.Fire(EventTriggerType.PointerClick);
                }
            }
            if (_dragging && _dragPanel is { IsAlive: true })
            {
                _dragPanel.isDragging = false;
                for (int i = 0; i < _dragPanel.transform.childCount; i++)
                    _dragPanel.transform.GetChild(i).gameObject.GetComponent<CenterOnChild>()?.Recenter();
            }
            _pressActive = false; _pressTarget = null; _dragPanel = null; _dragging = false;
        }

        // A press that began on the interface keeps the pointer counted as over it until release.
        input.IsPointerOverUi = hit >= 0 || TopModal != null || (held && _pressActive && _pressOverUi);
        _wasHeld = held;
        _lastPos = pos;
    }

    internal static Selectable? Usable(GameObject go)
    {
        var s = go.GetComponent<Selectable>();
        return s != null && s.isActiveAndEnabled && s.interactable ? s : null;
    }

    // ------------------------------------------------------------------ keyboard

    internal void Focus(InputField field)
    {
        if (focused == field) return;
        if (focused != null) EndEdit();
        focused = field;
    }

    private void EndEdit()
    {
        var f = focused;
        focused = null;
        if (f != null && f.IsAlive) f.onEndEdit.Invoke(f.text);
    }

    /// <summary>Typed characters (the host's text input) go to the focused input field.</summary>
    public void TypeText(string chars)
    {
        if (FocusedInput is { } f && !string.IsNullOrEmpty(chars)) f.Type(chars);
    }

    public void PressKey(UiKey key)
    {
        var f = FocusedInput;
        if (f == null) return;
        switch (key)
        {
            case UiKey.Backspace: f.Backspace(); break;
            case UiKey.Enter:
            case UiKey.Escape: EndEdit(); break;
        }
    }
}
