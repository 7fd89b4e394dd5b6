using System.Numerics;

namespace Loopvault.Engine.Physics;

/// <summary>World-space axis-aligned bounds.</summary>
internal struct Aabb
{
    public Vector3 min, max;

    public readonly bool Overlaps(in Aabb o) =>
        min.X <= o.max.X && max.X >= o.min.X &&
        min.Y <= o.max.Y && max.Y >= o.min.Y &&
        min.Z <= o.max.Z && max.Z >= o.min.Z;
}

/// <summary>
/// Broad phase: a uniform hash grid over this step's bounds (spheres' cover their swept path), rebuilt
/// every step (ring cells turn every frame, so nothing stays put long enough to keep). The cell edge
/// is twice the mean member size; members that would span too many cells sit in a short list every
/// query checks. Storage only grows, so a warm grid allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerShape = 27;
    private const int MaxCellsPerQuery = 256;
    private const float MaxCellCoord = 1e8f;
    private const float CellScale = 2f;

    private float _inv = 1f;
    private Aabb[] _bounds = Array.Empty<Aabb>();
    private int[] _members = Array.Empty<int>();
    private int _memberCount;

    // Open-addressing table of cells, cleared by bumping the stamp.
    private struct Slot { public int stamp, x, y, z, head; }
    // Sized for a level of rings with balls in flight, so the first shots of a session do not grow it.
    private Slot[] _slots = new Slot[1024];
    private int _mask = 1023;
    private int _stamp;
    private struct CellRange { public int lx, ly, lz, hx, hy, hz, count; }
    private CellRange[] _spans = new CellRange[64];

    private int[] _entryShape = new int[1024], _entryNext = new int[1024];
    private int _entryCount;
    private int[] _big = new int[16];
    private int _bigCount;

    // Per-shape mark of the last query that returned it (a member in several cells is returned once).
    private int[] _visit = new int[64];
    private int _visitStamp;

    /// <summary>Indexes <paramref name="count"/> members (indices into <paramref name="bounds"/>).</summary>
    public void Build(Aabb[] bounds, int[] members, int count, int shapeCount)
    {
        _bounds = bounds;
        _members = members;
        _memberCount = count;
        _entryCount = 0;
        _bigCount = 0;
        if (_visit.Length < shapeCount) _visit = new int[Math.Max(shapeCount, _visit.Length * 2)];
        if (count == 0) return;

        double sum = 0; int counted = 0;
        for (int k = 0; k < count; k++)
        {
            ref readonly var b = ref bounds[members[k]];
            var e = b.max - b.min;
            float m = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            if (m >= 0f && m < MaxCellCoord) { sum += m; counted++; }
        }
        float cell = counted > 0 ? (float)(sum / counted) * CellScale : 1f;
        if (!(cell > 1e-3f)) cell = 1e-3f;
        _inv = 1f / cell;

        if (_spans.Length < count) _spans = new CellRange[Math.Max(count, _spans.Length * 2)];
        int total = 0;
        for (int k = 0; k < count; k++)
        {
            ref readonly var b = ref bounds[members[k]];
            _spans[k] = Cells(b.min, b.max, MaxCellsPerShape);
            total += _spans[k].count;
        }
        EnsureCapacity(total);
        unchecked { _stamp++; }
        if (_stamp == 0) { Array.Clear(_slots); _stamp = 1; }

        for (int k = 0; k < count; k++)
        {
            ref readonly var span = ref _spans[k];
            int shape = members[k];
            if (span.count == 0)
            {
                if (_bigCount == _big.Length) Array.Resize(ref _big, _big.Length * 2);
                _big[_bigCount++] = shape;
                continue;
            }
            for (int x = span.lx; x <= span.hx; x++)
                for (int y = span.ly; y <= span.hy; y++)
                    for (int z = span.lz; z <= span.hz; z++)
                    {
                        ref var slot = ref _slots[FindOrAdd(x, y, z)];
                        int e = _entryCount++;
                        _entryShape[e] = shape;
                        _entryNext[e] = slot.head;
                        slot.head = e;
                    }
        }
    }

    /// <summary>The cells the bounds cover; a count of 0 when they are too many (or not finite).</summary>
    private CellRange Cells(Vector3 min, Vector3 max, int limit)
    {
        var a = min * _inv; var b = max * _inv;
        if (!(MathF.Abs(a.X) < MaxCellCoord && MathF.Abs(a.Y) < MaxCellCoord && MathF.Abs(a.Z) < MaxCellCoord &&
              MathF.Abs(b.X) < MaxCellCoord && MathF.Abs(b.Y) < MaxCellCoord && MathF.Abs(b.Z) < MaxCellCoord)) return default;
        var r = new CellRange
        {
            lx = (int)MathF.Floor(a.X),
            ly = (int)MathF.Floor(a.Y),
            lz = (int)MathF.Floor(a.Z),
            hx = (int)MathF.Floor(b.X),
            hy = (int)MathF.Floor(b.Y),
            hz = (int)MathF.Floor(b.Z),
        };
        long count = (long)(r.hx - r.lx + 1) * (r.hy - r.ly + 1) * (r.hz - r.lz + 1);
        r.count = count > 0 && count <= limit ? (int)count : 0;
        return r;
    }

    // The entries grow with room for twice what is needed now: the cells covered change as rings turn,
    // and arrays that only just fit would be made again in the middle of play instead of at a build.
    private void EnsureCapacity(int entries)
    {
        if (_entryShape.Length < entries)
        {
            int size = Math.Max(entries * 2, _entryShape.Length * 2);
            _entryShape = new int[size];
            _entryNext = new int[size];
        }
        int want = 256;
        while (want < entries * 2) want <<= 1;
        if (_slots.Length < want)
        {
            _slots = new Slot[want];
            _mask = want - 1;
            _stamp = 0;
        }
    }

    private static int Hash(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            return (int)h;
        }
    }

    private int FindOrAdd(int x, int y, int z)
    {
        var slots = _slots;
        int h = Hash(x, y, z) & _mask;
        while (slots[h].stamp == _stamp)
        {
            ref readonly var s = ref slots[h];
            if (s.x == x && s.y == y && s.z == z) return h;
            h = (h + 1) & _mask;
        }
        slots[h] = new Slot { stamp = _stamp, x = x, y = y, z = z, head = -1 };
        return h;
    }

    private int FindHead(int x, int y, int z)
    {
        var slots = _slots;
        int h = Hash(x, y, z) & _mask;
        while (slots[h].stamp == _stamp)
        {
            ref readonly var s = ref slots[h];
            if (s.x == x && s.y == y && s.z == z) return s.head;
            h = (h + 1) & _mask;
        }
        return -1;
    }

    /// <summary>
    /// Puts the members whose bounds overlap <paramref name="box"/> into <paramref name="found"/> (grown
    /// as needed), each once; returns how many.
    /// </summary>
    public int Collect(in Aabb box, ref int[] found)
    {
        unchecked { _visitStamp++; }
        if (_visitStamp == 0) { Array.Clear(_visit); _visitStamp = 1; }
        int stamp = _visitStamp;
        var bounds = _bounds;
        var visit = _visit;
        int n = 0;
        var r = Cells(box.min, box.max, MaxCellsPerQuery);
        if (r.count == 0)
        {
            // Too large for cells (or not finite): test every member.
            for (int k = 0; k < _memberCount; k++)
            {
                int m = _members[k];
                if (box.Overlaps(bounds[m])) Add(ref found, ref n, m);
            }
            return n;
        }
        var entryShape = _entryShape;
        var entryNext = _entryNext;
        for (int x = r.lx; x <= r.hx; x++)
            for (int y = r.ly; y <= r.hy; y++)
                for (int z = r.lz; z <= r.hz; z++)
                {
                    for (int e = FindHead(x, y, z); e >= 0; e = entryNext[e])
                    {
                        int m = entryShape[e];
                        if (visit[m] == stamp) continue;
                        visit[m] = stamp;
                        if (box.Overlaps(bounds[m])) Add(ref found, ref n, m);
                    }
                }
        for (int k = 0; k < _bigCount; k++)
            if (box.Overlaps(bounds[_big[k]])) Add(ref found, ref n, _big[k]);
        return n;
    }

    private static void Add(ref int[] found, ref int n, int m)
    {
        if (n == found.Length) Array.Resize(ref found, Math.Max(16, n * 2));
        found[n++] = m;
    }
}
