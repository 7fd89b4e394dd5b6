using Loopvault.Desktop;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Tests.Engine;
using Raylib_cs;
using Camera = Loopvault.Engine.Rendering.Camera;
using UiText = Loopvault.Engine.UI.Text;

namespace Loopvault.Tests.Desktop;

public class UiCacheWindowTests
{
    private const int W = 540, H = 960;
    /// <summary>Pixels that may differ by more than rounding (edges tipping the other way).</summary>
    private const int Tipped = 40;

    private static void OpenHidden(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowOpening.Open(W, H, title);
    }

    /// <summary>The interface demo at the window's size, without the parts that change between frames by themselves.</summary>
    private static World DemoScene()
    {
        var world = new World();
        Camera.ScreenSize = new System.Numerics.Vector2(W, H);
        UiRendererDemo.BuildScene();
        // The scrolling strip and the input's blinking caret.
        world.Find("Strip")!.SetActive(false);
        world.Find("RingInput")!.SetActive(false);
        return world;
    }

    private static unsafe Color[] Frame(UiRenderer renderer, World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(150, 200, 235, 255));
        // Something under the interface, so that see-through items show what they blend with.
        Raylib.DrawRectangleGradientV(0, 0, W, H, new Color(200, 60, 40, 255), new Color(30, 90, 200, 255));
        renderer.Draw(world, 0, 0, W, H);
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var colors = Raylib.LoadImageColors(shot);
        var pixels = new Color[shot.Width * shot.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(shot);
        return pixels;
    }

    /// <summary>The largest channel difference, and how many pixels differ by more than <paramref name="rounding"/>.</summary>
    private static (int worst, int differing) Compare(Color[] a, Color[] b, int rounding = 6)
    {
        int worst = 0, differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            worst = Math.Max(worst, d);
            if (d > rounding) differing++;
        }
        return (worst, differing);
    }

    [UiWindowFact]
    public void Items_stamped_from_their_textures_look_as_drawn_pass_by_pass_also_faded_moved_and_changed()
    {
        OpenHidden("Loopvault interface cache");
        try
        {
            using var world = DemoScene();
            // A half-faded outlined, bold caption: its passes overlap, which a fade of the whole would not show.
            var caption = world.Find("LevelText")!.GetComponent<UiText>()!;
            caption.bold = true;
            caption.colour = new Colour(1f, 1f, 1f, 0.5f);
            world.Step();
            using var renderer = new UiRenderer();
            // Window flags add up over a process: an earlier window may have asked for samples.
            Multisample.Load()?.Set(false);

            renderer.CacheItems = false;
            // The first frame settles the layout to the window's size.
            Frame(renderer, world);
            var direct = Frame(renderer, world);
            renderer.CacheItems = true;
            var first = Frame(renderer, world);
            Assert.True(renderer.Rerendered > 0);
            var stamped = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            Assert.True(renderer.Cached > 0);

            // The frame items are drawn into their textures they go to the window straight: the copy that is
            // sampled is made at the start of the next frame.
            Assert.Equal(0, Compare(direct, first).worst);
            // Rounding of 8-bit colour over a few dozen blended passes aside, the same pixels; a shape edge
            // running exactly through pixel centres may tip the other way in the (upside-down) texture.
            Assert.InRange(Compare(direct, stamped).differing, 0, Tipped);
            Assert.Equal(0, Compare(stamped, Frame(renderer, world)).worst);

            // A caption moved by whole pixels is stamped again at its new place; a changed one is drawn again.
            var ui = UiSystem.For(world);
            Assert.True(ui.TryGetScreenRect(caption.transform, out var before, out _, out _));
            caption.transform.localPosition += new System.Numerics.Vector3(37, -21, 0);
            world.Step();
            Assert.True(ui.TryGetScreenRect(caption.transform, out var after, out _, out _));
            var step = after - before;
            float scale = step.X / 37f;
            caption.transform.localPosition += new System.Numerics.Vector3((MathF.Round(step.X) - step.X) / scale, (MathF.Round(step.Y) - step.Y) / scale, 0);
            world.Step();
            renderer.CacheItems = false;
            var movedDirect = Frame(renderer, world);
            renderer.CacheItems = true;
            var moved = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            Assert.InRange(Compare(movedDirect, moved).differing, 0, Tipped);

            caption.text = "关卡 13";
            world.Step();
            var changed = Frame(renderer, world);
            Assert.Equal(1, renderer.Rerendered);
            // The frame after, it is stamped from its new texture, not from the old one.
            var changedStamped = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            renderer.CacheItems = false;
            var changedDirect = Frame(renderer, world);
            Assert.InRange(Compare(changedDirect, changed).differing, 0, Tipped);
            Assert.InRange(Compare(changedDirect, changedStamped).differing, 0, Tipped);

            // One that keeps changing is drawn straight to the window instead, until it holds still.
            renderer.CacheItems = true;
            caption.text = "关卡 14";
            world.Step();
            var again = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            renderer.CacheItems = false;
            Assert.InRange(Compare(Frame(renderer, world), again).differing, 0, Tipped);
            renderer.CacheItems = true;
            int drawnAgain = 0;
            for (int i = 0; i < UiRenderer.StillFrames + 1; i++) { Frame(renderer, world); drawnAgain += renderer.Rerendered; }
            Assert.Equal(1, drawnAgain);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static void Box(Loopvault.Engine.Scene.Transform parent, string name, System.Numerics.Vector2 size, System.Numerics.Vector2 position, Colour colour, float radius)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UiRect>(); r.anchor = UiRect.Anchors.Centre; r.size = size;
        go.transform.localPosition = new System.Numerics.Vector3(position, 0);
        var image = go.AddComponent<Loopvault.Engine.UI.Image>();
        (image.shape, image.cornerRadius, image.colour) = (ImageShape.RoundedRectangle, radius, colour);
    }

    [UiWindowFact]
    public void Stamps_leave_out_what_a_later_opaque_stamp_hides_and_look_as_drawn_whole_also_moved()
    {
        OpenHidden("Loopvault interface covers");
        try
        {
            using var world = DemoScene();
            // Over the demo: a see-through panel, an opaque card over part of it and over the demo's own
            // items, and a second card partly over the first; then a see-through one over them all, which
            // hides nothing.
            var canvas = world.Find("Canvas")!.transform;
            Box(canvas, "Glass", new(600, 400), new(-100, 100), Colour.FromBytes(30, 40, 90, 170), 60);
            Box(canvas, "Card", new(500, 420), new(60, 40), Colour.FromBytes(250, 200, 60), 30);
            Box(canvas, "Card2", new(400, 300), new(220, -180), Colour.FromBytes(60, 160, 230), 20);
            Box(canvas, "Veil", new(700, 200), new(0, -40), Colour.FromBytes(255, 255, 255, 90), 10);
            // A wide backdrop under a grid of opaque tiles: more covers than pieces a stamp may be cut into.
            Box(canvas, "Backdrop", new(1000, 420), new(0, -560), Colour.FromBytes(20, 20, 40, 200), 0);
            for (int i = 0; i < 12; i++)
                Box(canvas, "Tile" + i, new(140, 140), new(-400 + 160 * (i % 6), -480 - 160 * (i / 6)), Colour.FromBytes(200, (byte)(20 * i), 90), 8);
            world.Step();
            using var renderer = new UiRenderer();
            Multisample.Load()?.Set(false);

            // Settled: every item stamped from its texture.
            for (int i = 0; i < UiRenderer.StillFrames + 2; i++) Frame(renderer, world);
            var skipped = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            Assert.True(renderer.CoveredPixels > 0);
            renderer.SkipCovered = false;
            var whole = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            Assert.Equal(0, renderer.CoveredPixels);
            Assert.Equal((0, 0), Compare(whole, skipped, rounding: 0));

            // The cards moved by whole pixels are stamped at their new places and hide what is under them there.
            world.Find("Card2")!.transform.localPosition += new System.Numerics.Vector3(-180, 120, 0);
            world.Find("Card")!.transform.localPosition += new System.Numerics.Vector3(40, -60, 0);
            world.Step();
            renderer.SkipCovered = true;
            var moved = Frame(renderer, world);
            Assert.Equal(0, renderer.Rerendered);
            Assert.True(renderer.CoveredPixels > 0);
            renderer.SkipCovered = false;
            Assert.Equal((0, 0), Compare(Frame(renderer, world), moved, rounding: 0));
        }
        finally { Raylib.CloseWindow(); }
    }

    [UiWindowFact]
    public void An_item_too_big_for_the_atlas_hides_what_is_under_it_once_settled_and_looks_as_drawn_whole()
    {
        OpenHidden("Loopvault interface big cover");
        try
        {
            using var world = DemoScene();
            // Taller than the atlas takes: copied into a texture of its own, and read for its inside later.
            var canvas = world.Find("Canvas")!.transform;
            Box(canvas, "Wall", new(900, 2100), new(0, 0), Colour.FromBytes(40, 120, 70), 40);
            world.Step();
            using var renderer = new UiRenderer();
            Multisample.Load()?.Set(false);

            var first = Frame(renderer, world);
            Assert.False(renderer.TryGetAtlasPlace(world.Find("Wall")!.GetComponent<Loopvault.Engine.UI.Image>()!, out _, out _, out _));
            for (int i = 0; i < UiRenderer.StillFrames + 2; i++) Frame(renderer, world);
            var skipped = Frame(renderer, world);
            // The demo's own covers hide ~20,000 pixels; the wall hides much of the demo.
            Assert.True(renderer.CoveredPixels > 100_000, $"{renderer.CoveredPixels} pixels left out");
            renderer.SkipCovered = false;
            var whole = Frame(renderer, world);
            Assert.Equal((0, 0), Compare(whole, skipped, rounding: 0));
            Assert.Equal((0, 0), Compare(whole, first, rounding: 0));
        }
        finally { Raylib.CloseWindow(); }
    }

    [UiWindowFact]
    public void Lean_shaders_and_evenly_cut_shapes_draw_the_same_pixels_as_raylibs_shader_and_the_built_fans()
    {
        OpenHidden("Loopvault interface shaders");
        try
        {
            using var world = DemoScene();
            // Turned, scaled, outlined and see-through shapes too: a sliver or a corner lost or drawn twice shows
            // against what lies under it.
            var canvas = world.Find("Canvas")!.transform;
            Box(canvas, "Turned", new(420, 160), new(-60, 260), Colour.FromBytes(240, 120, 200, 150), 70);
            var turned = world.Find("Turned")!;
            turned.transform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.3f);
            turned.transform.localScale = new System.Numerics.Vector3(1.37f, 0.81f, 1f);
            turned.AddComponent<Outline>().colour = Colour.FromBytes(255, 255, 255, 120);
            var disc = new GameObject("Disc", canvas);
            disc.AddComponent<UiRect>().size = new(233, 171);
            disc.transform.localPosition = new System.Numerics.Vector3(183.3f, -97.6f, 0);
            var di = disc.AddComponent<Loopvault.Engine.UI.Image>();
            (di.shape, di.colour) = (ImageShape.Circle, Colour.FromBytes(250, 250, 250, 140));
            disc.AddComponent<Outline>().colour = Colour.FromBytes(20, 30, 60, 160);
            world.Step();
            using var renderer = new UiRenderer();
            Multisample.Load()?.Set(false);

            Color[] Drawn(bool cache, bool lean)
            {
                (renderer.CacheItems, renderer.LeanShaders, renderer.EvenShapes) = (cache, lean, lean);
                // Settled, so that stamps come from their textures (drawn with the same settings) and their
                // one-colour insides are known.
                for (int i = 0; i < UiRenderer.StillFrames + 4; i++) Frame(renderer, world);
                return Frame(renderer, world);
            }

            // Straight to the window, and stamped from the items' textures, some insides in one colour.
            foreach (bool cache in new[] { false, true })
                Assert.Equal((0, 0), Compare(Drawn(cache, lean: false), Drawn(cache, lean: true), rounding: 0));
            Assert.True(renderer.Cached > 0);
            Assert.True(renderer.FlatPixels > UiRenderer.MinUniform);
        }
        finally { Raylib.CloseWindow(); }
    }

    [UiWindowFact]
    public void Outlines_from_one_texture_per_glyph_look_as_drawn_copy_by_copy_also_turned_scaled_and_fading()
    {
        OpenHidden("Loopvault outline textures");
        try
        {
            using var world = DemoScene();
            // A wide outline on a big world-space counter (the widest ring), a bold outlined caption.
            world.Find("HitText")!.GetComponent<Outline>()!.distance = 6;
            var caption = world.Find("LevelText")!.GetComponent<UiText>()!;
            caption.bold = true;
            world.Step();
            using var renderer = new UiRenderer();
            Multisample.Load()?.Set(false);
            // Straight to the window, so that only the outline path differs.
            renderer.CacheItems = false;

            (Color[] copies, Color[] textured) Both()
            {
                renderer.OutlineTextures = false;
                Frame(renderer, world);
                var a = Frame(renderer, world);
                Assert.Equal(0, renderer.OutlinesBuilt);
                renderer.OutlineTextures = true;
                Frame(renderer, world);
                Assert.True(renderer.OutlinesBuilt > 0);
                var b = Frame(renderer, world);
                Assert.Equal(0, renderer.OutlinesBuilt);
                return (a, b);
            }

            var (copies, textured) = Both();
            // The ring's coverage is added up at the atlas's resolution and then filtered down, not the other
            // way round: the outer edge of an outline may differ by a few levels, a pixel wide.
            Assert.InRange(Compare(copies, textured, rounding: 40).differing, 0, Tipped);
            Assert.InRange(Compare(copies, textured).worst, 0, 64);

            // Turned and grown (the counter's punch), the textures are drawn turned and grown.
            caption.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, 12);
            caption.transform.localScale = new System.Numerics.Vector3(1.3f, 1.3f, 1);
            world.Step();
            (copies, textured) = Both();
            Assert.InRange(Compare(copies, textured, rounding: 40).differing, 0, Tipped);

            // An outline fading frame by frame is drawn copy by copy: a texture per step would cost more.
            var outline = caption.GetComponent<Outline>()!;
            for (int i = 0; i < 3; i++)
            {
                outline.colour = new Colour(0.2f, 0.3f, 0.5f, 0.9f - 0.2f * i);
                world.Step();
                Frame(renderer, world);
                Assert.Equal(0, renderer.OutlinesBuilt);
            }
            Frame(renderer, world);
            Assert.True(renderer.OutlinesBuilt > 0);
        }
        finally { Raylib.CloseWindow(); }
    }
    [UiWindowFact]
    public void An_outlined_text_that_appears_or_changes_while_hidden_is_drawn_into_its_texture_once()
    {
        OpenHidden("Loopvault text shown");
        try
        {
            using var world = DemoScene();
            var counter = world.Find("HitText")!;
            var text = counter.GetComponent<UiText>()!;
            counter.SetActive(false);
            world.Step();
            using var renderer = new UiRenderer();
            Multisample.Load()?.Set(false);
            int Settle()
            {
                int drawn = 0;
                for (int i = 0; i < UiRenderer.StillFrames + 2; i++) { Frame(renderer, world); drawn += renderer.Rerendered; }
                return drawn;
            }
            Settle();

            // Shown for the first time: its outline textures are not there yet, and it takes them from the
            // next frame on without being drawn into its texture before.
            counter.SetActive(true);
            world.Step();
            Assert.Equal(1, Settle());
            var shown = Frame(renderer, world);

            // Changed while hidden, to glyphs whose outlines are there: the first frame draws from them, as the
            // later ones are stamped from its texture (copy by copy, its edges would differ by dozens of levels).
            counter.SetActive(false);
            world.Step();
            Frame(renderer, world);
            text.text = "14";
            counter.SetActive(true);
            world.Step();
            var first = Frame(renderer, world);
            Assert.Equal(1, renderer.Rerendered);
            Assert.Equal(0, renderer.OutlinesBuilt);
            Assert.Equal(0, Settle());
            Assert.Equal(0, Compare(first, Frame(renderer, world), rounding: 2).differing);
            Assert.True(Compare(shown, first, rounding: 0).differing > 0);
        }
        finally { Raylib.CloseWindow(); }
    }

    [UiWindowFact]
    public void Atlas_places_freed_by_items_that_went_are_taken_by_others_and_grown_items_show_only_their_own_pixels()
    {
        OpenHidden("Loopvault interface atlas");
        try
        {
            using var world = DemoScene();
            // A column of outlined labels, each its own colour, so that a stamp from the wrong place shows.
            var canvas = world.Find("Canvas")!.transform;
            var labels = new List<UiText>();
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Label" + i, canvas);
                var r = go.AddComponent<UiRect>(); r.anchor = UiRect.Anchors.Centre; r.size = new System.Numerics.Vector2(600, 70);
                go.transform.localPosition = new System.Numerics.Vector3(0, -150 - 80 * i, 0);
                var t = go.AddComponent<UiText>();
                t.text = "WWWWWWWWWW"[..(4 + i)]; t.fontSize = 56; t.colour = new Colour(1f - 0.15f * i, 0.2f + 0.13f * i, 0.5f, 1f);
                go.AddComponent<Outline>().colour = new Colour(0.1f, 0.1f, 0.3f, 0.8f);
                labels.Add(t);
            }
            world.Step();
            using var renderer = new UiRenderer();
            Multisample.Load()?.Set(false);

            void LooksAsDrawnStraight(string what)
            {
                world.Step();
                renderer.CacheItems = false;
                Frame(renderer, world);
                var direct = Frame(renderer, world);
                renderer.CacheItems = true;
                Frame(renderer, world);
                Frame(renderer, world);
                var stamped = Frame(renderer, world);
                Assert.True(renderer.Cached > 0, what);
                Assert.True(Compare(direct, stamped).differing <= Tipped, what);
                // Each label's pixels inside its own place, no two places overlapping.
                var places = new List<AtlasSlot>();
                foreach (var t in labels)
                {
                    if (!t.gameObject.activeSelf) continue;
                    Assert.True(renderer.TryGetAtlasPlace(t, out var slot, out int w, out int h), what);
                    Assert.True(w <= slot.Width && h <= slot.Height, $"{what}: {w}x{h} in {slot}");
                    foreach (var o in places)
                        Assert.False(o.X < slot.X + slot.Width && slot.X < o.X + o.Width && o.Y < slot.Y + slot.Height && slot.Y < o.Y + o.Height, $"{what}: {o} and {slot}");
                    places.Add(slot);
                }
            }

            LooksAsDrawnStraight("first drawn");
            int placed = renderer.AtlasItems;
            Assert.True(placed >= labels.Count, $"{placed} items in the atlas");

            // One that grows past its place moves to a larger one, the old place freed.
            labels[0].text = "WWWWWWWWWWWWWW";
            LooksAsDrawnStraight("grown");
            Assert.Equal(placed, renderer.AtlasItems);

            // Labels that go give their places back once they are let go of; labels that come take them,
            // shorter than what was there before: nothing of the old pixels may show.
            for (int i = 1; i <= 3; i++) labels[i].gameObject.SetActive(false);
            world.Step();
            for (int f = 0; f < UiRenderer.EvictAfterFrames + 61; f++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(world, 0, 0, W, H);
                Raylib.EndDrawing();
            }
            Assert.Equal(placed - 3, renderer.AtlasItems);
            for (int i = 1; i <= 3; i++) { labels[i].text = "iii"; labels[i].gameObject.SetActive(true); }
            LooksAsDrawnStraight("placed again");
            Assert.Equal(placed, renderer.AtlasItems);
        }
        finally { Raylib.CloseWindow(); }
    }
}
