using System.Text.Json;
using System.Text.Json.Serialization;
using Loopvault.Engine;
using Loopvault.Engine.Storage;

namespace Loopvault.Desktop;

/// <summary>A rectangle in screen pixels (origin top left).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public ScreenRect Intersect(ScreenRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return x1 > x0 && y1 > y0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>Where the window was when the game last closed; kept as window.json in the data folder.</summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>The window's first size and place, and remembering them between runs.</summary>
public static class WindowPlacement
{
    public const string FileName = "window.json";
    public const int PreferredWidth = 540, PreferredHeight = 960;
    public const double AreaShare = 0.9;
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>540×960 where that fits 90 % of the work area, else the largest 9:16 size that does.</summary>
    public static (int width, int height) FirstSize(ScreenRect workArea)
    {
        if (workArea.IsEmpty) return (PreferredWidth, PreferredHeight);
        double maxW = workArea.Width * AreaShare, maxH = workArea.Height * AreaShare;
        if (PreferredWidth <= maxW && PreferredHeight <= maxH) return (PreferredWidth, PreferredHeight);
        double scale = Math.Min(maxW / Viewport.AspectWidth, maxH / Viewport.AspectHeight);
        int h = Math.Max(MinHeight, (int)Math.Floor(scale * Viewport.AspectHeight));
        int w = Math.Max(MinWidth, (int)Math.Round(h * (double)Viewport.AspectWidth / Viewport.AspectHeight));
        return (w, h);
    }

    /// <summary>
    /// The window's rectangle at start: the remembered one when it still fits the work area and
    /// mostly lies on it (a monitor unplugged since, a smaller screen), else the first size centred.
    /// </summary>
    public static ScreenRect Place(WindowState? saved, ScreenRect workArea)
    {
        if (saved != null && saved.Width >= MinWidth && saved.Height >= MinHeight)
        {
            var r = new ScreenRect(saved.X, saved.Y, saved.Width, saved.Height);
            var onScreen = r.Intersect(workArea);
            bool fits = workArea.IsEmpty || (saved.Width <= workArea.Width && saved.Height <= workArea.Height);
            if (fits && (workArea.IsEmpty || (long)onScreen.Width * onScreen.Height * 2 >= (long)r.Width * r.Height)) return r;
            if (fits) return Centre(saved.Width, saved.Height, workArea);
        }
        var (w, h) = FirstSize(workArea);
        return Centre(w, h, workArea);
    }

    private static ScreenRect Centre(int w, int h, ScreenRect area) =>
        area.IsEmpty ? new ScreenRect(0, 0, w, h) : new ScreenRect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);

    /// <summary>The remembered state; null when none was stored or the file is unreadable (logged).</summary>
    public static WindowState? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            int I(string n) => r.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"\"{n}\" is not a whole number");
            bool full = r.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowState(I("x"), I("y"), I("width"), I("height"), full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Line($"{FileName} could not be read ({e.Message}); the window opens at its first size");
            return null;
        }
    }

    public static void Save(string dataDir, WindowState state)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(
                new WindowFile(state.X, state.Y, state.Width, state.Height, state.FullScreen), WindowJson.Default.WindowFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"could not remember the window in {path}: {e.Message}");
        }
    }
}

/// <summary>window.json as written: the fields in this order, named as they stand.</summary>
internal sealed record WindowFile(int x, int y, int width, int height, bool fullScreen);

[JsonSerializable(typeof(WindowFile))]
internal sealed partial class WindowJson : JsonSerializerContext;
