/*
 * Turns one JSON settings file into the ball template with its fading trail and two energy bars,
 * one on the screen and one in the world, and stores them on the BallsManager.
 * ShootingContent.Build is the entry: ShootingSettings.Load reads and parses the file, then the
 * ball and bar builders turn its sections into objects. Many values are checked only there, by
 * clamping or by Positive, Vec2, Vec3 and ColourOr, which put a fallback in place of one that
 * cannot be used. The ball and trail meshes both come from Sphere. Neither class keeps state
 * between calls.
 */
using System.Text.Json;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Shooting;

/// <summary>Look of the balls, their trail and the two energy bars (content/shooting/shooting.json).</summary>
public sealed class ShootingSettings
{
    /// <summary>
    /// The initialisers in these sections are the built-in defaults, which a plain new
    /// ShootingSettings() carries when the file cannot be read. The builders repeat several of the
    /// numbers as fallbacks for single bad values, so a default changed here usually needs changing
    /// there too.
    /// </summary>
    public BallSettings ball { get; set; } = new();
    public TrailSettings trail { get; set; } = new();
    public ScreenBarSettings screenBar { get; set; } = new();
    public CharacterBarSettings characterBar { get; set; } = new();

    public sealed class BallSettings
    {
        /// <summary>Sphere radius in the ball's own units; the object's scale sizes it in the world.</summary>
        public float radius { get; set; } = 0.4f;
        public float scale { get; set; } = 0.42f;
        /// <summary>
        /// In the same units as radius, whose checked value stands in when this one is zero,
        /// negative or not finite.
        /// </summary>
        public float triggerRadius { get; set; } = 0.4f;
        /// <summary>Subdivisions of the icosahedron the ball is made of (0–3).</summary>
        public int detail { get; set; } = 2;
        /// <summary>
        /// Read only when the scene offers no shared ball material.
        /// </summary>
        public string colour { get; set; } = "#FFFFFFFF";
        public string goldenColour { get; set; } = "#FFC83DFF";
    }

    public sealed class TrailSettings
    {
        /// <summary>
        /// Clamped to 0–24 when the ball is built; 0 gives a ball with no trail pieces.
        /// </summary>
        public int segments { get; set; } = 7;
        /// <summary>
        /// Also decides how many frames of history the trail keeps, so wider spacing lengthens that
        /// too.
        /// </summary>
        public float spacing { get; set; } = 0.16f;
        public float startScale { get; set; } = 0.8f;
        public float endScale { get; set; } = 0.3f;
        /// <summary>Colour of a trail that does not follow its ball (see <see cref="followBall"/>).</summary>
        public string colour { get; set; } = "#FFFFFFFF";
        /// <summary>The trail takes its ball's colour, lightened towards white by <see cref="whiten"/>.</summary>
        public bool followBall { get; set; } = true;
        public float whiten { get; set; } = 0.45f;
        public float startAlpha { get; set; } = 0.6f;
        public float endAlpha { get; set; } = 0.08f;
    }

    public sealed class ScreenBarSettings
    {
        /// <summary>Centre above the bottom edge of the reference canvas.</summary>
        public float[] position { get; set; } = { 0f, 250f };
        public float[] size { get; set; } = { 640f, 56f };
        public float padding { get; set; } = 7f;
        /// <summary>
        /// The last two hex digits are opacity: 66 is 102 ÷ 255 = 0.4, as in the fallback colour in
        /// BuildScreenBar.
        /// </summary>
        public string trackColour { get; set; } = "#1B1E2E66";
        public string fillColour { get; set; } = "#FFD23FFF";
        public string textColour { get; set; } = "#FFFFFFFF";
        public float fontSize { get; set; } = 38f;
    }

    public sealed class CharacterBarSettings
    {
        /// <summary>Position under the character's fire nozzle.</summary>
        public float[] offset { get; set; } = { 0f, 0.75f, 0f };
        public float[] size { get; set; } = { 170f, 26f };
        /// <summary>
        /// Turns the pixel size into world size: 170 × 26 pixels at 0.006 make a bar 1.02 units
        /// wide and 0.156 high.
        /// </summary>
        public float unitsPerPixel { get; set; } = 0.006f;
        public float padding { get; set; } = 4f;
        public string trackColour { get; set; } = "#1B1E2E80";
        public string fillColour { get; set; } = "#FFD23FFF";
    }

    public const string RelativePath = "shooting/shooting.json";

    /// <summary>Reads the settings under <paramref name="contentRoot"/>; a missing or broken file logs and gives the defaults.</summary>
    public static ShootingSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, RelativePath);
        string text;
        // Missing files and folders are IOExceptions too, so they end in the defaults; any other
        // kind of exception goes on to the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Shooting content: cannot read {path} ({e.Message}); using built-in defaults");
            return new ShootingSettings();
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Kept apart from the file reading, so settings can also be parsed from text in memory; Load
    /// passes the path as the source.
    /// </summary>
    public static ShootingSettings Parse(string json, string source = "shooting settings") =>
        ContentFile.ParseSettings(json, ContentJson.Default.ShootingSettings, "Shooting content", source, "using built-in defaults");
}

/// <summary>Builds the ball template, its trail and the two energy bars, and hands them to the shooter.</summary>
public static class ShootingContent
{
    /// <summary>Loads the settings under <paramref name="contentRoot"/> and sets up <paramref name="balls"/>; templates go under <paramref name="templates"/>.</summary>
    public static void Build(BallsManager balls, string contentRoot, Transform templates)
    {
        var s = ShootingSettings.Load(contentRoot);
        // The palette colours the balls through the scene's shared ball material when there is one.
        var paletteMat = balls.world.FindComponent<ColorAssigner>()?.PlayerBallMat;
        // The shooter gets the template itself, not a copy, so later changes to this object change
        // what is copied from it.
        balls.dotTemplate = BuildBall(s, templates, paletteMat);
        BuildScreenBar(balls, s.screenBar);
        BuildCharacterBar(balls, s.characterBar);
        if (DebugHold.Requested) new GameObject("DebugHold").AddComponent<DebugHold>();
    }

    public static GameObject BuildBall(ShootingSettings s, Transform templates, Material? ballMat = null)
    {
        var b = s.ball;
        // Checked first because the ball mesh, the trail mesh and the trigger's fallback all use
        // this radius.
        float radius = Positive(b.radius, 0.4f);
        // The clamp bounds the cost, since triangles grow fourfold per step: detail 2 gives 320
        // and the limit of 3 gives 1280.
        var sphere = Sphere(radius, Math.Clamp(b.detail, 0, 3), "Ball");

        var ball = new GameObject("Ball", templates);
        ball.transform.localScale = new Vector3(Positive(b.scale, 0.42f));
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.mesh = sphere;
        // With a shared material the right-hand side is not evaluated, so the configured colour is
        // neither parsed nor logged as bad.
        renderer.material = ballMat ?? new Material("BallMat", ColourOr(b.colour, Colour.White)) { flatShading = false };
        var col = ball.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = Positive(b.triggerRadius, radius);
        // Parked balls strike nothing: the sphere is switched on when the ball is fired.
        col.enabled = false;

        var element = ball.AddComponent<BallElement>();
        element.GoldenMat = new Material("GoldenMat", ColourOr(b.goldenColour, new Colour(1f, 0.78f, 0.24f))) { flatShading = false };

        var t = s.trail;
        int count = Math.Clamp(t.segments, 0, 24);
        var trail = ball.AddComponent<BallTrail>();
        trail.spacing = Positive(t.spacing, 0.16f);
        trail.whiten = Math.Clamp(t.whiten, 0f, 1f);
        // segments and alphas run in parallel: index i is the same trail step in both, counted
        // from the start values to the end values.
        trail.segments = new Transform[count];
        trail.alphas = new float[count];
        var trailColour = ColourOr(t.colour, Colour.White);
        // Unlit, see-through and smaller than the ball: the plain icosahedron draws the same blob.
        var low = Sphere(radius, 0, "BallTrail");
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the first piece to 1 at the last. With 7 pieces, i = 3 gives k = 0.5,
            // so scale 0.55 and alpha 0.34. A single piece takes the start values, which also
            // avoids dividing by zero.
            float k = count > 1 ? i / (float)(count - 1) : 0f;
            var seg = new GameObject("Trail_" + i, ball.transform);
            // Multiplies with the parent ball's scale: the first piece at 0.8 under a ball at 0.42
            // comes to 0.336 of the mesh size.
            seg.transform.localScale = new Vector3(Lerp(t.startScale, t.endScale, k));
            var r = seg.AddComponent<MeshRenderer>();
            r.mesh = low;
            // One material per step of the fade, shared by every ball's trail.
            trail.alphas[i] = Math.Clamp(Lerp(t.startAlpha, t.endAlpha, k), 0f, 1f);
            r.material = new Material("BallTrail_" + i, trailColour.WithAlpha(trail.alphas[i])) { unlit = true, flatShading = false };
            r.castShadow = false;
            // Pieces start hidden and the trail component is switched off below, so a resting ball
            // shows no trail.
            r.enabled = false;
            trail.segments[i] = seg.transform;
        }
        // History long enough for the whole trail at flight speed (half a unit a frame).
        trail.historyFrames = Math.Max(4, (int)MathF.Ceiling((count + 1) * trail.spacing / (BallElement.Speed / Time.StepsPerSecond)) + 2);
        // With the defaults the history above comes to 5 frames: 8 × 0.16 = 1.28 units, 2.56
        // frames at half a unit each, rounded up to 3, plus 2 spare. The floor of 4 covers very
        // short trails.
        trail.followBall = t.followBall;
        trail.enabled = false;
        return ball;
    }

    private static void BuildScreenBar(BallsManager balls, ShootingSettings.ScreenBarSettings s)
    {
        var canvasObj = new GameObject("V16Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.mode = CanvasMode.Screen;
        canvas.sortingOrder = 5;

        var bar = new GameObject("Bar", canvasObj.transform);
        var rect = bar.AddComponent<UiRect>();
        rect.anchor = UiRect.Anchors.Bottom;
        // Set before the images, because both corner radii below derive from this height.
        rect.size = Vec2(s.size, new Vector2(640f, 56f));
        var pos = Vec2(s.position, new Vector2(0f, 250f));
        bar.transform.localPosition = new Vector3(pos.X, pos.Y, 0f);
        var track = bar.AddComponent<Image>();
        track.shape = ImageShape.RoundedRectangle;
        // Half the height makes the ends full half circles: 28 for a height of 56.
        track.cornerRadius = rect.size.Y * 0.5f;
        track.colour = ColourOr(s.trackColour, new Colour(0.1f, 0.12f, 0.18f, 0.4f));
        track.raycastTarget = false;

        var fillObj = new GameObject("Fill", bar.transform);
        fillObj.AddComponent<UiRect>().Stretch(s.padding);
        var fill = fillObj.AddComponent<Image>();
        fill.shape = ImageShape.RoundedRectangle;
        // The fill is inset by the padding on all sides, so its radius shrinks by the same amount
        // (28 − 7 = 21) and its ends stay concentric with the track.
        fill.cornerRadius = rect.size.Y * 0.5f - s.padding;
        fill.colour = ColourOr(s.fillColour, new Colour(1f, 0.82f, 0.25f));
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        var textObj = new GameObject("Percentage", bar.transform);
        textObj.AddComponent<UiRect>().Stretch();
        var text = textObj.AddComponent<Text>();
        text.text = "0%";
        text.fontSize = s.fontSize;
        text.bold = true;
        text.wrap = false;
        text.colour = ColourOr(s.textColour, Colour.White);
        textObj.AddComponent<Outline>().colour = new Colour(0f, 0f, 0f, 0.35f);

        balls.V16Canvas = canvasObj;
        balls.PercentageText = text;
    }

    private static void BuildCharacterBar(BallsManager balls, ShootingSettings.CharacterBarSettings s)
    {
        var canvasObj = new GameObject("V15Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.mode = CanvasMode.World;
        canvas.worldUnitsPerPixel = Positive(s.unitsPerPixel, 0.006f);
        // Shared by the canvas rectangle and both corner radii, so they agree even when the
        // fallback size is used.
        var size = Vec2(s.size, new Vector2(170f, 26f));
        canvasObj.AddComponent<UiRect>().size = size;

        var bar = new GameObject("Bar", canvasObj.transform);
        var track = bar.AddComponent<Image>();
        track.shape = ImageShape.RoundedRectangle;
        track.cornerRadius = size.Y * 0.5f;
        track.colour = ColourOr(s.trackColour, new Colour(0.1f, 0.12f, 0.18f, 0.5f));
        track.raycastTarget = false;

        var fillObj = new GameObject("Fill", bar.transform);
        fillObj.AddComponent<UiRect>().Stretch(s.padding);
        var fill = fillObj.AddComponent<Image>();
        fill.shape = ImageShape.RoundedRectangle;
        fill.cornerRadius = size.Y * 0.5f - s.padding;
        fill.colour = ColourOr(s.fillColour, new Colour(1f, 0.82f, 0.25f));
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        balls.V15Canvas = canvasObj;
        balls.V15BarOffset = Vec3(s.offset, new Vector3(0f, 0.75f, 0f));
    }

    /// <summary>A smooth sphere from a subdivided icosahedron, normals pointing out.</summary>
    public static Mesh Sphere(float radius, int detail, string name)
    {
        // The golden ratio: the twelve corners of an icosahedron are the permutations of (0, ±1,
        // ±p) listed here.
        float p = (1f + MathF.Sqrt(5f)) * 0.5f;
        var verts = new List<Vector3>
        {
            new(-1, p, 0), new(1, p, 0), new(-1, -p, 0), new(1, -p, 0),
            new(0, -1, p), new(0, 1, p), new(0, -1, -p), new(0, 1, -p),
            new(p, 0, -1), new(p, 0, 1), new(-p, 0, -1), new(-p, 0, 1),
        };
        // All vertices stay at length 1 until the very end, because the midpoints, normals and uv
        // below rely on it.
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // A pass splits each triangle into four. Starting from 12 vertices and 20 triangles, two
        // passes give 42 and 80, then 162 and 320.
        for (int d = 0; d < detail; d++)
        {
            var mid = new Dictionary<long, int>();
            var next = new List<int>(tris.Count * 4);
            int Mid(int a, int b)
            {
                // The smaller index goes in the upper 32 bits, so edge 5–11 and edge 11–5 give the
                // same key. Neighbouring triangles then share one midpoint, which keeps the mesh
                // free of duplicate vertices.
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(key, out int m)) return m;
                // The halfway point of two unit vectors lies inside the sphere; normalising the
                // sum pushes it out to the surface, so no halving is needed.
                verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                mid[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles, then the middle one, all wound the same way as the
                // triangle they replace.
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            tris = next;
        }
        // Face the outside: cross(b − a, c − a) points away from the centre.
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            // a + b + c points from the centre towards the triangle, so a negative dot product
            // means it faces inwards; swapping two corners turns it round.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        // On a sphere around the origin the unit position is also the normal, so these are copied
        // before the radius is applied.
        var normals = verts.ToArray();
        var positions = new Vector3[verts.Count];
        var uv = new Vector2[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            positions[i] = verts[i] * radius;
            // Longitude gives u and latitude gives v, both from 0 to 1: a vertex on the +X axis
            // lands at (0.5, 0.5). Rounding can leave Y a hair beyond ±1, where Asin would return
            // NaN, hence the clamp.
            uv[i] = new Vector2(0.5f + MathF.Atan2(verts[i].Z, verts[i].X) / MathF.Tau, 0.5f + MathF.Asin(Math.Clamp(verts[i].Y, -1f, 1f)) / MathF.PI);
        }
        var mesh = new Mesh { name = name, vertices = positions, normals = normals, uv = uv, triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// NaN fails the comparison and infinity fails the finite test, so both give the fallback, as
    /// do zero and negative numbers.
    /// </summary>
    private static float Positive(float v, float fallback) => v > 0f && float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// All or nothing: null, a wrong length or one non-finite number drops the whole array. Zero
    /// and negative numbers pass.
    /// </summary>
    private static Vector2 Vec2(float[]? xy, Vector2 fallback) =>
        xy is { Length: 2 } && float.IsFinite(xy[0]) && float.IsFinite(xy[1]) ? new Vector2(xy[0], xy[1]) : fallback;

    private static Vector3 Vec3(float[]? xyz, Vector3 fallback) =>
        xyz is { Length: 3 } && xyz.All(float.IsFinite) ? new Vector3(xyz[0], xyz[1], xyz[2]) : fallback;

    /// <summary>
    /// A bad colour costs only itself: it is logged and replaced, and the rest of the settings
    /// still apply.
    /// </summary>
    private static Colour ColourOr(string? hex, Colour fallback)
    {
        if (Colour.TryParseHex(hex, out var c)) return c;
        Log.Line($"Shooting content: \"{hex}\" is not a colour; using {fallback.ToHex()}");
        return fallback;
    }
}
