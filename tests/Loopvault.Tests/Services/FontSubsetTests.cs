/*
 * Guards the shipped font subset against new translations by comparing the text values with both
 * the character list and the font's own mapping. The test gathers the two sets first, then walks
 * the localisation files and reports the gaps together, with key and code point. CodePoints reads
 * the font's bytes directly, so the check needs no font library.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Loopvault.Content;

namespace Loopvault.Tests.Services;

/// <summary>Every text of the localisation table can be drawn: its characters are in the subset's list and in the subset font itself.</summary>
public class FontSubsetTests
{
    private static string Fonts => Path.Combine(ContentPaths.Root, "fonts");

    [Fact]
    public void Every_localised_character_is_in_the_charset_and_the_subset_font()
    {
        // Runes, not chars, so a character beyond U+FFFF counts as one code point instead of two
        // surrogates.
        var charset = File.ReadAllText(Path.Combine(Fonts, "charset.txt")).EnumerateRunes().Select(r => r.Value).ToHashSet();
        var mapped = CodePoints(File.ReadAllBytes(Path.Combine(Fonts, "NotoSansSC-Bold.subset.otf")));
        var missing = new SortedSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Root, "Localization"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
            {
                var value = item.GetProperty("value").GetString()!;
                // Control characters such as line breaks are skipped because they need no glyph.
                foreach (var rune in value.EnumerateRunes())
                    if (rune.Value >= 0x20 && (!charset.Contains(rune.Value) || !mapped.Contains(rune.Value)))
                        missing.Add($"{item.GetProperty("key").GetString()}: '{rune}' (U+{rune.Value:X4})");
            }
        }
        Assert.True(missing.Count == 0, "run content/fonts/build-subset.sh; not drawable: " + string.Join(", ", missing));
    }

    /// <summary>The code points an OpenType font maps to glyphs, from its Unicode cmap subtables (formats 4 and 12).</summary>
    private static HashSet<int> CodePoints(byte[] font)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        // Table records of 16 bytes start at byte 12; the table's offset is 8 bytes into its
        // record.
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
            if (U32(12 + i * 16) == 0x636D6170) cmap = (int)U32(12 + i * 16 + 8);   // 'cmap'
        Assert.True(cmap >= 0, "the font has no cmap table");
        var points = new HashSet<int>();
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            // Encoding records take 8 bytes each, and their offsets count from the start of the
            // cmap table, not of the file.
            int sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            switch (U16(sub))
            {
                case 4:
                    // The font stores twice the segment count.
                    int segs = U16(sub + 6) / 2;
                    for (int s = 0; s < segs; s++)
                    {
                        // Four parallel arrays follow, with a 2-byte pad after the end codes. For
                        // 3 segments the ends begin at 14, starts at 22, deltas at 28 and range
                        // offsets at 34.
                        int end = U16(sub + 14 + s * 2), start = U16(sub + 16 + segs * 2 + s * 2);
                        int deltaAt = sub + 16 + segs * 4 + s * 2, rangeAt = sub + 16 + segs * 6 + s * 2;
                        short delta = (short)U16(deltaAt);
                        int range = U16(rangeAt);
                        // U+FFFF is left out because it closes the segment list and is not a
                        // character.
                        for (int c = start; c <= end && c != 0xFFFF; c++)
                        {
                            // With no range offset the glyph is code plus delta, modulo 65536:
                            // 0x41 with delta -29 gives 36. Otherwise the offset counts in bytes
                            // from its own position in the array.
                            int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(rangeAt + range + (c - start) * 2);
                            // Glyph 0 is the font's "missing" glyph, so such a code is not
                            // drawable.
                            if (glyph != 0) points.Add(c);
                        }
                    }
                    break;
                case 12:
                    // Groups of 12 bytes start at byte 16, each opening with its first and last
                    // code, both inclusive.
                    for (uint g = 0, groups = U32(sub + 12); g < groups; g++)
                        for (uint c = U32(sub + 16 + (int)g * 12); c <= U32(sub + 20 + (int)g * 12); c++) points.Add((int)c);
                    break;
            }
        }
        return points;
    }
}
