/*
 * Exercises hit testing and pointer handling by building small scenes and checking which widgets
 * answer. A test either rebuilds the layout and asks for the hit item directly, or feeds the
 * pointer in frame by frame as a pressed flag and a position, then reads the widgets' events and
 * the IsPointerOverUi flag. Positions come from UiTestScene.At, which counts reference pixels from
 * the screen centre, or from CentreOf for a given widget. Frame order matters, because a click
 * needs a pressed frame followed by a released one. Every test owns its scene and disposes it at
 * the end.
 */
using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;

namespace Loopvault.Tests.Engine;

public class UiPointerTests
{
    /// <summary>
    /// Counts clicks per component instance, so the copy test can tell whether a listener ran on
    /// the template's component or on the copy's.
    /// </summary>
    private sealed class Cell : Component
    {
        public int clicks;
        public void ClickOnMe() => clicks++;
    }

    [Fact]
    public void Topmost_raycast_target_takes_the_hit_and_marks_the_pointer_over_the_interface()
    {
        using var s = new UiTestScene();
        var below = s.AddImage("below", new Vector2(300, 300), Vector2.Zero);
        var above = s.AddImage("above", new Vector2(100, 100), Vector2.Zero);
        var round = s.AddImage("round", new Vector2(200, 200), new Vector2(0, 500));
        round.shape = ImageShape.Circle;
        var label = s.Add("label", new Vector2(400, 100), new Vector2(0, -500)).AddComponent<Text>();
        label.text = "NEARMISS";

        // Rebuilds before every hit test, so changes to flags, activity or sorting order made
        // since the last call are in the item list and the returned index refers to that same
        // list.
        int Hit(Vector2 p) { s.Ui.Build(); return s.Ui.HitTest(p); }
        // A negative index means nothing was hit and becomes null; otherwise the index selects the
        // graphic from the list just built.
        Graphic? TopAt(Vector2 p) { int i = Hit(p); return i < 0 ? null : s.Ui.Items[i].graphic; }

        var centre = UiTestScene.At(0, 0);
        Assert.Same(above, TopAt(centre));
        above.raycastTarget = false;
        Assert.Same(below, TopAt(centre));
        above.raycastTarget = true;
        above.gameObject.SetActive(false);
        Assert.Same(below, TopAt(centre));
        // A circle misses in its rectangle's corners; texts take no hits unless asked.
        Assert.Same(round, TopAt(UiTestScene.At(0, 500)));
        // The circle has radius 100 around (0, 500). This point is 95 off on both axes, so it lies
        // inside the 200 by 200 rectangle but about 134 from the centre, outside the circle.
        Assert.Null(TopAt(UiTestScene.At(95, 595)));
        Assert.Null(TopAt(UiTestScene.At(0, -500)));

        // A later-registered canvas with a lower sorting order stays beneath the first.
        var top = new GameObject("Popup").AddComponent<Canvas>();
        top.sortingOrder = 5;
        var popup = new GameObject("cover", top.transform).AddComponent<Image>();
        Assert.Same(popup, TopAt(centre));
        top.sortingOrder = -1;
        Assert.Same(below, TopAt(centre));
        // With order 5 the popup would be on top again, but its group stops blocking raycasts, so
        // the hit falls through to "below"; "above" is still inactive at this point.
        popup.gameObject.AddComponent<CanvasGroup>();
        top.sortingOrder = 5;
        popup.gameObject.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
        Assert.Same(below, TopAt(centre));

        // The button is up in both frames, so this checks plain hovering: the flag follows the
        // position without any press. At x = 400 the pointer is clear of "below", which reaches
        // only to 150.
        s.Frame(false, centre);
        Assert.True(s.World.Input.IsPointerOverUi);
        s.Frame(false, UiTestScene.At(400, 0));
        Assert.False(s.World.Input.IsPointerOverUi);
    }

    [Fact]
    public void An_open_modal_takes_every_press_and_only_its_own_widgets_and_the_ones_beside_it_answer()
    {
        using var s = new UiTestScene();
        var behind = s.AddButton("Behind", new Vector2(200, 120), new Vector2(0, -600));
        // The shade measures 1080 by 1920 about the centre, so all four buttons lie within its
        // area and position alone cannot explain which ones answer.
        var shade = s.AddImage("Shade", new Vector2(1080, 1920), Vector2.Zero);
        var beside = s.AddButton("Beside", new Vector2(200, 120), new Vector2(0, 600));
        var inside = s.AddButton("Inside", new Vector2(200, 120), Vector2.Zero, shade.transform);
        // Drawn after the shade and outside it: on top, but still closed off while the shade is open.
        var onTop = s.AddButton("OnTop", new Vector2(200, 120), new Vector2(300, 600));
        var clicks = new Dictionary<string, int>();
        foreach (var b in new[] { behind, beside, inside, onTop })
        {
            string n = b.gameObject.name;
            // The entry must exist before the listener runs, since incrementing a missing key
            // throws. The name is a local of the loop body, so each listener captures its own.
            clicks[n] = 0;
            b.onClick.AddListener(() => clicks[n]++);
        }
        shade.raycastTarget = false; // a shade that takes no hits of its own must still close off the rest
        var modal = shade.gameObject.AddComponent<Modal>();
        // Transforms in alsoLive stay usable while the modal is open although they are not its
        // children; "Beside" is the only one listed here.
        modal.alsoLive.Add(beside.transform);

        foreach (var b in new[] { behind, beside, inside, onTop }) s.Click(s.CentreOf(b));
        // Read in the order behind, beside, inside, onTop: only the modal's child and the listed
        // neighbour count a click. "OnTop" gets none although it is drawn later than the shade.
        Assert.Equal(new[] { 0, 1, 1, 0 }, new[] { clicks["Behind"], clicks["Beside"], clicks["Inside"], clicks["OnTop"] });
        Assert.True(s.Ui.IsBlockedByModal(onTop.gameObject));
        Assert.False(s.Ui.IsBlockedByModal(inside.gameObject));
        // A press on nothing in particular stays on the interface: the play area under it does not fire.
        s.Frame(true, UiTestScene.At(-400, 0));
        Assert.True(s.World.Input.IsPointerOverUi);
        // Releases the press, so that the clicks that follow start from an idle pointer.
        s.Frame(false, UiTestScene.At(-400, 0));

        // Closed, everything answers again.
        shade.gameObject.SetActive(false);
        // "Inside" is left out because it is a child of the shade and went inactive with it. The
        // counts carry on from the first round, so "Beside" goes from 1 to 2.
        foreach (var b in new[] { behind, beside, onTop }) s.Click(s.CentreOf(b));
        Assert.Equal(new[] { 1, 2, 1 }, new[] { clicks["Behind"], clicks["Beside"], clicks["OnTop"] });
        Assert.False(s.Ui.IsBlockedByModal(behind.gameObject));

        // A screen opened over the modal, on a canvas sorted above it, answers; a canvas beneath does not.
        shade.gameObject.SetActive(true);
        var aboveCanvas = new GameObject("Above").AddComponent<Canvas>();
        aboveCanvas.sortingOrder = 10;
        var over = s.AddButton("Over", new Vector2(200, 120), new Vector2(-300, 300), aboveCanvas.transform);
        var belowCanvas = new GameObject("Below").AddComponent<Canvas>();
        belowCanvas.sortingOrder = -10;
        var under = s.AddButton("Under", new Vector2(200, 120), new Vector2(-300, -300), belowCanvas.transform);
        int overs = 0, unders = 0;
        over.onClick.AddListener(() => overs++);
        under.onClick.AddListener(() => unders++);
        s.Click(s.CentreOf(over));
        s.Click(s.CentreOf(under));
        // The canvas at order 10 gets its click and the one at -10 does not, so the modal closes
        // off other canvases by drawing order and not only widgets of its own canvas.
        Assert.Equal((1, 0), (overs, unders));
        Assert.False(s.Ui.IsBlockedByModal(over.gameObject));
        Assert.True(s.Ui.IsBlockedByModal(under.gameObject));
        // Takes the upper screen away, leaving the two modals to compete by themselves.
        aboveCanvas.gameObject.SetActive(false);

        // Of two open modals, the one drawn on top wins.
        var popup = s.AddImage("Popup", new Vector2(400, 400), new Vector2(-200, -200));
        // The popup is added to the scene after the shade and so is drawn over it, which makes its
        // modal the one in force while the shade's is still open.
        popup.gameObject.AddComponent<Modal>();
        var ok = s.AddButton("Ok", new Vector2(100, 60), Vector2.Zero, popup.transform);
        int oks = 0;
        ok.onClick.AddListener(() => oks++);
        s.Click(s.CentreOf(inside));
        s.Click(s.CentreOf(ok));
        // The 1 dates from the first round: "Inside" was live under the shade's modal alone, and
        // the click just made on it adds nothing once the popup is open.
        Assert.Equal(1, clicks["Inside"]);
        Assert.Equal(1, oks);
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button()
    {
        using var s = new UiTestScene();
        var button = s.AddButton("PlayBtn", new Vector2(300, 150), new Vector2(0, -400));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var on = s.CentreOf(button);
        var off = UiTestScene.At(0, 400);

        s.Click(on);
        Assert.Equal(1, clicks);
        s.Frame(true, on); s.Frame(true, off); s.Frame(false, off);   // slid off before release
        Assert.Equal(1, clicks);
        s.Frame(true, off); s.Frame(true, on); s.Frame(false, on);    // began elsewhere
        Assert.Equal(1, clicks);
        // A disabled button gives no click but must still take the hit; otherwise a press on it
        // would reach the game underneath.
        button.interactable = false;
        s.Frame(true, on);
        Assert.True(s.World.Input.IsPointerOverUi);                   // still blocks the play area
        s.Frame(false, on);
        Assert.Equal(1, clicks);
        button.interactable = true;
        s.Frame(true, on);
        Assert.True(button.isPressed);
        // Holding for a second frame must not count again: two pressed frames and one release
        // raise the total from 1 to 2.
        s.Frame(true, on);
        s.Frame(false, on);
        Assert.Equal(2, clicks);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void A_press_that_began_on_the_interface_counts_as_over_it_until_release()
    {
        using var s = new UiTestScene();
        var button = s.AddButton("FireBtn", new Vector2(200, 200), Vector2.Zero);
        s.Frame(true, s.CentreOf(button));
        // Nothing lies at (0, 700), as the button reaches only 100 up from the centre. The flag
        // can stay true here only because the press began on the button.
        s.Frame(true, UiTestScene.At(0, 700));
        Assert.True(s.World.Input.IsPointerOverUi);
        // The release ends the hold on the interface, so the next press at the same empty spot is
        // judged by its own position and belongs to the play area.
        s.Frame(false, UiTestScene.At(0, 700));
        s.Frame(true, UiTestScene.At(0, 700));
        Assert.False(s.World.Input.IsPointerOverUi);
    }

    [Fact]
    public void Pointer_lists_fire_down_up_click_and_can_be_rewired_at_run_time()
    {
        using var s = new UiTestScene();
        var play = s.AddImage("PlayBtnObj", new Vector2(300, 150), Vector2.Zero);
        var trigger = play.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // Add appends to the triggers list, so this entry has index 0, which the rewiring further
        // down relies on.
        trigger.Add(EventTriggerType.PointerDown, () => log.Add("down"));
        trigger.Add(EventTriggerType.PointerUp, () => log.Add("up"));
        trigger.Add(EventTriggerType.PointerClick, () => log.Add("click"));
        var at = s.CentreOf(play);

        s.Frame(true, at);
        Assert.Equal(new[] { "down" }, log);
        s.Frame(false, at);
        Assert.Equal(new[] { "down", "up", "click" }, log);

        // Start on a completed click instead of on the press: drop entry 0, append a click entry.
        log.Clear();
        trigger.triggers.RemoveAt(0);
        trigger.Add(EventTriggerType.PointerClick, () => log.Add("play"));
        // With the press entry gone a press logs nothing. On release the two click entries run in
        // list order, so the older "click" comes before the appended "play".
        s.Frame(true, at);
        Assert.Empty(log);
        s.Frame(false, at);
        Assert.Equal(new[] { "up", "click", "play" }, log);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_the_new_state()
    {
        using var s = new UiTestScene();
        var toggle = s.AddImage("TNTToggle", new Vector2(120, 120), Vector2.Zero).gameObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // Sets the starting state to on without an event, so the first click turns the toggle off
        // and the second on again; that gives false, then true in the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Empty(seen);
        s.Click(s.CentreOf(toggle));
        Assert.False(toggle.isOn);
        s.Click(s.CentreOf(toggle));
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Input_field_takes_typed_text_while_focused_and_ends_the_edit()
    {
        using var s = new UiTestScene();
        var field = s.AddImage("RingInputField", new Vector2(300, 100), Vector2.Zero).gameObject.AddComponent<InputField>();
        field.textComponent = s.Add("Text", new Vector2(300, 100), Vector2.Zero, field.transform).AddComponent<Text>();
        field.contentType = InputContentType.IntegerNumber;
        field.characterLimit = 3;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // Typed text goes to the focused field only, so this "5" is dropped and must not turn up
        // later.
        s.Ui.TypeText("5");
        Assert.Equal("", field.text);                       // not focused yet
        s.Click(s.CentreOf(field));
        Assert.True(field.isFocused);
        // The integer content type drops the letter, leaving "12". From the next text, "34", the
        // limit of three characters admits only the 3, which gives "123".
        s.Ui.TypeText("1a2");
        s.Ui.TypeText("34");
        Assert.Equal("123", field.text);
        s.Ui.PressKey(UiKey.Backspace);
        // Enter reports the text and drops the focus. Backspace came first, so the reported value
        // is "12".
        s.Ui.PressKey(UiKey.Enter);
        Assert.Equal(new[] { "12" }, ended);
        Assert.False(field.isFocused);
        // Rebuilds before reading the label, so the test does not require the label to follow each
        // key at once.
        s.Ui.Build();
        Assert.Equal("12", field.textComponent.text);

        s.Click(s.CentreOf(field));
        s.Click(UiTestScene.At(0, 700));                    // a click elsewhere ends the edit too
        // The text did not change during the second edit, yet it is reported again: the event
        // marks the end of an edit, not a change of value.
        Assert.Equal(new[] { "12", "12" }, ended);
    }

    [Fact]
    public void Copied_buttons_call_their_own_copy_and_a_failing_listener_is_logged()
    {
        using var s = new UiTestScene();
        var template = s.AddImage("cell", new Vector2(80, 80), Vector2.Zero);
        var cell = template.gameObject.AddComponent<Cell>();
        var button = template.gameObject.AddComponent<Button>();
        // The listener is bound to the template's own Cell. Instantiate has to point it at the
        // copy's Cell, or a click on the copy would raise the template's count.
        button.onClick.AddListener(cell.ClickOnMe);

        var copy = GameObject.Instantiate(template.gameObject, s.Canvas.transform);
        // Moves the copy 300 up, clear of the 80-pixel template, so that a click on its centre can
        // reach only the copy.
        copy.transform.localPosition = new System.Numerics.Vector3(0, 300, 0);
        s.Click(s.CentreOf(copy.GetComponent<Button>()!));
        Assert.Equal(0, cell.clicks);
        Assert.Equal(1, copy.GetComponent<Cell>()!.clicks);

        // Empties the recent log so that the message found at the end must come from this click.
        Log.ClearRecent();
        // The throwing listener sits between two calls to ClickOnMe. A count of 2 shows that the
        // exception stops neither the listeners after it nor the frame.
        button.onClick.AddListener(() => throw new FormatException("not a number"));
        button.onClick.AddListener(cell.ClickOnMe);
        s.Click(s.CentreOf(button));
        Assert.Equal(2, cell.clicks);
        Assert.True(Log.Contains("FormatException: not a number"));
    }

    [Fact]
    public void Dragging_a_clip_panel_moves_its_content_and_release_centres_the_nearest_entry()
    {
        using var s = new UiTestScene();
        var panel = s.AddImage("Panel", new Vector2(800, 200), Vector2.Zero);
        var clip = panel.gameObject.AddComponent<ClipPanel>();
        var strip = new GameObject("Strip", panel.transform);
        var centring = strip.AddComponent<CenterOnChild>();
        var entries = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            // Entries are 175 apart, so their centres lie at 0, 175, 350, 525, 700 and 875. The
            // panel reaches 400 to either side, which puts entry 3 at 525 wholly outside it.
            var b = s.AddButton("Entry" + i, new Vector2(150, 150), new Vector2(175 * i, 0), strip.transform);
            entries.Add(b);
        }
        GameObject? centred = null;
        centring.onCenter.AddListener(g => centred = g);
        int clicks = 0;
        entries[0].onClick.AddListener(() => clicks++);

        // Entries outside the panel are clipped away from hits.
        s.Ui.Build();
        Assert.Equal(-1, s.Ui.HitTest(UiTestScene.At(175 * 3, 0)));

        // Drag left by 180 reference pixels (90 viewport pixels), starting on entry 0.
        var start = UiTestScene.At(0, 0);
        s.Frame(true, start);
        // Moves in six steps of 15 viewport pixels. One viewport pixel is two reference pixels, so
        // the offset ends at 180, with nothing deducted for the start of the drag.
        for (int k = 1; k <= 6; k++) s.Frame(true, start - new Vector2(15 * k, 0));
        Assert.True(clip.isDragging);
        Assert.Equal(180f, clip.clipOffset.X, 2);
        s.Frame(false, start - new Vector2(90, 0));
        Assert.Equal(0, clicks);                             // a drag is not a click
        // At offset 180 entry 1 (175) is 5 away and entry 2 (350) is 170 away. The event names the
        // chosen entry on release, while the strip still has to glide there.
        Assert.Same(entries[1].gameObject, centred);
        s.World.Run(120);
        Assert.Equal(175f, clip.clipOffset.X, 2);

        // The target is reported at once; the offset gets to 4 * 175 = 700 only over the frames
        // that follow.
        centring.CenterOn(entries[4].transform);
        Assert.Same(entries[4].gameObject, centred);
        s.World.Run(120);
        Assert.Equal(700f, clip.clipOffset.X, 2);
        // Entry 4 has no listener yet, so this click could raise the count only if it still
        // reached entry 0. The final 10, not 11, shows that it did not.
        s.Click(UiTestScene.At(0, 0));
        entries[4].onClick.AddListener(() => clicks += 10);
        s.Click(UiTestScene.At(0, 0));
        Assert.Equal(10, clicks);
    }
}
