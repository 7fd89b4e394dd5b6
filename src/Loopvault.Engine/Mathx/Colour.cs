/*
 * Converts colours between float channels, bytes and hex text, and blends them. Parsing packs the
 * digits into one RRGGBBAA integer and splits it into bytes; formatting rounds each channel back
 * to a byte.
 */
namespace Loopvault.Engine.Mathx;

/// <summary>Linear RGBA colour with float channels in 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public static readonly Colour Red = new(1, 0, 0);
    public static readonly Colour Green = new(0, 1, 0);
    public static readonly Colour Blue = new(0, 0, 1);
    public static readonly Colour Yellow = new(1, 0.92f, 0.016f);
    public static readonly Colour Grey = new(0.5f, 0.5f, 0.5f);

    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out Colour colour)
    {
        // Assigned before the checks, so a failed parse returns false with white in colour.
        colour = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha: shift them up and append FF, so 336699 becomes 336699FF,
        // fully opaque.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => $"#{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}";
    /// <summary>
    /// Out-of-range channels saturate: 1.2 scales to 306 and clamps to 255.
    /// </summary>
    private static byte B8(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    public Colour WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Alpha blends too, and t is not clamped: from 0.2 to 0.4, t = 2 gives 0.6.
    /// </summary>
    public static Colour Lerp(Colour a, Colour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Colour LerpUnclamped(Colour a, Colour b, float t) => Lerp(a, b, t);
}
