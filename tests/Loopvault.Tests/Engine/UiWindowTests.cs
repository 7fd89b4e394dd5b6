/*
 * Checks the drawn interface by rendering in a real raylib window and reading pixels, glyph tables
 * and atlas sizes back. Tests marked UiWindowFact need a display, while the atlas size theory is
 * plain arithmetic and runs anywhere. Some tests leave the window to UiRendererDemo.Render; the
 * others open a hidden one, create their fonts or painter inside it and close it in a finally
 * block. Screenshots are also written to a folder, where a person can look at them after a
 * failure.
 */
using Loopvault.Desktop;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Raylib_cs;
using Transform = Loopvault.Engine.Scene.Transform;

namespace Loopvault.Tests.Engine;

/// <summary>A test that needs a window: skipped, with the reason, where no display exists outside CI.</summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is set, so the message doubles as the switch. An empty
    /// variable counts as missing. CI=true leaves Skip unset even without a display, so there the
    /// tests run instead of dropping out quietly.
    /// </summary>
    public UiWindowFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (run under xvfb-run, or set CI=true)";
    }
}

public class UiWindowTests
{
    /// <summary>
    /// Creates the folder on demand, which does nothing if it already exists. File names are fixed,
    /// so a later run writes over the earlier picture.
    /// </summary>
    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("LOOPVAULT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "loopvault-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [UiWindowFact]
    public void Chinese_text_and_widgets_draw_in_the_window()
    {
        const int w = 540, h = 960;
        Transform? tip = null;
        UiSystem? ui = null;
        var path = ShotPath("ui-demo.png");
        var pixels = UiRendererDemo.Render(path, w, h, world =>
        {
            // The callback is the only place where the test gets hold of the rendered world, so it
            // keeps the text's transform and the interface system for the measurements afterwards.
            tip = world.Find("Tip")!.transform;
            ui = UiSystem.For(world);
        });
        Assert.True(File.Exists(path));

        // Inside the Chinese paragraph's rectangle some pixels must differ clearly from the sky.
        ui!.Build(new System.Numerics.Vector2(w, h));
        Assert.True(ui.TryGetScreenRect(tip!, out _, out var min, out var max));
        var sky = UiRendererDemo.Sky;
        int inked = 0, total = 0;
        // The rectangle counts y upwards from the bottom, while pixel rows run downwards from the
        // top, so the upper edge gives the first row. With h = 960, a rectangle from y 100 to 300
        // covers rows 660 to 859.
        for (int y = (int)(h - max.Y); y < (int)(h - min.Y); y++)
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var c = pixels[y * w + x];
                total++;
                // The sky's channels run from 0 to 1 and are scaled to bytes first. The three
                // differences are added, so a pixel 30 off in each channel sums to 90 and still
                // counts as sky.
                if (Math.Abs(c.R - sky.R * 255) + Math.Abs(c.G - sky.G * 255) + Math.Abs(c.B - sky.B * 255) > 90) inked++;
            }
        Assert.True(total > 0);
        // Between 2% and 50% of the pixels must be ink. Missing text falls below the range, and a
        // filled box in place of glyphs rises above it.
        Assert.InRange(inked, total / 50, total / 2);
    }

    [UiWindowFact]
    public void Interface_draws_inside_the_letterboxed_viewport_of_the_desktop_frame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the configuration flags when the window is created, so they have to be set
        // before it opens.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowOpening.Open(800, 960, "letterbox");
        try
        {
            using var world = new World();
            var viewport = Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Loopvault.Engine.Rendering.Camera.ScreenSize = viewport.Size;
            UiRendererDemo.BuildScene();
            var ui = UiSystem.For(world);
            // A full-width bar across the viewport: it must stop at the letterbox.
            var band = new GameObject("band", world.Find("Canvas")!.transform);
            // At 3000 wide the bar would run past both sides of the window if nothing clipped it
            // to the viewport.
            var r = band.AddComponent<UiRect>(); r.size = new System.Numerics.Vector2(3000, 40);
            band.AddComponent<Loopvault.Engine.UI.Image>().colour = Loopvault.Engine.Mathx.Colour.Red;
            world.Step();
            using var painter = new FramePainter();
            Raylib.BeginDrawing();
            painter.Paint(world, viewport, Raylib.GetRenderHeight());
            var shot = FramePainter.Capture(viewport);
            // Raylib queues its draw calls. Flushing the batch here puts them in the framebuffer
            // before it is read, and the read has to come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var whole = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(whole, ShotPath("ui-letterbox.png"));
            int mid = whole.Height / 2;
            var inside = Raylib.GetImageColor(whole, whole.Width / 2, mid);
            var letterbox = Raylib.GetImageColor(whole, 5, mid);
            // Raylib images are unmanaged memory. They are freed before the assertions, so a
            // failing one cannot leak them; the two sampled colours are already copied out.
            Raylib.UnloadImage(whole);
            Raylib.UnloadImage(shot);
            // Makes sure there is a side bar at all; without one the sample at x = 5 would lie in
            // the viewport and prove nothing.
            Assert.True(viewport.X > 0);
            Assert.True(inside.R > 200 && inside.G < 60, $"band colour inside the viewport: {inside.R},{inside.G},{inside.B}");
            Assert.True(letterbox.R < 30 && letterbox.G < 30 && letterbox.B < 30, "letterbox stays black");
        }
        finally { Raylib.CloseWindow(); }
    }

    [UiWindowFact]
    public void Fonts_load_exactly_the_subset_codepoints()
    {
        var dir = UiFonts.FindFontsDir();
        Assert.NotNull(dir);
        // Reading the codepoints needs only the file's bytes, so it comes before the window.
        // Loading the fonts creates textures and has to wait for it.
        var cps = UiFonts.ReadCodepoints(File.ReadAllBytes(Path.Combine(dir!, UiFonts.CjkFile)));
        Assert.Contains((int)'关', cps);
        Assert.Contains((int)'A', cps);
        Assert.DoesNotContain(0x9F98, cps); // a rare ideograph no label uses

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowOpening.Open(64, 64, "fonts");
        try
        {
            using var fonts = UiFonts.LoadGameFonts(dir!);
            var cjk = fonts.Resolve("cjk")!;
            // Equal counts mean that no codepoint of the file was left out of the loaded glyphs.
            Assert.Equal(cps.Length, cjk.GlyphIndex.Count);
            Assert.True(fonts.Advance(cjk, '关', 100) > 50);
            // A glyph the subset lacks has no width and draws nothing, without failing.
            Assert.Equal(0f, fonts.Advance(cjk, 0x9F98, 100));
            // The display font has no ideographs; the default font serves them.
            Assert.True(fonts.TryGlyph(fonts.Resolve("display"), '关', out var f, out _));
            // TryGlyph hands back the font that really holds the glyph, so a caller draws from the
            // fallback's atlas and not from the one it asked for.
            Assert.Same(cjk, f);
        }
        finally { Raylib.CloseWindow(); }
    }

    [Theory]
    [InlineData(96, 40f, 96)]    // up to the base size the base atlas serves
    [InlineData(96, 100f, 144)]
    [InlineData(96, 144f, 144)]
    [InlineData(96, 145f, 216)]
    [InlineData(96, 5000f, UiFonts.MaxSizedAtlas)]
    public void Larger_labels_take_the_first_atlas_size_not_below_their_drawn_size(int baseSize, float drawn, int atlas)
    {
        // Sizes grow by half each time: 96, 144, 216, 324. A drawn size of 144 still fits 144
        // while 145 moves on to 216, and 5000 stops at the maximum. The base size is handled here
        // because SizedAtlasSize is asked only about larger labels.
        Assert.Equal(atlas, drawn <= baseSize ? baseSize : UiFonts.SizedAtlasSize(baseSize, drawn));
    }

    [UiWindowFact]
    public void A_label_drawn_larger_than_the_base_atlas_gets_an_atlas_near_its_size_that_grows_with_its_characters()
    {
        var dir = UiFonts.FindFontsDir();
        Assert.NotNull(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowOpening.Open(64, 64, "fonts");
        try
        {
            using var fonts = UiFonts.LoadGameFonts(dir!);
            var display = fonts.Resolve("display")!;
            Assert.Same(display, fonts.ForDrawnSize(display, 60f, new List<int> { '4', '2' }));
            var big = fonts.ForDrawnSize(display, 300f, new List<int> { '4', '2' });
            Assert.NotSame(display, big);
            // Of the steps 96, 144, 216 and 324, the last is the first one not below 300.
            Assert.Equal(324, big.BaseSize);
            Assert.True(big.GlyphIndex.ContainsKey('4') && big.GlyphIndex.ContainsKey('7')); // digits come at once
            // 310 falls in the same 324 step and the digits 1 and 9 are already there, so the
            // atlas is reused and not rebuilt.
            Assert.Same(big, fonts.ForDrawnSize(display, 310f, new List<int> { '1', '9' }));
            // A new character rebuilds the atlas with it, keeping the ones it had.
            var grown = fonts.ForDrawnSize(display, 300f, new List<int> { 'K' });
            Assert.True(grown.GlyphIndex.ContainsKey('K') && grown.GlyphIndex.ContainsKey('4'));
            // Its glyphs are rasterised at its own size: about three and a third times the base one's.
            var baseRec = Raylib.GetGlyphAtlasRec(display.Font, (int)'8');
            var bigRec = Raylib.GetGlyphAtlasRec(grown.Font, (int)'8');
            // The expected ratio is 324 / 96 = 3.375; the range leaves room for glyph boxes being
            // rounded to whole pixels.
            Assert.InRange(bigRec.Height / baseRec.Height, 3.0f, 3.7f);
        }
        finally { Raylib.CloseWindow(); }
    }

    [UiWindowFact]
    public void A_huge_number_draws_with_sharp_edges_not_a_magnified_bitmap()
    {
        const int w = 540, h = 960;
        var pixels = UiRendererDemo.Render(ShotPath("ui-big-number.png"), w, h, world =>
        {
            var top = new GameObject("Big").AddComponent<Canvas>();
            top.sortingOrder = 100;
            var back = new GameObject("Back", top.transform);
            back.AddComponent<UiRect>().Stretch();
            // The black sheet at order 100 hides the demo scene, so any brightness in the sampled
            // rows comes from the white digit.
            back.AddComponent<Loopvault.Engine.UI.Image>().colour = Loopvault.Engine.Mathx.Colour.Black;
            var label = new GameObject("Count", top.transform);
            label.AddComponent<UiRect>().size = new System.Numerics.Vector2(1000, 1200);
            var text = label.AddComponent<Loopvault.Engine.UI.Text>();
            text.text = "8";
            text.font = "display";
            text.fontSize = 900; // 450 window pixels: nearly five times the base atlas
            text.colour = Loopvault.Engine.Mathx.Colour.White;
            text.alignment = TextAlign.MiddleCenter;
        });
        // Across the middle of the "8", the pixels between ink and background are the edges' blur.
        int edges = 0, blurred = 0;
        // Samples five rows, from 420 to 540 in steps of 30. A row that crosses the digit has at
        // least two edges, which is where the minimum of 10 comes from.
        for (int y = h / 2 - 60; y <= h / 2 + 60; y += 30)
        {
            bool inked = false;
            for (int x = 0; x < w; x++)
            {
                int v = pixels[y * w + x].R;
                // White on black makes the red channel enough. Values between 40 and 215 count as
                // blur, while crossing 128 counts as an edge, so the two totals can be compared.
                if (v > 40 && v < 215) blurred++;
                bool now = v >= 128;
                if (now != inked) { edges++; inked = now; }
            }
        }
        Assert.True(edges >= 10, $"{edges} edges: the number did not draw");
        // Allows two and a half blurred pixels per edge on average. Stretching the base atlas
        // nearly five times would smear each edge over more than that.
        Assert.True(blurred <= edges * 2.5f, $"{blurred} blurred pixels over {edges} edges");
    }
}
