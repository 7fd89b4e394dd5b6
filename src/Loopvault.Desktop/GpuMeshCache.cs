using System.Numerics;
using Loopvault.Engine;
using Raylib_cs;
using EngineMesh = Loopvault.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Loopvault.Desktop;

/// <summary>How a mesh goes up to the GPU.</summary>
internal enum GpuMeshForm
{
    /// <summary>Shared vertices with the mesh's own normals, interpolated across faces.</summary>
    Smooth,
    /// <summary>
    /// Low-poly facets, each lit by its own normal: corners at the same position are shared, and each
    /// triangle's last corner is one no other triangle ends on, carrying that triangle's normal for the
    /// shader's flat (last-vertex) colour. Where a mesh is too big to index, three vertices per triangle.
    /// </summary>
    Faceted,
}

/// <summary>
/// GPU copies of engine meshes, one per mesh and form: uploaded on first use, refreshed when the
/// mesh's version changes (only the vertex streams when the sizes stay), released when a copy has
/// not been drawn for a while and on exit.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    public const int EvictAfterFrames = 600;
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    internal sealed class Entry
    {
        public RlMesh gpu;
        public bool uploaded;
        /// <summary>False when the mesh holds nothing drawable (empty or broken arrays).</summary>
        public bool drawable;
        public int version;
        public long lastUsed;
        public bool reportedBroken;
        /// <summary>Stable number of this copy, to sort draws by.</summary>
        public int id;
        /// <summary>A sphere around the mesh's vertices, in mesh space (for culling).</summary>
        public Vector3 centre;
        public float radius;
        /// <summary>The box around the mesh's vertices, in mesh space.</summary>
        public Vector3 min, max;
        /// <summary>The copy's vertex array has the per-instance transform columns switched on.</summary>
        public bool instanceLayout;
        /// <summary>Drawn by the shader that takes each triangle's colour from its last corner.</summary>
        public bool flat;
        /// <summary>The indices as uploaded, kept once the uploaded ones are reordered (see SceneRenderer's hidden triangles); null before.</summary>
        public ushort[]? original;
        /// <summary>The uploaded indices are not in their own order now.</summary>
        public bool reordered;
        /// <summary>Draws of this copy queued in frame <see cref="runFrame"/> (the 3D pass's count).</summary>
        public int runs;
        public long runFrame = -1;
        /// <summary>The last frame the 3D pass put this copy's hidden triangles last, where it stood then and how many it drew.</summary>
        public long hiddenFrame = -1;
        public Matrix4x4 hiddenWorld;
        public float hiddenAmplitude;
        public int hiddenShown, hiddenHow;
        /// <summary>The last frame one of the 3D pass's runs took this copy's order as its own.</summary>
        public long orderFrame = -1;

        public void Reset(int version, int id)
        {
            gpu = default;
            uploaded = drawable = reportedBroken = instanceLayout = flat = reordered = false;
            original = null;
            hiddenFrame = orderFrame = -1;
            this.version = version;
            this.id = id;
            lastUsed = 0;
            centre = min = max = Vector3.Zero;
            radius = 0f;
        }
    }

    private readonly Dictionary<(EngineMesh mesh, GpuMeshForm form), Entry> _entries = new(1024, new KeyComparer());
    private readonly List<(EngineMesh, GpuMeshForm)> _evict = new(256);
    // Entries of released copies, reused for the next new meshes (no allocation while playing).
    private readonly Stack<Entry> _spare = new(256);
    private long _frame;
    private int _nextId;

    public int Count => _entries.Count;
    /// <summary>Faceted meshes go up indexed (see <see cref="FacetLayout"/>); off, as three vertices per triangle (tests compare the two).</summary>
    internal bool IndexFacets { get; set; } = true;
    /// <summary>Smooth meshes whose faces bring corners of their own share the equal ones (see Weld); off, they go up as they are (tests compare the two).</summary>
    internal bool WeldCorners { get; set; } = true;
    /// <summary>Uploads done so far (tests watch re-uploads).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (key, e) in _entries)
            if (_frame - e.lastUsed > EvictAfterFrames) _evict.Add(key);
        foreach (var key in _evict)
        {
            var e = _entries[key];
            Release(e);
            _entries.Remove(key);
            _spare.Push(e);
        }
        _evict.Clear();
    }

    /// <summary>The GPU copy of <paramref name="mesh"/> in <paramref name="form"/>, uploading it if needed; null when there is nothing to draw.</summary>
    public Entry? Get(EngineMesh mesh, GpuMeshForm form)
    {
        if (!_entries.TryGetValue((mesh, form), out var e))
        {
            e = _spare.TryPop(out var spare) ? spare : new Entry();
            e.Reset(mesh.Version - 1, _nextId++);
            _entries.Add((mesh, form), e);
        }
        e.lastUsed = _frame;
        if (e.version != mesh.Version) Upload(mesh, form, e);
        return e.drawable ? e : null;
    }

    private void Upload(EngineMesh mesh, GpuMeshForm form, Entry e)
    {
        e.version = mesh.Version;
        var v = mesh.vertices;
        var t = mesh.triangles;
        int triCount = t.Length / 3;
        string? problem = null;
        if (t.Length % 3 != 0) problem = $"index count {t.Length} is not a multiple of 3";
        for (int i = 0; problem == null && i < triCount * 3; i++)
            if ((uint)t[i] >= (uint)v.Length) problem = $"index {t[i]} at {i} is outside its {v.Length} vertices";
        if (problem != null)
        {
            if (!e.reportedBroken) Log.Line($"mesh '{mesh.name}' is not drawn: {problem}");
            e.reportedBroken = true;
            Release(e);
            e.drawable = false;
            return;
        }
        if (triCount == 0) { Release(e); e.drawable = false; return; }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        e.centre = (min + max) * 0.5f;
        e.radius = (max - min).Length() * 0.5f;
        e.min = min;
        e.max = max;

        // Raylib draws 16-bit indices; bigger meshes go up as plain triangle lists.
        bool indexed;
        int vertexCount;
        if (form == GpuMeshForm.Smooth)
        {
            indexed = v.Length <= MaxIndexedVertices;
            vertexCount = indexed ? Weld(mesh, triCount) : triCount * 3;
        }
        else
        {
            vertexCount = IndexFacets ? _facets.Build(v, t, triCount) : int.MaxValue;
            indexed = vertexCount <= MaxIndexedVertices;
            if (!indexed) vertexCount = triCount * 3;
        }
        e.flat = form == GpuMeshForm.Faceted;
        if (e.uploaded && e.gpu.VertexCount == vertexCount && e.gpu.TriangleCount == triCount && (e.gpu.Indices != null) == indexed)
        {
            Fill(mesh, form, ref e.gpu, indexed);
            Raylib.UpdateMeshBuffer(e.gpu, 0, e.gpu.Vertices, vertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.gpu, 2, e.gpu.Normals, vertexCount * 3 * sizeof(float), 0);
            if (indexed) Raylib.UpdateMeshBuffer(e.gpu, 6, e.gpu.Indices, triCount * 3 * sizeof(ushort), 0);
        }
        else
        {
            Release(e);
            var gpu = new RlMesh(vertexCount, triCount);
            gpu.AllocVertices();
            gpu.AllocNormals();
            if (indexed) gpu.AllocIndices();
            Fill(mesh, form, ref gpu, indexed);
            Raylib.UploadMesh(ref gpu, false);
            e.gpu = gpu;
            e.instanceLayout = false;
            e.uploaded = true;
        }
        e.drawable = true;
        e.original = null;
        e.reordered = false;
        e.hiddenFrame = -1;
        Uploads++;
    }

    private void Fill(EngineMesh mesh, GpuMeshForm form, ref RlMesh gpu, bool indexed)
    {
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var t = mesh.triangles;
        var pos = (Vector3*)gpu.Vertices;
        var nor = (Vector3*)gpu.Normals;
        int count = gpu.TriangleCount * 3;
        if (indexed && form == GpuMeshForm.Faceted)
        {
            _facets.Fill(v, pos, nor, gpu.Indices, gpu.VertexCount, count);
            return;
        }
        // Welded: fewer vertices than the mesh brings (see Weld).
        if (indexed && form == GpuMeshForm.Smooth && gpu.VertexCount < v.Length)
        {
            for (int i = 0; i < gpu.VertexCount; i++)
            {
                int k = _weldSource[i];
                pos[i] = v[k];
                nor[i] = n != null ? n[k] : Vector3.Zero;
            }
            var idx = gpu.Indices;
            for (int i = 0; i < count; i++) idx[i] = (ushort)_weldIndex[i];
            return;
        }
        if (indexed)
        {
            for (int i = 0; i < v.Length; i++)
            {
                pos[i] = v[i];
                nor[i] = n != null ? n[i] : Vector3.Zero;
            }
            var idx = gpu.Indices;
            for (int i = 0; i < count; i++) idx[i] = (ushort)t[i];
            return;
        }
        if (form == GpuMeshForm.Smooth)
        {
            for (int i = 0; i < count; i++)
            {
                int k = t[i];
                pos[i] = v[k];
                nor[i] = n != null ? n[k] : Vector3.Zero;
            }
            return;
        }
        for (int i = 0; i < count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var fn = FacetNormal(a, b, c);
            pos[i] = a; pos[i + 1] = b; pos[i + 2] = c;
            nor[i] = fn; nor[i + 1] = fn; nor[i + 2] = fn;
        }
    }

    /// <summary>A triangle faces the way cross(b − a, c − a) points; a degenerate one gets "up".</summary>
    internal static Vector3 FacetNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var fn = Vector3.Cross(b - a, c - a);
        float len = fn.Length();
        return len > 1e-20f ? fn / len : Vector3.UnitY;
    }

    private readonly FacetLayout _facets = new();

    // A smooth mesh laid out with corners of the same position and normal as one vertex (see Weld).
    private readonly Dictionary<(int, int, int, int, int, int), int> _weldSlots = new(1024);
    private int[] _weldSource = new int[1024];
    private int[] _weldIndex = new int[3072];

    /// <summary>
    /// For a smooth mesh whose triangles mostly bring corners of their own (faces drawn with their own
    /// normals), makes corners with the same position and normal, to the bit, one vertex: the shader gives
    /// them the same values, so the picture is the same from fewer vertices shaded. Triangles and their
    /// corners keep their order. Returns the vertex count, fewer than the mesh's only where it welded (Fill
    /// goes by that); a mesh already sharing its corners goes up as it is.
    /// </summary>
    private int Weld(EngineMesh mesh, int triCount)
    {
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var t = mesh.triangles;
        if (!WeldCorners || v.Length * 2 <= triCount * 3) return v.Length;
        if (_weldIndex.Length < triCount * 3) _weldIndex = new int[triCount * 3];
        if (_weldSource.Length < v.Length) _weldSource = new int[v.Length];
        _weldSlots.Clear();
        int count = 0;
        for (int i = 0; i < triCount * 3; i++)
        {
            int k = t[i];
            var p = v[k];
            var q = n != null ? n[k] : Vector3.Zero;
            var key = (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z),
                BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z));
            if (!_weldSlots.TryGetValue(key, out int slot))
            {
                slot = count++;
                _weldSlots.Add(key, slot);
                _weldSource[slot] = k;
            }
            _weldIndex[i] = slot;
        }
        return count;
    }

    private static void Release(Entry e)
    {
        if (!e.uploaded) return;
        Raylib.UnloadMesh(e.gpu);
        e.gpu = default;
        e.uploaded = false;
    }

    /// <summary>The instance buffer was replaced: every copy points its instance columns anew.</summary>
    public void ForgetInstanceLayout()
    {
        foreach (var e in _entries.Values) e.instanceLayout = false;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }

    private sealed class KeyComparer : IEqualityComparer<(EngineMesh mesh, GpuMeshForm form)>
    {
        public bool Equals((EngineMesh mesh, GpuMeshForm form) a, (EngineMesh mesh, GpuMeshForm form) b) =>
            ReferenceEquals(a.mesh, b.mesh) && a.form == b.form;

        public int GetHashCode((EngineMesh mesh, GpuMeshForm form) k) =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.mesh) * 3 + (int)k.form;
    }
}
