using System.Numerics;

namespace Loopvault.Engine.Physics;

/// <summary>
/// Broad phase: a uniform hash grid over the bounds of this step's shapes, rebuilt every step (ring cells
/// turn every frame, so nothing stays put long enough to keep). The cell edge follows the mean shape
/// size; shapes that would span too many cells are kept in a short list checked by every query.
/// Storage only grows, so a warm grid allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerShape = 64;
    private const int MaxCellsPerQuery = 512;
    private const float MaxCellCoord = 1e8f;

    private float _inv = 1f;
    private int _shapeCount;

    // Open-addressing table of cells, cleared by bumping the stamp.
    private int[] _slotStamp = new int[256], _slotX = new int[256], _slotY = new int[256], _slotZ = new int[256], _slotHead = new int[256];
    private int _mask = 255;
    private int _stamp;

    private int[] _entryShape = new int[256], _entryNext = new int[256];
    private int _entryCount;
    private int[] _big = new int[16];
    private int _bigCount;

    // Per-shape mark of the last query that returned it (a shape in several cells is returned once).
    private int[] _visit = new int[64];
    private int _visitStamp;

    public void Build(Shape[] shapes, int n)
    {
        _shapeCount = n;
        _entryCount = 0;
        _bigCount = 0;
        if (_visit.Length < n) _visit = new int[Math.Max(n, _visit.Length * 2)];
        if (n == 0) return;

        double sum = 0; int counted = 0;
        for (int i = 0; i < n; i++)
        {
            var e = shapes[i].max - shapes[i].min;
            float m = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            if (m >= 0f && m < MaxCellCoord) { sum += m; counted++; }
        }
        float cell = counted > 0 ? (float)(sum / counted) : 1f;
        if (!(cell > 1e-3f)) cell = 1e-3f;
        _inv = 1f / cell;

        int total = 0;
        for (int i = 0; i < n; i++)
        {
            int c = CellSpan(shapes[i].min, shapes[i].max, out _, out _);
            if (c > 0) total += c;
        }
        EnsureCapacity(total);
        unchecked { _stamp++; }
        if (_stamp == 0) { Array.Clear(_slotStamp); _stamp = 1; }

        for (int i = 0; i < n; i++)
        {
            int c = CellSpan(shapes[i].min, shapes[i].max, out var lo, out var hi);
            if (c <= 0)
            {
                if (_bigCount == _big.Length) Array.Resize(ref _big, _big.Length * 2);
                _big[_bigCount++] = i;
                continue;
            }
            for (int x = lo.x; x <= hi.x; x++)
            for (int y = lo.y; y <= hi.y; y++)
            for (int z = lo.z; z <= hi.z; z++)
            {
                int slot = FindOrAdd(x, y, z);
                int e = _entryCount++;
                _entryShape[e] = i;
                _entryNext[e] = _slotHead[slot];
                _slotHead[slot] = e;
            }
        }
    }

    /// <summary>Number of cells the bounds cover, or 0 when they are too large (or not finite) for cells.</summary>
    private int CellSpan(Vector3 min, Vector3 max, out (int x, int y, int z) lo, out (int x, int y, int z) hi)
    {
        lo = hi = default;
        var a = min * _inv; var b = max * _inv;
        if (!(MathF.Abs(a.X) < MaxCellCoord && MathF.Abs(a.Y) < MaxCellCoord && MathF.Abs(a.Z) < MaxCellCoord &&
              MathF.Abs(b.X) < MaxCellCoord && MathF.Abs(b.Y) < MaxCellCoord && MathF.Abs(b.Z) < MaxCellCoord)) return 0;
        lo = ((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Floor(a.Z));
        hi = ((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Floor(b.Z));
        long count = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
        return count > 0 && count <= MaxCellsPerShape ? (int)count : 0;
    }

    private void EnsureCapacity(int entries)
    {
        if (_entryShape.Length < entries)
        {
            int size = Math.Max(entries, _entryShape.Length * 2);
            _entryShape = new int[size];
            _entryNext = new int[size];
        }
        int want = 256;
        while (want < entries * 2) want <<= 1;
        if (_slotStamp.Length < want)
        {
            _slotStamp = new int[want]; _slotX = new int[want]; _slotY = new int[want]; _slotZ = new int[want]; _slotHead = new int[want];
            _mask = want - 1;
            _stamp = 0;
        }
    }

    private static int Hash(int x, int y, int z) => unchecked(x * 73856093 ^ y * 19349663 ^ z * 83492791);

    private int FindOrAdd(int x, int y, int z)
    {
        int h = Hash(x, y, z) & _mask;
        while (_slotStamp[h] == _stamp)
        {
            if (_slotX[h] == x && _slotY[h] == y && _slotZ[h] == z) return h;
            h = (h + 1) & _mask;
        }
        _slotStamp[h] = _stamp;
        _slotX[h] = x; _slotY[h] = y; _slotZ[h] = z;
        _slotHead[h] = -1;
        return h;
    }

    private int Find(int x, int y, int z)
    {
        int h = Hash(x, y, z) & _mask;
        while (_slotStamp[h] == _stamp)
        {
            if (_slotX[h] == x && _slotY[h] == y && _slotZ[h] == z) return h;
            h = (h + 1) & _mask;
        }
        return -1;
    }

    public Query BeginQuery(Vector3 min, Vector3 max)
    {
        unchecked { _visitStamp++; }
        if (_visitStamp == 0) { Array.Clear(_visit); _visitStamp = 1; }
        var q = new Query { grid = this, entry = -1 };
        var a = min * _inv; var b = max * _inv;
        bool finite = MathF.Abs(a.X) < MaxCellCoord && MathF.Abs(a.Y) < MaxCellCoord && MathF.Abs(a.Z) < MaxCellCoord &&
                      MathF.Abs(b.X) < MaxCellCoord && MathF.Abs(b.Y) < MaxCellCoord && MathF.Abs(b.Z) < MaxCellCoord;
        if (finite)
        {
            q.lx = (int)MathF.Floor(a.X); q.ly = (int)MathF.Floor(a.Y); q.lz = (int)MathF.Floor(a.Z);
            q.hx = (int)MathF.Floor(b.X); q.hy = (int)MathF.Floor(b.Y); q.hz = (int)MathF.Floor(b.Z);
            long count = (long)(q.hx - q.lx + 1) * (q.hy - q.ly + 1) * (q.hz - q.lz + 1);
            finite = count > 0 && count <= MaxCellsPerQuery;
        }
        q.brute = !finite;
        q.x = q.lx; q.y = q.ly; q.z = q.lz - 1;
        return q;
    }

    /// <summary>Walks the shapes whose cells meet the query bounds, each once (a superset of the overlaps).</summary>
    public struct Query
    {
        internal SpatialGrid grid;
        internal int lx, ly, lz, hx, hy, hz, x, y, z;
        internal int entry, big;
        internal bool brute, cellsDone;

        public bool Next(out int shape)
        {
            var g = grid;
            if (brute)
            {
                while (big < g._shapeCount)
                {
                    shape = big++;
                    return true;
                }
                shape = -1;
                return false;
            }
            while (!cellsDone)
            {
                while (entry >= 0)
                {
                    int s = g._entryShape[entry];
                    entry = g._entryNext[entry];
                    if (g._visit[s] == g._visitStamp) continue;
                    g._visit[s] = g._visitStamp;
                    shape = s;
                    return true;
                }
                if (!AdvanceCell()) { cellsDone = true; break; }
                int slot = g.Find(x, y, z);
                entry = slot >= 0 ? g._slotHead[slot] : -1;
            }
            while (big < g._bigCount)
            {
                shape = g._big[big++];
                return true;
            }
            shape = -1;
            return false;
        }

        private bool AdvanceCell()
        {
            if (++z <= hz) return true;
            z = lz;
            if (++y <= hy) return true;
            y = ly;
            return ++x <= hx;
        }
    }
}
