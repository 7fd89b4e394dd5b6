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

    /// <summary>Draws every canvas of <paramref name="world"/> into the viewport (window pixels, top-left origin).</summary>
    public void Draw(World world, int viewportX, int viewportY, int viewportWidth, int viewportHeight)
    {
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
                if (!float.IsNaN(current.min.X)) Raylib.EndScissorMode();
                current = clip;
                int x = (int)MathF.Floor(_vx + clip.min.X), y = (int)MathF.Floor(_vy + _vh - clip.max.Y);
                Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.max.X - clip.min.X)), Math.Max(0, (int)MathF.Ceiling(clip.max.Y - clip.min.Y)));
            }
            switch (it.graphic)
            {
                case UiImage image: DrawImage(image, it); break;
                case UiText text: DrawText(text, it); break;
            }
        }
        if (!float.IsNaN(current.min.X)) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => Unload();

    /// <summary>Releases sprites and (when it loaded them) the fonts.</summary>
    public void Unload()
    {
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
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                var p = _triangles[i + k];
                var uv = (p - rectMin) / rectSize;
                Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
                var s = ToWindow(Vector2.Transform(p + offset, m));
                Rlgl.Vertex2f(s.X, s.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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
        uint boundTexture = 0;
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
            if (font.Texture.Id != boundTexture)
            {
                if (boundTexture != 0) Rlgl.End();
                boundTexture = font.Texture.Id;
                Rlgl.SetTexture(boundTexture);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            Rlgl.CheckRenderBatchLimit(4);
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
            Vertex(m, new Vector2(x0, yTop), u0, v0);
            Vertex(m, new Vector2(x0, yBottom), u0, v1);
            Vertex(m, new Vector2(x1, yBottom), u1, v1);
            Vertex(m, new Vector2(x1, yTop), u1, v0);
        }
        if (boundTexture != 0) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private void Vertex(in Matrix3x2 m, Vector2 local, float u, float v)
    {
        var s = ToWindow(Vector2.Transform(local, m));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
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
