/*
 * Builds a fixed set of interface widgets and renders them into one captured frame. BuildScene
 * puts the camera, a screen canvas and a separate world-space label into the current world, so a
 * world must exist before it is called. It gets its objects from two helpers, Label and Shape,
 * which return a finished game object that the scene code then adjusts. Render owns the rest of
 * the path: it opens the window, creates the world, builds the scene, steps it once, draws it,
 * reads the pixels back and closes the window.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Raylib_cs;
using Camera = Loopvault.Engine.Rendering.Camera;
using Transform = Loopvault.Engine.Scene.Transform;
using UiImage = Loopvault.Engine.UI.Image;
using UiText = Loopvault.Engine.UI.Text;

namespace Loopvault.Desktop;

/// <summary>
/// A small interface scene (Chinese and Latin texts, a filled bar, a countdown ring, a button, a
/// toggle, an input, a clipped strip and a world-space label) drawn in a window and saved as a PNG,
/// to look at the interface renderer on its own.
/// </summary>
public static class UiRendererDemo
{
    /// <summary>
    /// Background of the frame. Its channels are floats from 0 to 1, so Render turns them back into
    /// bytes through B before clearing.
    /// </summary>
    public static readonly Colour Sky = Colour.FromBytes(150, 200, 235);

    /// <summary>Builds the demo widgets in the current world and returns the button.</summary>
    public static Button BuildScene()
    {
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 4, -8);
        // Runs after the position is set, because the view direction is taken from there to the
        // target. The camera pitches down about 18 degrees (4 down over 12 forward), which leaves
        // the hit counter below the centre of the view.
        camGo.transform.LookAt(new Vector3(0, 0, 4));

        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();

        // Level caption with the sub-level dots under it.
        var level = Label(root.transform, "LevelText", "关卡 12", 96, UiRect.Anchors.Top, new Vector2(0, -150), new Vector2(800, 120));
        level.GetComponent<UiText>()!.colour = Colour.White;
        level.AddComponent<Outline>().colour = Colour.FromBytes(40, 70, 120, 200);
        var dots = new GameObject("Dots", root.transform);
        var dr = dots.AddComponent<UiRect>(); dr.anchor = UiRect.Anchors.Top; dr.size = new Vector2(300, 60);
        dots.transform.localPosition = new Vector3(0, -250, 0);
        dots.transform.localScale = new Vector3(4, 4, 1);
        // Offsets run -22.5, -7.5, 7.5, 22.5, so four dots sit symmetrically about the parent;
        // another count needs another start value. The parent's scale of 4 turns the spacing of 15
        // into 60 and the dot size of 10 into 40.
        for (int i = 0; i < 4; i++)
        {
            // The first two dots are opaque and the other two half transparent, for a second
            // sub-level reached.
            var d = Shape(dots.transform, "Dot" + i, ImageShape.Circle, i <= 1 ? Colour.FromBytes(255, 190, 60) : Colour.FromBytes(255, 190, 60, 128), new Vector2(10, 10));
            d.transform.localPosition = new Vector3(-22.5f + 15 * i, 0, 0);
        }

        // Score at the upper left, gems at the upper right (display font).
        var score = Label(root.transform, "Score", "1250", 80, UiRect.Anchors.TopLeft, new Vector2(170, -80), new Vector2(300, 100));
        score.GetComponent<UiText>()!.font = "display";
        score.GetComponent<UiText>()!.alignment = TextAlign.MiddleLeft;
        var gem = Shape(root.transform, "GemIcon", ImageShape.RoundedRectangle, Colour.FromBytes(60, 220, 160), new Vector2(56, 56), UiRect.Anchors.TopRight, new Vector2(-240, -80));
        gem.GetComponent<UiImage>()!.cornerRadius = 12;
        // An eighth of a turn stands the rounded square on its corner, giving a diamond.
        gem.transform.localEulerAngles = new Vector3(0, 0, 45);
        var gems = Label(root.transform, "Gems", "356", 80, UiRect.Anchors.TopRight, new Vector2(-100, -80), new Vector2(200, 100));
        gems.GetComponent<UiText>()!.font = "display";
        gems.GetComponent<UiText>()!.alignment = TextAlign.MiddleLeft;

        // A wrapped Chinese paragraph and a mixed caption.
        var tip = Label(root.transform, "Tip", "按住屏幕发射火球，击碎高塔！避开红色的圆环，差点就会失败。", 64, UiRect.Anchors.Centre, new Vector2(0, 420), new Vector2(900, 240));
        tip.GetComponent<UiText>()!.colour = Colour.FromBytes(30, 50, 90);
        var best = Label(root.transform, "Best", "最佳 : 1200", 72, UiRect.Anchors.Centre, new Vector2(0, 240), new Vector2(800, 100));
        best.GetComponent<UiText>()!.colour = Colour.FromBytes(255, 255, 255);
        best.AddComponent<Outline>().colour = Colour.FromBytes(200, 80, 60, 200);

        // Countdown ring: a pale disc, a radial fill at 70 % and the seconds left.
        var ringBack = Shape(root.transform, "RingBack", ImageShape.Circle, Colour.FromBytes(255, 255, 255, 110), new Vector2(300, 300), UiRect.Anchors.Centre, new Vector2(-230, -40));
        var ring = Shape(ringBack.transform, "CircleFill", ImageShape.Circle, Colour.FromBytes(255, 120, 90), new Vector2(300, 300));
        // The fill starts at the top and covers 0.7 of the circle, 252 degrees.
        var ri = ring.GetComponent<UiImage>()!; ri.fillMethod = FillMethod.Radial360; ri.fillOrigin = FillOrigin.Top; ri.fillAmount = 0.7f;
        // An opaque disc laid over the fill, not a cut-out. With diameters of 300 and 220 it
        // leaves a band 40 wide, and it hides the pale disc behind it too.
        var hole = Shape(ringBack.transform, "Hole", ImageShape.Circle, Colour.FromBytes(70, 110, 170), new Vector2(220, 220));
        Label(hole.transform, "Seconds", "3", 130, UiRect.Anchors.Centre, Vector2.Zero, new Vector2(200, 200)).GetComponent<UiText>()!.font = "display";

        // Toggle and input field beside the ring.
        var toggleGo = Shape(root.transform, "SoundToggle", ImageShape.RoundedRectangle, Colour.White, new Vector2(130, 130), UiRect.Anchors.Centre, new Vector2(150, 30));
        var check = Shape(toggleGo.transform, "Check", ImageShape.RoundedRectangle, Colour.FromBytes(80, 190, 90), new Vector2(80, 80));
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.graphic = check.GetComponent<UiImage>();
        toggle.SetIsOnWithoutNotify(true);
        Label(root.transform, "SoundLabel", "声音", 60, UiRect.Anchors.Centre, new Vector2(330, 30), new Vector2(200, 100)).GetComponent<UiText>()!.colour = Colour.FromBytes(30, 50, 90);
        var inputGo = Shape(root.transform, "RingInput", ImageShape.RoundedRectangle, Colour.White, new Vector2(330, 110), UiRect.Anchors.Centre, new Vector2(240, -130));
        var inputText = Label(inputGo.transform, "Text", "", 64, UiRect.Anchors.Centre, Vector2.Zero, new Vector2(290, 100));
        inputText.GetComponent<UiText>()!.colour = Colour.FromBytes(30, 50, 90);
        inputText.GetComponent<UiText>()!.alignment = TextAlign.MiddleLeft;
        var input = inputGo.AddComponent<InputField>();
        input.textComponent = inputText.GetComponent<UiText>();
        input.contentType = InputContentType.IntegerNumber;
        // The label was created empty; the value goes in through the field, once its text
        // component and integer content type are set.
        input.text = "12";

        // Energy bar low on the screen: a rounded track, a horizontal fill and the percentage.
        var track = Shape(root.transform, "V16Canvas", ImageShape.RoundedRectangle, Colour.FromBytes(30, 40, 70, 160), new Vector2(760, 70), UiRect.Anchors.Bottom, new Vector2(0, 430));
        // Half the track's height of 70, which makes the ends full semicircles. The bar does the
        // same with 25 for its height of 50.
        track.GetComponent<UiImage>()!.cornerRadius = 35;
        var bar = Shape(track.transform, "Bar", ImageShape.RoundedRectangle, Colour.FromBytes(255, 200, 50), new Vector2(740, 50));
        // The bar is 10 smaller than the track on each side. The fill amount and the "65%" caption
        // are separate values, so change them together.
        var bi = bar.GetComponent<UiImage>()!; bi.cornerRadius = 25; bi.fillMethod = FillMethod.Horizontal; bi.fillAmount = 0.65f;
        Label(track.transform, "PercentageText", "65%", 56, UiRect.Anchors.Centre, Vector2.Zero, new Vector2(300, 70)).GetComponent<UiText>()!.font = "display";

        // A rounded button with an outlined caption.
        var btnGo = Shape(root.transform, "PlayBtn", ImageShape.RoundedRectangle, Colour.FromBytes(90, 200, 100), new Vector2(520, 170), UiRect.Anchors.Bottom, new Vector2(0, 250));
        btnGo.GetComponent<UiImage>()!.cornerRadius = 60;
        btnGo.AddComponent<Outline>().colour = Colour.FromBytes(30, 110, 50);
        var button = btnGo.AddComponent<Button>();
        var caption = Label(btnGo.transform, "Caption", "继续", 90, UiRect.Anchors.Centre, Vector2.Zero, new Vector2(500, 160));
        caption.AddComponent<Outline>().colour = Colour.FromBytes(30, 110, 50);

        // A clipped strip of entries, the middle one centred.
        var panel = Shape(root.transform, "StripPanel", ImageShape.RoundedRectangle, Colour.FromBytes(255, 255, 255, 70), new Vector2(760, 170), UiRect.Anchors.Bottom, new Vector2(0, 80));
        var clip = panel.AddComponent<ClipPanel>();
        var strip = new GameObject("Strip", panel.transform);
        strip.AddComponent<CenterOnChild>();
        for (int i = 0; i < 9; i++)
        {
            // The casts hold for nine entries: the last has red 120 + 120 = 240 and green 90 + 80
            // = 170. At i = 10 red would be 270 and wrap to 14.
            var e = Shape(strip.transform, "Entry" + i, ImageShape.Circle, Colour.FromBytes((byte)(120 + 15 * i), (byte)(90 + 10 * i), 220), new Vector2(140, 140));
            e.transform.localPosition = new Vector3(175 * i, 0, 0);
        }
        // Entries are 175 apart, so entry 4 of 0 to 8 lies at 700, and this offset brings it to
        // the middle. It must follow any change to the spacing or the count.
        clip.clipOffset = new Vector2(175 * 4, 0);

        // A world-space hit counter floating over a point in the scene.
        var baseGo = new GameObject("HitText");
        baseGo.transform.position = new Vector3(0, -1.6f, 2);
        var wc = baseGo.AddComponent<Canvas>();
        wc.mode = CanvasMode.World;
        // At this scale the 300 by 150 rectangle below measures 3 by 1.5 world units.
        wc.worldUnitsPerPixel = 0.01f;
        var wr = baseGo.AddComponent<UiRect>(); wr.size = new Vector2(300, 150);
        var hit = baseGo.AddComponent<UiText>();
        hit.text = "41"; hit.fontSize = 140; hit.font = "display"; hit.colour = Colour.White;
        baseGo.AddComponent<Outline>().colour = Colour.FromBytes(40, 70, 120, 220);
        return button;
    }

    /// <summary>
    /// Creates a white text object; callers override colour, font or alignment afterwards through
    /// its UiText. The position is the offset from the anchor with y upwards, hence negative y for
    /// top anchors and positive y for bottom ones.
    /// </summary>
    private static GameObject Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 rectSize)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UiRect>(); r.anchor = anchor; r.size = rectSize;
        go.transform.localPosition = new Vector3(position, 0);
        var t = go.AddComponent<UiText>();
        t.text = text; t.fontSize = size; t.colour = Colour.White;
        return go;
    }

    /// <summary>
    /// The anchor is nullable because a Vector2 value cannot be a compile-time default; null means
    /// centred. An omitted position is zero, so children given only a size sit in the middle of
    /// their parent.
    /// </summary>
    private static GameObject Shape(Transform parent, string name, ImageShape shape, Colour colour, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UiRect>(); r.anchor = anchor ?? UiRect.Anchors.Centre; r.size = size;
        go.transform.localPosition = new Vector3(position, 0);
        var img = go.AddComponent<UiImage>();
        img.shape = shape; img.colour = colour;
        return go;
    }

    /// <summary>
    /// Opens a window, draws the demo scene once and saves the frame to <paramref name="pngPath"/>.
    /// Returns the frame's pixels (RGBA, top row first) for checks.
    /// </summary>
    public static unsafe Color[] Render(string pngPath, int width = 540, int height = 960, Action<World>? prepare = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before it
        // opens. The window stays hidden while its framebuffer is drawn to as usual.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        WindowOpening.Open(width, height, "Loopvault interface");
        try
        {
            // Declared inside the try, so the world is disposed before the finally block closes
            // the window.
            using var world = new World();
            Camera.ScreenSize = new Vector2(width, height);
            BuildScene();
            // Runs between building and stepping, so a caller's changes to the scene are in place
            // for the only step and the captured frame.
            prepare?.Invoke(world);
            world.Step();
            var renderer = new UiRenderer();
            Color[] pixels;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(B(Sky.R), B(Sky.G), B(Sky.B), (byte)255));
            renderer.Draw(world, 0, 0, width, height);
            // Raylib queues geometry in a batch. Without this flush, quads still queued would be
            // missing from the image read back on the next line.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(shot, pngPath);
            var colors = Raylib.LoadImageColors(shot);
            // Sized from the captured image rather than the width and height arguments, so the
            // loop matches the buffer it reads. The colours are copied because that buffer is
            // unmanaged memory, released just below.
            pixels = new Color[shot.Width * shot.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(shot);
            // Must come before the window closes, since that destroys the graphics context the
            // renderer's resources belong to.
            renderer.Unload();
            return pixels;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Converts a 0 to 1 channel to a byte, rounding to the nearest value and clamping before the
    /// cast so that out-of-range input cannot wrap: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
}
