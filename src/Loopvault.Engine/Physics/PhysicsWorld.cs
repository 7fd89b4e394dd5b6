using System.Numerics;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Physics;

/// <summary>What a cast hit.</summary>
public struct CastHit
{
    public Collider collider;
    /// <summary>Point on the volume's surface where the cast sphere first touched it.</summary>
    public Vector3 point;
    /// <summary>Outward surface normal at <see cref="point"/>.</summary>
    public Vector3 normal;
    /// <summary>How far the sphere travelled along the ray before touching (0 when it started inside).</summary>
    public float distance;
    public Transform transform => collider.transform;
    public string tag => collider.gameObject.tag;
}

/// <summary>
/// Trigger volumes and their contacts. Each step sweeps every enabled sphere from where it was at the
/// previous step to where it is now, so fast small spheres cannot pass through thin volumes; the first
/// touch of a pair calls <see cref="Component.OnTriggerEnter"/> on the sphere's components and then on
/// the other object's. Only spheres start contacts: box against box is never tested.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider?> _colliders = new();
    private int _holes;
    private int _nextId = 1;

    // Per-step poses, the sphere list and the broad-phase grid; arrays only grow.
    private Shape[] _shapes = new Shape[64];
    private Aabb[] _bounds = new Aabb[64];
    private int _shapeCount;
    private int[] _spheres = new int[16], _all = new int[64];
    private int _sphereCount;
    private readonly SpatialGrid _grid = new();
    private int[] _near = new int[64];
    private Candidate[] _candidates = new Candidate[16];
    private Collider[] _scratchContacts = new Collider[16];

    /// <summary>
    /// A sphere that moved further than this in one step was placed, not flown: it is tested where it
    /// stands rather than along the whole jump.
    /// </summary>
    public float TeleportDistance { get; set; } = 5f;

    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>Colliders registered in the scene (enabled or not).</summary>
    public int ColliderCount => _colliders.Count - _holes;

    internal void OnComponentAdded(Component c)
    {
        if (c is not Collider col || col.slot >= 0) return;
        col.slot = _colliders.Count;
        col.id = _nextId++;
        _colliders.Add(col);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is not Collider col || col.slot < 0) return;
        // Leave a hole: removal may happen while a step walks the list.
        _colliders[col.slot] = null;
        col.slot = -1;
        _holes++;
        if (col is SphereCollider s) { s.ClearContacts(); s.hasPrev = false; }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null) continue;
            c.slot = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _holes = 0;
    }

    internal void Step()
    {
        if (_holes > 0) Compact();
        BuildShapes(withSweep: true);
        if (_all.Length < _shapeCount) _all = new int[_shapes.Length];
        for (int i = 0; i < _shapeCount; i++) _all[i] = i;
        _grid.Build(_bounds, _all, _shapeCount, _shapeCount);

        for (int k = 0; k < _sphereCount; k++)
        {
            int si = _spheres[k];
            var sc = (SphereCollider)_shapes[si].collider;
            if (!sc.isActiveAndEnabled) { sc.ClearContacts(); continue; } // switched off by an earlier contact
            ProcessSphere(si, sc);
        }

        // Next step sweeps from here.
        for (int k = 0; k < _sphereCount; k++)
        {
            ref var s = ref _shapes[_spheres[k]];
            var sc = (SphereCollider)s.collider;
            if (sc.isActiveAndEnabled) { sc.prevCenter = s.center; sc.hasPrev = true; }
            else { sc.hasPrev = false; sc.ClearContacts(); }
        }
        // Drop references so destroyed objects are not held until the next step.
        for (int i = 0; i < _shapeCount; i++) _shapes[i].collider = null!;
    }

    private void BuildShapes(bool withSweep)
    {
        _shapeCount = 0;
        _sphereCount = 0;
        int n = _colliders.Count;
        if (_shapes.Length < n)
        {
            // Room for twice as many: colliders mostly come with a level's build, and the next level's
            // should not have to grow the arrays again.
            int size = Math.Max(n * 2, _shapes.Length * 2);
            _shapes = new Shape[size];
            _bounds = new Aabb[size];
        }
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c == null) continue;
            if (!c.isActiveAndEnabled)
            {
                if (withSweep && c is SphereCollider off) { off.hasPrev = false; if (off.contactCount > 0) off.ClearContacts(); }
                continue;
            }
            int k = _shapeCount++;
            ref var shape = ref _shapes[k];
            shape = Shape.FromCollider(c, withSweep, TeleportDistance);
            _bounds[k] = new Aabb { min = shape.min, max = shape.max };
            if (shape.sphere)
            {
                if (_sphereCount == _spheres.Length) Array.Resize(ref _spheres, _spheres.Length * 2);
                _spheres[_sphereCount++] = k;
            }
        }
    }

    private void ProcessSphere(int si, SphereCollider sc)
    {
        ref readonly var s = ref _shapes[si];
        Vector3 p0 = s.prev, d = s.center - s.prev;
        float r = s.radius;
        int found = 0;

        ref readonly var box = ref _bounds[si];
        int near = _grid.Collect(box, ref _near);
        for (int k = 0; k < near; k++)
        {
            int oi = _near[k];
            if (oi == si) continue;
            ref readonly var o = ref _shapes[oi];
            float t;
            if (o.sphere)
            {
                // A sphere pair belongs to the sphere with the smaller id, so it is tested once.
                if (o.id < s.id) continue;
                // Both may move: sweep the relative motion against the other's start.
                if (!Geometry.SweepSphereSphere(p0 - o.prev, d - (o.center - o.prev), r + o.radius, 1f, out t)) continue;
            }
            else if (!o.Sweep(p0, d, r, 1f, out t)) continue;
            AddCandidate(ref found, oi, t);
        }

        if (found == 0) { sc.ClearContacts(); return; }
        if (found > 1) SortByTime(_candidates, found);

        if (_scratchContacts.Length < found) Array.Resize(ref _scratchContacts, Math.Max(found, _scratchContacts.Length * 2));
        int kept = 0;
        for (int i = 0; i < found; i++)
        {
            var other = _shapes[_candidates[i].shape].collider;
            if (WasTouching(sc, other)) { _scratchContacts[kept++] = other; continue; }
            if (!other.isActiveAndEnabled) continue; // switched off by an earlier contact of this step
            _scratchContacts[kept++] = other;
            Deliver(sc.gameObject, other);
            Deliver(other.gameObject, sc);
            if (!sc.isActiveAndEnabled) break; // the sphere stopped: nothing further along its path
        }

        if (sc.contacts.Length < kept) sc.contacts = new Collider[Math.Max(kept, sc.contacts.Length * 2)];
        Array.Copy(_scratchContacts, sc.contacts, kept);
        if (kept < sc.contactCount) Array.Clear(sc.contacts, kept, sc.contactCount - kept);
        sc.contactCount = kept;
        Array.Clear(_scratchContacts, 0, kept);
    }

    private void AddCandidate(ref int found, int shape, float t)
    {
        if (found == _candidates.Length) Array.Resize(ref _candidates, found * 2);
        _candidates[found++] = new Candidate(shape, t);
    }

    private static bool WasTouching(SphereCollider sc, Collider other)
    {
        var list = sc.contacts;
        for (int i = 0; i < sc.contactCount; i++) if (ReferenceEquals(list[i], other)) return true;
        return false;
    }

    private static void Deliver(GameObject target, Collider other)
    {
        var comps = target.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isActiveAndEnabled) c.OnTriggerEnter(other);
        }
    }

    private static void SortByTime(Candidate[] a, int n)
    {
        // Few contacts per sphere per step: insertion sort, stable for equal times.
        for (int i = 1; i < n; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].t > x.t) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private readonly record struct Candidate(int shape, float t);

    // ---- queries (against the current transforms, callable at any time) ----

    /// <summary>
    /// Sweeps a sphere along a ray; sees trigger volumes; reports the first enabled volume hit. A volume
    /// the sphere already touches at the origin is not a hit (it is not along the ray).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        radius = MathF.Abs(radius);
        float best = float.PositiveInfinity;
        Shape bestShape = default;
        bool any = false;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c == null || !c.isActiveAndEnabled || (layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            var s = Shape.FromCollider(c, withSweep: false);
            if (!s.Sweep(origin, dir, radius, maxDistance, out float t) || t <= 0f || t >= best) continue;
            best = t; bestShape = s; any = true;
        }
        if (!any) return false;
        var at = origin + dir * best;
        hit.collider = bestShape.collider!;
        hit.distance = best;
        hit.point = bestShape.ClosestPoint(at, out hit.normal);
        return true;
    }

    /// <summary>Adds every enabled volume touching the sphere to <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        results.Clear();
        radius = MathF.Abs(radius);
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c == null || !c.isActiveAndEnabled || (layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            var s = Shape.FromCollider(c, withSweep: false);
            if (s.Sweep(center, Vector3.Zero, radius, 0f, out _)) results.Add(c);
        }
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }
}
