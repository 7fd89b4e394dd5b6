using System.Runtime.CompilerServices;

namespace Loopvault.Tower;

/// <summary>
/// Copies of one disc mesh that leave out what faces away from the camera: the cap on the far side of
/// the camera's height, and the walls on the far side of the disc for a camera in one of
/// <see cref="Sectors"/> directions around it. Back faces are never drawn, so a copy draws the same
/// picture as the whole disc; on software GL each triangle left out is one the main thread no longer
/// shades, clips and throws away. Discs with few walls get only the copies by height (see
/// <see cref="WallsForSectors"/>). The copies share the disc's vertex arrays: only the triangle lists
/// are their own.
/// </summary>
public sealed class DiscFaces
{
    /// <summary>Directions around the disc a camera is placed in.</summary>
    public const int Sectors = 8;

    /// <summary>
    /// Wall triangles a disc needs before it gets copies by direction: a twisted tower shows its discs from
    /// every side at once, so each copy in use is a draw of its own, and a plain disc's few back walls
    /// cost less to throw away than the draws.
    /// </summary>
    public const int WallsForSectors = 100;

    /// <summary>
    /// The nearest a camera may stand to the disc's axis (in the disc's own units) for the copies by
    /// direction; nearer, every wall stays. Play and menu cameras stand well over twice as far.
    /// </summary>
    public const float NearestAside = 4f;

    // Per side of the caps (0: camera above the middle, 1: below): all walls, then one copy per sector.
    private readonly Mesh[] _copies = new Mesh[2 * (Sectors + 1)];
    private readonly float _middle;

    public Mesh Whole { get; }

    private static readonly ConditionalWeakTable<Mesh, DiscFaces> Known = new();

    private DiscFaces(Mesh whole)
    {
        Whole = whole;
        _middle = whole.bounds.Center.Y;
        var v = whole.vertices;
        var t = whole.triangles;
        int count = t.Length / 3;
        // What each triangle is: a cap facing up (1) or down (−1), a wall (2, with the angle of its outward
        // direction and its plane's distance from the axis), or anything else (0, always kept).
        var kind = new sbyte[count];
        var facing = new float[count];
        var offset = new float[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 a = v[t[3 * i]], b = v[t[3 * i + 1]], c = v[t[3 * i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (!(len > 1e-12f)) continue;
            n /= len;
            if (MathF.Abs(n.Y) > 0.9999f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Y - c.Y) < 1e-6f)
                kind[i] = (sbyte)(n.Y > 0 ? 1 : -1);
            else if (MathF.Abs(n.Y) < 1e-4f)
            {
                kind[i] = 2;
                var across = Vector2.Normalize(new Vector2(n.X, n.Z));
                facing[i] = MathF.Atan2(across.Y, across.X);
                offset[i] = Vector2.Dot(across, new Vector2(a.X, a.Z));
            }
        }

        int walls = 0;
        foreach (var k in kind) if (k == 2) walls++;
        int sectors = walls >= WallsForSectors ? Sectors : 0;
        var keep = new List<int>(t.Length);
        for (int side = 0; side < 2; side++)
        {
            for (int sector = -1; sector < Sectors; sector++)
            {
                if (sector >= sectors)
                {
                    _copies[side * (Sectors + 1) + sector + 1] = _copies[side * (Sectors + 1)];
                    continue;
                }
                keep.Clear();
                for (int i = 0; i < count; i++)
                {
                    if (!Kept(kind[i], v[t[3 * i]].Y, facing[i], offset[i], side, sector)) continue;
                    keep.Add(t[3 * i]); keep.Add(t[3 * i + 1]); keep.Add(t[3 * i + 2]);
                }
                // The vertex arrays are the whole disc's own: a copy costs only its triangle list.
                var copy = new Mesh { name = whole.name, vertices = v, normals = whole.normals, uv = whole.uv, triangles = keep.ToArray() };
                copy.RecalculateBounds();
                copy.lowDetail = whole.lowDetail;
                _copies[side * (Sectors + 1) + sector + 1] = copy;
                Known.AddOrUpdate(copy, this);
            }
        }
    }

    private bool Kept(sbyte kind, float y, float facing, float offset, int side, int sector)
    {
        switch (kind)
        {
            // A camera above the middle is above every bottom face below it, and the other way round.
            case 1: return side == 0 || y < _middle;
            case -1: return side == 1 || y > _middle;
            case 2:
                if (sector < 0) return true;
                // Some camera of the sector, at least NearestAside from the axis, sees the face's front
                // when ρ·(n·u) > offset for its outward direction n, some direction u of the sector and ρ ≥ NearestAside.
                float best = MostAlong(facing, sector);
                return best > MathF.Min(0f, offset / NearestAside) - 1e-3f;
            default: return true;
        }
    }

    // The largest dot product of the unit direction at this angle with the directions of a sector.
    private static float MostAlong(float direction, int sector)
    {
        const float width = MathF.Tau / Sectors;
        float from = sector * width;
        float angle = direction - from;
        angle -= MathF.Floor(angle / MathF.Tau) * MathF.Tau;
        if (angle <= width) return 1f;
        // Past the sector's end, or short of its start going the other way round.
        float past = MathF.Min(angle - width, MathF.Tau - angle);
        return past >= MathF.PI ? -1f : MathF.Cos(past);
    }

    /// <summary>The copies of <paramref name="whole"/>, made the first time they are asked for.</summary>
    public static DiscFaces For(Mesh whole)
    {
        if (Known.TryGetValue(whole, out var faces)) return faces;
        faces = new DiscFaces(whole);
        Known.AddOrUpdate(whole, faces);
        return faces;
    }

    /// <summary>The copies that <paramref name="mesh"/> is, or is one of; null when none were made.</summary>
    public static DiscFaces? Of(Mesh mesh) => Known.TryGetValue(mesh, out var faces) ? faces : null;

    /// <summary>The copy that draws the disc as seen from <paramref name="eye"/>, a place in the disc's own space.</summary>
    public Mesh Facing(Vector3 eye)
    {
        if (!float.IsFinite(eye.X) || !float.IsFinite(eye.Y) || !float.IsFinite(eye.Z)) return Whole;
        int side = eye.Y >= _middle ? 0 : 1;
        int sector = -1;
        if (eye.X * eye.X + eye.Z * eye.Z >= NearestAside * NearestAside)
        {
            float angle = MathF.Atan2(eye.Z, eye.X);
            if (angle < 0) angle += MathF.Tau;
            sector = Math.Clamp((int)(angle / (MathF.Tau / Sectors)), 0, Sectors - 1);
        }
        return _copies[side * (Sectors + 1) + sector + 1];
    }
}
