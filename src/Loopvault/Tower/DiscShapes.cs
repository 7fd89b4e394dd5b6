using System.Text.Json;
using Clipper2Lib;

namespace Loopvault.Tower;

/// <summary>
/// The disc meshes, one per <see cref="StackElementType"/> value, built from the outlines in
/// content/tower/shapes.json. A missing or broken outline falls back to a plain round disc (and says so).
/// Meshes are kept per file text: every scene built from the same file shares them, and starts after the
/// first read them back from the data folder (<see cref="DiscShapeCache"/>).
/// </summary>
public sealed class DiscShapes
{
    public Mesh[] Meshes { get; }
    public PathsD[] Outlines { get; }

    private DiscShapes(Mesh[] meshes, PathsD[] outlines) { Meshes = meshes; Outlines = outlines; }

    public static int Count => Enum.GetValues<StackElementType>().Length;

    private static readonly Dictionary<string, DiscShapes> Cache = new();

    /// <summary>
    /// The shapes of the file at <paramref name="path"/>; with a <paramref name="cacheDir"/> (the data folder),
    /// what an earlier start built from the same text without a fault is read back from it instead of being
    /// built again.
    /// </summary>
    public static DiscShapes Load(string path, string shown, string? cacheDir = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{shown}: cannot be read ({e.Message}); every disc is round");
            text = "{}";
        }
        return string.IsNullOrEmpty(cacheDir) ? FromText(text, shown) : Shared(text, () => ThroughCache(text, shown, cacheDir));
    }

    /// <summary>The shapes of <paramref name="text"/> as a new start gets them: read from the cache file in <paramref name="cacheDir"/>, else built and kept there.</summary>
    internal static DiscShapes ThroughCache(string text, string shown, string cacheDir)
    {
        string file = Path.Combine(cacheDir, DiscShapeCache.FileName);
        ulong key = DiscShapeCache.KeyOf(text);
        if (DiscShapeCache.TryRead(file, key, Count) is var (meshes, outlines)) return new DiscShapes(meshes, outlines);
        // Only a file that builds without a fault is kept: a faulty one says what is wrong at every start.
        int faults = Log.Count(shown);
        var built = Build(text, shown);
        if (Log.Count(shown) == faults) DiscShapeCache.Write(file, key, built.Meshes, built.Outlines);
        return built;
    }

    public static DiscShapes FromText(string text, string shown) => Shared(text, () => Build(text, shown));

    // The shapes already made from this text in this process, else the ones made now.
    private static DiscShapes Shared(string text, Func<DiscShapes> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(text, out var cached)) return cached;
            var made = make();
            Cache[text] = made;
            return made;
        }
    }

    private static DiscShapes Build(string text, string shown)
    {
        using var doc = TowerContentFiles.Parse(text, shown);
        var root = doc?.RootElement;
        float height = root is { } r1 ? TowerContentFiles.Number(r1, "height", TowerContent.DefaultHeight, 0.05f, 5f, shown) : TowerContent.DefaultHeight;
        float footprint = root is { } r2 ? TowerContentFiles.Number(r2, "footprint", TowerContent.DefaultFootprint, 0.2f, 10f, shown) : TowerContent.DefaultFootprint;
        float smooth = root is { } r3 ? TowerContentFiles.Number(r3, "smoothAngle", 40f, 0f, 90f, shown) : 40f;
        JsonElement shapes = default;
        bool hasShapes = root is { } r4 && r4.TryGetProperty("shapes", out shapes) && shapes.ValueKind == JsonValueKind.Object;
        if (doc != null && !hasShapes) Log.Line($"{shown}: no \"shapes\" object; every disc is round");

        int n = Count;
        var meshes = new Mesh[n];
        var outlines = new PathsD[n];
        for (int i = 0; i < n; i++)
        {
            string name = ((StackElementType)i).ToString();
            PathsD? outline = null;
            if (hasShapes && shapes.TryGetProperty(name, out var recipe))
            {
                try
                {
                    outline = ShapeOutline.Build(recipe, footprint);
                    meshes[i] = Disc(outline, height, smooth, name);
                }
                catch (FormatException e)
                {
                    Log.Line($"{shown}: shape {name}: {e.Message}; it is drawn round");
                    outline = null;
                }
            }
            else if (hasShapes) Log.Line($"{shown}: no outline for {name}; it is drawn round");

            if (outline == null || meshes[i] == null)
            {
                outline = new PathsD { ShapeOutline.Ellipse(footprint / 2, footprint / 2, 48) };
                meshes[i] = Disc(outline, height, smooth, name);
            }
            outlines[i] = outline;
        }
        return new DiscShapes(meshes, outlines);
    }

    /// <summary>Holes smaller than this (in outline units) are left out of the pieces: at a quarter of the disc's size they are a pixel or two across.</summary>
    public const double PieceHoleArea = 0.03;

    // The drawn disc, with a plainer one for the small pieces it bursts into.
    private static Mesh Disc(PathsD outline, float height, float smooth, string name)
    {
        var mesh = DiscMesh.Build(outline, height, smooth, name, DiscMesh.DrawnTolerance);
        // Holes wind clockwise (negative area); the outer contours stay whatever their size.
        var solid = new PathsD(outline.Where(p => Clipper.Area(p) is >= 0 or <= -PieceHoleArea));
        mesh.lowDetail = DiscMesh.Build(solid, height, smooth, name + "Piece", DiscMesh.PieceTolerance, anyJoints: true);
        return mesh;
    }
}
