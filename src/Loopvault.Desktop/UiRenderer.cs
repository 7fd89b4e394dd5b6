using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Raylib_cs;
using UiImage = Loopvault.Engine.UI.Image;
using UiText = Loopvault.Engine.UI.Text;

namespace Loopvault.Desktop;

/// <summary>
/// Draws the interface canvases of a world over the 3D pass, inside the letterboxed viewport.
/// Shapes and fills come from the engine's geometry as triangles; texts are drawn glyph by glyph
/// from the font atlases, so scale, rotation and alpha tweens all show.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly UiFonts _fonts;
    private readonly bool _ownsFonts;
    private readonly string? _spritesDir;
    private readonly Dictionary<string, Texture2D?> _sprites = new();
    private readonly List<Vector2> _triangles = new(256);
    private readonly List<PlacedGlyph> _glyphs = new(128);

    // Viewport of the current draw, in window pixels (top-left origin).
    private float _vx, _vy, _vh;

    // The current item's quads in window pixels, before they go to raylib.
    private struct UiVertex
    {
        public Vector2 pos, uv;
        public uint rgba, texture;
    }

    private UiVertex[] _verts = new UiVertex[1024];
    private int _count;

    /// <summary>
    /// An item drawn once into a texture of its own, premultiplied, and then stamped as one quad while
    /// its triangles stay the same (or only move): outlined and bold texts are dozens of copies of
    /// their glyphs, which would otherwise be laid out, sent and blended again every frame.
    /// </summary>
    private sealed class CachedItem
    {
        public UiVertex[] verts = Array.Empty<UiVertex>();
        public int count = -1;
        public RenderTexture2D target;
        /// <summary>A plain copy of the target: sampling a render target stalls a software rasteriser.</summary>
        public Texture2D image;
        public bool hasTarget;
        public int x, y, w, h;
        public long lastUsed;
        /// <summary>The texture shows <see cref="verts"/>.</summary>
        public bool current;
        /// <summary>Changes since the item last held still.</summary>
        public int changes;
        /// <summary>Frames in a row the item stayed the same.</summary>
        public int still;
    }

    private readonly Dictionary<Graphic, CachedItem> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> _stale = new();
    private long _frame;
    private enum Blend { Alpha, Premultiplied, Separate }
    private Blend _blend = Blend.Alpha;

    /// <summary>Frames a cached item may go undrawn before its texture is released.</summary>
    public const int EvictAfterFrames = 120;
    /// <summary>Items drawn again into their textures in the last frame.</summary>
    public int Rerendered { get; private set; }
    /// <summary>Items stamped from their textures unchanged in the last frame.</summary>
    public int Cached { get; private set; }
    /// <summary>Items go through their own textures (off: every pass straight to the window, as a reference).</summary>
    public bool CacheItems { get; set; } = true;
    /// <summary>The window draws with several samples per pixel: shapes then go straight to it to keep their smooth edges.</summary>
    public bool Multisampled { get; set; }

    public UiRenderer(UiFonts fonts, string? spritesDir = null)
    {
        _fonts = fonts;
        _spritesDir = spritesDir;
    }

    /// <summary>Loads the game's fonts from content/fonts (found above the executable) and sprites from content/sprites.</summary>
    public UiRenderer() : this(LoadFonts(out var dir), dir == null ? null : Path.Combine(Path.GetDirectoryName(dir)!, "sprites"))
    {
        _ownsFonts = true;
    }

    private static UiFonts LoadFonts(out string? dir)
    {
        dir = UiFonts.FindFontsDir();
        if (dir == null) { Log.Line("content/fonts not found: interface texts will not draw"); return new UiFonts(); }
        return UiFonts.LoadGameFonts(dir);
    }

    public UiFonts Fonts => _fonts;

    /// <summary>Draws every canvas of <paramref name="world"/> into the letterboxed viewport.</summary>
    public void Draw(World world, Viewport viewport) => Draw(world, viewport.X, viewport.Y, viewport.Width, viewport.Height);

    /// <summary>
    /// Lays out the interface and draws what changed into the items' own textures. Called before the
    /// 3D pass, so that switching targets finds the window's picture still empty: with a software
    /// rasteriser a switch later in the frame waits for everything drawn so far.
    /// </summary>
    public void Prepare(World world, Viewport viewport) => Prepare(world, viewport.X, viewport.Y, viewport.Width, viewport.Height);

    /// <summary>Draws every canvas of <paramref name="world"/> into the viewport (window pixels, top-left origin).</summary>
    public void Draw(World world, int viewportX, int viewportY, int viewportWidth, int viewportHeight)
    {
        if (!_prepared || (viewportX, viewportY, viewportWidth, viewportHeight) != _preparedFor)
            Prepare(world, viewportX, viewportY, viewportWidth, viewportHeight);
        _prepared = false;
        if (viewportWidth <= 0 || viewportHeight <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissor = false;
        foreach (var step in _plan)
        {
            switch (step.kind)
            {
                case StepKind.Clip:
                    if (scissor) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode(step.clip.x, step.clip.y, step.clip.w, step.clip.h);
                    scissor = true;
                    break;
                case StepKind.Stamp:
                    SetBlend(premultiplied: true);
                    Stamp(step.item!, step.shift);
                    break;
                case StepKind.Direct:
                    SetBlend(premultiplied: false);
                    Emit(_direct, step.start, step.count, Vector2.Zero);
                    break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        SetBlend(premultiplied: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private enum StepKind : byte { Clip, Stamp, Direct }

    private struct Step
    {
        public StepKind kind;
        public (int x, int y, int w, int h) clip;
        public CachedItem? item;
        public Vector2 shift;
        public int start, count;
    }

    // What the next Draw does, worked out by Prepare.
    private readonly List<Step> _plan = new(64);
    private UiVertex[] _direct = new UiVertex[256];
    private int _directCount;
    private bool _prepared;
    private (int, int, int, int) _preparedFor;

    public void Prepare(World world, int viewportX, int viewportY, int viewportWidth, int viewportHeight)
    {
        _plan.Clear();
        _directCount = 0;
        _prepared = true;
        _preparedFor = (viewportX, viewportY, viewportWidth, viewportHeight);
        _frame++;
        _blend = Blend.Alpha;
        Rerendered = 0;
        Cached = 0;
        if (viewportWidth <= 0 || viewportHeight <= 0) return;
        _vx = viewportX; _vy = viewportY; _vh = viewportHeight;
        var items = UiSystem.For(world).Build(new Vector2(viewportWidth, viewportHeight));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Nothing spills into the letterbox: without a panel's clip the viewport clips.
        var full = (min: Vector2.Zero, max: new Vector2(viewportWidth, viewportHeight));
        var current = (min: new Vector2(float.NaN), max: new Vector2(float.NaN));
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.canvas.visible) continue;
            var clip = it.hasClip ? (min: Vector2.Max(it.clipMin, full.min), max: Vector2.Min(it.clipMax, full.max)) : full;
            if (clip != current)
            {
                current = clip;
                _plan.Add(new Step
                {
                    kind = StepKind.Clip,
                    clip = ((int)MathF.Floor(_vx + clip.min.X), (int)MathF.Floor(_vy + _vh - clip.max.Y),
                        Math.Max(0, (int)MathF.Ceiling(clip.max.X - clip.min.X)), Math.Max(0, (int)MathF.Ceiling(clip.max.Y - clip.min.Y))),
                });
            }
            _count = 0;
            bool cacheable = true;
            switch (it.graphic)
            {
                // Shape edges are anti-aliased by the window's samples, which a picture of them would lose.
                case UiImage image: DrawImage(image, it); cacheable = !Multisampled; break;
                case UiText text: DrawText(text, it); cacheable = !text.showCaret; break;
            }
            if (_count == 0) continue;
            if (cacheable && CacheItems && Cache(it.graphic, out var entry, out var shift))
                _plan.Add(new Step { kind = StepKind.Stamp, item = entry, shift = shift });
            else
            {
                if (_directCount + _count > _direct.Length) Array.Resize(ref _direct, Math.Max(_direct.Length * 2, _directCount + _count));
                Array.Copy(_verts, 0, _direct, _directCount, _count);
                _plan.Add(new Step { kind = StepKind.Direct, start = _directCount, count = _count });
                _directCount += _count;
            }
        }
        SetBlend(premultiplied: false);
        ReadBack();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Evict();
    }

    private void Add(Vector2 pos, Vector2 uv, Color c, uint texture)
    {
        if (_count == _verts.Length) Array.Resize(ref _verts, _count * 2);
        _verts[_count++] = new UiVertex { pos = pos, uv = uv, rgba = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24), texture = texture };
    }

    /// <summary>Sends quads (four vertices each) to raylib, moved by <paramref name="offset"/>.</summary>
    private static void Emit(UiVertex[] verts, int start, int count, Vector2 offset)
    {
        uint bound = 0, rgba = 0;
        bool open = false;
        for (int i = start; i + 3 < start + count; i += 4)
        {
            if (!open || verts[i].texture != bound)
            {
                if (open) Rlgl.End();
                bound = verts[i].texture;
                Rlgl.SetTexture(bound);
                Rlgl.Begin((int)DrawMode.Quads);
                open = true;
                rgba = ~verts[i].rgba;
            }
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = i; k < i + 4; k++)
            {
                ref var v = ref verts[k];
                if (v.rgba != rgba)
                {
                    rgba = v.rgba;
                    Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
                }
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.pos.X + offset.X, v.pos.Y + offset.Y);
            }
        }
        if (open) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private void SetBlend(bool premultiplied)
    {
        var want = premultiplied ? Blend.Premultiplied : Blend.Alpha;
        if (_blend == want) return;
        Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        _blend = want;
    }

    /// <summary>The current item's texture, drawn again if its triangles changed; false when it has none.</summary>
    private bool Cache(Graphic graphic, out CachedItem e, out Vector2 shift)
    {
        if (!_cache.TryGetValue(graphic, out e!)) { e = new CachedItem(); _cache.Add(graphic, e); }
        e.lastUsed = _frame;
        bool same = SameShape(e, out shift);
        if (same) e.still++;
        else { e.still = 0; if (e.count >= 0) e.changes++; }
        if (e.still >= StillFrames) e.changes = 0;
        if (e.changes > VolatileAfterChanges)
        {
            // Changing all the time (a fade, a pulse): drawn straight until it holds still again.
            if (!same) { Keep(e); e.current = false; }
            return false;
        }
        if (same && e.current) { Cached++; return true; }
        shift = Vector2.Zero;
        if (!RenderInto(e)) return false;
        e.current = true;
        Rerendered++;
        return true;
    }

    /// <summary>Changes, each within a few frames of the last, that an item may make and still be drawn into its texture each time.</summary>
    public const int VolatileAfterChanges = 1;
    /// <summary>Frames an item must hold still before it counts as settled.</summary>
    public const int StillFrames = 4;

    private void Keep(CachedItem e)
    {
        if (e.verts.Length < _count) e.verts = new UiVertex[_verts.Length];
        Array.Copy(_verts, e.verts, _count);
        e.count = _count;
    }

    private static void Stamp(CachedItem e, Vector2 shift)
    {
        // A moved item lands on whole pixels, so its texels map one to one.
        float x = e.x + MathF.Round(shift.X), y = e.y + MathF.Round(shift.Y);
        float tw = e.target.Texture.Width, th = e.target.Texture.Height;
        float u1 = e.w / tw, vBottom = 1f - e.h / th;
        // The texture's rows run bottom-up: the item's top row is the texture's last.
        Rlgl.SetTexture(e.image.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0f, vBottom); Rlgl.Vertex2f(x, y + e.h);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(x + e.w, y + e.h);
        Rlgl.TexCoord2f(u1, 1f); Rlgl.Vertex2f(x + e.w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The current triangles are the cached ones, all moved alike by <paramref name="shift"/>.</summary>
    private bool SameShape(CachedItem e, out Vector2 shift)
    {
        shift = Vector2.Zero;
        if (e.count != _count) return false;
        shift = _verts[0].pos - e.verts[0].pos;
        for (int i = 0; i < _count; i++)
        {
            ref var a = ref _verts[i];
            ref var b = ref e.verts[i];
            if (a.rgba != b.rgba || a.texture != b.texture || a.uv != b.uv) return false;
            var d = a.pos - b.pos - shift;
            if (MathF.Abs(d.X) > 1e-3f || MathF.Abs(d.Y) > 1e-3f) return false;
        }
        return true;
    }

    /// <summary>Draws the current triangles into the item's texture (premultiplied); false when they are too big for one.</summary>
    private unsafe bool RenderInto(CachedItem e)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _count; i++) { min = Vector2.Min(min, _verts[i].pos); max = Vector2.Max(max, _verts[i].pos); }
        // A pixel of margin: edges that fall between pixels still blend in.
        int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1;
        int w = (int)MathF.Ceiling(max.X) + 1 - x0, h = (int)MathF.Ceiling(max.Y) + 1 - y0;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) { Release(e); return false; }
        if (!e.hasTarget || e.target.Texture.Width < w || e.target.Texture.Height < h)
        {
            Release(e);
            // Rounded up, so a label that grows by a digit keeps its texture.
            e.target = Raylib.LoadRenderTexture((w + 31) & ~31, (h + 31) & ~31);
            if (e.target.Id == 0) return false;
            e.hasTarget = true;
        }
        Keep(e);
        (e.x, e.y, e.w, e.h) = (x0, y0, w, h);

        Raylib.BeginTextureMode(e.target);
        Raylib.ClearBackground(Color.Blank);
        // Colour blended as on screen, coverage accumulated: the texture holds the item premultiplied,
        // so stamping it with (1, 1 − α) gives what drawing each pass on screen would.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _blend = Blend.Separate;
        Emit(_verts, 0, _count, new Vector2(-x0, -y0));
        Raylib.EndTextureMode();
        _readBack.Add(e);
        return true;
    }

    // Targets drawn this frame, read back together once all are queued.
    private readonly List<CachedItem> _readBack = new();

    /// <summary>Copies each target drawn this frame into its plain texture.</summary>
    private unsafe void ReadBack()
    {
        // Read back while nothing else is queued: the copy is a plain texture, which the frame can
        // sample without waiting for the target's drawing.
        foreach (var e in _readBack)
        {
            if (!e.hasTarget) continue;
            int tw = e.target.Texture.Width, th = e.target.Texture.Height;
            if (e.image.Id == 0 || e.image.Width != tw || e.image.Height != th)
            {
                if (e.image.Id != 0) Raylib.UnloadTexture(e.image);
                uint id = Rlgl.LoadTexture(null, tw, th, PixelFormat.UncompressedR8G8B8A8, 1);
                e.image = new Texture2D { Id = id, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            void* px = Rlgl.ReadTexturePixels(e.target.Texture.Id, tw, th, PixelFormat.UncompressedR8G8B8A8);
            if (px != null) { Raylib.UpdateTexture(e.image, px); Raylib.MemFree(px); }
        }
        _readBack.Clear();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static void Release(CachedItem e)
    {
        if (e.hasTarget) Raylib.UnloadRenderTexture(e.target);
        if (e.image.Id != 0) Raylib.UnloadTexture(e.image);
        e.image = default;
        e.hasTarget = false;
        e.current = false;
        e.count = -1;
    }

    private void Evict()
    {
        if (_frame % 60 != 0) return;
        foreach (var (g, e) in _cache)
            if (_frame - e.lastUsed > EvictAfterFrames) _stale.Add(g);
        foreach (var g in _stale) { Release(_cache[g]); _cache.Remove(g); }
        _stale.Clear();
    }

    public void Dispose() => Unload();

    /// <summary>Releases sprites, cached items and (when it loaded them) the fonts.</summary>
    public void Unload()
    {
        foreach (var e in _cache.Values) Release(e);
        _cache.Clear();
        foreach (var t in _sprites.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _sprites.Clear();
        if (_ownsFonts) _fonts.Dispose();
    }

    // ---- images ----

    private void DrawImage(UiImage image, in UiDrawItem it)
    {
        if (it.colour.A <= 0.001f && (it.outline == null || it.outlineColour.A <= 0.001f)) return;
        _triangles.Clear();
        UiGeometry.BuildImage(image, it.rectMin, it.rectSize, _triangles);
        if (_triangles.Count == 0) return;
        var tex = image.sprite != null ? Sprite(image.sprite) : null;
        if (it.outline != null && it.outlineColour.A > 0.001f)
        {
            float d = it.outline.distance;
            foreach (var o in OutlineOffsets) Triangles(it.toScreen, o * d, it.outlineColour, tex, it.rectMin, it.rectSize);
        }
        if (it.colour.A > 0.001f) Triangles(it.toScreen, Vector2.Zero, it.colour, tex, it.rectMin, it.rectSize);
    }

    private static readonly Vector2[] OutlineOffsets =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private static readonly Vector2[][] OutlineRings = { OutlineOffsets, Ring(16), Ring(24), Ring(32) };

    private static Vector2[] Ring(int n) =>
        Enumerable.Range(0, n).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n))).ToArray();

    /// <summary>Outline directions for an outline this many window pixels wide: about one every 1.5 px round it.</summary>
    private static Vector2[] OutlineRing(float pixels)
    {
        int k = Math.Clamp((int)MathF.Ceiling(MathF.Tau * pixels / 1.5f / 8f) - 1, 0, OutlineRings.Length - 1);
        return OutlineRings[k];
    }

    private void Triangles(in Matrix3x2 m, Vector2 offset, Colour colour, Texture2D? tex, Vector2 rectMin, Vector2 rectSize)
    {
        var c = ToColor(colour);
        uint texture = tex?.Id ?? Rlgl.GetTextureIdDefault();
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
            for (int k = 0; k < 4; k++)
            {
                // Each triangle as a quad with its last corner twice: raylib keeps a texture only for quads.
                var p = _triangles[i + Math.Min(k, 2)];
                var uv = (p - rectMin) / rectSize;
                Add(ToWindow(Vector2.Transform(p + offset, m)), new Vector2(uv.X, 1f - uv.Y), c, texture);
            }
    }

    private Texture2D? Sprite(string key)
    {
        if (_sprites.TryGetValue(key, out var t)) return t;
        Texture2D? loaded = null;
        // Keys name files under the sprites folder; anything that would leave it is refused.
        if (_spritesDir != null && key.Length > 0 && key.IndexOfAny(new[] { '/', '\\' }) < 0 && !key.Contains(".."))
        {
            var path = Path.Combine(_spritesDir, key + ".png");
            if (File.Exists(path))
            {
                var tex = Raylib.LoadTexture(path);
                if (tex.Id != 0)
                {
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    loaded = tex;
                }
            }
        }
        if (loaded == null) Log.Line($"sprite \"{key}\" not found: drawing its shape");
        _sprites[key] = loaded;
        return loaded;
    }

    // ---- texts ----

    private void DrawText(UiText text, in UiDrawItem it)
    {
        if (text.text.Length == 0 && !text.showCaret) return;
        if (it.colour.A <= 0.001f && (it.outline == null || it.outlineColour.A <= 0.001f)) return;
        var font = _fonts.Resolve(text.font);
        if (font == null) return;
        TextLayout.Layout(text.text, text.fontSize, text.lineSpacing, text.alignment, text.wrap,
            it.rectMin, it.rectSize, _fonts.MetricsFor(font), _glyphs);
        PrepareSized(text, font, it.toScreen);

        if (it.outline != null && it.outlineColour.A > 0.001f)
        {
            float d = it.outline.distance;
            // A wide outline on a big label needs more copies round the ring, or its edge turns scalloped.
            foreach (var o in OutlineRing(d * it.PixelScale)) Glyphs(text, font, it.toScreen, o * d, it.outlineColour);
        }
        if (it.colour.A > 0.001f)
        {
            Glyphs(text, font, it.toScreen, Vector2.Zero, it.colour);
            if (text.bold)
            {
                // Extra weight: the same glyphs again, nudged sideways by a small share of the size.
                float b = text.fontSize * 0.025f;
                Glyphs(text, font, it.toScreen, new Vector2(b, 0), it.colour);
                Glyphs(text, font, it.toScreen, new Vector2(b * 0.5f, 0), it.colour);
            }
        }
        if (text.showCaret) Caret(text, font, it);
    }

    // The atlases of this text's fonts for its drawn size, found once per text before its passes.
    private readonly Dictionary<UiFonts.LoadedFont, UiFonts.LoadedFont> _sizedFor = new();
    private readonly List<int> _codepoints = new(64);

    private void PrepareSized(UiText text, UiFonts.LoadedFont preferred, in Matrix3x2 m)
    {
        _sizedFor.Clear();
        float px = text.fontSize * new Vector2(m.M11, m.M12).Length();
        foreach (var g in _glyphs)
        {
            if (g.codepoint <= ' ' || !_fonts.TryGlyph(preferred, g.codepoint, out var f, out _)) continue;
            if (_sizedFor.ContainsKey(f)) continue;
            _codepoints.Clear();
            foreach (var h in _glyphs)
                if (h.codepoint > ' ' && _fonts.TryGlyph(preferred, h.codepoint, out var hf, out _) && hf == f) _codepoints.Add(h.codepoint);
            _sizedFor[f] = _fonts.ForDrawnSize(f, px, _codepoints);
        }
    }

    private unsafe void Glyphs(UiText text, UiFonts.LoadedFont preferred, in Matrix3x2 m, Vector2 offset, Colour colour)
    {
        var c = ToColor(colour);
        foreach (var g in _glyphs)
        {
            if (g.codepoint <= ' ') continue;
            if (!_fonts.TryGlyph(preferred, g.codepoint, out var f, out int gi)) continue;
            if (_sizedFor.TryGetValue(f, out var sized) && sized != f && sized.GlyphIndex.TryGetValue(g.codepoint, out int si)) { f = sized; gi = si; }
            var font = f.Font;
            var rec = font.Recs[gi];
            var info = font.Glyphs[gi];
            float k = text.fontSize / font.BaseSize;
            float x0 = g.x + info.OffsetX * k + offset.X, yTop = g.top - info.OffsetY * k + offset.Y;
            float x1 = x0 + rec.Width * k, yBottom = yTop - rec.Height * k;
            uint texture = font.Texture.Id;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
            Add(ToWindow(Vector2.Transform(new Vector2(x0, yTop), m)), new Vector2(u0, v0), c, texture);
            Add(ToWindow(Vector2.Transform(new Vector2(x0, yBottom), m)), new Vector2(u0, v1), c, texture);
            Add(ToWindow(Vector2.Transform(new Vector2(x1, yBottom), m)), new Vector2(u1, v1), c, texture);
            Add(ToWindow(Vector2.Transform(new Vector2(x1, yTop), m)), new Vector2(u1, v0), c, texture);
        }
    }

    private void Caret(UiText text, UiFonts.LoadedFont font, in UiDrawItem it)
    {
        float x, top;
        if (_glyphs.Count == 0)
        {
            TextLayout.Layout(" ", text.fontSize, text.lineSpacing, text.alignment, text.wrap, it.rectMin, it.rectSize, _fonts.MetricsFor(font), _glyphs);
            if (_glyphs.Count == 0) return;
            x = _glyphs[0].x; top = _glyphs[0].top;
        }
        else
        {
            var last = _glyphs[^1];
            x = last.x + (last.codepoint > 0 ? _fonts.Advance(font, last.codepoint, text.fontSize) : 0f);
            top = last.top;
        }
        float w = MathF.Max(2f, text.fontSize * 0.06f);
        _triangles.Clear();
        UiGeometry.Build(ImageShape.Rectangle, 0, FillMethod.None, FillOrigin.Left, true, 1f,
            new Vector2(x + w * 0.5f, top - text.fontSize * 0.95f), new Vector2(w, text.fontSize * 0.9f), _triangles);
        Triangles(it.toScreen, Vector2.Zero, it.colour, null, Vector2.Zero, Vector2.One);
    }

    // ---- helpers ----

    private Vector2 ToWindow(Vector2 viewportYUp) => new(_vx + viewportYUp.X, _vy + _vh - viewportYUp.Y);

    private static Color ToColor(Colour c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
}

/// <summary>Feeds the window's typed text and editing keys to the focused input field (call once per rendered frame).</summary>
public static class UiKeyboard
{
    public static void Poll(World world)
    {
        var ui = UiSystem.For(world);
        if (ui.FocusedInput == null)
        {
            while (Raylib.GetCharPressed() != 0) { }   // drop what was typed with nothing focused
            return;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) ui.TypeText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) ui.PressKey(UiKey.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) ui.PressKey(UiKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) ui.PressKey(UiKey.Escape);
    }
}
