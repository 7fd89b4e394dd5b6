/*
 * Builds box, plane and prism meshes in code, with the normals, texture coordinates and triangle
 * indices worked out per face. Each shape method computes corner positions and an outward normal,
 * passes them to a Builder created for that call, and ends with Build, which turns the gathered
 * lists into a Mesh. Faces don't share vertices, so each keeps one flat normal and edges stay
 * sharp. Winding is settled in the Builder from the normal, so callers needn't order corners
 * clockwise or anticlockwise.
 */
using System.Numerics;

namespace Loopvault.Engine.Rendering;

/// <summary>Simple faceted meshes (boxes, planes, prisms) centred on their origin.</summary>
public static class Primitives
{
    /// <summary>An axis-aligned box with one quad per side.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // For size (2, 4, 6), axis 0 and sign 1, c is (1, 0, 0), du is (0, 2, 0) and dv is
                // (0, 0, 3), so the corners run from (1, -2, -3) round to (1, -2, 3).
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * h;
                var du = u * h; var dv = v * h;
                b.Quad(n, c - du - dv, c + du - dv, c + du + dv, c - du + dv);
            }
        return b.Build(name);
    }

    /// <summary>A horizontal plane facing up.</summary>
    public static Mesh Plane(float width, float depth, string name = "Plane")
    {
        var b = new Builder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.Quad(Vector3.UnitY, new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z));
        return b.Build(name);
    }

    /// <summary>An upright prism with <paramref name="sides"/> faces (a low-poly cylinder), base at y = −height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, string name = "Cylinder")
    {
        // With two sides d0 and d1 would be opposite and their sum would have no direction to
        // normalize, so three is the least.
        sides = Math.Clamp(sides, 3, 256);
        var b = new Builder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            // The sum of two equally long spokes points midway between them, which is the flat
            // side's outward direction.
            var n = Vector3.Normalize(d0 + d1);
            b.Quad(n, d0 + new Vector3(0, y0, 0), d1 + new Vector3(0, y0, 0), d1 + new Vector3(0, y1, 0), d0 + new Vector3(0, y1, 0));
            b.Triangle(Vector3.UnitY, new(0, y1, 0), d0 + new Vector3(0, y1, 0), d1 + new Vector3(0, y1, 0));
            b.Triangle(-Vector3.UnitY, new(0, y0, 0), d0 + new Vector3(0, y0, 0), d1 + new Vector3(0, y0, 0));
        }
        return b.Build(name);
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private sealed class Builder
    {
        /// <summary>
        /// Vertex i is described by entry i of the first three lists, so they must grow together;
        /// _t holds indices into them.
        /// </summary>
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        /// <summary>Adds a triangle facing <paramref name="normal"/>, whatever the order of its corners.</summary>
        public void Triangle(Vector3 normal, Vector3 a, Vector3 b, Vector3 c)
        {
            // Swapping happens before the corners are stored, so the texture coordinates below go
            // by final position, not by argument.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(normal); _n.Add(normal); _n.Add(normal);
            _uv.Add(new(0, 0)); _uv.Add(new(1, 0)); _uv.Add(new(0, 1));
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        /// <summary>Adds a quad (corners in order around its edge) facing <paramref name="normal"/>.</summary>
        public void Quad(Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            int i = _v.Count;
            _v.Add(p0); _v.Add(p1); _v.Add(p2); _v.Add(p3);
            for (int k = 0; k < 4; k++) _n.Add(normal);
            _uv.Add(new(0, 0)); _uv.Add(new(1, 0)); _uv.Add(new(1, 1)); _uv.Add(new(0, 1));
            // One test serves both halves because the corners are flat and in edge order. Plane's
            // corners give a downward cross product, so its quad is flipped to 0, 2, 1 and 0, 3,
            // 2.
            bool flip = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) < 0;
            if (flip) { _t.Add(i); _t.Add(i + 2); _t.Add(i + 1); _t.Add(i); _t.Add(i + 3); _t.Add(i + 2); }
            else { _t.Add(i); _t.Add(i + 1); _t.Add(i + 2); _t.Add(i); _t.Add(i + 2); _t.Add(i + 3); }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name, vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray(), triangles = _t.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
