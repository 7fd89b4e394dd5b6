using System.Numerics;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.UI;

public enum UiMove { Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Optional marks for keyboard and pad navigation: <see cref="back"/> is what Escape or the pad's back
/// button presses on its screen, <see cref="first"/> where the focus lands when the screen appears,
/// <see cref="skip"/> keeps the focus off it (a full-screen shade that only closes a panel).
/// </summary>
public sealed class FocusHint : Component
{
    public bool back;
    public bool first;
    public bool skip;
}

/// <summary>
/// A focus for keyboard and pad play, moved between the widgets that could take a pointer press right
/// now. "Could take a press" is the pointer's own rule: a widget counts when a press at its centre would
/// land on it, so anything that blocks the pointer (a modal panel, a covering popup) blocks the focus
/// too, and a new screen needs nothing to take part. Only the topmost canvas that has such widgets is
/// navigated, so an open popup keeps the focus to itself.
/// </summary>
public sealed class UiFocus
{
    private static readonly string[] BackNames = { "back", "close", "cancel", "skip", "nothanks" };

    private readonly UiSystem _ui;
    private readonly List<Candidate> _candidates = new();
    private readonly List<Candidate> _backOnly = new();
    private GameObject? _target;
    private GameObject? _held;

    private struct Candidate
    {
        public GameObject go;
        public Vector2 centre, min, max;
        public int index;
        public Canvas canvas;
    }

    internal UiFocus(UiSystem ui) { _ui = ui; }

    /// <summary>True once keys or a pad moved or used the focus; the pointer hides it again.</summary>
    public bool Engaged { get; private set; }

    /// <summary>The widget the focus is on (null while hidden or when nothing can take a press).</summary>
    public GameObject? Target => Engaged && _target != null && _target.IsAlive ? _target : null;

    /// <summary>The pointer was used: the focus hides until the next key or pad navigation.</summary>
    public void Disengage()
    {
        Engaged = false;
    }

    /// <summary>Keeps the focus on a widget that can still take a press, else on the new screen's first. Call once per frame after layout.</summary>
    public void Refresh()
    {
        if (!Engaged) return;
        Collect();
        if (_target != null && IndexOf(_target) >= 0) return;
        _target = Default();
    }

    /// <summary>Moves the focus; the first navigation only shows it. Returns whether anything is focused.</summary>
    public bool Move(UiMove move)
    {
        _ui.Build();
        Collect();
        if (!Engaged || _target == null || IndexOf(_target) < 0)
        {
            Engaged = true;
            _target = Default();
            return _target != null;
        }
        var next = move is UiMove.Next or UiMove.Previous ? Cycle(move == UiMove.Next ? 1 : -1) : Nearest(move);
        if (next != null) _target = next;
        return true;
    }

    /// <summary>
    /// The press button went down. Presses the focused widget when the focus shows one and returns true;
    /// with widgets to focus but the focus hidden it only shows the focus (true); false when there is
    /// nothing to press, so the caller may treat the button as something else (firing).
    /// </summary>
    public bool Press()
    {
        _ui.Build();
        Collect();
        if (!Engaged || _target == null || IndexOf(_target) < 0)
        {
            if (_candidates.Count == 0) return false;
            Engaged = true;
            _target = Default();
            return true;
        }
        _held = _target;
        PressDown(_target);
        return true;
    }

    /// <summary>
    /// The press button came up: the widget pressed by <see cref="Press"/> is clicked, if it could
    /// still take a press (as a pointer released off a widget, or over a screen that closed, clicks nothing).
    /// </summary>
    public void Release()
    {
        var go = _held;
        _held = null;
        if (go == null || !go.IsAlive || go.IsDestroying) return;
        _ui.Build();
        Collect();
        PressUp(go, click: IndexOf(go) >= 0);
    }

    /// <summary>Presses the back widget of the topmost screen (marked, or named like a close button); false when it has none.</summary>
    public bool Back()
    {
        _ui.Build();
        Collect();
        GameObject? named = null;
        foreach (var c in _backOnly) if (c.go.GetComponent<FocusHint>() is { back: true }) { named = c.go; break; }
        if (named == null) foreach (var c in _candidates)
        {
            if (c.go.GetComponent<FocusHint>() is { back: true }) { named = c.go; break; }
            if (named == null && LooksLikeBack(c.go.name)) named = c.go;
        }
        if (named == null) return false;
        PressDown(named);
        if (named.IsAlive && !named.IsDestroying) PressUp(named, click: true);
        return true;
    }

    /// <summary>The widgets that can take a press now, in the last layout's draw order (for tests and tools).</summary>
    public IReadOnlyList<GameObject> Pressable()
    {
        Collect();
        var list = new List<GameObject>(_candidates.Count);
        foreach (var c in _candidates) list.Add(c.go);
        return list;
    }

    private static bool LooksLikeBack(string name)
    {
        foreach (var n in BackNames)
            if (name.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void PressDown(GameObject go)
    {
        var s = UiSystem.Usable(go);
        if (s != null) { s.isPressed = true; s.OnPressed(); }
        go.GetComponent<EventTrigger>()?.Fire(EventTriggerType.PointerDown);
    }

    private static void PressUp(GameObject go, bool click)
    {
        var s = go.GetComponent<Selectable>();
        if (s != null) s.isPressed = false;
        var trigger = go.GetComponent<EventTrigger>();
        trigger?.Fire(EventTriggerType.PointerUp);
        if (!click) return;
        UiSystem.Usable(go)?.OnClicked();
        if (trigger != null && trigger.IsAlive) trigger.Fire(EventTriggerType.PointerClick);
    }

    // ---- candidates ----

    private void Collect()
    {
        _candidates.Clear();
        _backOnly.Clear();
        var items = _ui.Items;
        var viewport = _ui.Viewport;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.hittable || !it.interactable || !it.canvas.visible) continue;
            var handler = UiSystem.Handler(it.graphic.gameObject);
            if (handler == null || IndexOf(handler) >= 0 || BackOnlyIndexOf(handler) >= 0) continue;
            if (handler.GetComponent<Selectable>() != null && UiSystem.Usable(handler) == null) continue;
            UiSystem.Bounds(it.toScreen, it.rectMin, it.rectSize, out var min, out var max);
            var size = max - min;
            if (size.X < 2f || size.Y < 2f) continue;
            var centre = Vector2.Transform(it.rectMin + it.rectSize * 0.5f, it.toScreen);
            if (centre.X < 0 || centre.Y < 0 || centre.X > viewport.X || centre.Y > viewport.Y) continue;
            // The pointer's rule: a press at the centre must reach this widget and not something over it.
            int hit = _ui.HitTest(centre);
            if (hit < 0 || UiSystem.Handler(items[hit].graphic.gameObject) != handler) continue;
            var c = new Candidate { go = handler, centre = centre, min = min, max = max, index = i, canvas = it.canvas };
            if (handler.GetComponent<FocusHint>() is { skip: true }) _backOnly.Add(c);
            else _candidates.Add(c);
        }
        // Only the topmost canvas with something to press takes part (candidates come in draw order).
        Canvas? top = null;
        int topIndex = -1;
        foreach (var c in _candidates) if (c.index > topIndex) { topIndex = c.index; top = c.canvas; }
        foreach (var c in _backOnly) if (c.index > topIndex) { topIndex = c.index; top = c.canvas; }
        KeepCanvas(_candidates, top);
        KeepCanvas(_backOnly, top);
    }

    private static void KeepCanvas(List<Candidate> list, Canvas? canvas)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].canvas == canvas) list[n++] = list[i];
        list.RemoveRange(n, list.Count - n);
    }

    private int BackOnlyIndexOf(GameObject go)
    {
        for (int i = 0; i < _backOnly.Count; i++) if (_backOnly[i].go == go) return i;
        return -1;
    }

    private int IndexOf(GameObject go)
    {
        for (int i = 0; i < _candidates.Count; i++) if (_candidates[i].go == go) return i;
        return -1;
    }

    private GameObject? Default()
    {
        if (_candidates.Count == 0) return null;
        foreach (var c in _candidates) if (c.go.GetComponent<FocusHint>() is { first: true }) return c.go;
        // Unmarked screens start on their largest widget (the play or continue button, as a rule).
        var best = _candidates[0];
        float bestArea = Area(best);
        foreach (var c in _candidates)
        {
            float a = Area(c);
            if (a > bestArea + 1f) { best = c; bestArea = a; }
        }
        return best.go;
    }

    private static float Area(in Candidate c) => (c.max.X - c.min.X) * (c.max.Y - c.min.Y);

    private GameObject? Nearest(UiMove move)
    {
        var from = _candidates[IndexOf(_target!)];
        var dir = move switch
        {
            UiMove.Up => new Vector2(0, 1),
            UiMove.Down => new Vector2(0, -1),
            UiMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c.go == from.go) continue;
            var v = c.centre - from.centre;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Only what lies within 60 degrees of the direction; Tab reaches the rest.
            if (across > along * 1.73f) continue;
            // Straight ahead beats closer but far off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c.go; }
        }
        return best;
    }

    /// <summary>Tab order: top to bottom, then left to right, wrapping round.</summary>
    private GameObject? Cycle(int step)
    {
        var order = new List<Candidate>(_candidates);
        order.Sort((a, b) =>
        {
            float dy = b.centre.Y - a.centre.Y;
            if (MathF.Abs(dy) > 8f) return dy > 0 ? 1 : -1;
            return a.centre.X.CompareTo(b.centre.X);
        });
        int i = order.FindIndex(c => c.go == _target);
        if (i < 0) return order.Count > 0 ? order[0].go : null;
        return order[((i + step) % order.Count + order.Count) % order.Count].go;
    }
}
