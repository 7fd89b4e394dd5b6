/*
 * Keeps a list of delayed and repeating calls, each bound by name to a method of a component.
 * Schedule looks the method up, fills an entry and adds it to the list; Tick makes the calls that
 * are due. Cancelling only marks entries, so it can be done from inside a call while Tick walks
 * the list. Tick finally drops the marked entries and hands them to a small free list for Schedule
 * to reuse.
 */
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

    /// <summary>
    /// Shared by all instances; a failed lookup is cached as null too, so a wrong name is searched
    /// for once per type but logged at each attempt.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> _entries = new();
    private readonly World _world;

    internal Timers(World world) { _world = world; }

    /// <summary>
    /// Cancelled entries still count until the next Tick removes them.
    /// </summary>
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
        var e = TakeFree(target, name) ?? new Entry();
        // A call that re-schedules itself (a count-up, a poll) finds its own spent entry and keeps the bound delegate.
        if (!ReferenceEquals(e.target, target) || e.name != name || e.call == null)
            e.call = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        e.target = target;
        e.name = name;
        e.due = Time.timeAsDouble + Math.Max(0f, delay);
        e.interval = interval;
        e.cancelled = false;
        _entries.Add(e);
    }

    // Spent entries kept for reuse; bounded so that a burst does not hold memory (or dead targets) for long.
    private const int MaxFree = 32;
    private readonly List<Entry> _free = new();

    /// <summary>
    /// Prefers an entry already bound to this target and name, whose delegate can be kept;
    /// otherwise takes the last one. The gap is filled with the list's last entry, as order does
    /// not matter here.
    /// </summary>
    private Entry? TakeFree(Component target, string name)
    {
        int pick = -1;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (ReferenceEquals(f.target, target) && f.name == name) { pick = i; break; }
            if (pick < 0) pick = i;
        }
        if (pick < 0) return null;
        var e = _free[pick];
        _free[pick] = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return e;
    }

    private void Release(Entry e)
    {
        if (_free.Count >= MaxFree) return;
        _free.Add(e);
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
            // Updated before the call, so the call sees its own state: a one-shot is no longer
            // pending, and a repeating one can cancel itself. The next time counts from the due
            // time, not from now: due at 1.0 with interval 0.5 and run at 1.1, it is next due at
            // 1.5. A late entry catches up by one call per tick.
            if (e.interval > 0f) e.due += e.interval; else e.cancelled = true;
            e.call();
        }
        // Compacts in place and keeps the order, including entries added by the calls above.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.cancelled) { Release(e); continue; }
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
