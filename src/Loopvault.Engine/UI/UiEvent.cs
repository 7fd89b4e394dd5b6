using Loopvault.Engine.Scene;

namespace Loopvault.Engine.UI;

/// <summary>
/// A list of actions run when an interface element fires (a click, a value change).
/// A template copy rebinds listeners that are operations of components inside the copied tree to
/// the copies' components, so a copied button calls its own copy; other listeners are kept as they are.
/// A listener that throws is logged and the remaining listeners still run.
/// </summary>
public class UiEvent : IRemappedCopyable
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action action) { _listeners.Add(action); _dirty = true; }
    public void RemoveListener(Action action) { if (_listeners.Remove(action)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        // Listeners may add or remove listeners while running; they take effect next time.
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var a in _snapshot)
        {
            try { a(); }
            catch (Exception e) { UiEventLog.Failed(e); }
        }
    }

    public object CopyForTemplate(Func<object, object> mapReference)
    {
        var copy = new UiEvent();
        foreach (var a in _listeners) copy.AddListener(UiEventLog.Rebind(a, mapReference));
        return copy;
    }
}

/// <summary>An interface event carrying a value (a toggle's new state, an input field's text).</summary>
public class UiEvent<T> : IRemappedCopyable
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> action) { _listeners.Add(action); _dirty = true; }
    public void RemoveListener(Action<T> action) { if (_listeners.Remove(action)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var a in _snapshot)
        {
            try { a(value); }
            catch (Exception e) { UiEventLog.Failed(e); }
        }
    }

    public object CopyForTemplate(Func<object, object> mapReference)
    {
        var copy = new UiEvent<T>();
        foreach (var a in _listeners) copy.AddListener(UiEventLog.Rebind(a, mapReference));
        return copy;
    }
}

internal static class UiEventLog
{
    public static void Failed(Exception e)
    {
        var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Line($"{e.GetType().Name}: {e.Message} {at}");
    }

    /// <summary>An operation of a scene object in the template becomes the same operation of its copy.</summary>
    public static TDelegate Rebind<TDelegate>(TDelegate action, Func<object, object> mapReference) where TDelegate : Delegate
    {
        if (action.Target is not (Component or GameObject or Transform) || action.GetInvocationList().Length != 1) return action;
        var mapped = mapReference(action.Target);
        if (ReferenceEquals(mapped, action.Target)) return action;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, action.Method);
    }
}
