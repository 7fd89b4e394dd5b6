using System.Buffers.Binary;
using Loopvault.Engine;
using Loopvault.Engine.UI;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>
/// The interface fonts, loaded through raylib with exactly the codepoints their files map, at a
/// base size with mipmapped filtering for labels up to that size. Larger labels (the hit counter,
/// big scores) draw from an atlas rasterised near their drawn size, so they stay crisp instead of
/// showing a magnified bitmap; those atlases hold only the characters asked for and grow on demand.
/// A glyph missing from a label's font is taken from the next font in the chain; one missing from
/// all of them is skipped.
/// </summary>
public sealed class UiFonts : IFontMetrics, IDisposable
{
    public const string DefaultKey = "";
    /// <summary>File of the default font (Chinese and ASCII) under content/fonts.</summary>
    public const string CjkFile = "NotoSansSC-Bold.subset.otf";
    /// <summary>The rounded Latin display font, for digits and short Latin captions.</summary>
    public const string DisplayFile = "Quicksand-Bold.ttf";

    public sealed class LoadedFont
    {
        public required string Key;
        public required Font Font;
        public required Dictionary<int, int> GlyphIndex;
        public int BaseSize => Font.BaseSize;
        internal IFontMetrics? Metrics;
        /// <summary>The font file, kept to rasterise larger atlases from.</summary>
        internal byte[]? FileData;
        internal string FileType = ".ttf";
        /// <summary>Atlases of this font for larger drawn sizes, by pixel size.</summary>
        internal readonly Dictionary<int, LoadedFont> Sized = new();
    }

    /// <summary>Sizes of the larger atlases: each half again the one before, from the base size.</summary>
    public const float SizeStep = 1.5f;
    /// <summary>The largest atlas size; a label drawn larger than this is magnified from it.</summary>
    public const int MaxSizedAtlas = 768;
    // Characters every larger atlas starts with, so a counting number never needs a rebuild.
    private static readonly int[] SizedSeed = "0123456789+-%x".Select(static c => (int)c).ToArray();

    private readonly Dictionary<string, LoadedFont> _fonts = new();
    private readonly List<LoadedFont> _fallbacks = new();

    public IReadOnlyDictionary<string, LoadedFont> Fonts => _fonts;

    /// <summary>Counts atlases built or replaced: glyph quads made before a change may name textures that are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Loads the game's fonts from <paramref name="fontsDir"/>: the CJK subset as the default ("" and "cjk")
    /// and the display font as "display". A missing or broken file is logged and left out.
    /// </summary>
    public static UiFonts LoadGameFonts(string fontsDir, int baseSize = 96)
    {
        var fonts = new UiFonts();
        fonts.Load(DefaultKey, Path.Combine(fontsDir, CjkFile), baseSize, fallback: true);
        if (fonts._fonts.TryGetValue(DefaultKey, out var cjk)) fonts._fonts["cjk"] = cjk;
        fonts.Load("display", Path.Combine(fontsDir, DisplayFile), baseSize, fallback: false);
        return fonts;
    }

    /// <summary>Loads one font file under <paramref name="key"/>; with <paramref name="fallback"/> it also serves other fonts' missing glyphs.</summary>
    public unsafe bool Load(string key, string path, int baseSize, bool fallback)
    {
        int[] codepoints;
        byte[] data;
        try { data = File.ReadAllBytes(path); codepoints = ReadCodepoints(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Line($"font {path} not loaded: {e.Message}");
            return false;
        }
        if (codepoints.Length == 0) { Log.Line($"font {path} maps no characters"); return false; }

        var font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            Log.Line($"font {path} not loaded by the renderer");
            return false;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        var index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) index.TryAdd(font.Glyphs[i].Value, i);
        var loaded = new LoadedFont { Key = key, Font = font, GlyphIndex = index, FileData = data, FileType = Path.GetExtension(path).ToLowerInvariant() };
        if (_fonts.TryGetValue(key, out var old)) Unload(old);
        _fonts[key] = loaded;
        Generation++;
        if (fallback) _fallbacks.Add(loaded);
        return true;
    }

    /// <summary>The font for a label's key (the default when unknown or empty).</summary>
    public LoadedFont? Resolve(string key)
    {
        if (_fonts.TryGetValue(key ?? DefaultKey, out var f)) return f;
        return _fonts.TryGetValue(DefaultKey, out var d) ? d : _fonts.Values.FirstOrDefault();
    }

    /// <summary>The font and glyph that draw a codepoint for a label in <paramref name="preferred"/>, or false.</summary>
    public bool TryGlyph(LoadedFont? preferred, int codepoint, out LoadedFont font, out int glyph)
    {
        if (preferred != null && preferred.GlyphIndex.TryGetValue(codepoint, out glyph)) { font = preferred; return true; }
        foreach (var f in _fallbacks)
            if (f != preferred && f.GlyphIndex.TryGetValue(codepoint, out glyph)) { font = f; return true; }
        font = null!; glyph = -1;
        return false;
    }

    /// <summary>Metrics of one font with the fallback chain.</summary>
    public IFontMetrics MetricsFor(LoadedFont? font) => font == null ? this : font.Metrics ??= new Metrics(this, font);

    float IFontMetrics.Advance(int codepoint, float size) => Advance(Resolve(DefaultKey), codepoint, size);

    public unsafe float Advance(LoadedFont? preferred, int codepoint, float size)
    {
        if (!TryGlyph(preferred, codepoint, out var f, out var g))
            return codepoint == ' ' ? size * 0.3f : 0f;
        var info = f.Font.Glyphs[g];
        float adv = info.AdvanceX != 0 ? info.AdvanceX : f.Font.Recs[g].Width;
        return adv * size / f.Font.BaseSize;
    }

    private sealed class Metrics(UiFonts owner, LoadedFont? font) : IFontMetrics
    {
        public float Advance(int codepoint, float size) => owner.Advance(font, codepoint, size);
    }

    /// <summary>
    /// The atlas of <paramref name="font"/> to draw <paramref name="codepoints"/> at <paramref name="pixelSize"/>
    /// window pixels: the font itself up to its base size, else the smallest larger atlas that is at
    /// least that size (rasterised now, with any of the characters it lacks, if need be).
    /// </summary>
    public LoadedFont ForDrawnSize(LoadedFont font, float pixelSize, List<int> codepoints)
    {
        if (font.FileData == null || !(pixelSize > font.BaseSize * 1.05f)) return font;
        int size = SizedAtlasSize(font.BaseSize, pixelSize);
        font.Sized.TryGetValue(size, out var atlas);
        List<int>? missing = null;
        foreach (int c in codepoints)
            if (c > ' ' && font.GlyphIndex.ContainsKey(c) && (atlas == null || !atlas.GlyphIndex.ContainsKey(c)))
                (missing ??= new List<int>()).Add(c);
        if (atlas != null && missing == null) return atlas;
        var wanted = new SortedSet<int>(SizedSeed.Where(font.GlyphIndex.ContainsKey));
        if (atlas != null) wanted.UnionWith(atlas.GlyphIndex.Keys);
        if (missing != null) wanted.UnionWith(missing);
        var built = BuildSized(font, size, wanted.ToArray());
        if (built == null) return atlas ?? font;
        if (atlas != null) Unload(atlas);
        font.Sized[size] = built;
        Generation++;
        return built;
    }

    /// <summary>The atlas size for a label drawn at <paramref name="pixelSize"/>: base × 1.5^k, the first not below it.</summary>
    public static int SizedAtlasSize(int baseSize, float pixelSize)
    {
        float size = baseSize;
        while (size < pixelSize && size < MaxSizedAtlas) size *= SizeStep;
        return Math.Min((int)MathF.Ceiling(size), MaxSizedAtlas);
    }

    private static unsafe LoadedFont? BuildSized(LoadedFont font, int size, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        var f = Raylib.LoadFontFromMemory(font.FileType, font.FileData!, size, codepoints, codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0)
        {
            Log.Line($"font {font.Key}: no atlas at {size} px; drawing from the {font.BaseSize} px one");
            return null;
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        var index = new Dictionary<int, int>(f.GlyphCount);
        for (int i = 0; i < f.GlyphCount; i++) index.TryAdd(f.Glyphs[i].Value, i);
        return new LoadedFont { Key = font.Key, Font = f, GlyphIndex = index };
    }

    private static void Unload(LoadedFont f)
    {
        foreach (var s in f.Sized.Values) Raylib.UnloadFont(s.Font);
        f.Sized.Clear();
        Raylib.UnloadFont(f.Font);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values.Distinct()) Unload(f);
        _fonts.Clear();
        _fallbacks.Clear();
    }

    /// <summary>Finds content/fonts by walking up from the executable (and the working directory).</summary>
    public static string? FindFontsDir()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content", "fonts");
                if (File.Exists(Path.Combine(candidate, CjkFile))) return candidate;
            }
        }
        return null;
    }

    // ---- the character map of a TrueType / OpenType file ----

    /// <summary>Every codepoint the font's Unicode character map assigns a glyph (formats 4 and 12), ascending.</summary>
    public static int[] ReadCodepoints(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("not a font file");
        int numTables = U16(file, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (file.Slice(rec, 4).SequenceEqual("cmap"u8)) { cmap = (int)U32(file, rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("font has no character map");

        int subtables = U16(file, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(file, rec), encoding = U16(file, rec + 2);
            int offset = cmap + (int)U32(file, rec + 4);
            int format = U16(file, offset);
            // Prefer the full-repertoire table (format 12) over the basic-plane one (format 4).
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");

        var set = new SortedSet<int>();
        if (U16(file, best) == 12)
        {
            long groups = U32(file, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)(12 * g);
                uint start = U32(file, at), end = U32(file, at + 4), glyph = U32(file, at + 8);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) set.Add((int)c);
            }
        }
        else
        {
            int segX2 = U16(file, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(file, ends + 2 * s), start = U16(file, starts + 2 * s);
                int delta = (short)U16(file, deltas + 2 * s), rangeOffset = U16(file, ranges + 2 * s);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                        glyph = U16(file, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return set.ToArray();
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
