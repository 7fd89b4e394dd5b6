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
    /// <summary>Boxes: unit axes of the box's own frame in world space, and half extents along them.</summary>
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;
    public float radius;
    /// <summary>World bounds; for spheres they cover the whole swept path.</summary>
    public Vector3 min, max;

    public static Shape FromCollider(Collider c, bool withSweep, float teleportDistance = float.PositiveInfinity)
    {
        // Everything comes from the cached world matrix: its rows are the object's axes scaled by the
        // world scale along them (the lossy scale, including a parent's rotation).
        var m = c.transform.localToWorldMatrix;
        var s = new Shape { collider = c, id = c.id, layer = c.gameObject.layer };
        s.center = Vector3.Transform(c.center, m);
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        if (c is SphereCollider sc)
        {
            s.sphere = true;
            s.radius = MathF.Abs(sc.radius) * MathF.Max(sx, MathF.Max(sy, sz));
            s.prev = s.center;
            if (withSweep && sc.hasPrev && Vector3.DistanceSquared(sc.prevCenter, s.center) <= teleportDistance * teleportDistance)
                s.prev = sc.prevCenter;
            var r = new Vector3(s.radius);
            s.min = Vector3.Min(s.prev, s.center) - r;
            s.max = Vector3.Max(s.prev, s.center) + r;
        }
        else
        {
            var size = Vector3.Abs(((BoxCollider)c).size) * 0.5f;
            s.axisX = sx > 1e-12f ? rx / sx : Vector3.UnitX;
            s.axisY = sy > 1e-12f ? ry / sy : Vector3.UnitY;
            s.axisZ = sz > 1e-12f ? rz / sz : Vector3.UnitZ;
            s.half = new Vector3(size.X * sx, size.Y * sy, size.Z * sz);
            var e = Vector3.Abs(rx) * size.X + Vector3.Abs(ry) * size.Y + Vector3.Abs(rz) * size.Z;
            s.min = s.center - e;
            s.max = s.center + e;
        }
        return s;
    }

    private readonly Vector3 ToLocal(Vector3 v) => new(Vector3.Dot(v, axisX), Vector3.Dot(v, axisY), Vector3.Dot(v, axisZ));
    private readonly Vector3 FromLocal(Vector3 v) => axisX * v.X + axisY * v.Y + axisZ * v.Z;

    /// <summary>
    /// First fraction t in [0, tMax] of the path p0 + t·d at which a sphere of radius r touches this
    /// shape (0 when it already touches at p0).
    /// </summary>
    public readonly bool Sweep(Vector3 p0, Vector3 d, float r, float tMax, out float t)
    {
        if (sphere) return Geometry.SweepSphereSphere(p0 - center, d, r + radius, tMax, out t);
        return Geometry.SweepSphereBox(ToLocal(p0 - center), ToLocal(d), r, half, tMax, out t);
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
        var local = ToLocal(p - center);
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
        normal = Vector3.Normalize(FromLocal(n));
        return center + FromLocal(clamped);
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
    /// Sphere of radius r moving from p0 by t·d against the box [-h, h]. The squared distance from the
    /// path to the box is a quadratic in t between the points where the path crosses a face plane, so
    /// the first touch is the first root, interval by interval; the common case (entering through a face
    /// of the grown box) is settled by the slab test alone.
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

        // Near an edge or corner: split [t0, t1] where the path crosses the face planes ±h.
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = t0;
        AddCuts(cuts, ref n, p0.X, d.X, h.X, t0, t1);
        AddCuts(cuts, ref n, p0.Y, d.Y, h.Y, t0, t1);
        AddCuts(cuts, ref n, p0.Z, d.Z, h.Z, t0, t1);
        cuts[n++] = t1;
        for (int i = 2; i < n - 1; i++)
        {
            float x = cuts[i]; int j = i - 1;
            while (j >= 1 && cuts[j] > x) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = x;
        }

        double rr = (double)r * r;
        for (int k = 0; k + 1 < n; k++)
        {
            float a = cuts[k], b = cuts[k + 1];
            if (b <= a) continue;
            var mid = p0 + d * (0.5f * (a + b));
            // Within this piece the same axes lie outside the box: sum their (|p| - h)² as A t² + B t + C.
            double qa = 0, qb = 0, qc = -rr;
            Accumulate(mid.X, p0.X, d.X, h.X, ref qa, ref qb, ref qc);
            Accumulate(mid.Y, p0.Y, d.Y, h.Y, ref qa, ref qb, ref qc);
            Accumulate(mid.Z, p0.Z, d.Z, h.Z, ref qa, ref qb, ref qc);
            double fa = (qa * a + qb) * a + qc;
            if (fa <= 0) { t = a; return true; }
            double root;
            if (qa < 1e-18)
            {
                if (qb >= 0) continue;
                root = -qc / qb;
            }
            else
            {
                double disc = qb * qb - 4 * qa * qc;
                if (disc < 0) continue;
                // The smaller root, in the cancellation-free form.
                double sq = Math.Sqrt(disc);
                root = qb <= 0 ? 2 * qc / (-qb + sq) : (-qb - sq) / (2 * qa);
            }
            if (root >= a && root <= b) { t = (float)root; return true; }
        }
        return false;
    }

    private static void AddCuts(Span<float> cuts, ref int n, float p, float v, float h, float t0, float t1)
    {
        if (MathF.Abs(v) < 1e-20f) return;
        float ta = (-h - p) / v, tb = (h - p) / v;
        if (ta > t0 && ta < t1) cuts[n++] = ta;
        if (tb > t0 && tb < t1) cuts[n++] = tb;
    }

    private static void Accumulate(float mid, float p, float v, float h, ref double qa, ref double qb, ref double qc)
    {
        if (MathF.Abs(mid) <= h) return;
        // Outside on the side of sign s: the gap is s·(p + v t) − h = u + w t.
        double s = mid > 0 ? 1 : -1;
        double u = s * p - h, w = s * v;
        qa += w * w;
        qb += 2 * u * w;
        qc += u * u;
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
