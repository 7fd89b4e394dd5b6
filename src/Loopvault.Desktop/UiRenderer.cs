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
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly UiFonts _fonts;
    private readonly bool _ownsFonts;
    private readonly string? _spritesDir;
    private readonly Dictionary<string, Texture2D?> _sprites = new();
    private List<Vector2> _triangles = new(256);
    private List<Vector2> _evened = new(256);
    private readonly List<Vector2> _fanCorners = new(80);
    private readonly UiShaders _shaders = new();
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
        /// <summary>Drawn into its target this frame; the copy that the frame samples is made at the start of the next.</summary>
        public bool copyPending;
        /// <summary>Changes since the item last held still.</summary>
        public int changes;
        /// <summary>Frames in a row the item stayed the same.</summary>
        public int still;
        /// <summary>The item lives in the shared atlas, in this slot, rather than in a texture of its own.</summary>
        public bool inAtlas;
        public AtlasSlot slot;
        /// <summary>What <see cref="verts"/> were made from; while it holds (or only moves) they need not be made again.</summary>
        public ItemInputs inputs;
        public bool inputsValid;
        /// <summary>Outline textures that <see cref="verts"/> draw from.</summary>
        public List<OutlineGlyph>? outlines;
        /// <summary>The largest rectangle of the picture that hides what lies under it (item pixels; empty when none).</summary>
        public PixelRect opaque;
        /// <summary>The largest rectangle of the picture in one colour, <see cref="uniformColour"/> (item pixels; empty when none).</summary>
        public PixelRect uniform;
        public uint uniformColour;
        /// <summary>The item is a shape or a picture (texts hide too little to be worth reading back).</summary>
        public bool isImage;
        /// <summary>Its atlas place is yet to be read for <see cref="opaque"/>; it was drawn there in frame <see cref="drawnFrame"/>.</summary>
        public bool opaquePending;
        public long drawnFrame;
    }

    /// <summary>
    /// Everything an item's triangles depend on. An item whose inputs are the same as when its triangles
    /// were made, but for where it is, draws the same triangles moved: nothing is laid out, measured or
    /// compared again.
    /// </summary>
    private struct ItemInputs
    {
        public Matrix3x2 m;
        public Vector2 rectMin, rectSize;
        /// <summary>Colours as drawn (8-bit, packed).</summary>
        public uint colour, outlineColour;
        public Outline? outline;
        public float outlineDistance;
        /// <summary>The text or the sprite key.</summary>
        public string? content;
        public string? font;
        public float a, b;
        public int flags;
        public int generation;

        /// <summary>The same but for the translation; <paramref name="shift"/> then moves the old triangles (window pixels) onto the new.</summary>
        public readonly bool SameBut(in ItemInputs o, out Vector2 shift)
        {
            shift = new Vector2(m.M31 - o.m.M31, o.m.M32 - m.M32);
            return m.M11 == o.m.M11 && m.M12 == o.m.M12 && m.M21 == o.m.M21 && m.M22 == o.m.M22
                && rectMin == o.rectMin && rectSize == o.rectSize && colour == o.colour
                && ReferenceEquals(outline, o.outline) && outlineColour == o.outlineColour && outlineDistance == o.outlineDistance
                && flags == o.flags && a == o.a && b == o.b && generation == o.generation
                && string.Equals(content, o.content, StringComparison.Ordinal) && string.Equals(font, o.font, StringComparison.Ordinal);
        }
    }

    private readonly Dictionary<Graphic, CachedItem> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> _stale = new(MaxSpareItems);
    private readonly List<CachedItem> _spare = new(MaxSpareItems);
    // A screen closing lets go of a hundred items or more at once, and one opening takes as many.
    private const int MaxSpareItems = 256;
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
    /// <summary>The window's quads go through the least shader each needs (off: raylib's own for all, as a reference).</summary>
    public bool LeanShaders { get => _shaders.Enabled; set => _shaders.Enabled = value; }
    /// <summary>One-colour shapes are cut into even triangles rather than fans of slivers (off: as built, as a reference).</summary>
    public bool EvenShapes { get; set; } = true;

    public UiRenderer(UiFonts fonts, string? spritesDir = null)
    {
        _fonts = fonts;
        _spritesDir = spritesDir;
        // Records for the busiest screens up front, so that one opening mid-game takes them rather than new ones.
        for (int i = 0; i < InitialItems; i++) _spare.Add(new CachedItem { outlines = new List<OutlineGlyph>(16) });
    }

    private const int InitialItems = 160;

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
        _bound = uint.MaxValue;
        _drawing = true;
        Batches = 0;
        CoveredPixels = 0;
        FlatPixels = 0;
        FindCovers();
        CutStamps();
        int hoisted = 0;
        for (int s = 0; s < _plan.Count; s++)
        {
            var step = _plan[s];
            // One-colour insides that nothing between lies over go out together, before the first step they may come before.
            if (hoisted < _flatOrder.Count && _cuts[_flatOrder[hoisted]].flatBefore == s)
            {
                SetBlend(premultiplied: true);
                UseShader(UiShaders.Kind.Shape);
                Bind(Rlgl.GetTextureIdDefault());
                Rlgl.Begin((int)DrawMode.Quads);
                for (; hoisted < _flatOrder.Count && _cuts[_flatOrder[hoisted]].flatBefore == s; hoisted++) Flats(_cuts[_flatOrder[hoisted]]);
                Rlgl.End();
            }
            switch (step.kind)
            {
                case StepKind.Clip:
                    if (scissor) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode(step.clip.x, step.clip.y, step.clip.w, step.clip.h);
                    scissor = true;
                    _bound = uint.MaxValue;
                    break;
                case StepKind.Stamp:
                    SetBlend(premultiplied: true);
                    Stamp(step.item!, step.shift, _cuts[s]);
                    break;
                case StepKind.Direct:
                    SetBlend(premultiplied: false);
                    Emit(_direct, step.start, step.count, Vector2.Zero);
                    break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        _shaders.Use(UiShaders.Kind.Default);
        SetBlend(premultiplied: false);
        Rlgl.DrawRenderBatchActive();
        _drawing = false;
        _bound = uint.MaxValue;
        Rlgl.SetTexture(0);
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
        OutlinesBuilt = 0;
        _outlinesBuiltThisFrame = 0;
        if (viewportWidth <= 0 || viewportHeight <= 0) return;
        _vx = viewportX; _vy = viewportY; _vh = viewportHeight;
        if ((_vx, _vy, _vh) != _inputsViewport || _fonts.Generation != _fontsGeneration)
        {
            (_inputsViewport, _fontsGeneration) = ((_vx, _vy, _vh), _fonts.Generation);
            _inputsGeneration++;
        }
        var items = UiSystem.For(world).Build(new Vector2(viewportWidth, viewportHeight));
        ReadBack();
        ReadOpaque();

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
            _fallback = false;
            _usedOutlines.Clear();
            // A text with a caret blinks and is drawn afresh; everything else keeps its triangles while its inputs hold.
            if (it.graphic is UiText { showCaret: true } caretText)
            {
                DrawText(caretText, it);
                if (_count > 0) Direct(_verts, _count, Vector2.Zero);
                continue;
            }
            if (it.graphic is not (UiImage or UiText)) continue;
            Inputs(it, out _inputs);
            var entry = Entry(it.graphic);
            bool known = entry.inputsValid && entry.count > 0 && _inputs.SameBut(entry.inputs, out _knownShift);
            _vertsMade = !known;
            if (known)
            {
                if (entry.outlines != null) foreach (var o in entry.outlines) o.lastUsed = _frame;
                if (it.graphic is UiText t && it.outline != null && it.outlineColour.A > 0.001f)
                    _outlineAlpha[t] = (ToColor(it.outlineColour).A, _frame);
            }
            else
            {
                switch (it.graphic)
                {
                    case UiImage image: DrawImage(image, it); break;
                    case UiText text: DrawText(text, it); break;
                }
                if (_count == 0) continue;
            }
            // Shape edges are anti-aliased by the window's samples, which a picture of them would lose.
            bool cacheable = CacheItems && !(Multisampled && it.graphic is UiImage);
            entry.isImage = it.graphic is UiImage;
            if (_fallback)
            {
                // Drawn copy by copy this once: its texture waits for next frame's outline textures, or it
                // would be drawn into the atlas twice over two frames.
                Keep(entry);
                entry.current = false;
                Direct(_verts, _count, Vector2.Zero);
                continue;
            }
            if (cacheable && Cache(entry, known, out var shift))
                _plan.Add(new Step { kind = StepKind.Stamp, item = entry, shift = shift });
            else if (!_vertsMade) Direct(entry.verts, entry.count, _knownShift);
            else
            {
                if (!cacheable) { Keep(entry); entry.current = false; }
                Direct(_verts, _count, Vector2.Zero);
            }
        }
        SetBlend(premultiplied: false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Evict();
    }

    // The current item: its inputs, whether its triangles were made this frame (else they are its entry's,
    // moved by the shift), whether any of it fell back to a slower path that a later frame replaces, and the
    // outline textures it drew from.
    private ItemInputs _inputs;
    private Vector2 _knownShift;
    private bool _vertsMade, _fallback;
    private readonly List<OutlineGlyph> _usedOutlines = new(16);
    // Bumped when triangles made before may no longer be what the same inputs make: the viewport moved,
    // a font atlas was built, outline textures were let go of.
    private int _inputsGeneration, _fontsGeneration;
    private (float, float, float) _inputsViewport;

    private static uint Packed(Colour c)
    {
        var b = ToColor(c);
        return (uint)(b.R | b.G << 8 | b.B << 16 | b.A << 24);
    }

    private void Inputs(in UiDrawItem it, out ItemInputs k)
    {
        k = new ItemInputs
        {
            m = it.toScreen,
            rectMin = it.rectMin,
            rectSize = it.rectSize,
            colour = Packed(it.colour),
            outline = it.outline,
            outlineColour = it.outline != null ? Packed(it.outlineColour) : 0,
            outlineDistance = it.outline?.distance ?? 0f,
            generation = _inputsGeneration,
        };
        switch (it.graphic)
        {
            case UiImage image:
                k.content = image.sprite;
                (k.a, k.b) = (image.cornerRadius, image.fillAmount);
                k.flags = 1 << 12 | (int)image.shape | (int)image.fillMethod << 2 | (int)image.fillOrigin << 5 | (image.fillClockwise ? 1 << 8 : 0) | (EvenShapes ? 1 << 9 : 0);
                break;
            case UiText text:
                k.content = text.text;
                k.font = text.font;
                (k.a, k.b) = (text.fontSize, text.lineSpacing);
                k.flags = 2 << 12 | (int)text.alignment | (text.bold ? 1 << 5 : 0) | (text.wrap ? 1 << 6 : 0) | (OutlineTextures ? 1 << 7 : 0);
                break;
        }
    }

    private CachedItem Entry(Graphic graphic)
    {
        if (!_cache.TryGetValue(graphic, out var e))
        {
            // Items come and go (pop-ups, screens): their records are used again.
            if (_spare.Count > 0) { e = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
            else e = new CachedItem();
            _cache.Add(graphic, e);
        }
        e.lastUsed = _frame;
        return e;
    }

    /// <summary>Queues quads to go straight to the window, moved by <paramref name="shift"/>.</summary>
    private void Direct(UiVertex[] verts, int count, Vector2 shift)
    {
        if (_directCount + count > _direct.Length) Array.Resize(ref _direct, Math.Max(_direct.Length * 2, _directCount + count));
        var to = _direct.AsSpan(_directCount, count);
        verts.AsSpan(0, count).CopyTo(to);
        if (shift != Vector2.Zero) for (int i = 0; i < to.Length; i++) to[i].pos += shift;
        _plan.Add(new Step { kind = StepKind.Direct, start = _directCount, count = count });
        _directCount += count;
    }

    /// <summary>Makes the entry's triangles, moved by the known shift, the current ones.</summary>
    private void LoadVerts(CachedItem e)
    {
        if (_vertsMade) return;
        if (_verts.Length < e.count) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, e.count));
        for (int i = 0; i < e.count; i++)
        {
            _verts[i] = e.verts[i];
            _verts[i].pos += _knownShift;
        }
        _count = e.count;
        _vertsMade = true;
    }

    private void Add(Vector2 pos, Vector2 uv, Color c, uint texture)
    {
        if (_count == _verts.Length) Array.Resize(ref _verts, _count * 2);
        _verts[_count++] = new UiVertex { pos = pos, uv = uv, rgba = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24), texture = texture };
    }

    /// <summary>Sends quads (four vertices each) to raylib, moved by <paramref name="offset"/>.</summary>
    private void Emit(UiVertex[] verts, int start, int count, Vector2 offset)
    {
        uint bound = 0, rgba = 0;
        bool open = false;
        // Outside the window's pass, targets come and go between calls: bind afresh.
        if (!_drawing) _bound = uint.MaxValue;
        for (int i = start; i + 3 < start + count; i += 4)
        {
            if (!open || verts[i].texture != bound)
            {
                if (open) Rlgl.End();
                bound = verts[i].texture;
                if (_drawing) UseShader(bound == Rlgl.GetTextureIdDefault() ? UiShaders.Kind.Shape : UiShaders.Kind.Textured);
                Bind(bound);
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
        if (open) Rlgl.End();
    }

    // The texture raylib's batch draws with now, as far as this renderer knows, and the draws the window got.
    private uint _bound = uint.MaxValue;
    private bool _drawing;

    /// <summary>Draw calls the interface made on the window in the last frame (texture, blend and clip changes).</summary>
    public int Batches { get; private set; }

    private void Bind(uint texture)
    {
        if (texture == _bound) return;
        Rlgl.SetTexture(texture);
        _bound = texture;
        if (_drawing) Batches++;
    }

    private void UseShader(UiShaders.Kind kind)
    {
        // A new shader ends raylib's batch: the next quads start a draw of their own.
        if (_shaders.Use(kind)) _bound = uint.MaxValue;
    }

    private void SetBlend(bool premultiplied)
    {
        var want = premultiplied ? Blend.Premultiplied : Blend.Alpha;
        if (_blend == want) return;
        // A new blend ends raylib's batch: the next quads start a draw of their own.
        _bound = uint.MaxValue;
        Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        _blend = want;
    }

    /// <summary>The current item's texture, drawn again if its triangles changed; false when it has none.</summary>
    private bool Cache(CachedItem e, bool known, out Vector2 shift)
    {
        bool same;
        if (known) { same = true; shift = _knownShift; }
        else if (same = SameShape(e, out shift))
        {
            // Made again to the same triangles: from now on the inputs say so without making them.
            e.inputs = _inputs;
            e.inputs.m.M31 -= shift.X;
            e.inputs.m.M32 += shift.Y;
            e.inputsValid = !_fallback;
        }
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
        LoadVerts(e);
        if (!RenderInto(e)) return false;
        e.current = true;
        Rerendered++;
        // Its texture can be copied for sampling only once its drawing is done: now the copy would wait
        // for the rasteriser, at the start of the next frame it does not. This frame it goes straight to
        // the window.
        return false;
    }

    /// <summary>Changes, each within a few frames of the last, that an item may make and still be drawn into its texture each time.</summary>
    public const int VolatileAfterChanges = 1;
    /// <summary>Frames an item must hold still before it counts as settled.</summary>
    public const int StillFrames = 4;

    private void Keep(CachedItem e)
    {
        if (e.verts.Length < _count)
        {
            // Items come and go (pop-ups, screens): their copies go back to a pool rather than to the collector.
            ReturnVerts(e);
            e.verts = System.Buffers.ArrayPool<UiVertex>.Shared.Rent(_count);
        }
        Array.Copy(_verts, e.verts, _count);
        e.count = _count;
        e.inputs = _inputs;
        e.inputsValid = !_fallback;
        e.outlines?.Clear();
        if (_usedOutlines.Count > 0) (e.outlines ??= new List<OutlineGlyph>(16)).AddRange(_usedOutlines);
    }

    /// <summary>Parts of stamps that a later stamp's opaque inside paints over are left out (off: every stamp drawn whole, as a reference).</summary>
    public bool SkipCovered { get; set; } = true;
    /// <summary>Pixels of stamps left out in the last frame, as a later stamp hid them.</summary>
    public long CoveredPixels { get; private set; }

    /// <summary>An opaque inside worth leaving out what lies under it: smaller ones cost more in pieces than they save.</summary>
    public const int MinCover = 4096;

    // The opaque insides of this frame's stamps in window pixels (clipped as they are drawn), by plan step.
    private readonly List<(int step, PixelRect rect)> _covers = new(16);

    private void FindCovers()
    {
        _covers.Clear();
        if (!SkipCovered) return;
        var clip = new PixelRect(int.MinValue / 2, int.MinValue / 2, int.MaxValue, int.MaxValue);
        for (int s = 0; s < _plan.Count; s++)
        {
            var step = _plan[s];
            if (step.kind == StepKind.Clip) clip = new PixelRect(step.clip.x, step.clip.y, step.clip.w, step.clip.h);
            if (step.kind != StepKind.Stamp || step.item!.opaque.IsEmpty) continue;
            var (x, y) = Origin(step.item, step.shift);
            var r = step.item.opaque.Moved(x, y).Intersect(clip);
            if (r.Area >= MinCover) _covers.Add((s, r));
        }
    }

    private static (int x, int y) Origin(CachedItem e, Vector2 shift) => (e.x + (int)MathF.Round(shift.X), e.y + (int)MathF.Round(shift.Y));

    /// <summary>Most pieces a stamp is cut into round the opaque insides over it; further covers are ignored.</summary>
    private const int MaxPieces = 16;

    /// <summary>What a stamp draws this frame: its pieces from the texture and its one-colour ones (ranges of the frame's lists).</summary>
    private struct Cut
    {
        public int texStart, texCount, flatStart, flatCount;
        public uint colour;
        /// <summary>The plan step its one-colour pieces are drawn before.</summary>
        public int flatBefore;
        /// <summary>The window pixels the step may draw to (empty for a clip).</summary>
        public PixelRect bounds;
    }

    private readonly List<Cut> _cuts = new(64);
    private readonly List<PixelRect> _texPieces = new(128), _flatPieces = new(64);
    // Stamps with one-colour pieces to draw, in the order they go out.
    private readonly List<int> _flatOrder = new(16);

    /// <summary>
    /// Cuts each stamp into what it draws, and finds how early its one-colour pieces may go: before any
    /// steps that lie nowhere over them, within the same clip. So the insides of a row of panels take one
    /// draw, not a switch of shader for each.
    /// </summary>
    private void CutStamps()
    {
        _cuts.Clear();
        _texPieces.Clear();
        _flatPieces.Clear();
        _flatOrder.Clear();
        Span<PixelRect> visible = stackalloc PixelRect[MaxPieces];
        Span<PixelRect> around = stackalloc PixelRect[4];
        int clipStep = -1;
        for (int s = 0; s < _plan.Count; s++)
        {
            var step = _plan[s];
            var cut = new Cut { texStart = _texPieces.Count, flatStart = _flatPieces.Count, flatBefore = -1 };
            if (step.kind == StepKind.Clip) clipStep = s;
            else if (step.kind == StepKind.Direct) cut.bounds = Bounds(_direct, step.start, step.count);
            else
            {
                var e = step.item!;
                var (ix, iy) = Origin(e, step.shift);
                cut.bounds = new PixelRect(ix, iy, e.w, e.h);
                int n = VisiblePieces(cut.bounds, s, visible);
                var u = LeanShaders && !e.uniform.IsEmpty ? e.uniform.Moved(ix, iy) : default;
                for (int i = 0; i < n; i++)
                {
                    var p = visible[i];
                    var inside = p.Intersect(u);
                    if (inside.IsEmpty) { _texPieces.Add(p); continue; }
                    _flatPieces.Add(inside);
                    FlatPixels += inside.Area;
                    int m = Around(p, inside, around);
                    for (int k = 0; k < m; k++) _texPieces.Add(around[k]);
                }
                cut.texCount = _texPieces.Count - cut.texStart;
                cut.flatCount = _flatPieces.Count - cut.flatStart;
                cut.colour = e.uniformColour;
                // Clear texels change nothing under (1, 1 − α).
                if (cut.flatCount > 0 && cut.colour == 0) cut.flatCount = 0;
                if (cut.flatCount > 0)
                {
                    var area = _flatPieces[cut.flatStart];
                    for (int i = 1; i < cut.flatCount; i++) area = area.Union(_flatPieces[cut.flatStart + i]);
                    int before = s;
                    while (before - 1 > clipStep && _cuts[before - 1].bounds.Intersect(area).IsEmpty) before--;
                    cut.flatBefore = before;
                    _flatOrder.Add(s);
                }
            }
            _cuts.Add(cut);
        }
        // Drawn in the order of the steps they go before; those before the same step, in plan order.
        for (int i = 1; i < _flatOrder.Count; i++)
        {
            int at = _flatOrder[i], j = i - 1;
            for (; j >= 0 && _cuts[_flatOrder[j]].flatBefore > _cuts[at].flatBefore; j--) _flatOrder[j + 1] = _flatOrder[j];
            _flatOrder[j + 1] = at;
        }
    }

    /// <summary>The whole pixels a run of quads may touch.</summary>
    private static PixelRect Bounds(UiVertex[] verts, int start, int count)
    {
        if (count == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = start; i < start + count; i++) { min = Vector2.Min(min, verts[i].pos); max = Vector2.Max(max, verts[i].pos); }
        int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1;
        return new PixelRect(x0, y0, (int)MathF.Ceiling(max.X) + 2 - x0, (int)MathF.Ceiling(max.Y) + 2 - y0);
    }

    private void Stamp(CachedItem e, Vector2 shift, in Cut cut)
    {
        if (cut.texCount == 0) return;
        // A moved item lands on whole pixels, so its texels map one to one.
        var (ix, iy) = Origin(e, shift);
        float u0, vTop, u1, vBottom;
        uint texture;
        if (e.inAtlas)
        {
            (u0, vTop, u1, vBottom) = _atlas!.Coordinates(e.slot.X, e.slot.Y, e.w, e.h);
            texture = _atlas.Image.Id;
        }
        else
        {
            float tw = e.target.Texture.Width, th = e.target.Texture.Height;
            (u0, vTop, u1, vBottom) = (0f, 1f, e.w / tw, 1f - e.h / th);
            texture = e.image.Id;
        }
        // The texture's rows run bottom-up: the item's top row is the texture's last. Stamps that follow
        // each other from the atlas go out as one draw.
        UseShader(UiShaders.Kind.Stamp);
        Bind(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float su = (u1 - u0) / e.w, sv = (vBottom - vTop) / e.h;
        for (int i = cut.texStart; i < cut.texStart + cut.texCount; i++)
        {
            var p = _texPieces[i];
            int dx = p.X - ix, dy = p.Y - iy;
            float pu0 = u0 + dx * su, pu1 = u0 + (dx + p.W) * su, pvTop = vTop + dy * sv, pvBottom = vTop + (dy + p.H) * sv;
            // Drawn whole, exactly as it was made.
            if (p.W == e.w && p.H == e.h) (pu0, pu1, pvTop, pvBottom) = (u0, u1, vTop, vBottom);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.TexCoord2f(pu0, pvTop); Rlgl.Vertex2f(p.X, p.Y);
            Rlgl.TexCoord2f(pu0, pvBottom); Rlgl.Vertex2f(p.X, p.Bottom);
            Rlgl.TexCoord2f(pu1, pvBottom); Rlgl.Vertex2f(p.Right, p.Bottom);
            Rlgl.TexCoord2f(pu1, pvTop); Rlgl.Vertex2f(p.Right, p.Y);
        }
        Rlgl.End();
    }

    /// <summary>A stamp's one-colour pieces, in that colour (premultiplied, as its texels are), without a texture.</summary>
    private void Flats(in Cut cut)
    {
        uint c = cut.colour;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        for (int i = cut.flatStart; i < cut.flatStart + cut.flatCount; i++)
        {
            var p = _flatPieces[i];
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(p.X, p.Y);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(p.X, p.Bottom);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(p.Right, p.Bottom);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(p.Right, p.Y);
        }
    }

    /// <summary>Pixels of stamps drawn in one colour without their texture (or left out, where clear) in the last frame.</summary>
    public long FlatPixels { get; private set; }

    /// <summary>What is left of <paramref name="p"/> round <paramref name="hole"/> (inside it): the bands above and below, then the sides between.</summary>
    private static int Around(PixelRect p, PixelRect hole, Span<PixelRect> into)
    {
        int m = 0;
        Span<PixelRect> bands = stackalloc PixelRect[]
        {
            new(p.X, p.Y, p.W, hole.Y - p.Y),
            new(p.X, hole.Bottom, p.W, p.Bottom - hole.Bottom),
            new(p.X, hole.Y, hole.X - p.X, hole.H),
            new(hole.Right, hole.Y, p.Right - hole.Right, hole.H),
        };
        foreach (var r in bands) if (!r.IsEmpty) into[m++] = r;
        return m;
    }

    /// <summary>The parts of <paramref name="whole"/> (a stamp at plan step <paramref name="step"/>) that no later opaque inside paints over.</summary>
    private int VisiblePieces(PixelRect whole, int step, Span<PixelRect> pieces)
    {
        pieces[0] = whole;
        int n = 1;
        Span<PixelRect> next = stackalloc PixelRect[MaxPieces];
        Span<PixelRect> around = stackalloc PixelRect[4];
        foreach (var (at, cover) in _covers)
        {
            if (at <= step || whole.Intersect(cover).Area < MinCover / 4) continue;
            int m = 0;
            bool fits = true;
            for (int i = 0; i < n && fits; i++)
            {
                var p = pieces[i];
                if (p.Intersect(cover).IsEmpty)
                {
                    if (m == MaxPieces) fits = false;
                    else next[m++] = p;
                    continue;
                }
                int left = Around(p, p.Intersect(cover), around);
                for (int k = 0; k < left && fits; k++)
                {
                    if (m == MaxPieces) fits = false;
                    else next[m++] = around[k];
                }
            }
            if (!fits) continue;
            CoveredPixels += Area(pieces[..n]) - Area(next[..m]);
            next[..m].CopyTo(pieces);
            n = m;
        }
        return n;
    }

    private static long Area(ReadOnlySpan<PixelRect> rects)
    {
        long a = 0;
        foreach (var r in rects) a += r.Area;
        return a;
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
    private bool RenderInto(CachedItem e)
    {
        e.opaque = default;
        e.uniform = default;
        bool listed = e.opaquePending;
        e.opaquePending = false;
        if (!RenderInto(e, _verts, _count, Color.Blank, UseAtlas)) return false;
        Keep(e);
        if (!e.copyPending) _readBack.Add(e);
        e.copyPending = true;
        e.drawnFrame = _frame;
        if (e.inAtlas) _atlasDrawn = _frame;
        if (MayCover(e))
        {
            e.opaquePending = true;
            if (!listed) _opaquePending.Add(e);
        }
        return true;
    }

    /// <summary>Draws quads into <paramref name="e"/>'s target over <paramref name="clear"/>, placed by their bounds with a pixel of margin.</summary>
    private bool RenderInto(CachedItem e, UiVertex[] verts, int count, Color clear, bool atlas = false)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < count; i++) { min = Vector2.Min(min, verts[i].pos); max = Vector2.Max(max, verts[i].pos); }
        // A pixel of margin: edges that fall between pixels still blend in.
        int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1;
        int w = (int)MathF.Ceiling(max.X) + 1 - x0, h = (int)MathF.Ceiling(max.Y) + 1 - y0;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) { Release(e); return false; }
        if (atlas && w <= MaxAtlasItem && h <= MaxAtlasItem && Sheet() is { } sheet)
        {
            if (!e.inAtlas || e.slot.Width < w || e.slot.Height < h)
            {
                Release(e);
                if (sheet.Packer.TryPlace(Room(w), Room(h), out var slot)) { e.inAtlas = true; e.slot = slot; AtlasItems++; }
            }
            if (e.inAtlas)
            {
                (e.x, e.y, e.w, e.h) = (x0, y0, w, h);
                sheet.Begin();
                sheet.Clear(e.slot, clear);
                BlendSeparate();
                Emit(verts, 0, count, new Vector2(e.slot.X - x0, e.slot.Y - y0));
                Raylib.EndTextureMode();
                return true;
            }
        }
        if (e.inAtlas) Release(e);
        if (!e.hasTarget || e.target.Texture.Width < w || e.target.Texture.Height < h)
        {
            Release(e);
            e.target = Raylib.LoadRenderTexture(Room(w), Room(h));
            if (e.target.Id == 0) return false;
            e.hasTarget = true;
        }
        (e.x, e.y, e.w, e.h) = (x0, y0, w, h);

        Raylib.BeginTextureMode(e.target);
        Raylib.ClearBackground(clear);
        BlendSeparate();
        Emit(verts, 0, count, new Vector2(-x0, -y0));
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Pixels an item's texture or atlas place gets for <paramref name="size"/>: rounded up, so a label that grows by a digit keeps it.</summary>
    private static int Room(int size) => (size + 31) & ~31;

    private void BlendSeparate()
    {
        // Colour blended as on screen, coverage accumulated: the texture holds the item premultiplied,
        // so stamping it with (1, 1 − α) gives what drawing each pass on screen would.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _blend = Blend.Separate;
    }

    /// <summary>Side of the shared atlas in pixels.</summary>
    public const int AtlasSize = 2048;
    /// <summary>Items wider or taller than this keep textures of their own rather than take a large share of the atlas.</summary>
    public const int MaxAtlasItem = 1024;
    private UiAtlas? _atlas;

    /// <summary>Cached items share one atlas texture, so their stamps go out together (off: a texture each, as a reference).</summary>
    public bool UseAtlas { get; set; } = true;
    /// <summary>Cached items held in the atlas now.</summary>
    public int AtlasItems { get; private set; }

    /// <summary>Where a cached item sits in the atlas, and the size of what it drew there.</summary>
    internal bool TryGetAtlasPlace(Graphic graphic, out AtlasSlot slot, out int width, out int height)
    {
        slot = default; width = height = 0;
        if (!_cache.TryGetValue(graphic, out var e) || !e.inAtlas) return false;
        (slot, width, height) = (e.slot, e.w, e.h);
        return true;
    }

    private UiAtlas? Sheet()
    {
        _atlas ??= new UiAtlas(AtlasSize);
        return _atlas.Ready ? _atlas : null;
    }

    // Targets drawn last frame, copied at the start of this one.
    private readonly List<CachedItem> _readBack = new(64);

    /// <summary>Copies each target drawn last frame into its plain texture.</summary>
    private unsafe void ReadBack()
    {
        // A copy waits for everything drawn so far. At the start of a frame that is nothing: last frame's
        // drawing into the targets ended before its swap, and this frame's has not begun. Right after
        // the targets' own drawing it waited 1–2 ms for the rasteriser. The copy is a plain texture,
        // which the frame can sample without waiting for the target's drawing.
        foreach (var e in _readBack)
        {
            if (!e.copyPending) continue;
            e.copyPending = false;
            if (e.inAtlas) _atlas!.Copy(e.slot.X, e.slot.Y, e.w, e.h);
            else Copy(e);
        }
        _readBack.Clear();
    }

    // Items whose opaque inside is yet to be found, and the last frame anything was drawn into the atlas.
    private readonly List<CachedItem> _opaquePending = new(64);
    private long _atlasDrawn = long.MinValue / 2;

    /// <summary>
    /// Reads the pictures of items that have held still a while, to find their opaque insides. Reading the
    /// atlas waits for every drawing into it still under way; a few frames after the last one there is none
    /// left, and the read does not hold up the frame. A screen opening brings several large pictures at
    /// once: past <see cref="OpaqueReadPixels"/> the rest wait for the next frame, drawn whole meanwhile.
    /// </summary>
    private void ReadOpaque()
    {
        if (_opaquePending.Count == 0) return;
        bool atlasSettled = _frame - _atlasDrawn >= 2 && _atlas != null;
        long read = 0;
        for (int i = _opaquePending.Count - 1; i >= 0 && read < OpaqueReadPixels; i--)
        {
            var e = _opaquePending[i];
            if (e.opaquePending && (_frame - e.drawnFrame < StillFrames || e.inAtlas && !atlasSettled)) continue;
            _opaquePending.RemoveAt(i);
            if (!e.opaquePending || !e.inAtlas && !e.hasTarget) continue;
            e.opaquePending = false;
            long n = (long)e.w * e.h;
            if (n > _pixelsLength)
            {
                _pixels = (uint*)System.Runtime.InteropServices.NativeMemory.Realloc(_pixels, (nuint)(n * 4));
                _pixelsLength = n;
            }
            read += n;
            // Rows come bottom-up; an item of its own sits at its target's top left.
            bool ok = e.inAtlas ? _atlas!.Read(e.slot.X, e.slot.Y, e.w, e.h, _pixels)
                : UiAtlas.Read(e.target.Id, 0, e.target.Texture.Height - e.h, e.w, e.h, _pixels);
            if (ok) FindOpaque(e, _pixels + (e.h - 1) * (long)e.w, -e.w);
        }
    }

    /// <summary>Pixels read for opaque insides in a frame, after which further items wait (one is always read).</summary>
    public const long OpaqueReadPixels = 1 << 20;

    // Pixels read back from the atlas, kept for the next read (outside the collected heap).
    private uint* _pixels;
    private long _pixelsLength;

    // Whether the item's opaque inside is worth finding: a shape or picture big enough to hide anything.
    private bool MayCover(CachedItem e) => SkipCovered && e.isImage && (long)e.w * e.h >= MinCover;

    private static unsafe void FindOpaque(CachedItem e, uint* top, int stride)
    {
        e.opaque = OpaqueArea.Find(top, stride, e.w, e.h, MinCover);
        e.uniform = OpaqueArea.Uniform(top, stride, e.w, e.h, MinUniform, out e.uniformColour);
    }

    /// <summary>A one-colour inside worth its own draw: it is drawn without a texture, and the draw costs the main thread.</summary>
    public const int MinUniform = 16384;

    private unsafe void Copy(CachedItem e)
    {
        if (!e.hasTarget) return;
        int tw = e.target.Texture.Width, th = e.target.Texture.Height;
        if (e.image.Id == 0 || e.image.Width != tw || e.image.Height != th)
        {
            if (e.image.Id != 0) Raylib.UnloadTexture(e.image);
            uint id = Rlgl.LoadTexture(null, tw, th, PixelFormat.UncompressedR8G8B8A8, 1);
            e.image = new Texture2D { Id = id, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // On the GPU: going through memory read a full-screen picture and sent it back, ~10 ms at 1080.
        if (UiAtlas.CopyTo(e.target.Id, e.image.Id, 0, 0, tw, th)) return;
        void* px = Rlgl.ReadTexturePixels(e.target.Texture.Id, tw, th, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return;
        Raylib.UpdateTexture(e.image, px);
        Raylib.MemFree(px);
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static void ReturnVerts(CachedItem e)
    {
        if (e.verts.Length > 0) System.Buffers.ArrayPool<UiVertex>.Shared.Return(e.verts);
        e.verts = Array.Empty<UiVertex>();
    }

    private void Release(CachedItem e)
    {
        if (e.inAtlas) { _atlas!.Packer.Free(e.slot); e.inAtlas = false; AtlasItems--; }
        e.inputsValid = false;
        if (e.hasTarget) Raylib.UnloadRenderTexture(e.target);
        if (e.image.Id != 0) Raylib.UnloadTexture(e.image);
        e.image = default;
        e.hasTarget = false;
        e.current = false;
        e.count = -1;
        e.opaque = default;
        e.uniform = default;
        e.opaquePending = false;
        e.copyPending = false;
    }

    private void Evict()
    {
        if (_frame % 60 != 0) return;
        foreach (var (g, e) in _cache)
            if (_frame - e.lastUsed > EvictAfterFrames) _stale.Add(g);
        foreach (var g in _stale)
        {
            var e = _cache[g];
            Release(e);
            ReturnVerts(e);
            _cache.Remove(g);
            (e.changes, e.still) = (0, 0);
            if (_spare.Count < MaxSpareItems) _spare.Add(e);
        }
        _stale.Clear();
        EvictOutlines();
    }

    public void Dispose() => Unload();

    /// <summary>Releases sprites, cached items and (when it loaded them) the fonts.</summary>
    public void Unload()
    {
        foreach (var e in _cache.Values) Release(e);
        _cache.Clear();
        foreach (var o in _outlines.Values) Release(o.item);
        _outlines.Clear();
        Release(_outlineDrawn);
        _outlineAlpha.Clear();
        _opaquePending.Clear();
        _readBack.Clear();
        if (_pixels != null) System.Runtime.InteropServices.NativeMemory.Free(_pixels);
        _pixels = null;
        _pixelsLength = 0;
        _atlas?.Dispose();
        _atlas = null;
        AtlasItems = 0;
        foreach (var t in _sprites.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _sprites.Clear();
        _shaders.Dispose();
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
        // Only where one colour fills them: a picture's coordinates would come out of other corners.
        if (tex == null && EvenShapes)
        {
            _evened.Clear();
            ConvexFans.Rebalance(_triangles, _evened, _fanCorners);
            (_triangles, _evened) = (_evened, _triangles);
        }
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

    /// <summary>The outline ring for an outline this many window pixels wide: about one direction every 1.5 px round it.</summary>
    private static int OutlineRingIndex(float pixels) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Tau * pixels / 1.5f / 8f) - 1, 0, OutlineRings.Length - 1);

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
            int ring = OutlineRingIndex(d * it.PixelScale);
            var oc = ToColor(it.outlineColour);
            // Its copies are drawn once per glyph into a texture while the outline's opacity holds (a fade
            // would need one per step): a wide ring is dozens of overlapping glyph-sized blends per frame.
            bool seen = _outlineAlpha.TryGetValue(text, out var last) && last.frame == _frame - 1;
            // A text just shown (a pop-up, a counter's new digits) has no opacity to compare with: where
            // its outline textures are all there already it draws from them, as every later frame will,
            // rather than copy by copy now and into its texture again next frame.
            bool steady = seen ? last.alpha == oc.A : OutlineTextures && OutlinesReady(text, font, ring, d, oc.A);
            _outlineAlpha[text] = (oc.A, _frame);
            if (steady && OutlineTextures) OutlineGlyphs(text, font, it.toScreen, ring, d, oc);
            else
            {
                // A steady outline takes its textures from the next frame on.
                _fallback = OutlineTextures;
                foreach (var o in OutlineRings[ring]) Glyphs(text, font, it.toScreen, o * d, it.outlineColour);
            }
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

    /// <summary>The atlas and glyph that draw <paramref name="codepoint"/> at this text's size, or false.</summary>
    private bool DrawnGlyph(UiFonts.LoadedFont preferred, int codepoint, out UiFonts.LoadedFont f, out int gi)
    {
        if (codepoint <= ' ' || !_fonts.TryGlyph(preferred, codepoint, out f, out gi)) { f = null!; gi = -1; return false; }
        if (_sizedFor.TryGetValue(f, out var sized) && sized != f && sized.GlyphIndex.TryGetValue(codepoint, out int si)) { f = sized; gi = si; }
        return true;
    }

    private unsafe void Glyphs(UiText text, UiFonts.LoadedFont preferred, in Matrix3x2 m, Vector2 offset, Colour colour)
    {
        var c = ToColor(colour);
        foreach (var g in _glyphs)
        {
            if (!DrawnGlyph(preferred, g.codepoint, out var f, out int gi)) continue;
            var font = f.Font;
            var rec = font.Recs[gi];
            var info = font.Glyphs[gi];
            float k = text.fontSize / font.BaseSize;
            Glyph(font, rec, m, g.x + info.OffsetX * k + offset.X, g.top - info.OffsetY * k + offset.Y, k, c);
        }
    }

    // ---- outlines drawn once per glyph ----

    /// <summary>A glyph's outline ring at one width and opacity: white, its alpha the coverage of all the copies.</summary>
    private readonly record struct OutlineKey(UiFonts.LoadedFont atlas, int glyph, int ring, float atlasPixels, byte alpha);

    private sealed class OutlineGlyph
    {
        public readonly CachedItem item = new();
        /// <summary>Where the glyph's own rectangle starts in the texture's drawing space.</summary>
        public float pad;
        public long lastUsed;
    }

    private readonly Dictionary<OutlineKey, OutlineGlyph> _outlines = new();
    private readonly List<OutlineKey> _staleOutlines = new(64);
    private readonly List<OutlineGlyph> _spareOutlines = new(MaxSpareItems);
    /// <summary>Outline textures are small and a counter cycles through its digits: they stay longer than items.</summary>
    public const int OutlineEvictAfterFrames = 10 * EvictAfterFrames;
    // The outline opacity each text had last frame: a changing one is drawn copy by copy.
    private readonly Dictionary<UiText, (byte alpha, long frame)> _outlineAlpha = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _staleTexts = new(64);
    private UiVertex[] _outlineVerts = new UiVertex[128];
    private int _outlinesBuiltThisFrame;

    /// <summary>Outline textures drawn at most this many a frame; the rest draw copy by copy until their turn.</summary>
    public const int OutlinesPerFrame = 24;
    /// <summary>Outlines of steady texts come from one texture per glyph (off: every copy drawn each frame, as a reference).</summary>
    public bool OutlineTextures { get; set; } = true;
    /// <summary>Outline textures drawn in the last frame.</summary>
    public int OutlinesBuilt { get; private set; }

    private unsafe void OutlineGlyphs(UiText text, UiFonts.LoadedFont preferred, in Matrix3x2 m, int ring, float d, Color colour)
    {
        var copies = OutlineRings[ring];
        foreach (var g in _glyphs)
        {
            if (!DrawnGlyph(preferred, g.codepoint, out var f, out int gi)) continue;
            var font = f.Font;
            var rec = font.Recs[gi];
            var info = font.Glyphs[gi];
            float k = text.fontSize / font.BaseSize;
            float x0 = g.x + info.OffsetX * k, yTop = g.top - info.OffsetY * k;
            var o = Outline(new OutlineKey(f, gi, ring, d / k, colour.A), rec, font.Texture);
            if (o == null)
            {
                _fallback = true;
                foreach (var c in copies) Glyph(font, rec, m, x0 + c.X * d, yTop + c.Y * d, k, colour);
                continue;
            }
            _usedOutlines.Add(o);
            var e = o.item;
            // The texture's drawing space is the atlas's pixels (y down) with the glyph at (pad, pad).
            float left = x0 + (e.x - o.pad) * k, top = yTop - (e.y - o.pad) * k;
            float right = left + e.w * k, bottom = top - e.h * k;
            float u1 = e.w / (float)e.image.Width, vBottom = 1f - e.h / (float)e.image.Height;
            var white = new Color(colour.R, colour.G, colour.B, (byte)255);
            uint id = e.image.Id;
            // The texture's rows run bottom-up, as the item textures' do.
            Quad(m, left, top, right, bottom, 0f, 1f, u1, vBottom, white, id);
        }
    }

    /// <summary>Whether every glyph of the text has its outline texture at this width and opacity, none drawn now.</summary>
    private bool OutlinesReady(UiText text, UiFonts.LoadedFont preferred, int ring, float d, byte alpha)
    {
        foreach (var g in _glyphs)
        {
            if (!DrawnGlyph(preferred, g.codepoint, out var f, out int gi)) continue;
            float k = text.fontSize / f.Font.BaseSize;
            if (!_outlines.ContainsKey(new OutlineKey(f, gi, ring, d / k, alpha))) return false;
        }
        return true;
    }

    private unsafe void Glyph(Font font, Rectangle rec, in Matrix3x2 m, float x0, float yTop, float k, Color c)
    {
        float x1 = x0 + rec.Width * k, yBottom = yTop - rec.Height * k;
        uint texture = font.Texture.Id;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
        Quad(m, x0, yTop, x1, yBottom, u0, v0, u1, v1, c, texture);
    }

    /// <summary>A quad from (left, top) to (right, bottom) in the text's space, textured from (u0, v0) at its top left to (u1, v1).</summary>
    private void Quad(in Matrix3x2 m, float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, Color c, uint texture)
    {
        Add(ToWindow(Vector2.Transform(new Vector2(left, top), m)), new Vector2(u0, v0), c, texture);
        Add(ToWindow(Vector2.Transform(new Vector2(left, bottom), m)), new Vector2(u0, v1), c, texture);
        Add(ToWindow(Vector2.Transform(new Vector2(right, bottom), m)), new Vector2(u1, v1), c, texture);
        Add(ToWindow(Vector2.Transform(new Vector2(right, top), m)), new Vector2(u1, v0), c, texture);
    }

    /// <summary>The outline texture for <paramref name="key"/>, drawn now if need be; null when it cannot be this frame.</summary>
    private OutlineGlyph? Outline(in OutlineKey key, Rectangle rec, Texture2D atlas)
    {
        if (_outlines.TryGetValue(key, out var o)) { o.lastUsed = _frame; return o; }
        if (_outlinesBuiltThisFrame >= OutlinesPerFrame) return null;
        _outlinesBuiltThisFrame++;
        if (_spareOutlines.Count > 0) { o = _spareOutlines[^1]; _spareOutlines.RemoveAt(_spareOutlines.Count - 1); }
        else o = new OutlineGlyph();
        o.pad = MathF.Ceiling(key.atlasPixels) + 2f;
        o.lastUsed = _frame;
        var copies = OutlineRings[key.ring];
        if (_outlineVerts.Length < copies.Length * 4) _outlineVerts = new UiVertex[copies.Length * 4];
        float tw = atlas.Width, th = atlas.Height;
        float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
        uint rgba = 0xFFFFFFu | (uint)key.alpha << 24;
        int n = 0;
        foreach (var c in copies)
        {
            // Up in the text is down in the atlas.
            float x = o.pad + c.X * key.atlasPixels, y = o.pad - c.Y * key.atlasPixels;
            _outlineVerts[n++] = new UiVertex { pos = new Vector2(x, y), uv = new Vector2(u0, v0), rgba = rgba, texture = atlas.Id };
            _outlineVerts[n++] = new UiVertex { pos = new Vector2(x, y + rec.Height), uv = new Vector2(u0, v1), rgba = rgba, texture = atlas.Id };
            _outlineVerts[n++] = new UiVertex { pos = new Vector2(x + rec.Width, y + rec.Height), uv = new Vector2(u1, v1), rgba = rgba, texture = atlas.Id };
            _outlineVerts[n++] = new UiVertex { pos = new Vector2(x + rec.Width, y), uv = new Vector2(u1, v0), rgba = rgba, texture = atlas.Id };
        }
        // Over transparent white, coverage adds up as the copies' blends would on screen and the colour
        // stays white: tinted by the outline's colour, one quad draws what the copies would.
        // Drawn in one target kept for all of them (making a target per glyph costs more than the drawing).
        var drawn = _outlineDrawn;
        if (!RenderInto(drawn, _outlineVerts, n, new Color(255, 255, 255, 0)) || !MipmappedCopy(drawn, o.item))
        {
            Release(o.item);
            _spareOutlines.Add(o);
            return null;
        }
        _outlines.Add(key, o);
        OutlinesBuilt++;
        return o;
    }

    private readonly CachedItem _outlineDrawn = new();

    /// <summary>
    /// Gives <paramref name="to"/> a plain texture of <paramref name="from"/>'s target with its smaller
    /// levels worked out here: the driver's own way of making them costs milliseconds a texture on a
    /// software rasteriser, the same averages of four texels here a few microseconds.
    /// </summary>
    private static unsafe bool MipmappedCopy(CachedItem from, CachedItem to)
    {
        int tw = from.target.Texture.Width, th = from.target.Texture.Height;
        // The shared target may be larger than this glyph needs: the copy takes the part it drew in (the
        // texture's top rows), rounded up as a target of its own would be.
        int w = Math.Min(tw, Room(from.w)), h = Math.Min(th, Room(from.h));
        byte* px = (byte*)Rlgl.ReadTexturePixels(from.target.Texture.Id, tw, th, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return false;
        int levels = 1, total = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        // Outside the collected heap: these come at any time in play, in sizes a pool would keep for good.
        byte* chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)total);
        try
        {
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(px + ((th - h + row) * tw) * 4, w * 4).CopyTo(new Span<byte>(chain + row * w * 4, w * 4));
            int at = 0;
            for (int lw = w, lh = h; lw > 1 || lh > 1;)
            {
                int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2), next = at + lw * lh * 4;
                HalfSize(new ReadOnlySpan<byte>(chain + at, lw * lh * 4), lw, lh, new Span<byte>(chain + next, nw * nh * 4), nw, nh);
                (at, lw, lh) = (next, nw, nh);
            }
            uint id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0) return false;
            to.image = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(chain);
            Raylib.MemFree(px);
        }
        // Drawn smaller than the atlas most of the time, like the glyphs themselves.
        Raylib.SetTextureFilter(to.image, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(to.image, TextureWrap.Clamp);
        (to.x, to.y, to.w, to.h) = (from.x, from.y, from.w, from.h);
        return true;
    }

    /// <summary>The next smaller level: each texel the average of the (up to) four beneath it.</summary>
    internal static void HalfSize(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    private void EvictOutlines()
    {
        foreach (var (k, o) in _outlines)
            if (_frame - o.lastUsed > OutlineEvictAfterFrames) _staleOutlines.Add(k);
        // Triangles made before may draw from the textures that go: they are made again.
        if (_staleOutlines.Count > 0) _inputsGeneration++;
        foreach (var k in _staleOutlines)
        {
            var o = _outlines[k];
            Release(o.item);
            _outlines.Remove(k);
            if (_spareOutlines.Count < MaxSpareItems) _spareOutlines.Add(o);
        }
        _staleOutlines.Clear();
        foreach (var (t, seen) in _outlineAlpha)
            if (_frame - seen.frame > EvictAfterFrames) _staleTexts.Add(t);
        foreach (var t in _staleTexts) _outlineAlpha.Remove(t);
        _staleTexts.Clear();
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
