using System.Numerics;
using Loopvault.Engine;
using Raylib_cs;
using EngineMesh = Loopvault.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Loopvault.Desktop;

/// <summary>
/// GPU copies of engine meshes: uploaded on first use, refreshed when the mesh's version changes,
/// released when a mesh has not been drawn for a while and on exit.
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
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    private long _frame;

    public int Count => _entries.Count;
    /// <summary>Uploads done so far (tests watch re-uploads).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.lastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict) { Release(_entries[mesh]); _entries.Remove(mesh); }
        _evict.Clear();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading it if needed; false when there is nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = mesh.Version - 1 };
            _entries.Add(mesh, e);
        }
        e.lastUsed = _frame;
        if (e.version != mesh.Version) Upload(mesh, e);
        gpu = e.gpu;
        return e.drawable;
    }

    private void Upload(EngineMesh mesh, Entry e)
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

        // Raylib draws 16-bit indices; bigger meshes go up as plain triangle lists.
        bool indexed = v.Length <= MaxIndexedVertices;
        int vertexCount = indexed ? v.Length : triCount * 3;
        if (e.uploaded && e.gpu.VertexCount == vertexCount && e.gpu.TriangleCount == triCount && (e.gpu.Indices != null) == indexed)
        {
            Fill(mesh, ref e.gpu, indexed);
            Raylib.UpdateMeshBuffer(e.gpu, 0, e.gpu.Vertices, vertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.gpu, 1, e.gpu.TexCoords, vertexCount * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.gpu, 2, e.gpu.Normals, vertexCount * 3 * sizeof(float), 0);
            if (indexed) Raylib.UpdateMeshBuffer(e.gpu, 6, e.gpu.Indices, triCount * 3 * sizeof(ushort), 0);
        }
        else
        {
            Release(e);
            var gpu = new RlMesh(vertexCount, triCount);
            gpu.AllocVertices();
            gpu.AllocTexCoords();
            gpu.AllocNormals();
            if (indexed) gpu.AllocIndices();
            Fill(mesh, ref gpu, indexed);
            Raylib.UploadMesh(ref gpu, false);
            e.gpu = gpu;
            e.uploaded = true;
        }
        e.drawable = true;
        Uploads++;
    }

    private static void Fill(EngineMesh mesh, ref RlMesh gpu, bool indexed)
    {
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var t = mesh.triangles;
        var pos = (Vector3*)gpu.Vertices;
        var nor = (Vector3*)gpu.Normals;
        var tex = (Vector2*)gpu.TexCoords;
        if (indexed)
        {
            for (int i = 0; i < v.Length; i++)
            {
                pos[i] = v[i];
                nor[i] = n != null ? n[i] : Vector3.Zero;
                tex[i] = uv != null ? uv[i] : Vector2.Zero;
            }
            var idx = gpu.Indices;
            for (int i = 0; i < gpu.TriangleCount * 3; i++) idx[i] = (ushort)t[i];
        }
        else
        {
            for (int i = 0; i < gpu.TriangleCount * 3; i++)
            {
                int k = t[i];
                pos[i] = v[k];
                nor[i] = n != null ? n[k] : Vector3.Zero;
                tex[i] = uv != null ? uv[k] : Vector2.Zero;
            }
        }
    }

    private static void Release(Entry e)
    {
        if (!e.uploaded) return;
        Raylib.UnloadMesh(e.gpu);
        e.gpu = default;
        e.uploaded = false;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
