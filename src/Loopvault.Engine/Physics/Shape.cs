using System.Numerics;

namespace Loopvault.Engine.Physics;

/// <summary>A collider's world-space pose for one physics step (or one query).</summary>
internal struct Shape
{
    public Collider collider;
    public bool sphere;
    public int id;
    public int layer;
    /// <summary>World centre now; for spheres <see cref="prev"/> is where this step's sweep starts.</summary>
    public Vector3 center, prev;
    public Quaternion invRotation;
    public Quaternion rotation;
    public Vector3 half;
    public float radius;
    /// <summary>World bounds; for spheres they cover the whole swept path.</summary>
    public Vector3 min, max;

    public static Shape FromCollider(Collider c, bool withSweep, float teleportDistance = float.PositiveInfinity)
    {
        var t = c.transform;
        var s = new Shape { collider = c, id = c.id, layer = c.gameObject.layer };
        s.center = t.TransformPoint(c.center);
        if (c is SphereCollider sc)
        {
            s.sphere = true;
            s.radius = MathF.Abs(sc.radius) * Collider.MaxAbs(t.lossyScale);
            s.prev = s.center;
            if (withSweep && sc.hasPrev && Vector3.DistanceSquared(sc.prevCenter, s.center) <= teleportDistance * teleportDistance)
                s.prev = sc.prevCenter;
            var r = new Vector3(s.radius);
            s.min = Vector3.Min(s.prev, s.center) - r;
            s.max = Vector3.Max(s.prev, s.center) + r;
        }
        else
        {
            var b = (BoxCollider)c;
            s.rotation = t.rotation;
            s.invRotation = Quaternion.Conjugate(s.rotation);
            s.half = Vector3.Abs(b.size * t.lossyScale) * 0.5f;
            // Extent of the oriented box along each world axis: |R| · half.
            var m = Matrix4x4.CreateFromQuaternion(s.rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * s.half.X + MathF.Abs(m.M21) * s.half.Y + MathF.Abs(m.M31) * s.half.Z,
                MathF.Abs(m.M12) * s.half.X + MathF.Abs(m.M22) * s.half.Y + MathF.Abs(m.M32) * s.half.Z,
                MathF.Abs(m.M13) * s.half.X + MathF.Abs(m.M23) * s.half.Y + MathF.Abs(m.M33) * s.half.Z);
            s.min = s.center - e;
            s.max = s.center + e;
        }
        return s;
    }

    public readonly bool BoundsOverlap(in Shape o) =>
        min.X <= o.max.X && max.X >= o.min.X &&
        min.Y <= o.max.Y && max.Y >= o.min.Y &&
        min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>
    /// First fraction t in [0, tMax] of the path p0 + t·d at which a sphere of radius r touches this
    /// shape (0 when it already touches at p0).
    /// </summary>
    public readonly bool Sweep(Vector3 p0, Vector3 d, float r, float tMax, out float t)
    {
        if (sphere) return Geometry.SweepSphereSphere(p0 - center, d, r + radius, tMax, out t);
        return Geometry.SweepSphereBox(Vector3.Transform(p0 - center, invRotation), Vector3.Transform(d, invRotation), r, half, tMax, out t);
    }

    /// <summary>Nearest point of this shape's surface (or interior) to a world point, and the outward normal there.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p, out Vector3 normal)
    {
        if (sphere)
        {
            var v = p - center;
            float len = v.Length();
            normal = len > 1e-12f ? v / len : Vector3.UnitY;
            return center + normal * radius;
        }
        var local = Vector3.Transform(p - center, invRotation);
        var clamped = Vector3.Clamp(local, -half, half);
        var n = local - clamped;
        if (n.LengthSquared() < 1e-18f)
        {
            // Inside: push out through the nearest face.
            var gap = half - Vector3.Abs(local);
            n = gap.X <= gap.Y && gap.X <= gap.Z ? new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0)
              : gap.Y <= gap.Z ? new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0)
              : new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z));
        }
        normal = Vector3.Normalize(Vector3.Transform(n, rotation));
        return center + Vector3.Transform(clamped, rotation);
    }
}

/// <summary>Continuous sphere tests against spheres and boxes in the box's own frame.</summary>
internal static class Geometry
{
    /// <summary>Moving sphere (relative start m, motion d) against a point with combined radius rr.</summary>
    public static bool SweepSphereSphere(Vector3 m, Vector3 d, float rr, float tMax, out float t)
    {
        t = 0f;
        float c = Vector3.Dot(m, m) - rr * rr;
        if (c <= 0f) return true;
        float a = Vector3.Dot(d, d);
        if (a < 1e-20f) return false;
        float b = Vector3.Dot(m, d);
        if (b >= 0f) return false; // moving away
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t <= tMax;
    }

    private static float BoxDistSq(Vector3 p, Vector3 h)
    {
        var q = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return q.LengthSquared();
    }

    /// <summary>
    /// Sphere of radius r moving from p0 by t·d against the box [-h, h]. Exact where the path meets a face
    /// of the grown box; near an edge or corner the distance along the path is convex, so its minimum and
    /// then the first touching point are found by bracketing.
    /// </summary>
    public static bool SweepSphereBox(Vector3 p0, Vector3 d, float r, Vector3 h, float tMax, out float t)
    {
        t = 0f;
        // Tolerance in world units that grows with the size of the numbers involved.
        float eps = 2e-6f * (1f + MathF.Max(Collider.MaxAbs(p0), Collider.MaxAbs(h) + r));
        float reach = r + eps, reachSq = reach * reach;
        if (BoxDistSq(p0, h) <= reachSq) return true;

        float t0 = 0f, t1 = tMax;
        if (!Slab(p0.X, d.X, h.X + r, ref t0, ref t1)) return false;
        if (!Slab(p0.Y, d.Y, h.Y + r, ref t0, ref t1)) return false;
        if (!Slab(p0.Z, d.Z, h.Z + r, ref t0, ref t1)) return false;

        if (BoxDistSq(p0 + d * t0, h) <= reachSq) { t = t0; return true; }
        if (float.IsInfinity(t1)) return false;

        // Minimum of the convex distance on [t0, t1] by golden-section search.
        const float g = 0.618034f;
        float a = t0, b = t1;
        float x1 = b - g * (b - a), x2 = a + g * (b - a);
        float f1 = BoxDistSq(p0 + d * x1, h), f2 = BoxDistSq(p0 + d * x2, h);
        for (int i = 0; i < 40 && b - a > 1e-7f * (1f + MathF.Abs(b)); i++)
        {
            if (f1 <= f2) { b = x2; x2 = x1; f2 = f1; x1 = b - g * (b - a); f1 = BoxDistSq(p0 + d * x1, h); }
            else { a = x1; x1 = x2; f1 = f2; x2 = a + g * (b - a); f2 = BoxDistSq(p0 + d * x2, h); }
        }
        float tm = f1 <= f2 ? x1 : x2;
        if (MathF.Min(f1, f2) > reachSq) return false;

        // First touch in [t0, tm]: apart at t0, touching (within tolerance) at tm.
        float lo = t0, hi = tm, rSq = r * r;
        for (int i = 0; i < 40 && hi - lo > 1e-7f * (1f + MathF.Abs(hi)); i++)
        {
            float mid = 0.5f * (lo + hi);
            if (BoxDistSq(p0 + d * mid, h) <= rSq) hi = mid; else lo = mid;
        }
        t = hi;
        return true;
    }

    private static bool Slab(float p, float v, float e, ref float t0, ref float t1)
    {
        if (MathF.Abs(v) < 1e-20f) return MathF.Abs(p) <= e;
        float inv = 1f / v;
        float ta = (-e - p) * inv, tb = (e - p) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }
}
