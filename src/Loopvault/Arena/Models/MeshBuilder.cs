namespace Loopvault.Arena.Models;

/// <summary>
/// Collects flat-shaded triangles (three vertices of their own each) for one mesh. Every triangle is
/// turned so that it faces outward; only front faces are drawn.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();

    public int TriangleCount => _v.Count / 3;
    public bool IsEmpty => _v.Count == 0;

    /// <summary>Adds a triangle turned to face <paramref name="outward"/>; degenerate ones are dropped.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        Add(a, b, c);
    }

    /// <summary>Adds a convex quad (corners in order around its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>Adds a triangle in the order given: its front is the side cross(b − a, c − a) points to.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
    }

    /// <summary>Adds every triangle of <paramref name="other"/> moved by <paramref name="m"/>; a mirroring matrix keeps the faces outward.</summary>
    public void Append(MeshBuilder other, Matrix4x4 m) => Append(other, m, Array.Empty<ConvexSolid>());

    /// <summary>The same, leaving out the triangles that land wholly inside one of <paramref name="hiders"/> (closed, opaque solids drawn with them: nothing can see them).</summary>
    public void Append(MeshBuilder other, Matrix4x4 m, IReadOnlyList<ConvexSolid> hiders)
    {
        bool flip = m.GetDeterminant() < 0f;
        var v = other._v;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = Vector3.Transform(v[i], m);
            var b = Vector3.Transform(v[i + 1], m);
            var c = Vector3.Transform(v[i + 2], m);
            bool hidden = false;
            for (int s = 0; s < hiders.Count && !hidden; s++) hidden = hiders[s].Holds(a) && hiders[s].Holds(b) && hiders[s].Holds(c);
            if (hidden) continue;
            if (flip) Add(a, c, b); else Add(a, b, c);
        }
    }

    /// <summary>The box around the triangles moved by <paramref name="m"/>.</summary>
    public (Vector3 min, Vector3 max) Extent(Matrix4x4 m)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in _v)
        {
            var q = Vector3.Transform(p, m);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return (min, max);
    }

    /// <summary>Drops every triangle lying wholly below the height <paramref name="y"/> (under a floor that hides it).</summary>
    public void DropBelow(float y) => KeepWhere(i => !(_v[i].Y < y && _v[i + 1].Y < y && _v[i + 2].Y < y));

    /// <summary>
    /// Drops every triangle whose front faces away from every place in the box <paramref name="min"/> ..
    /// <paramref name="max"/> (in the frame <paramref name="toFrame"/> takes the triangles to) that the camera
    /// could see it from. The camera looks along +z, tilted down less than its field of view is tall, so it
    /// never sees anything behind it: only places no farther along z than the triangle's farthest corner count.
    /// Such a triangle would only ever be culled as a back face.
    /// </summary>
    public void DropUnseen(Matrix4x4 toFrame, Vector3 min, Vector3 max)
    {
        // Places closer than this to a triangle's plane count as in front of it.
        const float Margin = 0.02f;
        bool flip = toFrame.GetDeterminant() < 0f;
        KeepWhere(i =>
        {
            var a = Vector3.Transform(_v[i], toFrame);
            var b = Vector3.Transform(_v[i + 1], toFrame);
            var c = Vector3.Transform(_v[i + 2], toFrame);
            var n = Vector3.Cross(b - a, c - a);
            if (flip) n = -n;
            float far = MathF.Min(max.Z, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            bool seen = false;
            if (n.LengthSquared() > 0f && far >= min.Z)
            {
                n = Vector3.Normalize(n);
                for (int k = 0; k < 8 && !seen; k++)
                {
                    var place = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : far);
                    seen = Vector3.Dot(n, place - a) > -Margin;
                }
            }
            return seen;
        });
    }

    // Keeps the triangles whose first corner's index passes, in their order.
    private void KeepWhere(Func<int, bool> keep)
    {
        int kept = 0;
        for (int i = 0; i + 2 < _v.Count; i += 3)
        {
            if (!keep(i)) continue;
            for (int k = 0; k < 3; k++)
            {
                _v[kept + k] = _v[i + k];
                _n[kept + k] = _n[i + k];
            }
            kept += 3;
        }
        _v.RemoveRange(kept, _v.Count - kept);
        _n.RemoveRange(kept, _n.Count - kept);
    }

    /// <summary>
    /// The solid these triangles close, moved by <paramref name="m"/>, as the planes of its faces (to hide
    /// what lies inside it); only meaningful for a closed convex solid (a box, sphere, cylinder, cone, capsule or gem).
    /// </summary>
    public ConvexSolid ToSolid(Matrix4x4 m)
    {
        bool flip = m.GetDeterminant() < 0f;
        var planes = new List<Vector4>(_v.Count / 3);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i + 2 < _v.Count; i += 3)
        {
            var a = Vector3.Transform(_v[i], m);
            var b = Vector3.Transform(_v[i + 1], m);
            var c = Vector3.Transform(_v[i + 2], m);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (flip) n = -n;
            planes.Add(new Vector4(n, Vector3.Dot(n, a)));
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        return new ConvexSolid(planes.ToArray(), min, max);
    }

    public Mesh Build(string name)
    {
        var tris = new int[_v.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        var mesh = new Mesh
        {
            name = name,
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = new Vector2[_v.Count],
            triangles = tris,
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>A convex solid as the planes of its faces (normal, offset: inside where dot(normal, p) is below the offset).</summary>
public sealed class ConvexSolid
{
    /// <summary>How far inside every face a point must lie to count as hidden in the solid.</summary>
    public const float Margin = 0.002f;

    private readonly Vector4[] _planes;
    private readonly Vector3 _min, _max, _centre;
    // Points nearer the centre than the nearest face are inside; points farther than the farthest corner are not.
    private readonly float _inner2, _outer2;

    public ConvexSolid(Vector4[] planes, Vector3 min, Vector3 max)
    {
        _planes = planes;
        _min = min;
        _max = max;
        _centre = (min + max) * 0.5f;
        float inner = float.MaxValue;
        foreach (var q in planes) inner = MathF.Min(inner, q.W - (q.X * _centre.X + q.Y * _centre.Y + q.Z * _centre.Z) - Margin);
        _inner2 = inner > 0f ? inner * inner : 0f;
        _outer2 = (max - _centre).LengthSquared();
    }

    /// <summary>Whether the box lo..hi reaches into the solid's box.</summary>
    public bool Overlaps(Vector3 lo, Vector3 hi) =>
        lo.X < _max.X && lo.Y < _max.Y && lo.Z < _max.Z && hi.X > _min.X && hi.Y > _min.Y && hi.Z > _min.Z;

    public bool Holds(Vector3 p)
    {
        if (p.X <= _min.X || p.Y <= _min.Y || p.Z <= _min.Z || p.X >= _max.X || p.Y >= _max.Y || p.Z >= _max.Z) return false;
        float d2 = (p - _centre).LengthSquared();
        if (d2 < _inner2) return true;
        if (d2 >= _outer2) return false;
        foreach (var q in _planes)
            if (q.X * p.X + q.Y * p.Y + q.Z * p.Z > q.W - Margin) return false;
        return true;
    }
}
