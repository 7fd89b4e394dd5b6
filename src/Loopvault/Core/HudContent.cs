/*
 * Creates the HUD's objects in code and hands references to them to the components that drive the
 * HUD at run time. Build finds or makes the HUD_Manager, hangs it under a new canvas, then fills
 * its fields section by section; the two hit-text methods serve each base's counter. Widgets go
 * through Shape or Label, which both start from Placed for anchor, size and offset. The bases and
 * BallsManager are looked up once during Build, so they must already exist by then to be linked.
 */
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Core;

/// <summary>
/// Builds the HUD from content/hud/hud.json: a screen canvas holding the HUD object in its design
/// space, the level label with the dots, score, gems, fever text, the fire-ball bar, the near-miss
/// template, and a world-space hit counter on every base that has none yet.
/// </summary>
public static class HudContent
{
    public const string FireBallButtonName = "FireBallBtn";

    /// <summary>
    /// HudSettings.Load logs a missing or broken file and returns the defaults, so a bad layout
    /// file still yields a HUD.
    /// </summary>
    public static HUD_Manager Build(SceneContext ctx) => Build(ctx.World, ctx.Templates, HudSettings.Load());

    public static HUD_Manager Build(World world, GameObject templates, HudSettings s)
    {
        // An existing HUD_Manager is kept along with its object and merely moved under the new
        // canvas; the canvas and the widgets are created anew on each call.
        var hud = world.FindComponent<HUD_Manager>() ?? new GameObject("HUD").AddComponent<HUD_Manager>();

        var canvasObj = new GameObject("HudCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = s.sortingOrder;
        // All four insets must lie in 0 to just under 0.5, or the whole set is replaced by the
        // defaults; NaN fails the test too. Staying below 0.5 keeps two opposite insets under 1 in
        // total, so some area remains: the default bottom 0.04 and top 0.33 leave 0.63 of the
        // height.
        var safe = s.worldLabelSafeArea is { Length: 4 } w && w.All(static f => f >= 0f && f < 0.5f) ? w : new HudSettings().worldLabelSafeArea;
        UiSystem.For(world).WorldLabelSafeArea = new System.Numerics.Vector4(safe[0], safe[1], safe[2], safe[3]);

        var root = hud.transform;
        root.SetParent(canvasObj.transform, worldPositionStays: false);
        var rootRect = hud.gameObject.GetComponent<UiRect>() ?? hud.gameObject.AddComponent<UiRect>();
        rootRect.anchor = UiRect.Anchors.Centre;
        rootRect.size = HudSettings.V2(s.designSize, new Vector2(360, 640));
        root.localPosition = Vector3.Zero;
        // Everything below the root is placed in design units and enlarged here: 360 × 640 at the
        // default scale of 3 covers 1080 × 1920.
        root.localScale = new Vector3(s.designScale, s.designScale, 1f);

        // Top: level label with the dots under it, score at the left, gems at the right.
        var levelPill = Shape(root, "LevelPill", s.levelPill);
        hud.LevelNumberText = Label(root, "LevelNumberText", s.levelLabel);
        BuildDots(hud, root, s);

        var scorePill = Shape(root, "ScorePill", s.scorePill);
        var scoreCaption = Label(root, "ScoreCaption", s.scoreCaption);
        hud.scoreText = Label(root, "ScoreText", s.scoreText);

        var gemPill = Shape(root, "GemPill", s.gemPill);
        var gemIcon = Shape(root, "GemIcon", s.gemIcon);
        hud.gemText = Label(root, "GemText", s.gemText);

        var intro = hud.gameObject.AddComponent<HudIntro>();
        // Matched with the delays by index, so an item added or moved here needs the same change
        // there. HudIntro scales each item from zero to one, which overwrites any other local
        // scale.
        intro.items = new List<Transform>
        {
            levelPill.transform, hud.LevelNumberText.transform,
            scorePill.transform, scoreCaption.transform, hud.scoreText.transform,
            gemPill.transform, gemIcon.transform, hud.gemText.transform,
        };
        // Three groups start 0.08 s apart: level, score, gems. With HudIntro's default 0.35 s per
        // piece, the gems start at 0.16 s and settle at 0.51 s.
        intro.delays = new List<float> { 0f, 0f, 0.08f, 0.08f, 0.08f, 0.16f, 0.16f, 0.16f };

        hud.FeverText = Label(root, "FeverText", s.fever.label);
        hud.FeverText.gameObject.SetActive(false);
        hud.FeverTextStartColor = HudSettings.ParseColour(s.fever.startColour, Colour.FromBytes(255, 225, 77), "fever start");
        hud.FeverTextEndColor = HudSettings.ParseColour(s.fever.endColour, Colour.FromBytes(255, 106, 43), "fever end");
        // Fewer than two usable keys give a plain ease from 0 to 1. The default keys rise to 1 at
        // time 0.5 and return to 0 at time 1, so one run of the curve is a full pulse.
        hud.FeverAnimCurve = s.FeverCurve();

        hud.FireBallBarObj = BuildFireBallBar(root, s.fireBall);
        hud.NearMissTemplate = BuildNearMissTemplate(templates, s.nearMiss);
        hud.NearMissStackTop = s.nearMiss.stackTop;

        hud.popScale = s.popScale;
        hud.popSeconds = s.popSeconds;

        // Without a BaseManager or its array the loop simply has nothing to do.
        var bases = world.FindComponent<BaseManager>()?.BaseArray ?? Array.Empty<Base>();
        foreach (var b in bases)
        {
            if (b == null) continue;
            // A counter that a base already has keeps its place and font size; only its lettering
            // is restyled.
            if (b.HitText == null) b.HitText = BuildHitText(b, s.hitText);
            else StyleHitText(b.HitText, s.hitText);
        }

        return hud;
    }

    /// <summary>
    /// Makes a fixed supply of d.count dots, all parked at UnusedDotX, and lists them in creation
    /// order for the HUD_Manager to lay out. The list is cleared first so that it holds only the
    /// dots made here.
    /// </summary>
    private static void BuildDots(HUD_Manager hud, Transform root, HudSettings s)
    {
        var d = s.dots;
        var holder = new GameObject("Dots", root);
        var r = holder.AddComponent<UiRect>();
        r.anchor = HudSettings.Anchor(d.anchor);
        r.size = Vector2.Zero;
        holder.transform.localPosition = new Vector3(HudSettings.V2(d.position, Vector2.Zero), 0f);
        // Scales the spacing and the dots together: at 1.4 the pitch of 15 becomes 21 design units
        // and a 9-unit dot becomes 12.6.
        holder.transform.localScale = new Vector3(d.scale, d.scale, 1f);

        if (d.backing != null) hud.DotsBacking = Shape(holder.transform, "DotsBacking", d.backing);

        // A null outline means none at all, whereas an unreadable colour string still gives an
        // outline, in the fallback black.
        var outline = d.outline == null ? (Colour?)null : HudSettings.ParseColour(d.outline, new Colour(0, 0, 0, 0.4f), "dot outline");
        hud.DotsList.Clear();
        for (int i = 0; i < Math.Max(d.count, 0); i++)
        {
            var dot = new GameObject("Dot" + i, holder.transform);
            var dr = dot.AddComponent<UiRect>();
            dr.size = new Vector2(d.dotSize, d.dotSize);
            var img = dot.AddComponent<Image>();
            img.shape = ImageShape.Circle;
            img.raycastTarget = false;
            if (outline is { } oc) { var o = dot.AddComponent<Outline>(); o.colour = oc; o.distance = d.outlineWidth; }
            dot.transform.localPosition = new Vector3(HUD_Manager.UnusedDotX, 0f, 0f);
            hud.DotsList.Add(dot);
        }
    }

    /// <summary>
    /// Nests dock, bar and button so that sliding the bar carries the button, flame and caption
    /// along. With the defaults the button's centre sits at -48 + 22 = -26 in the dock; after the
    /// slide of 66 it is at 40, which the dock scale of 2 turns into 80 design units.
    /// </summary>
    private static GameObject BuildFireBallBar(Transform root, HudFireBall f)
    {
        var dock = new GameObject("FireBallDock", root);
        var dr = dock.AddComponent<UiRect>();
        dr.anchor = HudSettings.Anchor(f.dock.anchor);
        dr.size = HudSettings.V2(f.dock.size, Vector2.Zero);
        dock.transform.localPosition = new Vector3(HudSettings.V2(f.dock.position, Vector2.Zero), 0f);
        dock.transform.localScale = new Vector3(f.dockScale, f.dockScale, 1f);

        var bar = Shape(dock.transform, "FireBallBar", f.bar);
        bar.GetComponent<Image>()!.raycastTarget = false;

        var button = Shape(bar.transform, FireBallButtonName, f.button);
        // Shape turns raycasts off, so the button has to turn them on again to receive clicks.
        button.GetComponent<Image>()!.raycastTarget = true;
        // The instance is looked up at each click, not captured here, so the shooter may appear or
        // be replaced later; with none present a click does nothing.
        button.AddComponent<Button>().onClick.AddListener(static () => BallsManager.instance?.FireBtnClick());
        Shape(button.transform, "Flame", f.flame).GetComponent<Image>()!.raycastTarget = false;
        Shape(button.transform, "FlameCore", f.flameCore).GetComponent<Image>()!.raycastTarget = false;
        Label(button.transform, "Caption", f.caption);

        bar.SetActive(false);
        // The shooter pulses and resets this button's image.
        var balls = World.Current.FindComponent<BallsManager>();
        // Fills the reference only when it is empty, so an image assigned beforehand stays in use.
        if (balls != null && balls.FireBallBtnImage == null) balls.FireBallBtnImage = button.GetComponent<Image>();
        return bar;
    }

    /// <summary>
    /// The template lives under the templates object, outside the HUD's own tree, and only its size
    /// is set on the root: no anchor or position is given here.
    /// </summary>
    private static GameObject BuildNearMissTemplate(GameObject templates, HudNearMiss n)
    {
        var go = new GameObject("NearMiss", templates.transform);
        var r = go.AddComponent<UiRect>();
        r.size = HudSettings.V2(n.size, new Vector2(200, 70));
        go.AddComponent<NearMissEffect>();
        Label(go.transform, "Text", n.text);
        Label(go.transform, "ScoreText", n.score);
        return go;
    }

    /// <summary>A world-space counter on the base: at its "HitText" anchor if it has one, else at the fallback spot.</summary>
    public static Text BuildHitText(Base b, HudHitText h)
    {
        var anchor = b.transform.FindDeep("HitText");
        GameObject holder;
        // An anchor that already carries a Canvas is not used again; a new holder is made at the
        // fallback offset instead. A reused anchor keeps its own position and scale.
        if (anchor != null && anchor.gameObject.GetComponent<Canvas>() == null) holder = anchor.gameObject;
        else
        {
            holder = new GameObject("HitText", b.transform);
            holder.transform.localPosition = HudSettings.V3(h.fallbackOffset, new Vector3(-1.5f, 0.6f, 2.6f));
        }
        var canvas = holder.AddComponent<Canvas>();
        canvas.mode = CanvasMode.World;
        // Converts the layout's pixels to world units: 180 × 110 at 0.01 is 1.8 × 1.1 units before
        // the base's own scale.
        canvas.worldUnitsPerPixel = h.worldUnitsPerPixel;
        var cr = holder.AddComponent<UiRect>();
        cr.size = HudSettings.V2(h.size, new Vector2(180, 110));

        if (h.backing != null) Shape(holder.transform, "Backing", h.backing).GetComponent<Image>()!.raycastTarget = false;

        var labelObj = new GameObject("Count", holder.transform);
        labelObj.AddComponent<UiRect>().size = HudSettings.V2(h.size, new Vector2(180, 110));
        var text = labelObj.AddComponent<Text>();
        text.text = "0";
        // Set here and not in StyleHitText, so restyling an existing counter leaves its size
        // alone.
        text.fontSize = h.fontSize;
        StyleHitText(text, h);
        // The holder is what gets hidden, not the returned Text's object, so showing the counter
        // means activating the holder, the text's parent.
        holder.SetActive(false);
        return text;
    }

    /// <summary>The counter's look: where and how large it floats is the base's, the lettering is the HUD's.</summary>
    public static void StyleHitText(Text text, HudHitText h)
    {
        text.font = h.font;
        text.bold = true;
        text.wrap = false;
        text.colour = HudSettings.ParseColour(h.colour, Colour.White, "hit text");
        // A null outline adds nothing and leaves an outline already on the text unchanged.
        if (h.outline == null) return;
        // Reuses the present outline, so styling the same text twice does not stack a second one.
        var o = text.gameObject.GetComponent<Outline>() ?? text.gameObject.AddComponent<Outline>();
        o.colour = HudSettings.ParseColour(h.outline, new Colour(0, 0, 0, 0.6f), "hit text outline");
        o.distance = h.outlineWidth;
    }

    // ---- widgets ----

    private static GameObject Placed(Transform parent, string name, HudBox box)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UiRect>();
        // An unknown anchor name resolves to the centre, and a size or position with fewer than
        // two numbers takes the fallback given here.
        r.anchor = HudSettings.Anchor(box.anchor);
        r.size = HudSettings.V2(box.size, new Vector2(100, 100));
        go.transform.localPosition = new Vector3(HudSettings.V2(box.position, Vector2.Zero), 0f);
        if (box.rotation != 0f) go.transform.localEulerAngles = new Vector3(0f, 0f, box.rotation);
        return go;
    }

    private static GameObject Shape(Transform parent, string name, HudShape s)
    {
        var go = Placed(parent, name, s);
        var img = go.AddComponent<Image>();
        // Names are matched exactly, in lower case: "Circle" would come out as a rounded
        // rectangle, like any unknown name.
        img.shape = s.shape switch
        {
            "circle" => ImageShape.Circle,
            "rectangle" => ImageShape.Rectangle,
            _ => ImageShape.RoundedRectangle,
        };
        img.cornerRadius = s.cornerRadius;
        // The object's name doubles as the label in the log line written when the colour cannot be
        // read.
        img.colour = HudSettings.ParseColour(s.colour, Colour.White, name);
        // Decorations never take the finger away from the game; buttons switch this back on.
        img.raycastTarget = false;
        if (s.outline != null)
        {
            var o = go.AddComponent<Outline>();
            o.colour = HudSettings.ParseColour(s.outline, new Colour(0, 0, 0, 0.5f), name + " outline");
            o.distance = s.outlineWidth;
        }
        return go;
    }

    private static Text Label(Transform parent, string name, HudLabel l)
    {
        var go = Placed(parent, name, l);
        var text = go.AddComponent<Text>();
        text.text = l.text;
        text.fontSize = l.fontSize;
        text.font = l.font;
        text.bold = l.bold;
        text.wrap = false;
        // Case is ignored here, so "middleleft" works; a name that is not recognised centres the
        // text.
        text.alignment = Enum.TryParse<TextAlign>(l.align, ignoreCase: true, out var a) ? a : TextAlign.MiddleCenter;
        text.colour = HudSettings.ParseColour(l.colour, Colour.White, name);
        if (l.outline != null)
        {
            var o = go.AddComponent<Outline>();
            o.colour = HudSettings.ParseColour(l.outline, new Colour(0, 0, 0, 0.5f), name + " outline");
            o.distance = l.outlineWidth;
        }
        // Only labels with a key get a LocalizedText; the others, such as the score, start with
        // the text from the settings.
        if (!string.IsNullOrEmpty(l.key)) go.AddComponent<LocalizedText>().key = l.key;
        return text;
    }
}
