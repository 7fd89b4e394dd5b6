using System.Collections.Concurrent;
using System.Reflection;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Timing;

/// <summary>Delayed calls of a component's parameterless operations, by name, cancellable by name.</summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public Component target = null!;
        public string name = "";
        public Action call = null!;
        public double due;
        public float interval;
        public bool cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> _entries = new();
    private readonly World _world;

    internal Timers(World world) { _world = world; }

    public int Count => _entries.Count;

    internal void Schedule(Component target, string name, float delay, float interval)
    {
        var m = Methods.GetOrAdd((target.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (m == null)
        {
            Log.Line($"Trying to invoke method {target.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        _entries.Add(new Entry { target = target, name = name, call = call, due = Time.timeAsDouble + Math.Max(0f, delay), interval = interval });
    }

    internal void Cancel(Component target, string name)
    {
        foreach (var e in _entries) if (e.target == target && e.name == name) e.cancelled = true;
    }

    internal void CancelAll(Component target)
    {
        foreach (var e in _entries) if (e.target == target) e.cancelled = true;
    }

    internal bool IsPending(Component target, string name)
    {
        foreach (var e in _entries) if (!e.cancelled && e.target == target && e.name == name) return true;
        return false;
    }

    internal void Tick()
    {
        double now = Time.timeAsDouble + 1e-7;
        // Calls scheduled while ticking wait for the next frame.
        int n = _entries.Count;
        for (int i = 0; i < n && i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.cancelled || e.due > now) continue;
            if (!e.target.IsAlive) { e.cancelled = true; continue; }
            if (e.interval > 0f) e.due += e.interval; else e.cancelled = true;
            e.call();
        }
        _entries.RemoveAll(static e => e.cancelled);
    }
}
