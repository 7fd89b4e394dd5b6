using System.Text.Json;
using System.Text.Json.Serialization;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Core;

/// <summary>A rectangle in the HUD's design space: an anchor on the parent, an offset and a size.</summary>
public class HudBox
{
    /// <summary>"centre", "top", "bottom", "left", "right", "topLeft", "topRight", "bottomLeft" or "bottomRight".</summary>
    public string anchor = "centre";
    public float[] position = { 0f, 0f };
    public float[] size = { 100f, 100f };
    /// <summary>Turn about the view axis, degrees.</summary>
    public float rotation;
}

/// <summary>A flat shape: rectangle, rounded rectangle or circle.</summary>
public class HudShape : HudBox
{
    public string shape = "roundedRectangle";
    public string colour = "#FFFFFFFF";
    public float cornerRadius = 12f;
    public string? outline;
    public float outlineWidth = 2f;
}

public class HudLabel : HudBox
{
    /// <summary>Localisation key of a fixed caption; empty when code writes the text.</summary>
    public string key = "";
    public string text = "";
    public float fontSize = 24f;
    public string colour = "#FFFFFFFF";
    /// <summary>Font key of the renderer: "" is the default (Chinese and Latin), "display" the rounded Latin one.</summary>
    public string font = "";
    public bool bold = true;
    /// <summary>Text alignment by name ("MiddleCenter", "MiddleLeft", ...).</summary>
    public string align = "MiddleCenter";
    public string? outline;
    public float outlineWidth = 2f;
}

public sealed class HudDots
{
    public string anchor = "top";
    public float[] position = { 0f, -84f };
    /// <summary>Diameter of a dot in the dots' own units (their pitch is 15).</summary>
    public float dotSize = 9f;
    public int count = 5;
    /// <summary>Scale of the dots' holder: the pitch of 15 is in the holder's units.</summary>
    public float scale = 1.4f;
    public string? outline = "#FFFFFFE6";
    public float outlineWidth = 1.2f;
    /// <summary>A pill behind the used dots, so that they read over the tower; null for none.</summary>
    public HudShape? backing = new() { size = new[] { 15f, 15f }, colour = "#1B2F55A6", cornerRadius = 7.5f };
}

public sealed class HudFever
{
    public HudLabel label = new() { key = "FEVER", position = new[] { 0f, 150f }, size = new[] { 320f, 60f }, fontSize = 44f, outline = "#7A1E00CC", outlineWidth = 3f };
    public string startColour = "#FFE14DFF";
    public string endColour = "#FF6A2BFF";
    /// <summary>Keys of the pulse's easing: [time, value, inTangent, outTangent].</summary>
    public float[][] curve = { new[] { 0f, 0f, 0f, 0f }, new[] { 0.5f, 1f, 0f, 0f }, new[] { 1f, 0f, 0f, 0f } };
}

public sealed class HudFireBall
{
    /// <summary>The dock the bar slides in: its anchor, position and scale set how far 66 units reach.</summary>
    public HudBox dock = new() { anchor = "bottomLeft", position = new[] { 0f, 152f }, size = new[] { 0f, 0f } };
    public float dockScale = 2f;
    /// <summary>The bar's tucked-away place in the dock; it slides 66 to the right when shown.</summary>
    public HudShape bar = new() { position = new[] { -48f, 0f }, size = new[] { 80f, 30f }, colour = "#1B2F5540", cornerRadius = 15f };
    public HudShape button = new() { shape = "circle", position = new[] { 22f, 0f }, size = new[] { 26f, 26f }, colour = "#FF7A2BFF", outline = "#FFFFFFFF", outlineWidth = 1.5f };
    public HudShape flame = new() { shape = "circle", position = new[] { 0f, 1.5f }, size = new[] { 12f, 12f }, colour = "#FFE14DFF" };
    public HudShape flameCore = new() { shape = "circle", position = new[] { 0f, 0.5f }, size = new[] { 6f, 6f }, colour = "#FFFFFFFF" };
    public HudLabel caption = new() { key = "FIREBALL", anchor = "bottom", position = new[] { 0f, -5f }, size = new[] { 60f, 12f }, fontSize = 8f, outline = "#7A1E00CC", outlineWidth = 0.8f };
}

public sealed class HudNearMiss
{
    public float[] size = { 200f, 70f };
    public HudLabel text = new() { key = "NEARMISS", position = new[] { 0f, 12f }, size = new[] { 200f, 36f }, fontSize = 28f, outline = "#00000080", outlineWidth = 2f };
    public HudLabel score = new() { text = "+10", font = "display", position = new[] { 0f, -18f }, size = new[] { 200f, 30f }, fontSize = 24f, outline = "#00000080", outlineWidth = 2f };
    /// <summary>Pop-ups stacked over the first go no higher than this (the HUD's local y): clear of the dots and the top bar.</summary>
    public float stackTop = 226f;
}

public sealed class HudHitText
{
    /// <summary>Where the counter floats when a base has no "HitText" anchor, in the base's own space.</summary>
    public float[] fallbackOffset = { -1.5f, 0.6f, 2.6f };
    public float worldUnitsPerPixel = 0.01f;
    public float[] size = { 180f, 110f };
    public float fontSize = 90f;
    public string colour = "#FFFFFFFF";
    public string font = "display";
    public string? outline = "#1B2F55B3";
    public float outlineWidth = 6f;
    public HudShape? backing = new() { size = new[] { 170f, 100f }, colour = "#1B2F5540", cornerRadius = 50f };
}

/// <summary>The look and layout of the HUD (content/hud/hud.json). A broken file falls back to these defaults.</summary>
public sealed class HudSettings
{
    /// <summary>The HUD lays out in a design space of this size, scaled up to the 1080 × 1920 reference canvas.</summary>
    public float[] designSize = { 360f, 640f };
    public float designScale = 3f;
    /// <summary>Below the screens' canvases (they use 0 and up).</summary>
    public int sortingOrder = -10;

    public HudShape levelPill = new() { anchor = "top", position = new[] { 0f, -48f }, size = new[] { 120f, 42f }, colour = "#1B2F5566", cornerRadius = 21f };
    public HudLabel levelLabel = new() { anchor = "top", position = new[] { 0f, -49f }, size = new[] { 120f, 40f }, fontSize = 26f, outline = "#1B2F55B3", outlineWidth = 2f };
    public HudDots dots = new();

    public HudShape scorePill = new() { anchor = "topLeft", position = new[] { 60f, -48f }, size = new[] { 104f, 42f }, colour = "#1B2F5566", cornerRadius = 21f };
    public HudLabel scoreCaption = new() { key = "SCORE", anchor = "topLeft", position = new[] { 28f, -48f }, size = new[] { 34f, 20f }, fontSize = 15f, outline = "#1B2F5566", outlineWidth = 0.5f };
    public HudLabel scoreText = new() { text = "0", anchor = "topLeft", position = new[] { 77f, -49f }, size = new[] { 64f, 36f }, fontSize = 26f, font = "display", align = "MiddleLeft", outline = "#1B2F55B3", outlineWidth = 2f };

    public HudShape gemPill = new() { anchor = "topRight", position = new[] { -60f, -48f }, size = new[] { 104f, 42f }, colour = "#1B2F5566", cornerRadius = 21f };
    public HudShape gemIcon = new() { anchor = "topRight", position = new[] { -91f, -48f }, size = new[] { 18f, 18f }, rotation = 45f, colour = "#3FE0B0FF", cornerRadius = 4f, outline = "#FFFFFFFF", outlineWidth = 1.5f };
    public HudLabel gemText = new() { text = "0", anchor = "topRight", position = new[] { -43f, -49f }, size = new[] { 64f, 36f }, fontSize = 26f, font = "display", align = "MiddleLeft", outline = "#1B2F55B3", outlineWidth = 2f };

    public HudFever fever = new();
    public HudFireBall fireBall = new();
    public HudNearMiss nearMiss = new();
    public HudHitText hitText = new();

    /// <summary>
    /// Where labels floating in the world may lie, as insets from the screen's edges in fractions of
    /// its size (left, bottom, right, top): clear of the edges, the top bar and the fever banner.
    /// </summary>
    public float[] worldLabelSafeArea = { 0.04f, 0.04f, 0.04f, 0.33f };

    /// <summary>Size of the pop when a number changes; 0 switches it off.</summary>
    public float popScale = 1.15f;
    public float popSeconds = 0.18f;

    public static string DefaultPath => Path.Combine(ContentPaths.Root, "hud", "hud.json");

    /// <summary>Reads the HUD settings; a missing or broken file is logged and the defaults are used.</summary>
    public static HudSettings Load(string? path = null)
    {
        string shown;
        try
        {
            path ??= DefaultPath;
            shown = ContentPaths.Show(path);
        }
        catch (ContentException e)
        {
            Log.Line($"hud settings: {e.Message}; using the built-in layout");
            return new HudSettings();
        }
        try { return Parse(File.ReadAllText(path), shown); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{shown}: cannot be read ({e.Message}); using the built-in layout");
            return new HudSettings();
        }
    }

    public static HudSettings Parse(string json, string shown)
    {
        try
        {
            var read = JsonSerializer.Deserialize(json, HudJson.Default.HudSettings) ?? throw new JsonException("empty document");
            var fault = ContentLimits.Check(read, HudJson.Default.Options);
            if (fault == null) return read;
            Log.Line($"{shown}: {fault}; using the built-in layout");
            return new HudSettings();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Line($"{shown}: not a valid HUD layout ({e.Message}); using the built-in layout");
            return new HudSettings();
        }
    }

    public static Colour ParseColour(string? hex, Colour fallback, string what)
    {
        if (hex == null) return fallback;
        if (Colour.TryParseHex(hex, out var c)) return c;
        Log.Line($"hud settings: {what} colour \"{hex}\" is not #RRGGBB or #RRGGBBAA; using {fallback.ToHex()}");
        return fallback;
    }

    public static Vector2 Anchor(string name) => UiRect.Anchors.TryFromName(name, out var a) ? a : UiRect.Anchors.Centre;

    public static Vector2 V2(float[]? a, Vector2 fallback) => a is { Length: >= 2 } ? new Vector2(a[0], a[1]) : fallback;
    public static Vector3 V3(float[]? a, Vector3 fallback) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : fallback;

    public HudCurve FeverCurve()
    {
        var keys = new List<HudCurveKey>();
        foreach (var k in fever.curve ?? Array.Empty<float[]>())
            if (k is { Length: >= 2 }) keys.Add(new HudCurveKey(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f));
        return keys.Count >= 2 ? new HudCurve(keys.ToArray()) : HudCurve.EaseInOut();
    }
}
