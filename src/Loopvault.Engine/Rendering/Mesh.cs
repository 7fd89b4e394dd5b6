using System.Numerics;

namespace Loopvault.Engine.Rendering;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
    public Vector3 Extents => Size * 0.5f;
}

/// <summary>
/// A triangle mesh: vertex, normal, texture-coordinate and index arrays. <see cref="Version"/> changes
/// whenever the arrays are replaced so renderers re-upload it. A triangle (a, b, c) faces the side that
/// cross(b − a, c − a) points to (clockwise as seen from the front, in our left-handed world); only
/// front faces are drawn.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    /// <summary>A plainer copy for small copies of this mesh, such as the pieces it breaks into (null: none).</summary>
    public Mesh? lowDetail;

    /// <summary>
    /// Drawn in this mesh's place: the same picture in fewer triangles (null: this one is drawn). Its
    /// arrays stay this mesh's own, for whatever reads them.
    /// </summary>
    public Mesh? drawnAs;

    public int Version { get; private set; }
    public Bounds bounds { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Version++; } }
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Version++; } }
    public int vertexCount => _vertices.Length;

    /// <summary>Drops all arrays (before refilling in place).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>(); _triangles = Array.Empty<int>();
        bounds = default; Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var min = _vertices[0]; var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) * 0.5f, max - min);
        Version++;
    }

    /// <summary>
    /// A copy named <paramref name="name"/> with only the triangles <paramref name="keep"/> accepts (given
    /// their corners) and only the vertices those use, in the order they are first used.
    /// </summary>
    public Mesh Subset(string name, Func<Vector3, Vector3, Vector3, bool> keep)
    {
        var map = new int[_vertices.Length];
        Array.Fill(map, -1);
        var tris = new List<int>(_triangles.Length);
        int used = 0;
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            if (!keep(_vertices[_triangles[i]], _vertices[_triangles[i + 1]], _vertices[_triangles[i + 2]])) continue;
            for (int k = 0; k < 3; k++)
            {
                int j = _triangles[i + k];
                if (map[j] < 0) map[j] = used++;
                tris.Add(map[j]);
            }
        }
        var verts = new Vector3[used];
        var normals = new Vector3[used];
        var uv = new Vector2[used];
        for (int j = 0; j < map.Length; j++)
        {
            if (map[j] < 0) continue;
            verts[map[j]] = _vertices[j];
            normals[map[j]] = j < _normals.Length ? _normals[j] : Vector3.UnitY;
            if (j < _uv.Length) uv[map[j]] = _uv[j];
        }
        var result = new Mesh { name = name, vertices = verts, normals = normals, uv = uv, triangles = tris.ToArray() };
        result.RecalculateBounds();
        return result;
    }

    /// <summary>Per-vertex normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }
}
