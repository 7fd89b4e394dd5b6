using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.UI;

/// <summary>
/// Base of the widgets that react to the pointer. While pressed (and the pointer still over it) the
/// widget's subtree shrinks a little and its target graphic darkens; when not interactable it is dimmed
/// and ignores the pointer (it still blocks hits to what lies below).
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the press feedback; the first graphic on the object when unset.</summary>
    public Graphic? targetGraphic;
    public Colour pressedTint = new(0.8f, 0.8f, 0.8f);
    public Colour disabledTint = new(0.75f, 0.75f, 0.75f, 0.6f);
    public float pressedScale = 0.94f;

    /// <summary>True while a press that began on this widget is held over it.</summary>
    public bool isPressed { get; internal set; }

    internal Graphic? TintTarget => targetGraphic ?? GetComponent<Graphic>();

    internal virtual void OnPressed() { }
    internal virtual void OnClicked() { }
}

/// <summary>A push button: a press released over it runs <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    internal override void OnClicked() => onClick.Invoke();
}

/// <summary>An on/off switch flipped by clicks; <see cref="graphic"/> shows only while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    /// <summary>The check mark (or any graphic) shown while on.</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without running the listeners (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void OnClicked() => isOn = !isOn;
}

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text input: a click focuses it, typed characters go into <see cref="text"/>, Enter or a
/// click elsewhere ends the edit (<see cref="onEndEdit"/>). The entered text shows in <see cref="textComponent"/>,
/// the <see cref="placeholder"/> while it is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>Longest text accepted; 0 = no limit.</summary>
    public int characterLimit;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    public bool isFocused => IsAlive && UiSystem.For(world).focused == this;

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = value ?? "";

    internal override void OnPressed() => UiSystem.For(world).Focus(this);

    internal void Type(string chars)
    {
        var s = _text;
        foreach (var c in chars)
        {
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && s.Length >= characterLimit) break;
            if (contentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && s.Length == 0))) continue;
            s += c;
        }
        text = s;
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        // Remove a whole surrogate pair, never half of one.
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        text = _text[..^cut];
    }

    /// <summary>Keeps the shown text and placeholder in step with the entered text.</summary>
    internal void Refresh(bool caretOn)
    {
        if (textComponent != null)
        {
            if (textComponent.text != _text) textComponent.text = _text;
            textComponent.showCaret = caretOn;
        }
        if (placeholder != null) placeholder.toggleAlpha = _text.Length == 0 && !caretOn ? 1f : 0f;
    }
}

public enum EventTriggerType { PointerDown, PointerUp, PointerClick }

/// <summary>
/// A per-object list of pointer entries, each running its actions on a pointer down, up, or click
/// (a press released over the object). Entries may be removed and added at run time.
/// </summary>
public sealed class EventTrigger : Component
{
    public List<Entry> triggers = new();

    public sealed class Entry : IRemappedCopyable
    {
        public EventTriggerType eventID;
        public UiEvent callback = new();

        public Entry() { }
        public Entry(EventTriggerType eventID, Action action) { this.eventID = eventID; callback.AddListener(action); }

        public object CopyForTemplate(Func<object, object> mapReference) =>
            new Entry { eventID = eventID, callback = (UiEvent)callback.CopyForTemplate(mapReference) };
    }

    public Entry Add(EventTriggerType type, Action action)
    {
        var e = new Entry(type, action);
        triggers.Add(e);
        return e;
    }

    internal void Fire(EventTriggerType type)
    {
        // Entries added by a handler wait for the next event.
        int n = triggers.Count;
        for (int i = 0; i < n && i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke();
    }
}
