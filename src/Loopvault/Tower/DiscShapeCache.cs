using System.Runtime.InteropServices;
using System.Text;
using Clipper2Lib;

namespace Loopvault.Tower;

/// <summary>
/// The built disc meshes and outlines kept in the data folder between runs, so a start does not cut and
/// triangulate every outline again. A file is used only when it was written from the same shapes text by
/// the same build of the game and its checksum holds; anything else is built anew and the file replaced.
/// </summary>
internal static class DiscShapeCache
{
    public const string FileName = "disc-shapes.cache";
    private static readonly byte[] Magic = "LVDISCS1"u8.ToArray();

    /// <summary>The key of a shapes text for this build of the game.</summary>
    public static ulong KeyOf(string text)
    {
        ulong h = Fnv(14695981039346656037UL, MemoryMarshal.AsBytes(text.AsSpan()));
        return Fnv(h, typeof(DiscShapeCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
    }

    /// <summary>The shapes stored under <paramref name="key"/>; null when there are none, or none that can be trusted.</summary>
    public static (Mesh[] meshes, PathsD[] outlines)? TryRead(string path, ulong key, int count)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{FileName}: cannot be read ({e.Message}); the disc shapes are built again");
            return null;
        }
        if (bytes.Length < Magic.Length + 8 + 8 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Stale("not a disc shapes file");
        var body = bytes.AsSpan(0, bytes.Length - 8);
        if (Fnv(14695981039346656037UL, body) != BitConverter.ToUInt64(bytes, bytes.Length - 8)) return Stale("damaged");
        if (BitConverter.ToUInt64(bytes, Magic.Length) != key) return null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, Magic.Length + 8, body.Length - Magic.Length - 8), Encoding.UTF8);
            if (reader.ReadInt32() != count) return Stale("made for another set of shapes");
            var meshes = new Mesh[count];
            var outlines = new PathsD[count];
            for (int i = 0; i < count; i++)
            {
                var mesh = ReadMesh(reader);
                mesh.lowDetail = ReadMesh(reader);
                meshes[i] = mesh;
                int paths = reader.ReadInt32();
                var outline = new PathsD(paths);
                for (int p = 0; p < paths; p++)
                {
                    var points = Read<double>(reader);
                    var path2 = new PathD(points.Length / 2);
                    for (int k = 0; k + 1 < points.Length; k += 2) path2.Add(new PointD(points[k], points[k + 1]));
                    outline.Add(path2);
                }
                outlines[i] = outline;
            }
            if (reader.BaseStream.Position != reader.BaseStream.Length) return Stale("longer than its shapes");
            return (meshes, outlines);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            return Stale(e.Message);
        }
    }

    /// <summary>Keeps the shapes for the next start; a folder that cannot take the file is logged and left alone.</summary>
    public static void Write(string path, ulong key, Mesh[] meshes, PathsD[] outlines)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(key);
            writer.Write(meshes.Length);
            for (int i = 0; i < meshes.Length; i++)
            {
                WriteMesh(writer, meshes[i]);
                WriteMesh(writer, meshes[i].lowDetail ?? meshes[i]);
                writer.Write(outlines[i].Count);
                foreach (var p in outlines[i])
                {
                    var points = new double[p.Count * 2];
                    for (int k = 0; k < p.Count; k++) { points[2 * k] = p[k].x; points[2 * k + 1] = p[k].y; }
                    Write<double>(writer, points);
                }
            }
        }
        var body = stream.GetBuffer().AsSpan(0, (int)stream.Length);
        ulong sum = Fnv(14695981039346656037UL, body);
        stream.Write(BitConverter.GetBytes(sum));
        // Written beside and moved into place: a reader never sees half a file.
        string temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, stream.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{FileName}: cannot be written ({e.Message}); the disc shapes are built at every start");
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private static Mesh ReadMesh(BinaryReader reader)
    {
        var mesh = new Mesh { name = reader.ReadString() };
        mesh.vertices = Read<Vector3>(reader);
        mesh.normals = Read<Vector3>(reader);
        mesh.uv = Read<Vector2>(reader);
        mesh.triangles = Read<int>(reader);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void WriteMesh(BinaryWriter writer, Mesh mesh)
    {
        writer.Write(mesh.name);
        Write(writer, mesh.vertices);
        Write(writer, mesh.normals);
        Write(writer, mesh.uv);
        Write(writer, mesh.triangles);
    }

    private static (Mesh[], PathsD[])? Stale(string why)
    {
        Log.Line($"{FileName}: {why}; the disc shapes are built again");
        return null;
    }

    private static T[] Read<T>(BinaryReader reader) where T : unmanaged
    {
        int n = reader.ReadInt32();
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (n < 0 || (long)n * size > reader.BaseStream.Length - reader.BaseStream.Position) throw new EndOfStreamException("a list runs past the end");
        var items = new T[n];
        int read = reader.Read(MemoryMarshal.AsBytes(items.AsSpan()));
        if (read != n * size) throw new EndOfStreamException("a list runs past the end");
        return items;
    }

    private static void Write<T>(BinaryWriter writer, T[] items) where T : unmanaged
    {
        writer.Write(items.Length);
        writer.Write(MemoryMarshal.AsBytes(items.AsSpan()));
    }

    // FNV-1a over eight bytes at a time, then the rest one by one: quick enough for the whole file at every start.
    private static ulong Fnv(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) { h ^= w; h *= 1099511628211UL; }
        foreach (byte b in bytes[(words.Length * 8)..]) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}
