using System.Numerics;

namespace Loopvault.Engine.Scene;

/// <summary>A scene object: a transform, a list of components, a tag, a layer and an active flag.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;

    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool destroyPending;
    internal bool destroyed;
    internal bool lifecycleSuspended;
    // On a template: its destroyed copies kept for reuse. On a copy's root: the pool it goes back to.
    internal CopyPool? ownPool, copyPool;
    // Destroys asked for later and not yet due: a copy waiting for one is not kept for reuse.
    internal int delayedDestroys;

    public Transform transform { get; }
    public World world { get; }

    public GameObject(string name = "GameObject") : this(name, World.Current, suspended: false) { }

    internal GameObject(string name, World world, bool suspended)
    {
        this.name = name;
        this.world = world;
        transform = new Transform(this);
        lifecycleSuspended = suspended;
        world.RegisterRoot(this);
        _activeInHierarchy = !suspended;
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;
    /// <summary>False once destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed;
    /// <summary>True from the moment Destroy was called.</summary>
    public bool IsDestroying => destroyPending || destroyed;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        world.RegisterComponent(c);
        if (!lifecycleSuspended && activeInHierarchy)
        {
            c.DoWake();
            if (c.enabled) c.DoEnable();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list: for callers that ask every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void ParentChanged() => RefreshActive();

    internal void ResumeLifecycle()
    {
        lifecycleSuspended = false;
        foreach (var child in transform.children) child.gameObject.ResumeLifecycle();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs wake / enable / disable.</summary>
    internal void RefreshActive()
    {
        if (destroyed) return;
        bool parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now) MayStart();
        if (lifecycleSuspended) { _activeInHierarchy = now; foreach (var c in transform.children) c.gameObject.RefreshActive(); return; }
        if (now == _activeInHierarchy)
        {
            // Still may need to propagate to children whose own state differs (e.g. after reparenting).
            using var kids = new Snapshot<Transform>(transform.children);
            for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            using var comps = new Snapshot<Component>(components);
            for (int i = 0; i < comps.Count; i++) if (!comps[i].destroyed) comps[i].DoWake();
            for (int i = 0; i < comps.Count; i++) if (!comps[i].destroyed && comps[i].enabled) comps[i].DoEnable();
        }
        else
        {
            using var comps = new Snapshot<Component>(components);
            for (int i = 0; i < comps.Count; i++) if (!comps[i].destroyed) comps[i].DoDisable();
        }
        using (var children = new Snapshot<Transform>(transform.children))
            for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActive();
    }

    /// <summary>Runs wake and enable for a freshly built, active subtree.</summary>
    internal void StartLifecycle()
    {
        if (!_activeInHierarchy) return;
        using (var comps = new Snapshot<Component>(components))
            for (int i = 0; i < comps.Count; i++) { var c = comps[i]; if (!c.destroyed) { c.DoWake(); if (c.enabled) c.DoEnable(); } }
        using (var children = new Snapshot<Transform>(transform.children))
            for (int i = 0; i < children.Count; i++) children[i].gameObject.StartLifecycle();
    }

    internal void InitActiveFlags(bool activeSelf) { _activeSelf = activeSelf; }
    internal void RecomputeActiveSilently()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        _activeInHierarchy = _activeSelf && parentActive;
        if (_activeInHierarchy) MayStart();
        foreach (var c in transform.children) c.gameObject.RecomputeActiveSilently();
    }

    // Active now: its components may be ready to start.
    private void MayStart()
    {
        for (int i = 0; i < components.Count; i++) world.MayStart(components[i]);
    }

    internal void MarkDestroyed() { destroyed = true; transform.destroyed = true; _activeInHierarchy = false; }

    // A kept copy made into a new one: as a new object is before its template's values are copied in.
    internal void Revive(GameObject like)
    {
        name = like.name;
        tag = like.tag;
        layer = like.layer;
        destroyed = false;
        transform.destroyed = false;
        destroyPending = false;
        lifecycleSuspended = true;
        _activeInHierarchy = false;
        _activeSelf = like.activeSelf;
        world.RegisterRoot(this);
    }

    /// <summary>
    /// Keeps up to <paramref name="capacity"/> destroyed copies of this template to make later copies from
    /// (see <see cref="CopyPool"/>); for templates copied and destroyed by the hundred, such as ring parts.
    /// </summary>
    public void ReuseCopies(int capacity)
    {
        if (ownPool == null || ownPool.Capacity != capacity) ownPool = new CopyPool(this, capacity);
    }

    /// <summary>Destroyed copies of this template waiting to be reused.</summary>
    public int ReusableCopies => ownPool?.Count ?? 0;

    // ---- static helpers in the engine's idiom ----
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        TemplateCopier.Copy(template, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template, parent, false, position, rotation);
        return copy;
    }

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = TemplateCopier.Copy(template.gameObject, parent, false);
        return TemplateCopier.Counterpart(template, copy);
    }

    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        obj.world.Destroy(obj, delay);
    }

    public static void Destroy(Component? c)
    {
        if (c == null) return;
        c.gameObject.world.DestroyComponent(c);
    }

    public override string ToString() => $"GameObject({name})";
}
