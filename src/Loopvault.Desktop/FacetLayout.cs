using System.Numerics;

namespace Loopvault.Desktop;

/// <summary>
/// Lays a low-poly mesh out for indexed drawing with flat colour: corners at the same position become
/// one vertex, and every triangle ends on a corner that no other triangle ends on, carrying the
/// triangle's normal (GL takes a flat value from the last vertex). A triangle whose corners all end
/// other triangles gets a copy of one. So about one vertex is shaded per triangle instead of three,
/// and the picture is that of three vertices per triangle: the same positions, winding and normals.
/// </summary>
/// <remarks>Scratch arrays are kept between meshes and only grow.</remarks>
internal sealed class FacetLayout
{
    private int[] _slots = new int[1024];
    private int[] _canonical = new int[512];
    private int[] _shared = new int[512];
    private int[] _source = new int[1024];
    private Vector3[] _normal = new Vector3[1024];
    private bool[] _ends = new bool[1024];
    private int[] _index = new int[3072];
    private int _count;

    /// <summary>Vertex of the layout → vertex of the mesh it takes its position from.</summary>
    public ReadOnlySpan<int> Source => _source.AsSpan(0, _count);
    /// <summary>Normal of each vertex of the layout (zero on vertices no triangle ends on).</summary>
    public ReadOnlySpan<Vector3> Normals => _normal.AsSpan(0, _count);
    /// <summary>Three indices into the layout per triangle, the triangle's own corner last.</summary>
    public ReadOnlySpan<int> Indices => _index.AsSpan(0, _indexCount);
    private int _indexCount;

    /// <summary>Lays out the first <paramref name="triCount"/> triangles of <paramref name="t"/> (indices already checked); returns the vertex count.</summary>
    public int Build(Vector3[] v, int[] t, int triCount)
    {
        Weld(v);
        Grow(ref _shared, v.Length);
        _shared.AsSpan(0, v.Length).Fill(-1);
        // Every triangle needs a vertex of its own, most need no more.
        int capacity = v.Length + triCount;
        Grow(ref _source, capacity);
        Grow(ref _normal, capacity);
        Grow(ref _ends, capacity);
        Grow(ref _index, triCount * 3);
        _count = 0;
        _indexCount = triCount * 3;
        for (int i = 0; i < _indexCount; i += 3)
        {
            int a = Shared(t[i]), b = Shared(t[i + 1]), c = Shared(t[i + 2]);
            var normal = GpuMeshCache.FacetNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Rotating a triangle's corners keeps its winding.
            if (!_ends[c]) Emit(i, a, b, c);
            else if (!_ends[a]) Emit(i, b, c, a);
            else if (!_ends[b]) Emit(i, c, a, b);
            else
            {
                int copy = _count++;
                _source[copy] = _source[c];
                Emit(i, a, b, copy);
            }
            _normal[_index[i + 2]] = normal;
        }
        return _count;
    }

    private void Emit(int at, int first, int second, int last)
    {
        _index[at] = first;
        _index[at + 1] = second;
        _index[at + 2] = last;
        _ends[last] = true;
    }

    /// <summary>The layout's shared vertex for mesh vertex <paramref name="k"/>, made on first use (so vertices come in the order triangles use them).</summary>
    private int Shared(int k)
    {
        int c = _canonical[k];
        if (_shared[c] >= 0) return _shared[c];
        int o = _count++;
        _source[o] = c;
        _normal[o] = Vector3.Zero;
        _ends[o] = false;
        _shared[c] = o;
        return o;
    }

    /// <summary>Maps every vertex to the first vertex at exactly its position.</summary>
    private void Weld(Vector3[] v)
    {
        Grow(ref _canonical, v.Length);
        int size = 16;
        while (size < v.Length * 2) size <<= 1;
        Grow(ref _slots, size);
        var slots = _slots.AsSpan(0, size);
        slots.Clear();
        int mask = size - 1;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            int h = HashCode.Combine(BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)) & mask;
            while (true)
            {
                int s = slots[h] - 1;
                if (s < 0) { slots[h] = i + 1; _canonical[i] = i; break; }
                if (Same(v[s], p)) { _canonical[i] = s; break; }
                h = (h + 1) & mask;
            }
        }
    }

    // By bits: −0 and 0 stay apart (harmless), NaN positions still weld with their own kind.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Writes the layout of the last <see cref="Build"/> (for the mesh <paramref name="v"/>) into GPU arrays.</summary>
    public unsafe void Fill(Vector3[] v, Vector3* pos, Vector3* nor, ushort* idx, int vertexCount, int indexCount)
    {
        for (int i = 0; i < vertexCount; i++)
        {
            pos[i] = v[_source[i]];
            nor[i] = _normal[i];
        }
        for (int i = 0; i < indexCount; i++) idx[i] = (ushort)_index[i];
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
