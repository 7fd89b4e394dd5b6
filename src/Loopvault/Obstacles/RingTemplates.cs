/*
 * Turns the JSON look settings for the ring obstacles into ready-made objects that the ring layout
 * copies. Load reads the settings, Build makes the border part, the trigger cell and the TNT crate
 * under one inactive holder, and AssignTo hands them with three materials to a RingsManager;
 * Install runs these steps in that order. It has to run before GenerateRings, which returns
 * without building rings while its border template is null. Unusable colours and enum names are
 * logged and replaced, unusable sizes are replaced silently, and some numbers are clamped.
 */
using System.Numerics;
using System.Text.Json;
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Obstacles;

/// <summary>Look and size of the ring templates, read from content/obstacles/ring_templates.json.</summary>
public sealed class RingTemplateSettings
{
    public MaterialColours materials { get; set; } = new();
    public BorderPartSettings borderPart { get; set; } = new();
    public CellVolumeSettings cellVolume { get; set; } = new();
    public TntSettings tnt { get; set; } = new();

    public sealed class MaterialColours
    {
        public string RingParentMat { get; set; } = "#F4E6DCFF";
        public string ColliderMat { get; set; } = "#F02C2CFF";
        /// <summary>
        /// The last hex pair is alpha: B4 is 180 of 255, about 0.7, the same see-through glass as
        /// the fallback in Build.
        /// </summary>
        public string ColliderGlassMat { get; set; } = "#CDEFFFB4";
    }

    public sealed class BorderPartSettings
    {
        /// <summary>
        /// Arc parts keep this height; GenerateRings sets the height of its flat discs to 0.
        /// </summary>
        public float height { get; set; } = 0.5f;
        public int heightSegments { get; set; } = 1;
        /// <summary>
        /// Applies to the template itself; the layout gives discs and parts their own count from
        /// SidesFor, such as 103 for the first disc.
        /// </summary>
        public int sides { get; set; } = 100;
        public string normals { get; set; } = nameof(NormalsType.Vertex);
        public string pivot { get; set; } = nameof(PivotPosition.Botttom);
        public bool radialMapping { get; set; }
    }

    public sealed class CellVolumeSettings
    {
        /// <summary>
        /// Becomes the box's x size, with height as y and tangentialSize as z, because a cell's x
        /// axis points away from the tower.
        /// </summary>
        public float radialSize { get; set; } = 0.4f;
        public float height { get; set; } = 0.5f;
        public float tangentialSize { get; set; } = 0.7f;
        public bool fitToCell { get; set; } = true;
    }

    public sealed class TntSettings
    {
        /// <summary>
        /// x, y, z in the crate's own axes: across the ring, up, along the ring. Size accepts
        /// exactly three positive, finite numbers.
        /// </summary>
        public float[] body { get; set; } = { 0.44f, 0.56f, 0.6f };
        public float[] volume { get; set; } = { 0.46f, 0.5f, 0.64f };
        public float bandHeight { get; set; } = 0.22f;
        public string bodyColour { get; set; } = "#A8170FFF";
        public string bandColour { get; set; } = "#FFE9A8FF";
        public string letterColour { get; set; } = "#3A1410FF";
        public string capColour { get; set; } = "#6E0E09FF";
        public string fuseColour { get; set; } = "#2E2A28FF";
        public string sparkColour { get; set; } = "#FFC93CFF";
    }

    public const string RelativePath = "obstacles/ring_templates.json";

    /// <summary>Reads the settings under <paramref name="contentRoot"/>; a missing or broken file logs and gives the defaults.</summary>
    public static RingTemplateSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, RelativePath);
        try
        {
            // A missing file or folder raises a kind of IOException, so it is caught below.
            // Malformed JSON is left to Parse, which gets the path as its source name.
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            Log.Line($"Ring templates: cannot read {path} ({e.Message}); using built-in defaults");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Line($"Ring templates: cannot read {path} ({e.Message}); using built-in defaults");
        }
        return new RingTemplateSettings();
    }

    public static RingTemplateSettings Parse(string json, string source = "ring templates") =>
        ContentFile.ParseSettings(json, ContentJson.Default.RingTemplateSettings, "Ring templates", source, "using built-in defaults");
}

/// <summary>The templates and materials the ring layout copies from.</summary>
public sealed class RingTemplateSet
{
    /// <summary>Inactive holder: the templates are active themselves (so copies are), but never live in the scene.</summary>
    public required GameObject Holder { get; init; }
    public required GameObject BorderPartTemplate { get; init; }
    public required GameObject ColliderTemplate { get; init; }
    public required GameObject TNTTemplate { get; init; }
    public required Material RingParentMat { get; init; }
    public required Material ColliderMat { get; init; }
    public required Material ColliderGlassMat { get; init; }

    /// <summary>
    /// Passes references, so the manager and this set share the same objects. Without a
    /// ColliderTemplate the layout makes parts but no trigger volumes, and without a TNTTemplate it
    /// places near-miss volumes where the crate would go.
    /// </summary>
    public void AssignTo(RingsManager rings)
    {
        rings.BorderPartTemplate = BorderPartTemplate;
        rings.ColliderTemplate = ColliderTemplate;
        rings.TNTTemplate = TNTTemplate;
        rings.RingParentMat = RingParentMat;
        rings.ColliderMat = ColliderMat;
        rings.ColliderGlassMat = ColliderGlassMat;
    }
}

/// <summary>Builds the ring templates from their settings; the scene builder calls this once per scene.</summary>
public static class RingTemplates
{
    public const string BorderTag = "Border";
    public const string TntTag = "TNT";
    /// <summary>
    /// Discs and arc parts draw on this one allowance, since both are copies of the border
    /// template.
    /// </summary>
    public const int ReusedParts = 512;
    /// <summary>
    /// A run of 5 solid cells takes 5 copies, or 7 with near-miss on, because BuildPart then adds
    /// one beyond each end.
    /// </summary>
    public const int ReusedCells = 2048;

    /// <summary>Loads the settings under <paramref name="contentRoot"/>, builds the templates and hands them to <paramref name="rings"/>.</summary>
    public static RingTemplateSet Install(RingsManager rings, string contentRoot, Transform? parent = null)
    {
        var set = Build(RingTemplateSettings.Load(contentRoot), parent);
        set.AssignTo(rings);
        return set;
    }

    public static RingTemplateSet Build(RingTemplateSettings settings, Transform? parent = null)
    {
        var holder = new GameObject("RingTemplates", parent);
        // Must precede the children: under an active holder the templates would be live objects in
        // the scene.
        holder.SetActive(false);

        var m = settings.materials;
        var ringParent = new Material("RingParentMat", ColourOr(m.RingParentMat, new Colour(0.96f, 0.9f, 0.86f)));
        var collider = new Material("ColliderMat", ColourOr(m.ColliderMat, new Colour(0.94f, 0.17f, 0.17f)));
        var glass = new Material("ColliderGlassMat", ColourOr(m.ColliderGlassMat, new Colour(0.8f, 0.94f, 1f, 0.7f)));

        // Every sub-level copies and later destroys a few dozen discs and parts and a few hundred cells:
        // destroyed ones are kept (about two sub-levels' worth) and made into the next ones.
        var borderPart = BuildBorderPart(settings.borderPart, collider, holder.transform);
        borderPart.ReuseCopies(ReusedParts);
        var cell = BuildCell(settings.cellVolume, holder.transform);
        cell.ReuseCopies(ReusedCells);

        // The TNT template has no reuse allowance; a layout places at most one crate.
        return new RingTemplateSet
        {
            Holder = holder,
            BorderPartTemplate = borderPart,
            ColliderTemplate = cell,
            TNTTemplate = BuildTnt(settings.tnt, holder.transform),
            RingParentMat = ringParent,
            ColliderMat = collider,
            ColliderGlassMat = glass,
        };
    }

    /// <summary>
    /// Serves both as the disc under each ring and as the arc parts on it. GenerateRings and
    /// BuildPart overwrite radii and sides on their copies, and GenerateRings also swaps the disc's
    /// material, so what carries over is mainly the solid material, part height, normals and pivot.
    /// </summary>
    private static GameObject BuildBorderPart(RingTemplateSettings.BorderPartSettings s, Material solid, Transform holder)
    {
        var go = new GameObject("BorderPart", holder);
        // The renderer holds no mesh: every copy makes its own when it wakes.
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.material = solid;
        var ring = go.AddComponent<RingObject>();
        ring.height = Math.Clamp(s.height, 0f, 1000f);
        ring.heightSegments = Math.Clamp(s.heightSegments, 1, 100);
        // Three is the fewest sides that enclose an area.
        ring.sides = Math.Clamp(s.sides, 3, 100);
        ring.radialMapping = s.radialMapping;
        ring._normalType = EnumOr(s.normals, NormalsType.Vertex);
        ring._pivotpos = EnumOr(s.pivot, PivotPosition.Botttom);
        // These are the radii of a part on the first ring, 3.9 to 4.3.
        ring.radius0 = RingsManager.InnerRadius;
        ring.radius1 = RingsManager.InnerRadius + RingsManager.PartWidth;
        return go;
    }

    /// <summary>
    /// Two levels on purpose: the layout turns the outer object about the ring's centre and pushes
    /// the inner one out along x, so the volume swings round to its cell. The volume must stay the
    /// first child, because RingsManager finds it by that position.
    /// </summary>
    private static GameObject BuildCell(RingTemplateSettings.CellVolumeSettings s, Transform holder)
    {
        var cell = new GameObject("Cell", holder);
        // BuildPart replaces this tag on the copies it turns into near-miss volumes.
        var volume = new GameObject("Volume", cell.transform) { tag = BorderTag };
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // On the first ring the box is centred at 3.9 + 0.2 = 4.1, so a radial size of 0.4 spans
        // the part from 3.9 to 4.3. A 10° cell there is about 0.72 long, just over the default
        // 0.7.
        box.size = new Vector3(Positive(s.radialSize, 0.4f), Positive(s.height, 0.5f), Positive(s.tangentialSize, 0.7f));
        var fit = volume.AddComponent<CellVolume>();
        fit.fitToCell = s.fitToCell;
        return cell;
    }

    /// <summary>
    /// The root carries the body mesh and everything else hangs from it, positioned from the
    /// crate's centre. BuildPart puts a copy into a cell with no rotation of its own, so ±x are the
    /// faces toward and away from the tower, and those get the letters.
    /// </summary>
    private static GameObject BuildTnt(RingTemplateSettings.TntSettings s, Transform holder)
    {
        var body = Size(s.body, new Vector3(0.44f, 0.46f, 0.6f));
        var root = new GameObject("TNT", holder);
        // A little shorter than the lids' outer faces, so the lids cover its ends without flicker.
        Shape(root, Primitives.Box(body - new Vector3(0f, 0.02f, 0f), "TNTBody"), ColourOr(s.bodyColour, new Colour(0.66f, 0.09f, 0.06f)));

        // First child: the volume a ball strikes (the blast is measured from it).
        var volume = new GameObject("Volume", root.transform) { tag = TntTag };
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = Size(s.volume, new Vector3(0.46f, 0.5f, 0.64f));

        // A pale label round the middle lettered "TNT" on both faces, dark lids and a lit fuse: a crate of
        // dynamite, set apart from the plain red segments beside it.
        float band = Math.Clamp(s.bandHeight, 0.02f, body.Y);
        // The extra 0.02 makes the band stand 0.01 out from each side of the body, so their faces
        // don't coincide.
        Part(root, "Band", Primitives.Box(new Vector3(body.X + 0.02f, band, body.Z + 0.02f), "TNTBand"), Vector3.Zero,
            ColourOr(s.bandColour, new Colour(1f, 0.91f, 0.66f)));
        var letters = new Material("TNTLetters", ColourOr(s.letterColour, new Colour(0.23f, 0.08f, 0.06f)));
        float letterHeight = band * 0.65f;
        // With a body 0.44 wide the strokes are centred at 0.232 and, being 0.016 deep, reach
        // 0.24, which is 0.01 beyond the band's face at 0.23.
        Letters(root, letters, body.X * 0.5f + 0.012f, letterHeight, body.Z, outward: true);
        Letters(root, letters, -(body.X * 0.5f + 0.012f), letterHeight, body.Z, outward: false);

        var capColour = ColourOr(s.capColour, new Colour(0.43f, 0.05f, 0.04f));
        const float lid = 0.05f;
        var lidSize = new Vector3(body.X + 0.03f, lid, body.Z + 0.03f);
        // For a body 0.56 high the centre is at 0.255 and the top face at 0.28, while the
        // shortened body ends at 0.27.
        Part(root, "Lid", Primitives.Box(lidSize, "TNTLid"), new Vector3(0f, (body.Y - lid) * 0.5f, 0f), capColour);
        Part(root, "Foot", Primitives.Box(lidSize, "TNTFoot"), new Vector3(0f, -(body.Y - lid) * 0.5f, 0f), capColour);
        Part(root, "Fuse", Primitives.Box(new Vector3(0.04f, 0.14f, 0.04f), "TNTFuse"), new Vector3(0f, body.Y * 0.5f + 0.07f, 0f),
            ColourOr(s.fuseColour, new Colour(0.18f, 0.16f, 0.16f)));
        // Centred 0.18 above the crate and 0.09 high, it starts at 0.135 and so overlaps the tip
        // of the fuse, which ends at 0.14.
        var spark = Part(root, "Spark", Primitives.Box(new Vector3(0.09f, 0.09f, 0.09f), "TNTSpark"), new Vector3(0f, body.Y * 0.5f + 0.18f, 0f),
            ColourOr(s.sparkColour, new Colour(1f, 0.79f, 0.24f)));
        // Part returns the material it made for this piece alone, so the flag affects only the
        // spark.
        spark.unlit = true;
        return root;
    }

    /// <summary>
    /// "TNT" in block strokes on the face at <paramref name="x"/>. Seen from outside the crate, reading right is
    /// +z on the outer face and −z on the inner one, which decides the slant of the N.
    /// </summary>
    private static void Letters(GameObject root, Material material, float x, float height, float faceWidth, bool outward)
    {
        // Everything scales from the height: a letter 0.143 high is about 0.114 wide with strokes
        // of about 0.029. Spacing is the smaller of a third of the face and 1.45 widths, which
        // keeps the word on a narrow crate.
        float width = height * 0.8f, stroke = height * 0.2f, depth = 0.016f;
        float spacing = MathF.Min(faceWidth / 3f, width * 1.45f);
        float right = outward ? 1f : -1f;
        var holder = new GameObject(outward ? "LabelOut" : "LabelIn", root.transform);
        holder.transform.localPosition = new Vector3(x, 0f, 0f);
        for (int i = 0; i < 3; i++)
        {
            // Gives -spacing, 0 and +spacing, reversed on the inner face so the letters still run
            // left to right for the reader.
            float z = (i - 1) * spacing * right;
            if (i == 1)
            {
                // Half of width minus stroke puts the upright's outer edge exactly on the letter's
                // edge.
                Stroke(holder, material, new Vector3(depth, height, stroke), new Vector3(0f, 0f, z - right * (width - stroke) * 0.5f), 0f);
                Stroke(holder, material, new Vector3(depth, height, stroke), new Vector3(0f, 0f, z + right * (width - stroke) * 0.5f), 0f);
                float run = width - stroke, rise = height - stroke;
                // Run is 0.6 and rise 0.8 of the height, so the centre line equals the height;
                // half a stroke more carries the ends into the uprights. The pitch comes to about
                // 53°, negative on the inner face.
                float length = MathF.Sqrt(run * run + rise * rise) + stroke * 0.5f;
                // Top left to bottom right as read: positive pitch tips +z toward −y.
                float pitch = MathF.Atan2(rise, run) * Euler.Rad2Deg * right;
                Stroke(holder, material, new Vector3(depth, stroke, length), new Vector3(0f, 0f, z), pitch);
            }
            else
            {
                Stroke(holder, material, new Vector3(depth, stroke, width), new Vector3(0f, (height - stroke) * 0.5f, z), 0f);
                // Shortened by one stroke and lowered by half of one, the stem ends where the
                // crossbar begins.
                Stroke(holder, material, new Vector3(depth, height - stroke, stroke), new Vector3(0f, -stroke * 0.5f, z), 0f);
            }
        }
    }

    /// <summary>
    /// Strokes share the material passed in, whereas Shape makes a new one for each piece.
    /// </summary>
    private static void Stroke(GameObject holder, Material material, Vector3 size, Vector3 at, float pitch)
    {
        var go = new GameObject("Stroke", holder.transform);
        go.transform.localPosition = at;
        if (pitch != 0f) go.transform.localEulerAngles = new Vector3(pitch, 0f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(size, "TNTStroke");
        r.material = material;
    }

    private static Material Shape(GameObject go, Mesh mesh, Colour colour)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(mesh.name, colour);
        return r.material;
    }

    private static Material Part(GameObject root, string name, Mesh mesh, Vector3 at, Colour colour)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = at;
        return Shape(go, mesh, colour);
    }

    private static Colour ColourOr(string? hex, Colour fallback)
    {
        if (Colour.TryParseHex(hex, out var c)) return c;
        Log.Line($"Ring templates: \"{hex}\" is not a colour; using {fallback.ToHex()}");
        return fallback;
    }

    private static T EnumOr<T>(string? text, T fallback) where T : struct, Enum
    {
        // TryParse also accepts numbers as text, even ones that match no member; IsDefined turns
        // those away.
        if (Enum.TryParse<T>(text, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
        Log.Line($"Ring templates: \"{text}\" is not a {typeof(T).Name}; using {fallback}");
        return fallback;
    }

    /// <summary>
    /// NaN fails the first comparison and infinity the second test, so both give the fallback.
    /// </summary>
    private static float Positive(float v, float fallback) => v > 0f && float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// All or nothing: a null list, a wrong length or one bad number replaces all three sizes, so
    /// configured and fallback values never mix.
    /// </summary>
    private static Vector3 Size(float[]? xyz, Vector3 fallback) =>
        xyz is { Length: 3 } && xyz.All(v => v > 0f && float.IsFinite(v)) ? new Vector3(xyz[0], xyz[1], xyz[2]) : fallback;
}
