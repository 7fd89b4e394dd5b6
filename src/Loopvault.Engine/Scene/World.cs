using System.Reflection;
using Loopvault.Engine.Input;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Timing;
using Loopvault.Engine.Tweening;

namespace Loopvault.Engine.Scene;

/// <summary>
/// The scene and its frame loop. One world is current at a time; every step runs, in order:
/// first frames, per-frame calls, delayed calls, routines, tweens, late per-frame calls,
/// trigger contacts, then the destroys requested during the frame.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => _current != null;

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    // Subsets of _components in the same order: the ones with an update or a late update, so that a
    // step does not walk past every renderer and collider each time.
    private readonly List<Component> _updaters = new(), _lateUpdaters = new();
    private readonly List<(GameObject obj, double due)> _delayedDestroys = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _componentsDirty;
    // Which of the subsets may hold a destroyed component.
    private bool _updatersDirty, _lateUpdatersDirty;
    // Components that may have become ready to start since they were last looked at (made, woken, enabled,
    // their object activated), with the order they had then. Most components waiting to start belong to
    // inactive objects (copies kept for reuse, closed screens): only the ones something happened to are
    // looked at, not every one of them whenever anything is shown.
    // Noted for the next walk (the walk sorts them); what the walk itself makes ready ahead of it goes
    // into a small queue merged in.
    private readonly List<(Component c, long order)> _mayStartNext = new(256);
    private readonly PriorityQueue<Component, long> _starting = new(256);
    private long _nextOrder;
    // While the start walk runs: how far it has got, and where the components it covers end.
    private bool _walking;
    private long _walkAt, _walkEnd;

    public Timers Timers { get; }
    public Routines Routines { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    /// <summary>Called at the very end of each step (the preference store flushes here).</summary>
    public event Action? EndOfFrame;

    public World()
    {
        _current = this;
        Time.Reset();
        StaticInstances.ResetAll();
        Timers = new Timers(this);
        Routines = new Routines();
        Tweens = new TweenEngine();
        Physics = new PhysicsWorld(this);
        Input = new InputState();
    }

    /// <summary>
    /// Whether templates that keep destroyed copies (<see cref="GameObject.ReuseCopies"/>) make new copies
    /// from them. Off, every copy is a new object; the game plays the same either way.
    /// </summary>
    public bool ReuseCopies { get; set; } = true;

    public IReadOnlyList<GameObject> Roots => _roots;
    public int ComponentCount => _components.Count;
    // In the order they were registered: the order they start, update and are found in.
    internal IReadOnlyList<Component> Components => _components;

    internal void RegisterRoot(GameObject go) => _roots.Add(go);

    /// <summary>A component may start: it was made, woken or enabled, or its object became active.</summary>
    internal void MayStart(Component c)
    {
        if (c.started || c.startCandidate) return;
        c.startCandidate = true;
        // The walk under way takes one ahead of it that was made before the step; the rest wait for the next.
        if (_walking && c.startOrder > _walkAt && c.startOrder < _walkEnd) _starting.Enqueue(c, c.startOrder);
        else _mayStartNext.Add((c, c.startOrder));
    }

    internal void RegisterComponent(Component c)
    {
        var t = c.GetType();
        c.hasUpdate = Overrides(t, "Update");
        c.hasLateUpdate = Overrides(t, "LateUpdate");
        _components.Add(c);
        c.startOrder = _nextOrder++;
        // A kept copy registered again is a new component: what was noted of it before no longer holds.
        c.startCandidate = false;
        MayStart(c);
        if (c.hasUpdate) _updaters.Add(c);
        if (c.hasLateUpdate) _lateUpdaters.Add(c);
        Physics.OnComponentAdded(c);
    }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();
    private static bool Overrides(Type t, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component);
            OverrideCache[(t, method)] = v;
            return v;
        }
    }

    /// <summary>Finds the first active root-or-descendant object with that name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.destroyed) continue;
            if (r.name == name && r.activeInHierarchy) return r;
            var t = r.transform.FindDeep(name);
            if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }

    internal void Destroy(GameObject obj, float delay)
    {
        if (obj.destroyed || obj.destroyPending) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.timeAsDouble + delay)); obj.delayedDestroys++; return; }
        obj.destroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Makes this the current world of the calling thread (a world built on one thread and run on another).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs one fixed simulation step.</summary>
    /// <summary>
    /// While set, a step only takes the pointer's news (so the interface can still be pressed) and starts
    /// what was just shown; the game stands still: no clock, updates, timers, tweens or physics.
    /// </summary>
    public bool Paused { get; set; }

    public void Step()
    {
        _current = this;
        if (Paused)
        {
            Input.BeginFrame();
            // What was shown over the pause (the overlay itself) still gets its first frame: labels read their texts there.
            StartNew();
            ProcessDestroys();
            return;
        }
        Time.frameCount++;
        Time.timeAsDouble += Time.FixedDelta;
        Time.deltaTime = Time.FixedDelta;

        Input.BeginFrame();
        // Components made from here on wait for the next step, as in one walk over the list as it stood.
        int updaters = _updaters.Count;
        StartNew();
        for (int i = 0; i < updaters; i++)
        {
            var c = _updaters[i];
            if (c.started && c.isActiveAndEnabled) c.DoUpdate();
        }
        Timers.Tick();
        Routines.Tick();
        Tweens.Tick(Time.deltaTime);
        int late = _lateUpdaters.Count;
        for (int i = 0; i < late; i++)
        {
            var c = _lateUpdaters[i];
            if (c.started && c.isActiveAndEnabled) c.DoLateUpdate();
        }
        Physics.Step();
        ProcessDestroys();
        EndOfFrame?.Invoke();
    }

    // Starts the components registered so far that are active and awake and not started yet, in the order
    // they were registered, as one walk over them would: one that becomes ready during the walk starts in
    // it if the walk has not passed it yet, else (or if it was made during the walk) at the next step.
    private void StartNew()
    {
        int n = _mayStartNext.Count;
        if (n == 0) return;
        // Noted during the walk, behind it or made in it: added after the first n, kept for the next step.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_mayStartNext)[..n].Sort(static (a, b) => a.order.CompareTo(b.order));
        _walking = true;
        _walkAt = -1;
        _walkEnd = _nextOrder;
        int i = 0;
        try
        {
            while (true)
            {
                Component c;
                long order;
                if (_starting.TryPeek(out var q, out long qOrder) && (i == n || qOrder < _mayStartNext[i].order))
                {
                    _starting.Dequeue();
                    (c, order) = (q, qOrder);
                }
                else if (i < n) (c, order) = _mayStartNext[i++];
                else break;
                if (c.startOrder != order || order <= _walkAt) continue; // registered again since, or noted twice
                c.startCandidate = false;
                _walkAt = order;
                if (!c.started && c.isActiveAndEnabled && c.awoken) c.DoStart();
            }
        }
        finally
        {
            _walking = false;
            // What a failed start left behind waits for the next step.
            _mayStartNext.RemoveRange(0, i);
            while (_starting.TryDequeue(out var c, out long order))
                if (c.startOrder == order) { c.startCandidate = false; MayStart(c); }
        }
    }

    /// <summary>Runs <paramref name="frames"/> steps.</summary>
    public void Run(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Runs steps until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++) { if (condition()) return true; Step(); }
        return condition();
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (Time.timeAsDouble + 1e-7 >= due) { _delayedDestroys.RemoveAt(i); obj.delayedDestroys--; Destroy(obj, 0f); }
        }
        // Destroys requested by OnDestroy handlers join the same pass.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.destroyed) continue;
            c.DoDestroy();
            NoteDestroyed(c);
            c.gameObject.components.Remove(c);
            Physics.OnComponentRemoved(c);
        }
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.destroyed);
            if (_updatersDirty) _updaters.RemoveAll(static c => c.destroyed);
            if (_lateUpdatersDirty) _lateUpdaters.RemoveAll(static c => c.destroyed);
            _roots.RemoveAll(static r => r.destroyed || r.transform.parent != null);
            _componentsDirty = _updatersDirty = _lateUpdatersDirty = false;
        }
    }

    // keepPlace: the object is inside a copy that may be kept for reuse, so it stays in its parent's list.
    private void DestroyNow(GameObject obj, bool keepPlace = false)
    {
        if (obj.destroyed) return;
        var pool = ReuseCopies && obj.copyPool is { HasRoom: true } p ? p : null;
        bool inKept = pool != null || keepPlace;
        using (var children = new Snapshot<Transform>(obj.transform.children))
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].gameObject;
                DestroyNow(child, inKept && child.copyPool == null);
            }
        using (var comps = new Snapshot<Component>(obj.components))
            for (int i = 0; i < comps.Count; i++)
            {
                comps[i].DoDestroy();
                NoteDestroyed(comps[i]);
                Physics.OnComponentRemoved(comps[i]);
            }
        Tweens.KillTarget(obj.transform);
        obj.MarkDestroyed();
        if (!keepPlace) obj.transform.parent?.children.Remove(obj.transform);
        _componentsDirty = true;
        if (pool != null && Keepable(obj) && CopyPool.SameShape(obj, pool.template))
        {
            CopyPool.Trim(obj, pool.template);
            obj.transform.ForgetParent();
            pool.Keep(obj, Time.frameCount);
        }
    }

    private void NoteDestroyed(Component c)
    {
        _componentsDirty = true;
        if (c.hasUpdate) _updatersDirty = true;
        if (c.hasLateUpdate) _lateUpdatersDirty = true;
    }

    // No destroy still due for it or anything inside it (it would land on the reused copy).
    private static bool Keepable(GameObject obj)
    {
        if (obj.delayedDestroys > 0) return false;
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.copyPool == null && !Keepable(children[i].gameObject)) return false;
        return true;
    }

    public void Dispose()
    {
        if (_current == this) _current = null;
    }
}

/// <summary>
/// Clears every component type's static <c>instance</c> field when a new world starts, so that
/// controllers register afresh (tests build many worlds in one process).
/// </summary>
public static class StaticInstances
{
    private static List<FieldInfo>? _fields;
    private static int _assemblyCount;

    public static void ResetAll()
    {
        int count = AppDomain.CurrentDomain.GetAssemblies().Length;
        if (_fields == null || count != _assemblyCount) { _fields = Scan(); _assemblyCount = count; }
        foreach (var f in _fields) f.SetValue(null, null);
    }

    /// <summary>Rescans loaded assemblies (call after loading game code late).</summary>
    public static void Rescan() => _fields = null;

    private static List<FieldInfo> Scan()
    {
        var list = new List<FieldInfo>();
        var engine = typeof(Component).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                var f = t.GetField("instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null && !f.FieldType.IsValueType && !f.IsInitOnly) list.Add(f);
            }
        }
        return list;
    }
}
