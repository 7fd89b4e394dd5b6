using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Engine.UI;

/// <summary>Something drawn in its object's interface rectangle. Colour and alpha tweens drive <see cref="colour"/>.</summary>
public abstract class Graphic : Component, IColourTarget
{
    public Colour colour { get; set; } = Colour.White;
    /// <summary>Whether this graphic takes pointer hits (and so marks the pointer as over the interface).</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a toggle that shows this graphic only while on.</summary>
    [NoCopy] internal float toggleAlpha = 1f;
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left / Right; vertical: Bottom / Top; radial: the edge the sweep begins at.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>A flat shape or a named sprite, optionally filled partly (bars, countdown rings).</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius in reference pixels for rounded rectangles (clamped to half the short side).</summary>
    public float cornerRadius = 24f;
    /// <summary>Key of a sprite under content/sprites (drawn tinted by the colour); null draws the plain shape.</summary>
    public string? sprite;
    public FillMethod fillMethod = FillMethod.None;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool fillClockwise = true;
    private float _fillAmount = 1f;

    /// <summary>Filled share, kept within 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Any glyph of the loaded font draws, Chinese included; missing glyphs are skipped.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    // A whole number set by SetNumber, kept as a number until the text is read: a counter that changes
    // every hit (the score) then makes no string in a frame that does not draw it.
    private long _number;
    private bool _numberPending;

    public string text
    {
        get
        {
            if (_numberPending) { _text = NumberText.Of(_number); _numberPending = false; }
            return _text;
        }
        set { _text = value ?? ""; _numberPending = false; }
    }

    /// <summary>Shows <paramref name="value"/> in invariant decimal; the same text as <c>text = value.ToString()</c>.</summary>
    public void SetNumber(long value) { _number = value; _numberPending = true; }

    /// <summary>Whether the label now reads <paramref name="value"/> in invariant decimal, without making its text.</summary>
    public bool Shows(long value)
    {
        if (_numberPending) return _number == value;
        Span<char> digits = stackalloc char[20];
        return value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture)
            && _text.AsSpan().SequenceEqual(digits[..n]);
    }
    /// <summary>Line height in reference pixels.</summary>
    public float fontSize = 48f;
    public TextAlign alignment = TextAlign.MiddleCenter;
    /// <summary>Heavier strokes drawn over the font's own weight.</summary>
    public bool bold;
    /// <summary>Breaks lines to fit the rectangle's width; otherwise lines run past its edges.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>Font key known to the renderer; empty means the default font.</summary>
    public string font = "";

    /// <summary>An input field's caret, drawn after the last glyph.</summary>
    public bool showCaret { get; internal set; }

    public Text() { raycastTarget = false; }
}

/// <summary>Draws its object's text or image again, offset around it in this colour, as an outline.</summary>
public sealed class Outline : Component, IColourTarget
{
    public Colour colour { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Thickness in reference pixels.</summary>
    public float distance = 3f;
}
