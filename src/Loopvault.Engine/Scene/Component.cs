using System.Collections;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Timing;

namespace Loopvault.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Wake"/> once when the object is first
/// active; <see cref="OnEnable"/>/<see cref="OnDisable"/> at every change of effective activity;
/// <see cref="Start"/> once before the first <see cref="Update"/>; <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal bool hasUpdate, hasLateUpdate;
    // Its place in the order components were registered in (the order they start in), and whether the
    // world holds it as one that may be ready to start.
    internal long startOrder;
    internal bool startCandidate;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public World world => gameObject.world;
    public bool IsAlive => !destroyed && _gameObject != null && !_gameObject.destroyed;

    internal void Attach(GameObject go) { _gameObject = go; }

    // A kept component made into a new one's: the lifecycle from the start, the enable flag as given.
    internal void Revive(bool enable)
    {
        _enabled = enable;
        awoken = false;
        started = false;
        enabledCalled = false;
        destroyed = false;
    }

    /// <summary>Own enable flag; the component runs while this is set and its object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) _gameObject?.world.MayStart(this);
            if (_gameObject == null || _gameObject.lifecycleSuspended || destroyed) return;
            if (value && _gameObject.activeInHierarchy) { DoWake(); DoEnable(); }
            else if (!value) DoDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && !destroyed;

    protected virtual void Wake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    /// <summary>This object's trigger began to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    internal void DoWake() { if (awoken) return; awoken = true; world.MayStart(this); Wake(); }
    internal void DoEnable() { if (enabledCalled || !awoken) return; enabledCalled = true; OnEnable(); }
    internal void DoDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        world.Routines.StopAll(this);
        OnDisable();
    }
    internal void DoStart() { started = true; Start(); }
    internal void DoUpdate() => Update();
    internal void DoLateUpdate() => LateUpdate();
    internal void DoDestroy()
    {
        if (destroyed) return;
        DoDisable();
        destroyed = true;
        world.Timers.CancelAll(this);
        world.Routines.StopAll(this);
        if (awoken) OnDestroy();
    }

    // ---- delayed calls by operation name ----
    /// <summary>Runs the parameterless operation <paramref name="operation"/> of this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string operation, float delay) => world.Timers.Schedule(this, operation, delay, -1f);
    public void InvokeRepeating(string operation, float delay, float interval) => world.Timers.Schedule(this, operation, delay, interval);
    public void CancelInvoke(string operation) => world.Timers.Cancel(this, operation);
    public void CancelInvoke() => world.Timers.CancelAll(this);
    public bool IsInvoking(string operation) => world.Timers.IsPending(this, operation);

    // ---- pausing routines ----
    public Routine StartRoutine(IEnumerator body) => world.Routines.Start(this, body);
    public void StopRoutine(Routine? routine) { if (routine != null) world.Routines.Stop(routine); }
    public void StopAllRoutines() => world.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public override string ToString() => $"{GetType().Name}({_gameObject?.name})";
}
