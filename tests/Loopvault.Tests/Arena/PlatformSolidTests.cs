using System.Numerics;
using Loopvault.Engine.Rendering;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Arena;

/// <summary>
/// The platform's body given in the bases file lets the 3D pass leave out what it hides, so it must lie
/// inside what is drawn: from every place the camera looks from, each point of its surface is behind a
/// drawn triangle. A platform changed without its body fails here instead of dropping things from view.
/// </summary>
public class PlatformSolidTests
{
    [Fact]
    public void Every_point_of_the_platforms_body_is_behind_its_drawn_surface_from_every_camera_place()
    {
        using var g = new GameFixture().Started();
        var bodies = Occluder.In(g.World).Where(o => !o.Sheet && o.Rings.Count >= 2).ToList();
        Assert.NotEmpty(bodies);
        foreach (var body in bodies)
        {
            var toBody = body.transform.worldToLocalMatrix;
            var triangles = new List<(Vector3 a, Vector3 b, Vector3 c)>();
            foreach (var r in body.surfaces)
            {
                var mesh = r.mesh!.drawnAs ?? r.mesh;
                var m = r.transform.localToWorldMatrix * toBody;
                var v = mesh.vertices;
                var t = mesh.triangles;
                for (int i = 0; i < t.Length; i += 3)
                    triangles.Add((Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m)));
            }
            Assert.NotNull(body.seenFrom);
            var (min, max) = body.seenFrom!.Value;
            var eyes = new List<Vector3>();
            for (int k = 0; k < 27; k++)
            {
                var e = new Vector3(Pick(min.X, max.X, k % 3), Pick(min.Y, max.Y, k / 3 % 3), Pick(min.Z, max.Z, k / 9));
                if (body.UsableFrom(e, 0.1f)) eyes.Add(e);
            }
            Assert.NotEmpty(eyes);

            var axis = new Vector2(body.Bounds.centre.X, body.Bounds.centre.Z);
            var rings = body.Rings;
            // Just inside the tested solid, whatever the phase of its polygon: a circle within every side.
            const float Within = 0.97f;
            var points = new List<Vector3>();
            for (int i = 0; i + 1 < rings.Count; i++)
                for (int s = 0; s <= 4; s++)
                {
                    float f = s / 4f;
                    float height = rings[i].X + (rings[i + 1].X - rings[i].X) * f - (f == 1f ? 0.02f : 0f) + (f == 0f ? 0.02f : 0f);
                    float radius = (rings[i].Y + (rings[i + 1].Y - rings[i].Y) * f) * Within;
                    for (int a = 0; a < 48; a++) points.Add(At(axis, height, radius, a * MathF.Tau / 48 + Off));
                }
            float top = rings[^1].X - 0.02f;
            for (float radius = 0f; radius < rings[^1].Y * Within; radius += 0.8f)
                for (int a = 0; a < 24; a++) points.Add(At(axis, top, radius, a * MathF.Tau / 24 + Off));

            var bare = new List<string>();
            foreach (var eye in eyes)
                foreach (var p in points)
                    if (body.Hides(eye, p + Vector3.Normalize(p - eye) * 0.5f) && !Blocked(triangles, eye, p))
                        bare.Add($"{p} from {eye}");
            Assert.True(bare.Count == 0, $"{bare.Count} points of the body in view: {string.Join("; ", bare.Take(5))}");
        }
    }

    // Off the seams between the drawn triangles, where a line can slip between two of them by rounding.
    private const float Off = 0.0137f;

    private static float Pick(float lo, float hi, int i) => lo + (hi - lo) * i * 0.5f;

    private static Vector3 At(Vector2 axis, float height, float radius, float angle) =>
        new(axis.X + radius * MathF.Cos(angle), height, axis.Y + radius * MathF.Sin(angle));

    // Whether the segment from the eye to the point crosses a triangle (either side).
    private static bool Blocked(List<(Vector3 a, Vector3 b, Vector3 c)> triangles, Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        foreach (var (a, b, c) in triangles)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = eye - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t > 0f && t < 1f) return true;
        }
        return false;
    }
}
