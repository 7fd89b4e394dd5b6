using System.Numerics;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Rendering;

/// <summary>
/// A shape its object's renderers draw opaque, so that what a camera sees only through it is hidden and
/// the 3D pass may leave it out. Either an upright round body, closed everywhere but its bottom, about a
/// vertical axis of the object's frame and given by its rings from the bottom up (a cylinder, a cone's
/// frustum, or a stack of them that never narrows upwards more steeply than below), seen from above its
/// bottom ring; or a sheet, a flat or rolling surface over a rectangle (the sea, a ground), seen from above.
/// </summary>
/// <remarks>
/// The test uses a solid a little inside the drawn one (the mesh's own polygon, or one within a true
/// circle, shrunk by <see cref="Margin"/>), so what it calls hidden lies clearly behind the drawn surface
/// and never wins a depth test against it. Such a solid is convex, and so is the region it hides:
/// a shape is hidden when every corner of it is.
/// </remarks>
public sealed class Occluder : Component
{
    /// <summary>Sides of the polygon the test uses for a round body drawn as a true circle.</summary>
    public const int TestSides = 64;
    /// <summary>How far inside the drawn surface the tested solid lies, in the object's units.</summary>
    public const float Margin = 0.01f;

    private static readonly PerWorld<List<Occluder>> Lists = new(static _ => new List<Occluder>());

    /// <summary>The enabled occluders of <paramref name="world"/>.</summary>
    public static IReadOnlyList<Occluder> In(World world) => Lists.For(world);

    /// <summary>The renderers that draw its surface: it hides only while every one of them draws, opaque.</summary>
    public MeshRenderer[] surfaces = Array.Empty<MeshRenderer>();
    /// <summary>
    /// A box (min, max) in the object's frame holding every place the camera looks from while it can see
    /// the solid (faces turned away from all of it may be left out of the mesh); null: anywhere above it.
    /// </summary>
    public (Vector3 min, Vector3 max)? seenFrom;

    private Vector2[] _rings = Array.Empty<Vector2>();
    private Side[] _planes = Array.Empty<Side>();

    /// <summary>The rings from the bottom up as (height, radius); empty while it has no shape.</summary>
    public IReadOnlyList<Vector2> Rings => _rings;
    /// <summary>A sphere around the solid, in the object's frame.</summary>
    public (Vector3 centre, float radius) Bounds { get; private set; }

    /// <summary>
    /// Gives it its shape: rings from the bottom up as (height, radius) about the vertical line through
    /// <paramref name="axis"/> (x, z), drawn as a polygon of <paramref name="sides"/> sides with its corners
    /// on each ring (0: a true circle). False, and no shape, when the rings do not make a convex body.
    /// </summary>
    public bool SetShape(Vector2 axis, int sides, Vector2[] rings)
    {
        bool ok = Convex(rings);
        _rings = ok ? (Vector2[])rings.Clone() : Array.Empty<Vector2>();
        _planes = Planes(_rings, axis, sides);
        _axis = axis;
        if (ok)
        {
            // The caps of the tested solid, as circles within its polygon.
            float inner = MathF.Cos(MathF.PI / (sides >= 3 ? sides : TestSides));
            _capTop = rings[^1].X - Margin;
            _capBottom = rings[0].X + Margin;
            _capTopRadius = (rings[^1].Y - Margin) * inner;
            _capBottomRadius = (rings[0].Y - Margin) * inner;
        }
        Bounds = default;
        Sheet = false;
        _eyeAbove = ok ? rings[0].X : float.PositiveInfinity;
        if (ok)
        {
            float low = rings[0].X, high = rings[^1].X, wide = 0f;
            foreach (var ring in rings) wide = MathF.Max(wide, ring.Y);
            Bounds = (new Vector3(axis.X, (low + high) * 0.5f, axis.Y), MathF.Sqrt(wide * wide + (high - low) * (high - low) * 0.25f));
        }
        return ok;
    }

    /// <summary>
    /// Gives it the shape of an opaque sheet over the rectangle <paramref name="min"/>–<paramref name="max"/>
    /// (x, z) whose surface stays between heights <paramref name="low"/> and <paramref name="high"/> (a
    /// rolling sea): it hides what lies below <paramref name="low"/> under it from a camera above <paramref name="high"/>.
    /// </summary>
    public void SetSheet(Vector2 min, Vector2 max, float low, float high)
    {
        _rings = Array.Empty<Vector2>();
        float top = low - Margin, deep = top - 1e4f;
        _planes = new[]
        {
            new Side(Vector3.UnitY, top), new Side(-Vector3.UnitY, -deep),
            new Side(Vector3.UnitX, max.X - Margin), new Side(-Vector3.UnitX, -(min.X + Margin)),
            new Side(Vector3.UnitZ, max.Y - Margin), new Side(-Vector3.UnitZ, -(min.Y + Margin)),
        };
        Sheet = true;
        SheetTop = top;
        _sheetMin = min + new Vector2(Margin);
        _sheetMax = max - new Vector2(Margin);
        _eyeAbove = high;
        var size = new Vector2(max.X - min.X, max.Y - min.Y);
        Bounds = (new Vector3((min.X + max.X) * 0.5f, low, (min.Y + max.Y) * 0.5f), size.Length() * 0.5f);
    }

    /// <summary>Whether a point at a sheet's <see cref="SheetTop"/> (in the object's frame) lies over the sheet, so under its surface.</summary>
    public bool Over(Vector3 point) => Sheet && point.X >= _sheetMin.X && point.X <= _sheetMax.X && point.Z >= _sheetMin.Y && point.Z <= _sheetMax.Y;

    /// <summary>Shaped as a sheet (see <see cref="SetSheet"/>): it hides only what lies below <see cref="SheetTop"/>.</summary>
    public bool Sheet { get; private set; }
    /// <summary>A sheet's height below which it hides, in the object's frame.</summary>
    public float SheetTop { get; private set; }

    private float _eyeAbove = float.PositiveInfinity;
    private Vector2 _axis, _sheetMin, _sheetMax;
    private float _capTop, _capBottom, _capTopRadius, _capBottomRadius;

    protected override void OnEnable() => Lists.For(world).Add(this);
    protected override void OnDisable() => Lists.For(world).Remove(this);

    /// <summary>Whether it can hide anything now: it has a shape, and every surface is enabled and opaque.</summary>
    public bool Solid
    {
        get
        {
            if (_planes.Length == 0 || surfaces.Length == 0) return false;
            foreach (var s in surfaces)
                if (s == null || !s.isActiveAndEnabled || s.mesh == null || s.material is not { } m || m.colour.A < 1f) return false;
            return true;
        }
    }

    /// <summary>
    /// Whether a camera at <paramref name="eye"/> (in the object's frame) may use the test: above the open
    /// bottom, at least <paramref name="clearance"/> outside the solid (its surface not cut by the near plane),
    /// and inside <see cref="seenFrom"/>.
    /// </summary>
    public bool UsableFrom(Vector3 eye, float clearance)
    {
        if (_planes.Length == 0 || !(eye.Y > _eyeAbove)) return false;
        if (seenFrom is { } box && (Vector3.Min(Vector3.Max(eye, box.min), box.max) != eye)) return false;
        float outside = float.NegativeInfinity;
        foreach (var p in _planes) outside = MathF.Max(outside, Vector3.Dot(p.Normal, eye) - p.D);
        return outside >= clearance;
    }

    /// <summary>
    /// A quicker, narrower <see cref="Hides"/> for what lies under a round body (false for a sheet): bit 1
    /// when the line from <paramref name="eye"/> (above the top) to <paramref name="point"/> crosses the
    /// top inside its rim, bit 2 when it crosses the bottom ring's level inside that ring. Points with a
    /// bit in common are all hidden: each bit marks a convex region.
    /// </summary>
    public int HidesThroughCaps(Vector3 eye, Vector3 point)
    {
        if (_rings.Length == 0 || !(eye.Y > _capTop)) return 0;
        int bits = 0;
        if (point.Y < _capTop && Within(eye, point, _capTop, _capTopRadius)) bits |= 1;
        if (point.Y < _capBottom && Within(eye, point, _capBottom, _capBottomRadius)) bits |= 2;
        return bits;
    }

    private bool Within(Vector3 eye, Vector3 point, float level, float radius)
    {
        float t = (eye.Y - level) / (eye.Y - point.Y);
        float x = eye.X + (point.X - eye.X) * t - _axis.X, z = eye.Z + (point.Z - eye.Z) * t - _axis.Y;
        return x * x + z * z <= radius * radius;
    }

    /// <summary>Whether the line from <paramref name="eye"/> to <paramref name="point"/> (both in the object's frame) meets the solid.</summary>
    public bool Hides(Vector3 eye, Vector3 point)
    {
        float t0 = 0f, t1 = 1f;
        var d = point - eye;
        foreach (var p in _planes)
        {
            // Inside is n·x ≤ D: clip the segment's parameter range to this side of the plane.
            float num = p.D - Vector3.Dot(p.Normal, eye), den = Vector3.Dot(p.Normal, d);
            if (den == 0f)
            {
                if (num < 0f) return false;
                continue;
            }
            float t = num / den;
            if (den > 0f) t1 = MathF.Min(t1, t);
            else t0 = MathF.Max(t0, t);
            if (t0 > t1) return false;
        }
        return _planes.Length > 0;
    }

    /// <summary>Whether rings (height, radius) make a body it can take: heights rising, radii above 0, and the radius growing upwards never faster than below (convex).</summary>
    public static bool Convex(Vector2[]? rings)
    {
        if (rings == null || rings.Length < 2) return false;
        float lastSlope = float.PositiveInfinity;
        for (int i = 0; i < rings.Length; i++)
        {
            if (!float.IsFinite(rings[i].X) || !(rings[i].Y > 0f) || !float.IsFinite(rings[i].Y)) return false;
            if (i == 0) continue;
            float dy = rings[i].X - rings[i - 1].X;
            if (!(dy > 0f)) return false;
            float slope = (rings[i].Y - rings[i - 1].Y) / dy;
            if (slope > lastSlope + 1e-6f) return false;
            lastSlope = slope;
        }
        return true;
    }

    /// <summary>The tested solid as planes n·x ≤ d: a polygon through points inside every ring, capped at both ends.</summary>
    private static Side[] Planes(Vector2[] rings, Vector2 axis, int sides)
    {
        if (rings.Length < 2) return Array.Empty<Side>();
        // The drawn polygon's own corners where it has them (at angles 2πk/sides from +x), else a polygon
        // within the circle; less the margin either way.
        int corners = sides >= 3 ? sides : TestSides;
        var planes = new List<Side>
        {
            new(-Vector3.UnitY, -(rings[0].X + Margin)),
            new(Vector3.UnitY, rings[^1].X - Margin),
        };
        var centre = new Vector3(axis.X, 0f, axis.Y);
        Vector3 Corner(int ring, int k)
        {
            float a = MathF.Tau * k / corners, r = rings[ring].Y - Margin;
            return centre + new Vector3(MathF.Cos(a) * r, rings[ring].X, MathF.Sin(a) * r);
        }
        for (int i = 0; i + 1 < rings.Length; i++)
            for (int k = 0; k < corners; k++)
            {
                Vector3 a = Corner(i, k), b = Corner(i, k + 1), c = Corner(i + 1, k);
                var n = Vector3.Normalize(Vector3.Cross(c - a, b - a));
                var outward = (a + b) * 0.5f - centre;
                outward.Y = 0f;
                if (Vector3.Dot(n, outward) < 0f) n = -n;
                planes.Add(new Side(n, Vector3.Dot(n, a)));
            }
        return planes.ToArray();
    }

    /// <summary>A face of the tested solid: inside is where normal·x ≤ d.</summary>
    private readonly record struct Side(Vector3 Normal, float D);
}
