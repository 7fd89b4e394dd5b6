using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Raylib_cs;
using RlCamera = Raylib_cs.Camera3D;
using RlMaterial = Raylib_cs.Material;

namespace Loopvault.Desktop;

/// <summary>
/// The 3D pass: clears the viewport to the camera's background and draws every enabled renderer of
/// the world, opaque ones first — one instanced draw for all renderers that share a mesh and a
/// material — then see-through ones from far to near. With a render scale below 1 the
/// pass is drawn into a smaller target and stretched over the viewport.
/// </summary>
/// <remarks>
/// Opaque surfaces are drawn without blending (alpha 1 blends to the same colour) and the camera's
/// matrix goes up once a frame: on software GL every blended pixel reads the framebuffer back, and
/// every uniform change is new state for each draw after it. See-through pieces of one mesh draw
/// together, out of the far-to-near order, wherever no piece drawn between them covers the same part
/// of the screen: blending order only matters where they overlap, so the picture is the same with a
/// fraction of the draws (bursts of fading debris). What an <see cref="Occluder"/> hides (a platform's
/// body, the sea, a ground) is not drawn: a renderer wholly hidden is left out, and an opaque one drawn alone
/// and hidden in part has its hidden triangles put last in its index order and left out of its draw.
/// An opaque mesh reaching out of view leaves out the same way its triangles wholly outside it: software GL
/// shades their corners and sends them through its slow clipping path only to throw them away.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Smallest render scale; below it the picture turns to mush.</summary>
    public const float MinRenderScale = 0.25f;

    private struct Item
    {
        public long key;
        public int order;
        public float distance;
        public MeshRenderer renderer;
        public GpuMeshCache.Entry entry;
        public Matrix4x4 world;
        /// <summary>See-through items: a screen rectangle (device x, y: min, max) holding all of it, and the run it joins.</summary>
        public Vector4 rect;
        public int run, sequence;
        /// <summary>A solid may hide it in part: drawn alone, its hidden triangles are left out.</summary>
        public bool partial;
        /// <summary>Opaque and reaching past an edge of the view: drawn alone, its triangles wholly outside it are left out.</summary>
        public bool crossing;
        /// <summary>The farthest any of it lies from the eye.</summary>
        public float reach;
    }

    // Faceted meshes take a triangle's colour from its last corner; smooth ones blend their corners'.
    private readonly SceneShader _shader, _flatShader;
    // The same without the fog, for draws wholly nearer than its start; null where they cannot stand in.
    private readonly SceneShader? _unfogged, _flatUnfogged;
    // Every program the pass may draw with: each takes the frame's camera, light and fog.
    private readonly SceneShader[] _programs;
    private SceneShader? _current;
    private readonly GpuMeshCache _meshes = new();
    private RlMaterial _material;
    // Sized for the busiest frames of play (bursts of debris), so that they never grow while it runs.
    private Item[] _opaque = new Item[512];
    private int _opaqueCount;
    private Item[] _transparent = new Item[512];
    private int _transparentCount;
    private (long key, Vector4 rect)[] _seeThroughRuns = new (long, Vector4)[256];
    private Matrix4x4[] _instances = new Matrix4x4[2048];
    private (int start, int end, float distance)[] _groups = new (int, int, float)[256];
    private readonly Vector4[] _planes = new Vector4[6];
    private RenderTexture2D _target;
    private bool _hasTarget;
    private readonly FramebufferBlit? _blit = FramebufferBlit.Load();
    private bool? _windowMultisampled;

    public GpuMeshCache Meshes => _meshes;
    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Renderers drawn in the last frame.</summary>
    public int Drawn { get; private set; }
    /// <summary>Renderers in view left out in the last frame because a solid hides them (see <see cref="Occluder"/>).</summary>
    public int HiddenBehind { get; private set; }
    /// <summary>Vertices sent in the last frame (corners shared within a mesh count once per instance).</summary>
    public long Vertices { get; private set; }
    /// <summary>Triangles sent in the last frame: on software GL the main thread sets up and bins each one.</summary>
    public long Triangles { get; private set; }
    /// <summary>Opaque meshes reaching out of view leave out their triangles wholly outside it (see Partition); off, they draw whole (tests compare the two).</summary>
    internal bool LeaveOutOfView { get; set; } = true;
    /// <summary>Draws wholly nearer than the fog's start go through programs without the fog; off, every draw takes it (tests compare the two).</summary>
    internal bool UnfoggedNear { get; set; } = true;
    /// <summary>Fraction of the viewport's resolution the 3D pass is drawn at (the interface stays sharp).</summary>
    public float RenderScale { get; set; } = 1f;

    public SceneRenderer()
    {
        _shader = new SceneShader(flat: false);
        _flatShader = new SceneShader(flat: true);
        var unfogged = new SceneShader(flat: false, fog: false);
        var flatUnfogged = new SceneShader(flat: true, fog: false);
        // A mesh copy points its instance columns once, for whichever program draws it.
        int at = _shader.InstanceLocation;
        if (unfogged.Valid && flatUnfogged.Valid && at >= 0 && _flatShader.InstanceLocation == at
            && unfogged.InstanceLocation == at && flatUnfogged.InstanceLocation == at)
        {
            _unfogged = unfogged;
            _flatUnfogged = flatUnfogged;
        }
        else
        {
            unfogged.Dispose();
            flatUnfogged.Dispose();
        }
        _programs = _unfogged != null ? [_shader, _flatShader, _unfogged, _flatUnfogged!] : [_shader, _flatShader];
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        BaseInstances = true;
    }

    /// <param name="viewport">Where in the window to draw (top-left origin).</param>
    /// <param name="framebufferHeight">Height of the target in pixels, to place the viewport for GL.</param>
    public void Render(World world, Viewport viewport, int framebufferHeight)
    {
        float scale = Math.Clamp(float.IsFinite(RenderScale) ? RenderScale : 1f, MinRenderScale, 1f);
        int w = Math.Max(1, (int)MathF.Round(viewport.Width * scale)), h = Math.Max(1, (int)MathF.Round(viewport.Height * scale));
        if (w >= viewport.Width || h >= viewport.Height)
        {
            Draw(world, viewport, framebufferHeight, viewport.Size);
            return;
        }
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            ReleaseTarget();
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Draw(world, new Viewport(0, 0, w, h), h, viewport.Size);
        Raylib.EndTextureMode();
        // A blit scales without a shader or blending, several times cheaper on software GL than a
        // textured quad; it cannot write into a multi-sampled window, which takes the quad.
        _windowMultisampled ??= _blit?.WindowMultisampled() ?? true;
        if (_blit != null && _windowMultisampled == false)
        {
            _blit.ToWindow(_target.Id, w, h, viewport, framebufferHeight);
            return;
        }
        // Render textures come out upside down.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height), Vector2.Zero, 0f, Color.White);
    }

    private unsafe void Draw(World world, Viewport viewport, int framebufferHeight, Vector2 screenSize)
    {
        DrawCalls = 0;
        Drawn = 0;
        Vertices = 0;
        Triangles = 0;
        _meshes.BeginFrame();
        _frame++;
        var list = RenderList.For(world);
        var camera = list.Cameras.Count > 0 ? list.Cameras[0] : null;

        // The whole target: the letterbox, if any, is painted over afterwards (see FramePainter).
        ClearAll(ToRl(camera?.backgroundColour ?? Colour.Black));
        if (camera == null) return;

        Camera.ScreenSize = screenSize;
        Raylib.BeginMode3D(new RlCamera(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(viewport.X, framebufferHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        // Raylib multiplies column vectors; ours are rows, hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // Our front faces wind clockwise on screen, so the counter-clockwise ones are the backs.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        SetFrameUniforms(list, camera);
        var camPos = camera.transform.position;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        FrustumPlanes(viewProjection, _planes);
        // Past the fog's end a surface is the fog colour; where the sky is too, it cannot be seen.
        // Nearer than this, every corner's fog ramp is below zero (a hair short of the start, for rounding).
        _fogFree = RenderSettings.fog ? RenderSettings.fogStart * (1f - 1e-4f) - 1e-3f : float.PositiveInfinity;
        float hiddenBeyond = RenderSettings.fog && SameColour(ToRl(RenderSettings.fogColour), ToRl(camera.backgroundColour))
            ? RenderSettings.fogEnd : float.PositiveInfinity;
        _opaqueCount = 0;
        _transparentCount = 0;
        HiddenBehind = 0;
        _coversStill = false;
        int occluders = _coverCount = GatherOccluders(world, camera);
        _eyeWorld = camPos;
        var renderers = list.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null || r.material == null) continue;
            var drawn = r.mesh.drawnAs ?? r.mesh;
            var entry = _meshes.Get(drawn, FormOf(r, drawn));
            if (entry == null) continue;
            var world4 = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(entry.centre, world4);
            float radius = entry.radius * MaxScale(world4) + (r.waves?.amplitude ?? 0f);
            if (!Visible(centre, radius)) continue;
            float distance = Vector3.Distance(centre, camPos);
            if (distance - radius > hiddenBeyond) continue;
            var m = r.material;
            bool partial = false, crossing = false;
            // Drawn alone, a copy small enough (or a swell-lifted grid) may have its triangles put in its own order.
            bool reorderable = entry.gpu.Indices != null && (r.waves != null || entry.gpu.VertexCount <= MaxPartialVertices);
            if (LeaveOutOfView && m.colour.A >= 1f && reorderable) crossing = !Inside(centre, radius);
            // See-through copies too: an occluder's surfaces all draw opaque, writing depth, before the first
            // see-through draw (see Occluder.Solid), so what they hide wholly fails the depth test. Only wholly
            // nearer than the fog's end, where whatever surface lies in front of it is nearer still, so drawn.
            bool opaque = m.colour.A >= 1f;
            if (occluders > 0 && (opaque || distance + radius <= hiddenBeyond))
            {
                var (min, max) = BoxOf(r, entry);
                float lowest = Lowest(world4, min, max);
                if (Occluded(r, min, max, lowest, world4, centre, radius, distance, occluders)) { HiddenBehind++; continue; }
                partial = opaque && reorderable && UnderCover(r, lowest, centre, radius, distance, occluders);
            }
            // Same mesh copy, same lighting and same winding draw together; the colour goes per instance.
            long key = ((long)entry.id << 2) | (m.unlit ? 2L : 0L) | (world4.GetDeterminant() < 0f ? 1L : 0L);
            var item = new Item { key = key, order = i, renderer = r, entry = entry, world = world4, partial = partial, crossing = crossing, reach = distance + radius };
            if (m.colour.A < 1f)
            {
                item.distance = Vector3.DistanceSquared(r.transform.position, camPos);
                item.rect = ScreenBounds(viewProjection, centre, radius);
                Add(ref _transparent, ref _transparentCount, item);
            }
            else
            {
                // Backdrops (ground, water) go last, behind whatever already covers them.
                item.distance = r.castShadow ? distance : distance + 1e6f;
                Add(ref _opaque, ref _opaqueCount, item);
            }
        }

        SortOpaqueByKey();
        int groups = 0;
        for (int start = 0; start < _opaqueCount;)
        {
            int end = start + 1;
            float nearest = _opaque[start].distance;
            while (end < _opaqueCount && _opaque[end].key == _opaque[start].key)
            {
                nearest = MathF.Min(nearest, _opaque[end].distance);
                end++;
            }
            if (groups == _groups.Length) Array.Resize(ref _groups, groups * 2);
            _groups[groups++] = (start, end, nearest);
            start = end;
        }
        // Near groups first, so the depth test spares the shading of what they hide.
        _groups.AsSpan(0, groups).Sort(NearFirst);
        _instanceCount = 0;
        _runCount = 0;
        for (int g = 0; g < groups; g++) AddOpaqueRuns(_groups[g].start, _groups[g].end);
        int opaqueRuns = _runCount;
        // Far to near, a run for each group of one mesh that can draw together (see GroupSeeThrough).
        _transparent.AsSpan(0, _transparentCount).Sort(FarFirst);
        GroupSeeThrough();
        for (int start = 0; start < _transparentCount;)
        {
            int end = start + 1;
            while (end < _transparentCount && _transparent[end].run == _transparent[start].run) end++;
            AddRun(_transparent, start, end);
            start = end;
        }

        // Once every run is known: a copy drawn alone whose triangles may be hidden in part or reach out of
        // view has those triangles put last (see Partition). One run of a copy takes that order; the copy's
        // other runs draw every triangle in it.
        _viewStill = viewProjection == _lastViewProjection;
        _lastViewProjection = viewProjection;
        _viewProjection = viewProjection;
        for (int i = 0; i < _runCount; i++)
        {
            ref var run = ref _runs[i];
            var e = run.entry;
            if ((run.partial && e.runs == 1) || run.crossing)
            {
                if (e.orderFrame == _frame) continue;
                e.orderFrame = _frame;
                bool occluded = run.partial && e.runs == 1;
                run.triangles = LeaveOutHidden(e, run.world, run.renderer.waves, occluded, run.crossing);
                if (run.triangles == 0 && occluded) HiddenBehind++;
            }
        }
        for (int i = 0; i < _runCount; i++)
        {
            var e = _runs[i].entry;
            if (e.orderFrame != _frame && e.reordered) Reorder(e, null, 0);
        }
        // Every instance of the frame goes up in one upload; each draw reads its own stretch.
        UploadInstances();
        // The model part rides in the instances; the uniform goes up as the transpose, like the camera's.
        var mvp = Matrix4x4.Transpose(viewProjection);
        foreach (var s in _programs)
        {
            Rlgl.EnableShader(s.Shader.Id);
            Rlgl.SetUniformMatrix(s.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        }
        _current = null;
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _runCount; i++)
        {
            if (i == opaqueRuns)
            {
                Rlgl.DisableDepthMask();
                Rlgl.EnableColorBlend();
            }
            DrawRun(i);
        }
        if (_runCount > opaqueRuns) Rlgl.EnableDepthMask();
        else Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private long[] _sortKeys = new long[512];
    private Item[] _sortedOpaque = new Item[512];

    // As ByKey, without moving the large items through a comparison at every step of the sort: the key
    // and the place (items are gathered in enable order, so the place breaks ties as the order does) go
    // into one number, those are sorted, and the items are gathered once in that order.
    private void SortOpaqueByKey()
    {
        int n = _opaqueCount;
        if (n >= 1 << 20) { _opaque.AsSpan(0, n).Sort(ByKey); return; }
        if (_sortKeys.Length < n) _sortKeys = new long[_opaque.Length];
        if (_sortedOpaque.Length < n) _sortedOpaque = new Item[_opaque.Length];
        for (int i = 0; i < n; i++) _sortKeys[i] = (_opaque[i].key << 20) | (long)i;
        Array.Sort(_sortKeys, 0, n);
        for (int i = 0; i < n; i++) _sortedOpaque[i] = _opaque[(int)(_sortKeys[i] & 0xFFFFF)];
        Array.Clear(_opaque, 0, n);
        (_opaque, _sortedOpaque) = (_sortedOpaque, _opaque);
    }

    /// <summary>
    /// Gives each see-through item (sorted far to near) a run: the latest run of its mesh that no run
    /// after it overlaps on screen, else a new one; then orders the items by run, keeping their order
    /// within each.
    /// </summary>
    private void GroupSeeThrough()
    {
        int runs = 0;
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            int join = -1;
            for (int r = runs - 1; r >= 0; r--)
            {
                if (_seeThroughRuns[r].key == item.key) { join = r; break; }
                // Drawn before this run after all, the item would change how it blends here.
                if (Overlap(_seeThroughRuns[r].rect, item.rect)) break;
            }
            if (join < 0)
            {
                if (runs == _seeThroughRuns.Length) Array.Resize(ref _seeThroughRuns, runs * 2);
                join = runs++;
                _seeThroughRuns[join] = (item.key, item.rect);
            }
            else
            {
                var u = _seeThroughRuns[join].rect;
                _seeThroughRuns[join].rect = new Vector4(MathF.Min(u.X, item.rect.X), MathF.Min(u.Y, item.rect.Y), MathF.Max(u.Z, item.rect.Z), MathF.Max(u.W, item.rect.W));
            }
            item.run = join;
            item.sequence = i;
        }
        if (runs < _transparentCount) _transparent.AsSpan(0, _transparentCount).Sort(ByRun);
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    private static readonly Vector4 WholeScreen = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>
    /// A screen rectangle (normalised device coordinates) that holds the sphere: the projected corners
    /// of the cube around it bound it whenever all are in front of the camera; else the whole screen.
    /// </summary>
    private static Vector4 ScreenBounds(in Matrix4x4 viewProjection, Vector3 centre, float radius)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int k = 0; k < 8; k++)
        {
            var corner = centre + new Vector3((k & 1) != 0 ? radius : -radius, (k & 2) != 0 ? radius : -radius, (k & 4) != 0 ? radius : -radius);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (!(clip.W > 1e-4f)) return WholeScreen;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private struct Cover
    {
        public Occluder occluder;
        public Matrix4x4 toLocal;
        public Vector3 eye, centre;
        public float radius, distance;
        /// <summary>Turned only about the vertical and unscaled along it: <see cref="bottom"/> and <see cref="top"/> are its heights in the world (a sheet's top: where it hides from).</summary>
        public bool upright;
        public float bottom, top;
    }

    private Cover[] _covers = new Cover[16];
    private int _coverCount;
    private Vector3 _eyeWorld;

    /// <summary>The occluders that can hide something from this camera, each with the camera in its frame; their number.</summary>
    private int GatherOccluders(World world, Camera camera)
    {
        var all = Occluder.In(world);
        if (all.Count == 0) return 0;
        // A point at view depth z lies at most z·√(1 + tan²x + tan²y) from the eye: a surface at least that
        // far for the near plane's depth is never cut by it where it is in view.
        var projection = camera.ProjectionMatrix;
        float tx = 1f / MathF.Max(MathF.Abs(projection.M11), 1e-6f), ty = 1f / MathF.Max(MathF.Abs(projection.M22), 1e-6f);
        float clearance = MathF.Max(camera.nearClip, 1e-4f) * MathF.Sqrt(1f + tx * tx + ty * ty) * 2f;
        var eyeWorld = camera.transform.position;
        bool still = eyeWorld == _lastEye;
        _lastEye = eyeWorld;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.Solid) continue;
            var toWorld = o.transform.localToWorldMatrix;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            var eye = Vector3.Transform(eyeWorld, toLocal);
            if (!o.UsableFrom(eye, clearance * MaxScale(toLocal))) continue;
            var (mid, reach) = o.Bounds;
            if (n == _covers.Length) Array.Resize(ref _covers, n * 2);
            var centre = Vector3.Transform(mid, toWorld);
            _covers[n++] = new Cover
            {
                occluder = o,
                toLocal = toLocal,
                eye = eye,
                centre = centre,
                radius = reach * MaxScale(toWorld),
                distance = Vector3.Distance(centre, eyeWorld),
                upright = MathF.Abs(toWorld.M22 - 1f) < 1e-4f && MathF.Abs(toWorld.M21) < 1e-4f && MathF.Abs(toWorld.M23) < 1e-4f,
                bottom = o.Rings.Count > 0 ? Vector3.Transform(new Vector3(mid.X, o.Rings[0].X, mid.Z), toWorld).Y : float.NegativeInfinity,
                // The top of what the test takes as solid: what rests on the drawn top is never behind it.
                top = Vector3.Transform(new Vector3(mid.X, o.Sheet ? o.SheetTop : o.Rings[^1].X - Occluder.Margin, mid.Z), toWorld).Y,
            };
        }
        still &= n == _lastCoverCount;
        for (int i = 0; i < n && still; i++)
            still = ReferenceEquals(_covers[i].occluder, _lastCovers[i].occluder) && _covers[i].toLocal == _lastCovers[i].toLocal;
        if (_lastCovers.Length < n) _lastCovers = new (Occluder?, Matrix4x4)[_covers.Length];
        for (int i = 0; i < n; i++) _lastCovers[i] = (_covers[i].occluder, _covers[i].toLocal);
        _lastCoverCount = n;
        _coversStill = still;
        return n;
    }

    // The last frame's eye and occluders: while none of them moves, a part-hidden copy keeps its last order.
    private Vector3 _lastEye = new(float.NaN);
    private (Occluder? occluder, Matrix4x4 toLocal)[] _lastCovers = new (Occluder?, Matrix4x4)[16];
    private int _lastCoverCount;
    private bool _coversStill;

    /// <summary>
    /// Whether the occluders hide all of the renderer's box: a sheet what lies under it, and one solid
    /// the rest, every corner of each part (each part is convex, and so is what one occluder hides).
    /// </summary>
    private bool Occluded(MeshRenderer r, Vector3 min, Vector3 max, float lowest, in Matrix4x4 world4, Vector3 centre, float radius, float distance, int count)
    {
        float highest = -Lowest(world4 * Matrix4x4.CreateScale(-1f), min, max);
        // Quick checks first: wholly under a sheet, or below a body's top and within its outline as the eye
        // sees it (their directions from the eye closer than the difference of their sizes).
        bool any = false;
        for (int i = 0; i < count && !any; i++)
        {
            ref var c = ref _covers[i];
            if (c.upright && lowest >= c.top) continue;
            if (c.occluder.Sheet) { any = !c.upright || highest < c.top; continue; }
            if (distance <= radius) continue;
            any = c.distance <= c.radius || Within(centre, radius, distance, ref c);
        }
        if (!any) return false;
        // Nothing moved since the last frame: the same answer.
        if (_coversStill && _lastOccluded.TryGetValue(r, out var last) && last.frame == _frame - 1 && last.world == world4)
        {
            _lastOccluded[r] = (_frame, world4, last.hidden);
            return last.hidden;
        }
        bool hidden = Behind(r, min, max, world4, distance, radius, lowest, count);
        if (_lastOccluded.Count >= 4096) _lastOccluded.Clear();
        _lastOccluded[r] = (_frame, world4, hidden);
        return hidden;
    }

    // The last answers of Occluded, for renderers past its quick checks.
    private readonly Dictionary<MeshRenderer, (long frame, Matrix4x4 world, bool hidden)> _lastOccluded = new(256, ReferenceEqualityComparer.Instance);

    private bool Behind(MeshRenderer r, Vector3 min, Vector3 max, in Matrix4x4 world4, float distance, float radius, float lowest, int count)
    {
        Span<Vector3> points = stackalloc Vector3[20], rest = stackalloc Vector3[20];
        Span<float> y = stackalloc float[8];
        for (int k = 0; k < 8; k++)
            points[k] = Vector3.Transform(new Vector3((k & 1) != 0 ? max.X : min.X, (k & 2) != 0 ? max.Y : min.Y, (k & 4) != 0 ? max.Z : min.Z), world4);
        int n = 8;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref _covers[i];
            if (!c.occluder.Sheet || (c.upright && lowest >= c.top)) continue;
            int below = 0;
            bool hidden = true;
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Transform(points[k], c.toLocal);
                y[k] = p.Y - c.occluder.SheetTop;
                if (y[k] >= 0f) continue;
                below++;
                hidden &= c.occluder.Hides(c.eye, p);
            }
            if (below == 0 || !hidden) continue;
            if (below == 8) return true;
            // What is left to hide: the corners above the sheet and where the box's edges cross it (which
            // must lie over the sheet, as the part under it is held by them and the corners below).
            int m = 0;
            for (int k = 0; k < 8 && hidden; k++)
            {
                if (y[k] >= 0f) rest[m++] = points[k];
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int j = k | bit;
                    if (j == k || (y[k] < 0f) == (y[j] < 0f)) continue;
                    var cross = Vector3.Lerp(points[k], points[j], y[k] / (y[k] - y[j]));
                    hidden &= c.occluder.Over(Vector3.Transform(cross, c.toLocal));
                    rest[m++] = cross;
                }
            }
            if (!hidden) return false;
            rest[..m].CopyTo(points);
            n = m;
            break;
        }
        for (int i = 0; i < count; i++)
        {
            ref var c = ref _covers[i];
            // Wholly nearer than the solid, or above its top: nothing of it can be behind.
            if (c.occluder.Sheet || distance + radius < c.distance - c.radius || (c.upright && lowest >= c.top)) continue;
            // Through one of its caps first (a few products a corner, where the planes take a division each
            // of dozens); the planes for what that cannot settle.
            int caps = 3;
            for (int k = 0; k < n && caps != 0; k++) caps &= c.occluder.HidesThroughCaps(c.eye, Vector3.Transform(points[k], c.toLocal));
            bool all = true;
            for (int k = 0; k < n && all && caps == 0; k++) all = c.occluder.Hides(c.eye, Vector3.Transform(points[k], c.toLocal));
            if (all && Array.IndexOf(c.occluder.surfaces, r) < 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a renderer may lie in part under one of the round bodies, as the eye sees it: its box reaches
    /// below the body's bottom (<paramref name="lowest"/>: the box's lowest corner in the world), and their
    /// directions from the eye are closer than their sizes.
    /// </summary>
    private bool UnderCover(MeshRenderer r, float lowest, Vector3 centre, float radius, float distance, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var c = ref _covers[i];
            if (c.occluder.Sheet || distance + radius < c.distance - c.radius) continue;
            if (c.upright && lowest >= c.bottom) continue;
            if (Array.IndexOf(c.occluder.surfaces, r) >= 0) continue;
            if (distance <= radius || c.distance <= c.radius || Touches(centre, radius, distance, ref c)) return true;
        }
        return false;
    }

    // Seen from the eye, a sphere is a disc of angular radius asin(r / d). Compared by cosines: no trigonometry a renderer.

    /// <summary>Whether the sphere's disc lies wholly within the cover's (the eye outside both spheres).</summary>
    private bool Within(Vector3 centre, float radius, float distance, ref Cover c)
    {
        float sa = radius / distance, sb = c.radius / c.distance;
        if (sa >= sb) return false;
        float cosApart = Vector3.Dot(centre - _eyeWorld, c.centre - _eyeWorld) / (distance * c.distance);
        // apart + a ≤ b, with b − a in [0, π/2]: cos(apart) ≥ cos(b − a).
        return cosApart >= MathF.Sqrt((1f - sa * sa) * (1f - sb * sb)) + sa * sb;
    }

    /// <summary>Whether the sphere's disc and the cover's overlap (the eye outside both spheres).</summary>
    private bool Touches(Vector3 centre, float radius, float distance, ref Cover c)
    {
        float sa = radius / distance, sb = c.radius / c.distance;
        float ca = MathF.Sqrt(1f - sa * sa), cb = MathF.Sqrt(1f - sb * sb);
        // a + b ≥ π/2 reaches past a right angle from either direction; else apart ≤ a + b: cos(apart) ≥ cos(a + b).
        if (ca * cb - sa * sb <= 0f) return true;
        float cosApart = Vector3.Dot(centre - _eyeWorld, c.centre - _eyeWorld) / (distance * c.distance);
        return cosApart >= ca * cb - sa * sb;
    }

    /// <summary>The box around a renderer's vertices in mesh space: the swells set every vertex's height.</summary>
    private static (Vector3 min, Vector3 max) BoxOf(MeshRenderer r, GpuMeshCache.Entry entry)
    {
        Vector3 min = entry.min, max = entry.max;
        if (r.waves is { } w) { min.Y = -w.amplitude; max.Y = w.amplitude; }
        return (min, max);
    }

    /// <summary>The height of a box's lowest corner in the world.</summary>
    private static float Lowest(in Matrix4x4 m, Vector3 min, Vector3 max) =>
        m.M42 + MathF.Min(m.M12 * min.X, m.M12 * max.X) + MathF.Min(m.M22 * min.Y, m.M22 * max.Y) + MathF.Min(m.M32 * min.Z, m.M32 * max.Z);

    private int[] _vertexBits = new int[256];
    private ushort[] _order = new ushort[1024];

    /// <summary>Meshes up to this size drawn alone are checked triangle by triangle where a solid may hide them in part.</summary>
    private const int MaxPartialVertices = 1024;

    /// <summary>
    /// Orders the triangles of a mesh drawn alone (see <see cref="Partition"/>) and gives the number to draw,
    /// keeping the last frame's order while nothing it depends on moved.
    /// </summary>
    private unsafe int LeaveOutHidden(GpuMeshCache.Entry e, in Matrix4x4 world4, MeshWaves? waves, bool occluded, bool crossing)
    {
        float amplitude = waves?.amplitude ?? 0f;
        int how = (occluded ? 1 : 0) | (crossing ? 2 : 0);
        // Nothing moved since the last frame, which left this copy in the order it needs now.
        if (_coversStill && (!crossing || _viewStill) && e.hiddenFrame == _frame - 1 && e.hiddenHow == how
            && e.hiddenWorld == world4 && e.hiddenAmplitude == amplitude)
        {
            e.hiddenFrame = _frame;
            return e.hiddenShown;
        }
        e.hiddenShown = Partition(e, world4, waves, amplitude, occluded, crossing);
        e.hiddenFrame = _frame;
        e.hiddenHow = how;
        e.hiddenWorld = world4;
        e.hiddenAmplitude = amplitude;
        return e.hiddenShown;
    }

    /// <summary>
    /// Puts the triangles of a mesh drawn alone that cannot show last, left out of its draw, and gives the
    /// number of the others. With <paramref name="occluded"/>, a triangle is hidden when each of its corners
    /// (for a grid lifted by swells, at their lowest and highest) is hidden by the same occluder in the same
    /// way: under the same cap of a round body, or under a sheet. With <paramref name="crossing"/>, a triangle
    /// whose corners all lie past one plane of the view is out of it. Those drawn keep their order, so that
    /// where two of them meet at one depth the same one shows.
    /// </summary>
    private unsafe int Partition(GpuMeshCache.Entry e, in Matrix4x4 world4, MeshWaves? waves, float amplitude, bool occluded, bool crossing)
    {
        ref var gpu = ref e.gpu;
        int vertices = gpu.VertexCount, triangles = gpu.TriangleCount;
        if (_vertexBits.Length < vertices) _vertexBits = new int[Math.Max(vertices, _vertexBits.Length * 2)];
        var bits = _vertexBits.AsSpan(0, vertices);
        bits.Clear();
        var pos = (Vector3*)gpu.Vertices;
        int slot = 0, any = 0;
        for (int i = 0; occluded && i < _coverCount && slot < 16; i++)
        {
            ref var c = ref _covers[i];
            var o = c.occluder;
            // A grid lifted by swells stays above a sheet's top.
            if (o.Sheet && waves != null) continue;
            var toLocal = world4 * c.toLocal;
            int shift = 2 * slot++;
            for (int v = 0; v < vertices; v++)
            {
                int b;
                if (waves != null)
                {
                    var low = Vector3.Transform(new Vector3(pos[v].X, -amplitude, pos[v].Z), toLocal);
                    var high = Vector3.Transform(new Vector3(pos[v].X, amplitude, pos[v].Z), toLocal);
                    b = o.Sheet ? (o.Hides(c.eye, high) ? 1 : 0) : o.HidesThroughCaps(c.eye, low) & o.HidesThroughCaps(c.eye, high);
                }
                else
                {
                    var p = Vector3.Transform(pos[v], toLocal);
                    b = o.Sheet ? (o.Hides(c.eye, p) ? 1 : 0) : o.HidesThroughCaps(c.eye, p);
                }
                bits[v] |= b << shift;
                any |= b;
            }
        }
        // Each corner's planes of the view it may lie past (bits 0–5), and those it surely lies past (8–13).
        if (_vertexOut.Length < vertices) _vertexOut = new ushort[Math.Max(vertices, _vertexOut.Length * 2)];
        var outside = _vertexOut.AsSpan(0, vertices);
        outside.Clear();
        int anyOut = 0;
        if (crossing)
        {
            var toClip = world4 * _viewProjection;
            for (int v = 0; v < vertices; v++)
            {
                int code;
                if (waves != null)
                {
                    int low = OutCode(Vector4.Transform(new Vector3(pos[v].X, -amplitude, pos[v].Z), toClip));
                    int high = OutCode(Vector4.Transform(new Vector3(pos[v].X, amplitude, pos[v].Z), toClip));
                    code = ((low | high) & 0x3F) | (low & high & 0x3F00);
                }
                else code = OutCode(Vector4.Transform(pos[v], toClip));
                outside[v] = (ushort)code;
                anyOut |= code & 0x3F00;
            }
        }
        if (any == 0 && anyOut == 0)
        {
            if (e.reordered) Reorder(e, null, 0);
            return triangles;
        }
        e.original ??= new ReadOnlySpan<ushort>(gpu.Indices, triangles * 3).ToArray();
        var source = e.original;
        if (_order.Length < source.Length) _order = new ushort[Math.Max(source.Length, _order.Length * 2)];
        int shown = 0, last = triangles * 3;
        for (int t = 0; t < source.Length; t += 3)
        {
            int a = source[t], b = source[t + 1], c = source[t + 2];
            bool hidden = (bits[a] & bits[b] & bits[c]) != 0 || (outside[a] & outside[b] & outside[c] & 0x3F00) != 0;
            if (hidden)
            {
                last -= 3;
                _order[last] = (ushort)a; _order[last + 1] = (ushort)b; _order[last + 2] = (ushort)c;
            }
            else
            {
                _order[shown++] = (ushort)a; _order[shown++] = (ushort)b; _order[shown++] = (ushort)c;
            }
        }
        Reorder(e, _order, source.Length);
        return shown / 3;
    }

    private ushort[] _vertexOut = new ushort[256];
    private Matrix4x4 _viewProjection, _lastViewProjection;
    private bool _viewStill;

    /// <summary>
    /// The planes of the view a point in clip space lies past: bits 0–5 where it may (GL clips a triangle
    /// with such a corner), bits 8–13 where it does by more than any rounding between this and GL's sums
    /// could undo (a triangle with all corners past one such plane shows nothing).
    /// </summary>
    internal static int OutCode(Vector4 c)
    {
        float margin = 1e-3f * (MathF.Abs(c.W) + MathF.Abs(c.X) + MathF.Abs(c.Y) + MathF.Abs(c.Z)) + 1e-4f;
        int code = 0;
        if (c.X > c.W) code |= 1 | (c.X > c.W + margin ? 0x100 : 0);
        if (c.X < -c.W) code |= 2 | (c.X < -c.W - margin ? 0x200 : 0);
        if (c.Y > c.W) code |= 4 | (c.Y > c.W + margin ? 0x400 : 0);
        if (c.Y < -c.W) code |= 8 | (c.Y < -c.W - margin ? 0x800 : 0);
        if (c.Z > c.W) code |= 16 | (c.Z > c.W + margin ? 0x1000 : 0);
        if (c.Z < -c.W) code |= 32 | (c.Z < -c.W - margin ? 0x2000 : 0);
        return code;
    }

    /// <summary>Whether the sphere lies wholly inside the view (every plane at least its radius off).</summary>
    private bool Inside(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < radius) return false;
        }
        return true;
    }

    /// <summary>Uploads <paramref name="order"/> as the copy's indices, or its own order back when null; only when they change.</summary>
    private static unsafe void Reorder(GpuMeshCache.Entry e, ushort[]? order, int count)
    {
        var target = new Span<ushort>(e.gpu.Indices, e.gpu.TriangleCount * 3);
        ReadOnlySpan<ushort> wanted = order != null ? order.AsSpan(0, count) : e.original;
        if (wanted.Length != target.Length || wanted.SequenceEqual(target)) { e.reordered = order != null && e.reordered; return; }
        wanted.CopyTo(target);
        Raylib.UpdateMeshBuffer(e.gpu, 6, e.gpu.Indices, target.Length * sizeof(ushort), 0);
        e.reordered = order != null;
    }

    private bool Visible(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>The six inward planes of a view-projection (row vectors, depth −1..1), normalised.</summary>
    private static void FrustumPlanes(Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 1e-12f ? p / len : new Vector4(0, 0, 0, 1);
        }
    }

    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private static GpuMeshForm FormOf(MeshRenderer r, Loopvault.Engine.Rendering.Mesh mesh)
    {
        // The swells bring their own normals.
        if (r.waves != null) return GpuMeshForm.Smooth;
        // A mesh without its own normals can only be drawn faceted.
        return r.material!.flatShading || mesh.normals.Length != mesh.vertices.Length ? GpuMeshForm.Faceted : GpuMeshForm.Smooth;
    }

    private void SetFrameUniforms(RenderList list, Camera camera)
    {
        var light = list.Lights.Count > 0 ? list.Lights[0] : null;
        var lightDir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColour = light != null ? Rgb(light.colour) * MathF.Max(0f, light.intensity) : Vector3.Zero;
        float span = RenderSettings.fogEnd - RenderSettings.fogStart;
        var fog = new Vector3(RenderSettings.fogStart, span > 1e-6f ? 1f / span : 1e6f, RenderSettings.fog ? 1f : 0f);
        foreach (var s in _programs)
            s.SetFrame(camera.transform.position, lightDir, lightColour, Rgb(RenderSettings.ambient), Rgb(RenderSettings.fogColour), fog);
    }

    private static void Add(ref Item[] items, ref int count, in Item item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private struct Run
    {
        public MeshRenderer renderer;
        public GpuMeshCache.Entry entry;
        public bool mirrored, partial, crossing;
        /// <summary>Every instance lies nearer than the fog's start (or there is no fog): drawn without it.</summary>
        public bool unfogged;
        public int firstInstance, count, triangles;
        public Matrix4x4 world;
    }

    private Run[] _runs = new Run[256];
    private float _fogFree;
    private int _runCount, _instanceCount;
    private long _frame;
    private uint _instanceBuffer;
    private int _instanceBufferCapacity;

    /// <summary>
    /// Queues the draws of opaque items [start, end), which share a mesh, lighting and winding. The nearest
    /// item reaching out of view draws apart, so that what lies outside can be left out of its draw (see
    /// Partition); the others draw together around it, since a copy has one order a frame.
    /// </summary>
    private void AddOpaqueRuns(int start, int end)
    {
        int nearest = -1;
        for (int k = start; k < end; k++)
        {
            if (!_opaque[k].crossing) continue;
            if (nearest < 0 || _opaque[k].distance < _opaque[nearest].distance) nearest = k;
            _opaque[k].crossing = false;
        }
        if (nearest < 0 || end - start == 1)
        {
            if (nearest >= 0) _opaque[nearest].crossing = true;
            AddRun(_opaque, start, end);
            return;
        }
        // In the same order as drawn together: those before it, it, those after it.
        _opaque[nearest].crossing = true;
        if (nearest > start) AddRun(_opaque, start, nearest);
        AddRun(_opaque, nearest, nearest + 1);
        if (nearest + 1 < end) AddRun(_opaque, nearest + 1, end);
    }

    /// <summary>Queues one instanced draw of items [start, end), which share a mesh, lighting and winding.</summary>
    private void AddRun(Item[] items, int start, int end)
    {
        int n = end - start;
        bool unfogged = true;
        for (int k = start; k < end && unfogged; k++) unfogged = UnfoggedNear && items[k].reach < _fogFree;
        if (_instances.Length < _instanceCount + n) Array.Resize(ref _instances, Math.Max(_instanceCount + n, _instances.Length * 2));
        for (int k = 0; k < n; k++)
        {
            ref var item = ref items[start + k];
            // Our rows are the shader's columns. Transforms are affine, so the last column is free to
            // carry the colour.
            var t = item.world;
            var c = item.renderer.material!.colour;
            t.M14 = c.R; t.M24 = c.G; t.M34 = c.B; t.M44 = Math.Clamp(c.A, 0f, 1f);
            _instances[_instanceCount + k] = t;
        }
        ref var first = ref items[start];
        var e = first.entry;
        // Runs of one copy in a frame draw from one index order: more than one, and it keeps its own.
        if (e.runFrame != _frame) { e.runFrame = _frame; e.runs = 0; }
        e.runs++;
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runCount * 2);
        _runs[_runCount++] = new Run
        {
            renderer = first.renderer,
            entry = e,
            mirrored = (first.key & 1) != 0,
            firstInstance = _instanceCount,
            count = n,
            triangles = e.gpu.TriangleCount,
            partial = n == 1 && first.partial,
            crossing = n == 1 && first.crossing,
            unfogged = unfogged,
            world = first.world,
        };
        _instanceCount += n;
    }

    private unsafe void UploadInstances()
    {
        if (_instanceCount == 0) return;
        int bytes = _instanceCount * sizeof(Matrix4x4);
        fixed (Matrix4x4* data = _instances)
        {
            if (_instanceBuffer == 0 || _instanceBufferCapacity < _instanceCount)
            {
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceBufferCapacity = Math.Max(256, _instances.Length);
                _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceBufferCapacity * sizeof(Matrix4x4), true);
                _meshes.ForgetInstanceLayout();
            }
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, bytes, 0);
        }
    }

    private unsafe void DrawRun(int index)
    {
        ref var run = ref _runs[index];
        if (run.triangles == 0) return;
        var r = run.renderer;
        var s = run.unfogged && _unfogged != null
            ? (run.entry.flat ? _flatUnfogged! : _unfogged)
            : (run.entry.flat ? _flatShader : _shader);
        // Setting a uniform binds its program: bind ours once it is set.
        s.SetUnlit(r.material!.unlit);
        s.SetWaves(r.waves is { } w ? new Vector3(w.amplitude, w.wavenumber, w.phase) : null);
        if (s != _current)
        {
            Rlgl.EnableShader(s.Shader.Id);
            _current = s;
        }
        var gpu = run.entry.gpu;
        var shader = s.Shader;
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        // Each draw reads its stretch of the frame's instances: four columns per transform. Drawn from a
        // base instance, the columns stay pointed at the start of the buffer, set once per copy.
        uint at = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        bool fromBase = BaseInstances;
        if (!fromBase || !run.entry.instanceLayout)
        {
            Rlgl.EnableVertexBuffer(_instanceBuffer);
            int start = fromBase ? 0 : run.firstInstance * sizeof(Matrix4x4);
            for (uint col = 0; col < 4; col++)
            {
                if (!run.entry.instanceLayout)
                {
                    Rlgl.EnableVertexAttribute(at + col);
                    Rlgl.SetVertexAttributeDivisor(at + col, 1);
                }
                Rlgl.SetVertexAttribute(at + col, 4, GlFloat, false, sizeof(Matrix4x4), start + (int)col * 16);
            }
            run.entry.instanceLayout = true;
        }
        // A mirroring scale turns the winding around.
        if (run.mirrored) Rlgl.SetCullFace(1);
        if (fromBase)
        {
            if (gpu.Indices != null) GlDrawElementsFromBase(GlTriangles, run.triangles * 3, GlUnsignedShort, null, run.count, (uint)run.firstInstance);
            else GlDrawArraysFromBase(GlTriangles, 0, gpu.VertexCount, run.count, (uint)run.firstInstance);
        }
        else if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, run.triangles * 3, null, run.count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, run.count);
        if (run.mirrored) Rlgl.SetCullFace(0);
        DrawCalls++;
        Drawn += run.count;
        Vertices += gpu.VertexCount * run.count;
        Triangles += (long)run.triangles * run.count;
    }

    private const int GlFloat = 0x1406;
    private const uint GlTriangles = 4, GlUnsignedShort = 0x1403, GlMajorVersion = 0x821B, GlMinorVersion = 0x821C;
    private static readonly unsafe delegate* unmanaged<uint, int, uint, void*, int, uint, void> GlDrawElementsFromBase =
        (delegate* unmanaged<uint, int, uint, void*, int, uint, void>)GlLibrary.Find("glDrawElementsInstancedBaseInstance");
    private static readonly unsafe delegate* unmanaged<uint, int, int, int, uint, void> GlDrawArraysFromBase =
        (delegate* unmanaged<uint, int, int, int, uint, void>)GlLibrary.Find("glDrawArraysInstancedBaseInstance");

    /// <summary>Draws name their first instance (OpenGL 4.2), so the instance columns are not pointed anew at every draw; off, they are (tests compare the two).</summary>
    internal bool BaseInstances
    {
        get => _baseInstances;
        set
        {
            if (value == _baseInstances) return;
            _baseInstances = value && BaseInstanceDraws();
            _meshes.ForgetInstanceLayout();
        }
    }

    private bool _baseInstances;

    private static unsafe bool BaseInstanceDraws()
    {
        if (GlDrawElementsFromBase == null || GlDrawArraysFromBase == null) return false;
        var getInteger = (delegate* unmanaged<uint, int*, void>)GlLibrary.Find("glGetIntegerv");
        if (getInteger == null) return false;
        int major = 0, minor = 0;
        getInteger(GlMajorVersion, &major);
        getInteger(GlMinorVersion, &minor);
        return major > 4 || (major == 4 && minor >= 2);
    }

    private const uint GlColourBit = 0x4000, GlDepthBit = 0x100, GlStencilBit = 0x400;
    private static readonly unsafe delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)GlLibrary.Find("glClear");

    /// <summary>Clears all of the current target to <paramref name="colour"/>, its depth and its stencil.</summary>
    /// <remarks>
    /// raylib's clear leaves the stencil, which shares its buffer with the depth: software GL then reads
    /// and rewrites every depth value under a mask, several times the cost of a plain fill (≈8 ms of
    /// raster CPU a frame at 1080×1920). Nothing uses the stencil, so it is cleared along. A clear held
    /// to a scissor box is not the cheap kind either, so the letterbox is painted after this one.
    /// </remarks>
    internal static unsafe void ClearAll(Color colour)
    {
        Rlgl.DrawRenderBatchActive();
        if (GlClear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        GlClear(GlColourBit | GlDepthBit | GlStencilBit);
    }

    /// <summary>Clears a rectangle of the current target (window pixels, top-left origin) to <paramref name="colour"/>; depth is left as it is.</summary>
    internal static unsafe void ClearColour(int x, int y, int width, int height, Color colour)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(x, y, width, height);
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        if (GlClear != null) GlClear(GlColourBit);
        else Rlgl.ClearScreenBuffers();
        Raylib.EndScissorMode();
    }

    private static Vector3 Rgb(Colour c) => new(c.R, c.G, c.B);

    // raylib's colour has no typed Equals: the object one boxes both sides, every frame.
    private static bool SameColour(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public static Color ToRl(Colour c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    // Comparisons made once: sorting through an IComparer makes a new delegate at every call.
    private static readonly Comparison<Item> FarFirst = static (a, b) =>
    {
        int d = b.distance.CompareTo(a.distance);
        return d != 0 ? d : a.order.CompareTo(b.order);
    };

    private static readonly Comparison<(int start, int end, float distance)> NearFirst = static (a, b) =>
    {
        int d = a.distance.CompareTo(b.distance);
        return d != 0 ? d : a.start.CompareTo(b.start);
    };

    private static readonly Comparison<Item> ByRun = static (a, b) =>
    {
        int d = a.run.CompareTo(b.run);
        return d != 0 ? d : a.sequence.CompareTo(b.sequence);
    };

    // The enable order breaks ties, so a group's instances keep a stable order frame to frame.
    private static readonly Comparison<Item> ByKey = static (a, b) =>
    {
        int d = a.key.CompareTo(b.key);
        return d != 0 ? d : a.order.CompareTo(b.order);
    };

    private void ReleaseTarget()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    public unsafe void Dispose()
    {
        ReleaseTarget();
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        _meshes.Dispose();
        // The material's maps belong to raylib; the shader is ours and unloaded separately.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
        _flatShader.Dispose();
        _unfogged?.Dispose();
        _flatUnfogged?.Dispose();
    }
}
