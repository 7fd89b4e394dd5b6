/*
 * Holds a scene object's local pose and its links to parent and children, and works out
 * world-space values from them on demand. Position, rotation and scale are stored relative to the
 * parent. World reads climb the parent chain, and world writes are converted back into local
 * values. Every change to the pose or parent ends in Touch, which marks cached matrices stale down
 * the tree; localToWorldMatrix rebuilds them on the next read. SetParent keeps both sides of the
 * link in step and then tells the GameObject.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;

namespace Loopvault.Engine.Scene;

/// <summary>Position, rotation, scale and place in the hierarchy of one scene object.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    // World matrix cache. A move marks this transform and everything under it stale, stopping at a
    // transform already stale (everything under a stale one is stale too), so a read is a flag test.
    // A destroyed object may have left its parent's list of children, which a move walks: its matrix is
    // always worked out afresh.
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true, so the first read builds the matrix instead of returning the identity above.
    /// </summary>
    private bool _stale = true;
    // The object's destroyed flag, kept here too: a read then touches only this transform.
    internal bool destroyed;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Transform GetChild(int index) => children[index];

    /// <summary>First direct child with that name, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>First descendant (depth first) with that name, or null.</summary>
    public Transform? FindDeep(string childName)
    {
        // Each child's whole subtree is searched before its next sibling, so a deep match under
        // the first child wins over a direct second child. This transform's own name is not
        // tested.
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// 0 without a parent; -1 when the parent is still set but its list no longer holds this
    /// transform, as after a destroy.
    /// </summary>
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        // The removal has already shortened the list, so Count is the last valid slot: with three
        // children, int.MaxValue clamps to 2 and appends.
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A transform counts as its own child here, so SetParent also refuses to parent an object to
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Reparent; keeps the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own child");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, since all three are derived from the old parent chain.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // These setters convert through _parent, so they must run after it points to the new
            // parent.
            position = wp; rotation = wr;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 becomes a local scale of 0.5.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Touch();
        gameObject.ParentChanged();
    }

    /// <summary>
    /// A divisor of nearly zero returns the scale undivided, which avoids infinities in
    /// _localScale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Touch()
    {
        // Stopping early relies on a fresh transform having only fresh ancestors;
        // localToWorldMatrix ensures that by reading the parent's matrix before clearing its own
        // flag.
        if (!_stale) MarkStale();
    }

    private void MarkStale()
    {
        _stale = true;
        var kids = children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i]._stale) kids[i].MarkStale();
    }

    // A destroyed copy kept for reuse leaves its old parent for good (the parent's list no longer holds it).
    internal void ForgetParent() { _parent = null; Touch(); }

    // ---- local ----
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set { _localRotation = Euler.ToQuaternion(value); Touch(); }
    }

    // ---- world ----
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!_stale && !destroyed) return _world;
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            // Row-vector order, local first and then parent: a local x of 1 under a parent at x 5
            // with scale 2 lands at 7.
            _world = _parent == null ? local : local * _parent.localToWorldMatrix;
            _stale = false;
            return _world;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale on an axis, yields the identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set
        {
            _localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
            Touch();
        }
    }

    public Quaternion rotation
    {
        get
        {
            var q = _localRotation;
            // Composed from the local rotations rather than the matrix, so scale cannot distort
            // it.
            for (var p = _parent; p != null; p = p._parent) q = p._localRotation * q;
            return q;
        }
        set
        {
            var pr = _parent?.rotation ?? Quaternion.Identity;
            // Undoes the parent's turn: a world yaw of 120 degrees under a parent yaw of 90 stores
            // 30.
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * value);
            Touch();
        }
    }

    public Vector3 eulerAngles { get => Euler.FromQuaternion(rotation); set => rotation = Euler.ToQuaternion(value); }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotations between levels, so it can differ from
    /// the matrix when a turned child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>
    /// Applies rotation only, so unlike TransformPoint it keeps the vector's length and ignores
    /// position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var d = worldTarget - position;
        // A target practically at this position gives no direction, so the rotation stays as it
        // was.
        if (d.LengthSquared() > 1e-12f) rotation = Euler.LookRotation(d, worldUp);
    }

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public override string ToString() => $"Transform({name})";
}
