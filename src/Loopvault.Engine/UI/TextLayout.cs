using System.Numerics;
using System.Text;

namespace Loopvault.Engine.UI;

/// <summary>Glyph widths of a loaded font at a given line height (supplied by the renderer).</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of the codepoint at line height <paramref name="size"/>; 0 when the font lacks it.</summary>
    float Advance(int codepoint, float size);
}

/// <summary>One glyph placed by <see cref="TextLayout"/>: its pen position at the top of its line (local, y up).</summary>
public readonly record struct PlacedGlyph(int codepoint, float x, float top);

/// <summary>
/// Breaks a label into lines that fit its rectangle and aligns them. Latin text breaks at spaces,
/// Chinese between any two characters (never before closing punctuation); a word wider than the
/// rectangle breaks where it must.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "，。！？、：；）》」』】”’…,.!?:;)%";

    [ThreadStatic] private static List<int>? _codepoints;
    [ThreadStatic] private static List<(int start, int end, float width)>? _lines;

    private static bool ClosesLine(int c) => c <= 0xFFFF && NoLineStart.Contains((char)c);

    /// <summary>A line may break after a space, or between CJK characters unless the next one closes a phrase.</summary>
    private static bool BreakAfter(List<int> cps, int i)
    {
        int c = cps[i];
        int next = i + 1 < cps.Count ? cps[i + 1] : -1;
        if (next >= 0 && ClosesLine(next)) return false;
        return c == ' ' || IsCjk(c) || (next >= 0 && IsCjk(next));
    }

    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x3000 && c <= 0x303F);

    /// <summary>
    /// Places the glyphs of <paramref name="text"/> in a rectangle (local coordinates, y up) and
    /// returns the number of lines. Line breaks (\n) are kept; other control characters are dropped.
    /// </summary>
    public static int Layout(string text, float size, float lineSpacing, TextAlign align, bool wrap,
        Vector2 rectMin, Vector2 rectSize, IFontMetrics metrics, List<PlacedGlyph> output)
    {
        output.Clear();
        var cps = _codepoints ??= new List<int>(64);
        var lines = _lines ??= new List<(int, int, float)>(4);
        cps.Clear(); lines.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v == '\n' || !Rune.IsControl(rune)) cps.Add(v);
        }
        if (size <= 0f) return 0;

        float maxWidth = wrap ? rectSize.X : float.PositiveInfinity;
        int n = cps.Count, pos = 0;
        while (true)
        {
            int start = pos, i = pos, lastBreak = -1;
            float width = 0f, widthAtBreak = 0f;
            bool hard = false;
            for (; i < n; i++)
            {
                int c = cps[i];
                if (c == '\n') { hard = true; break; }
                float adv = metrics.Advance(c, size);
                if (i > start && width + adv > maxWidth + 0.01f)
                {
                    if (lastBreak > start) { i = lastBreak; width = widthAtBreak; }
                    else if (ClosesLine(c) && i - 1 > start) { i--; width -= metrics.Advance(cps[i], size); }
                    break;
                }
                width += adv;
                if (BreakAfter(cps, i)) { lastBreak = i + 1; widthAtBreak = width; }
            }
            int end = i;
            // Spaces at the end of a line take no room.
            while (end > start && cps[end - 1] == ' ') { end--; width -= metrics.Advance(' ', size); }
            lines.Add((start, end, width));
            if (hard) { pos = i + 1; continue; }
            if (i >= n) break;
            pos = i;
            while (pos < n && cps[pos] == ' ') pos++;
            if (pos >= n) break;
        }

        float lineHeight = size * lineSpacing;
        float blockHeight = size + lineHeight * (lines.Count - 1);
        var max = rectMin + rectSize;
        float top = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => max.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rectMin.Y + blockHeight,
            _ => rectMin.Y + rectSize.Y * 0.5f + blockHeight * 0.5f,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e, w) = lines[l];
            float x = align switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => rectMin.X,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => max.X - w,
                _ => rectMin.X + (rectSize.X - w) * 0.5f,
            };
            float lineTop = top - lineHeight * l;
            for (int k = s; k < e; k++)
            {
                int c = cps[k];
                output.Add(new PlacedGlyph(c, x, lineTop));
                x += metrics.Advance(c, size);
            }
            // An empty line still records where a caret would go.
            if (s == e) output.Add(new PlacedGlyph(0, x, lineTop));
        }
        return lines.Count;
    }
}
