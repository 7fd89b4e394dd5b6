/*
 * Checks how canvases, anchors, pivots and scales become viewport rectangles, and what reaches the
 * draw list. UiTestScene supplies the world, a canvas and a known viewport; tests add objects to
 * it, let UiSystem build, then read TryGetScreenRect or the returned items. With the default
 * viewport one reference pixel is half a viewport pixel, which is where most of the halved numbers
 * come from. Camera.ScreenSize is static and shared, so a scene must be disposed to put the former
 * size back.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Xunit;

namespace Loopvault.Tests.Engine;

/// <summary>A world with one screen canvas on a 540 × 960 viewport (half the reference size), and pointer helpers.</summary>
internal sealed class UiTestScene : IDisposable
{
    public const float W = 540, H = 960;
    public readonly World World;
    public readonly Canvas Canvas;
    /// <summary>
    /// The static screen size found at construction, kept so that Dispose can restore it for
    /// whatever runs next.
    /// </summary>
    private readonly Vector2 _oldScreen;

    public UiTestScene(float width = W, float height = H)
    {
        // The world comes first, because the Canvas object below is created without naming a
        // world.
        World = new World();
        _oldScreen = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public UiSystem Ui => UiSystem.For(World);

    /// <summary>
    /// Builds a rectangle object under the canvas, or under the given parent. The position goes
    /// into localPosition and acts as an offset from the anchor in reference pixels; without an
    /// anchor argument UiRect keeps its default.
    /// </summary>
    public GameObject Add(string name, Vector2 size, Vector2 position, Transform? parent = null, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent ?? Canvas.transform);
        var r = go.AddComponent<UiRect>();
        r.size = size;
        if (anchor != null) r.anchor = anchor.Value;
        go.transform.localPosition = new Vector3(position, 0);
        return go;
    }

    public Image AddImage(string name, Vector2 size, Vector2 position, Transform? parent = null, Vector2? anchor = null)
    {
        var img = Add(name, size, position, parent, anchor).AddComponent<Image>();
        // White makes tinting measurable: a press that darkens the image shows as a red channel
        // below 1.
        img.colour = Colour.White;
        return img;
    }

    public Button AddButton(string name, Vector2 size, Vector2 position, Transform? parent = null)
    {
        var img = AddImage(name, size, position, parent);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>Viewport point (pixels, y up) of a reference-pixel offset from the canvas centre.</summary>
    public static Vector2 At(float refX, float refY) => new(W / 2 + refX * 0.5f, H / 2 + refY * 0.5f);

    /// <summary>
    /// Builds before reading, so that changes made since the last build count, and fails the test
    /// if the object has no screen rectangle.
    /// </summary>
    public Vector2 CentreOf(Component c)
    {
        Ui.Build();
        Assert.True(Ui.TryGetScreenRect(c.transform, out var centre, out _, out _));
        return centre;
    }

    /// <summary>One step with the pointer as the host reports it.</summary>
    public void Frame(bool held, Vector2 at)
    {
        // The order matters: the pointer has to be set before ProcessPointer reads it, and the
        // step comes last so that the world advances with the input already handled.
        World.Input.SetPointer(held, at);
        Ui.ProcessPointer();
        World.Step();
    }

    /// <summary>
    /// Press and release at one point take two frames, so a click also advances the world by two
    /// steps.
    /// </summary>
    public void Click(Vector2 at) { Frame(true, at); Frame(false, at); }

    public void Dispose()
    {
        Camera.ScreenSize = _oldScreen;
        World.Dispose();
    }
}

public class UiLayoutTests
{
    private static (Vector2 min, Vector2 max) Rect(UiTestScene s, Component c)
    {
        s.Ui.Build();
        Assert.True(s.Ui.TryGetScreenRect(c.transform, out _, out var min, out var max));
        return (min, max);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Reference_pixels_scale_to_the_viewport_with_anchor_pivot_and_offset()
    {
        using var s = new UiTestScene();
        // Top-left corner anchor, pivot at the rectangle's top-left, 20 right and 30 down from the corner.
        var img = s.AddImage("a", new Vector2(200, 100), new Vector2(20, -30), anchor: UiRect.Anchors.TopLeft);
        img.GetComponent<UiRect>()!.pivot = new Vector2(0, 1);
        var (min, max) = Rect(s, img);
        // The viewport is 540 × 960, so the corner is at (0, 960), the offset becomes (10, -15)
        // and the size 100 × 50.
        Assert.Equal(0.5f, s.Canvas.scaleFactor, 4);
        Near(new Vector2(10, 960 - 15 - 50), min);
        Near(new Vector2(110, 960 - 15), max);

        // Scale applies around the pivot; a child anchored to its parent's right edge follows it.
        img.transform.localScale = new Vector3(2, 2, 1);
        var child = s.AddImage("b", new Vector2(40, 40), Vector2.Zero, img.transform, UiRect.Anchors.Right);
        (min, max) = Rect(s, img);
        // The pivot is the top-left corner, so doubling the scale leaves that corner in place and
        // the box grows to the right and down.
        Near(new Vector2(10, 960 - 15 - 100), min);
        Near(new Vector2(210, 960 - 15), max);
        (min, max) = Rect(s, child);
        // The child inherits the doubled scale: 40 * 0.5 * 2 = 40 pixels, centred on the middle of
        // the parent's right edge at (210, 895).
        Near(new Vector2(10 + 200 - 20, 960 - 15 - 50 - 20), min);
        Near(new Vector2(10 + 200 + 20, 960 - 15 - 50 + 20), max);
    }

    [Fact]
    public void Stretched_anchors_fill_the_parent_and_objects_without_a_rect_pass_it_through()
    {
        using var s = new UiTestScene();
        var holder = new GameObject("holder", s.Canvas.transform); // no UiRect
        var bg = holder.AddComponent<Image>();
        var inset = s.AddImage("inset", Vector2.Zero, Vector2.Zero, holder.transform);
        // An inset of 100 reference pixels is 50 on the viewport. It is measured from the canvas
        // edges, because the holder has no rectangle of its own.
        inset.GetComponent<UiRect>()!.Stretch(100);
        var (min, max) = Rect(s, bg);
        Near(Vector2.Zero, min);
        Near(new Vector2(540, 960), max);
        (min, max) = Rect(s, inset);
        Near(new Vector2(50, 50), min);
        Near(new Vector2(490, 910), max);
    }

    [Theory]
    // A wider window keeps the height scale (the layout gains width) unless the canvas matches width.
    [InlineData(600f, 960f, 1f, 0.5f, 600f)]
    [InlineData(600f, 960f, 0f, 0.5555556f, 600f)]
    [InlineData(1080f, 1920f, 1f, 1f, 1080f)]
    public void Canvas_scale_follows_the_match_setting(float w, float h, float match, float scale, float topRightX)
    {
        using var s = new UiTestScene(w, h);
        // Matching height gives 960 / 1920 = 0.5, matching width 600 / 1080 = 0.5556.
        s.Canvas.matchWidthOrHeight = match;
        // Half its size inwards from the corner, the image touches the viewport's top-right corner
        // at any scale, so its maximum must equal the window size.
        var img = s.AddImage("corner", new Vector2(20, 20), new Vector2(-10, -10), anchor: UiRect.Anchors.TopRight);
        var (_, max) = Rect(s, img);
        Assert.Equal(scale, s.Canvas.scaleFactor, 4);
        Assert.Equal(topRightX, max.X, 2);
        Assert.Equal(h, max.Y, 2);
    }

    [Fact]
    public void Moving_and_scaling_tweens_show_because_layout_reads_the_transform_each_time()
    {
        using var s = new UiTestScene();
        var bar = s.AddImage("bar", new Vector2(100, 50), new Vector2(0, 0));
        var before = s.CentreOf(bar);
        bar.transform.localPosition += new Vector3(66, 0, 0);
        Near(before + new Vector2(33, 0), s.CentreOf(bar));
        bar.transform.localScale = Vector3.Zero;
        // Read without a new build, so the rectangle has to come from the transform as it is now.
        // At zero scale both corners fall together.
        Assert.True(s.Ui.TryGetScreenRect(bar.transform, out _, out var min, out var max));
        Near(min, max);
    }

    [Fact]
    public void World_canvas_sits_where_the_main_camera_sees_its_object_and_hides_behind_it()
    {
        using var s = new UiTestScene();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        var label = new GameObject("HitText");
        label.transform.position = new Vector3(0, 0, 10);
        var wc = label.AddComponent<Canvas>();
        wc.mode = CanvasMode.World;
        label.AddComponent<UiRect>().size = new Vector2(200, 100);
        var text = label.AddComponent<Text>();
        text.text = "41";

        s.Ui.Build();
        // At distance 10 a 60 degree view is 2 * 10 * tan 30° = 11.55 units high, so one unit
        // covers about 83 pixels. One canvas pixel is 0.01 units, which makes the scale factor
        // about 0.83.
        float pxPerUnit = 960f / (2f * 10f * MathF.Tan(30f * MathF.PI / 180f));
        Assert.True(wc.visible);
        Assert.Equal(0.01f * pxPerUnit, wc.scaleFactor, 3);
        Assert.True(s.Ui.TryGetScreenRect(label.transform, out var centre, out _, out _));
        Near(new Vector2(270, 480), centre, 0.05f);
        // World canvases draw beneath screen canvases.
        s.AddImage("hud", new Vector2(10, 10), Vector2.Zero);
        var items = s.Ui.Build();
        // The list is in drawing order, so the first item lies beneath the rest.
        Assert.Same(text, items[0].graphic);

        // A screen that covers the 3D view keeps the world's labels off it while it is up.
        var cover = new GameObject("Selection").AddComponent<Canvas>();
        cover.hidesWorldLabels = true;
        Assert.DoesNotContain(s.Ui.Build(), i => i.graphic == text);
        Assert.False(wc.visible);
        // Only an active canvas hides the labels; switching the cover off must bring the text back
        // at the next build.
        cover.gameObject.SetActive(false);
        Assert.Contains(s.Ui.Build(), i => i.graphic == text);

        // The camera stands at the origin and looks along positive Z, so this point is behind it.
        label.transform.position = new Vector3(0, 0, -5);
        s.Ui.Build();
        Assert.False(wc.visible);
    }

    [Theory]
    // world x, y of the label 10 ahead; whether it must end inside the safe area; expected shift sign in x, y
    [InlineData(0f, 0f, true, 0, 0)]      // well inside: left where it is
    [InlineData(-3f, 0f, true, 1, 0)]     // cut by the left edge: moved right
    [InlineData(3f, -5.5f, true, -1, 1)]  // bottom-right corner: moved left and up
    [InlineData(0f, 4f, true, 0, -1)]     // in the top bar: moved down
    [InlineData(-4f, 0f, true, 1, 0)]     // middle off screen, its edge showing: moved in whole
    [InlineData(-6f, 0f, false, 0, 0)]    // wholly off screen: not dragged into view
    public void World_labels_that_show_are_shifted_into_the_safe_area(float x, float y, bool inside, int sx, int sy)
    {
        using var s = new UiTestScene();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        // The margins are shares of the viewport; the last one, 0.3, is the top, which leaves Y
        // between 48 and 672 of 960 pixels.
        s.Ui.WorldLabelSafeArea = new System.Numerics.Vector4(0.05f, 0.05f, 0.05f, 0.3f);
        var label = new GameObject("BossLevelText");
        label.transform.position = new Vector3(x, y, 10);
        var wc = label.AddComponent<Canvas>();
        wc.mode = CanvasMode.World;
        // At this distance the label is about 249 × 125 pixels. At x = -4 its centre is near -63
        // but its right edge still shows at 62; at x = -6 that edge is near -104, so nothing
        // shows.
        label.AddComponent<UiRect>().size = new Vector2(300, 150);
        label.AddComponent<Text>().text = "BOSS";

        s.Ui.Build();
        var v = cam.WorldToViewportPoint(label.transform.position);
        // Where the label would sit without the safe area, as the camera projects it; the
        // difference from the reported centre is the shift.
        var unshifted = new Vector2(v.X * UiTestScene.W, v.Y * UiTestScene.H);
        Assert.True(s.Ui.TryGetScreenRect(label.transform, out var centre, out var min, out var max));
        var shift = centre - unshifted;
        // Rounding to hundredths first keeps float noise from counting as a shift in the cases
        // that expect 0.
        Assert.Equal(sx, Math.Sign(MathF.Round(shift.X, 2)));
        Assert.Equal(sy, Math.Sign(MathF.Round(shift.Y, 2)));
        if (inside)
        {
            Assert.InRange(min.X, 0.05f * UiTestScene.W - 0.01f, float.MaxValue);
            Assert.InRange(max.X, float.MinValue, 0.95f * UiTestScene.W + 0.01f);
            Assert.InRange(min.Y, 0.05f * UiTestScene.H - 0.01f, float.MaxValue);
            Assert.InRange(max.Y, float.MinValue, 0.7f * UiTestScene.H + 0.01f);
        }
        // The draw list uses the same placement.
        var item = s.Ui.Items.Single(i => i.canvas == wc);
        // Compared without a tolerance, so the drawn item and the reported rectangle must come
        // from one and the same placement.
        Assert.Equal(centre, System.Numerics.Vector2.Transform(item.rectMin + item.rectSize * 0.5f, item.toScreen));
    }

    [Fact]
    public void Group_alpha_toggle_state_and_press_feedback_reach_the_draw_list()
    {
        using var s = new UiTestScene();
        var panel = s.Add("panel", new Vector2(400, 400), Vector2.Zero);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var box = s.AddImage("box", new Vector2(100, 100), Vector2.Zero, panel.transform);
        var check = s.AddImage("check", new Vector2(50, 50), Vector2.Zero, box.transform);
        check.colour = new Colour(0, 1, 0, 0.8f);
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;

        // Rebuilds on every call, so each assert sees the state at that moment. First throws if
        // the graphic is missing, so a toggle that is off must keep its check mark in the list
        // with zero alpha.
        UiDrawItem ItemOf(Graphic g) => s.Ui.Build().First(i => ReferenceEquals(i.graphic, g));
        Assert.Equal(0f, ItemOf(check).colour.A, 4);
        toggle.SetIsOnWithoutNotify(true);
        // The alphas multiply: 0.8 of the image times 0.5 of the group gives 0.4.
        Assert.Equal(0.4f, ItemOf(check).colour.A, 4);

        // Measured before the press, because the pressed size is checked as a ratio to it.
        float sizeBefore = ItemOf(box).PixelScale;
        // One held frame is enough for both the tint and the full pressed scale to appear in the
        // draw list.
        s.Frame(true, s.CentreOf(box));
        var pressed = ItemOf(box);
        Assert.True(pressed.colour.R < 1f);
        Assert.Equal(sizeBefore * toggle.pressedScale, pressed.PixelScale, 4);
    }
}
