/*
 * Drives the two pattern editing tools as a designer would, by typing into their fields, pressing
 * their buttons and dragging over cells, with ToolsFixture supplying the world, the window and the
 * frame steps. The cell editor works on lists of cell arrays, and the rotation editor on one row
 * of inputs per preview ring. The tests pin down which arrays are shared between an editor and a
 * loaded pattern and which are copies, because that decides what a click changes. They also check
 * how saved patterns are named and that bad input leaves all work as it was.
 */
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.DesignTools;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Obstacles;

namespace Loopvault.Tests.DesignTools;

/// <summary>The cell editor and the rotation editor, driven through their window's own fields and buttons.</summary>
public class PatternToolTests
{
    [Fact]
    public void A_loaded_solid_cell_stays_solid_on_the_first_click_and_opens_on_the_second_editing_the_pattern_itself()
    {
        using var t = new ToolsFixture();
        int k = t.IndexOf("easy_00 First gate");
        t.Cells.LoadPatternInput!.text = k.ToString();
        t.Screen.LoadCellsBtn();
        var pattern = t.Pattern(k);
        // The editor holds the pattern's own array, not a copy, which is why the clicks below
        // change the pattern without any save.
        Assert.Same(pattern.RingList[0].partArray, t.Cells.RingList[0]);
        Assert.Equal(1, pattern.RingList[0].partArray[0]);
        t.Driver.Step();

        var cell = ToolsFixture.Cell(t.Cells.RingParent!, 0, 0);
        // The flag starts false even though the cell is solid and drawn in the highlight colour.
        // The first click therefore only raises the flag and writes 1 over 1; the second lowers it
        // and writes 0.
        Assert.False(cell.isHighLight);
        Assert.Equal(cell.highLightColor, cell.image!.colour);
        t.Drag(cell);
        Assert.True(cell.isHighLight);
        Assert.Equal(1, pattern.RingList[0].partArray[0]);
        // The log text is matched letter for letter, so its spelling here must stay the same as in
        // the game code.
        Assert.True(Log.Contains("Clicl me 0"));
        t.Drag(cell);
        Assert.False(cell.isHighLight);
        Assert.Equal(0, pattern.RingList[0].partArray[0]);
        Assert.Equal(cell.dimColor, cell.image.colour);
    }

    [Fact]
    public void Dragging_across_cells_paints_them_the_state_the_first_one_took()
    {
        using var t = new ToolsFixture();
        t.Cells.RingInputField!.text = "2";
        t.Screen.GenerateRingsBtn();
        t.Driver.Step();
        var rings = t.Cells.RingParent!;
        var path = Enumerable.Range(1, 5).Select(c => ToolsFixture.Cell(rings, 1, c)).ToArray();
        // The drag starts on open cell 0, which turns solid, and cells 1 to 5 take the same state.
        // Cell 6 is not on the path and stays 0.
        t.Drag(ToolsFixture.Cell(rings, 1, 0), path);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 0 }, t.Cells.RingList[1].Take(7));
        Assert.All(t.Cells.RingList[0], v => Assert.Equal(0, v));

        // Starting on a solid cell paints open: cells 2 … 3 open again, the rest stay.
        t.Drag(ToolsFixture.Cell(rings, 1, 2), ToolsFixture.Cell(rings, 1, 3));
        Assert.Equal(new[] { 1, 1, 0, 0, 1, 1, 0 }, t.Cells.RingList[1].Take(7));
    }

    [Fact]
    public void Clicks_in_the_rotation_preview_write_into_the_cell_editors_list_not_the_loaded_pattern()
    {
        using var t = new ToolsFixture();
        t.Cells.RingInputField!.text = "2";
        // Gives the cell editor two empty rings of its own, so that a write from the preview has
        // somewhere to land and is easy to see.
        t.Screen.GenerateRingsBtn();
        int k = t.IndexOf("easy_03 Twin bands");
        t.Screen.ShowRotations();
        t.Rotations.LoadPatternInput!.text = k.ToString();
        t.Screen.LoadRotationsBtn();
        t.Driver.Step();
        // Copied because the pattern's array is live; comparing it with itself later would pass
        // whatever had changed.
        var loaded = (int[])t.Pattern(k).RingList[1].partArray.Clone();
        // Cell 25 has to start open, or the click would not produce a visible change to 1.
        Assert.Equal(0, loaded[25]);

        t.Drag(ToolsFixture.Cell(t.Rotations.RingParent!, 1, 25));
        Assert.Equal(1, t.Cells.RingList[1][25]);
        Assert.Equal(loaded, t.Pattern(k).RingList[1].partArray);
    }

    [Fact]
    public void Written_patterns_are_named_by_ring_count_and_the_saved_counter()
    {
        using var t = new ToolsFixture();
        SaveData.Number = 7;
        // One to three rings get a word and an underscore; four or more get Single directly
        // followed by the counter. Each save uses one number, so five saves take the counter from
        // 7 to 12.
        var expected = new[] { (1, "Single_7"), (2, "Double_8"), (3, "Tripple_9"), (4, "Single10"), (5, "Single11") };
        foreach (var (rings, name) in expected)
        {
            t.Cells.RingInputField!.text = rings.ToString();
            t.Screen.GenerateRingsBtn();
            var p = t.Cells.GenerateDesignPresets()!;
            Assert.Equal(name, p.gameObject.name);
            Assert.Equal(rings, p.RingList.Count);
            // The cell editor sets no rotation, so type and duration stay 0 until the rotation
            // editor fills them in.
            Assert.All(p.RingList, r => Assert.Equal((0, 0), (r.rotationType, r.rotationDuration)));
            Assert.Equal(0, p.HitCounter);
        }
        Assert.Equal(12, SaveData.Number);
        // Finding where play meets each saved pattern leaves the player's level alone.
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Contains("first played at level", t.Screen.StatusText!.text);
    }

    [Fact]
    public void Preview_rings_grow_by_a_fifth_per_ring_and_rows_stand_90_apart_from_minus_90()
    {
        using var t = new ToolsFixture();
        int k = t.IndexOf("expert_03 Citadel");
        Assert.Equal(5, t.Pattern(k).RingList.Count);
        t.Rotations.LoadPatternInput!.text = k.ToString();
        t.Rotations.LoadRing();
        var rings = t.Rotations.RingParent!;
        Assert.Equal(5, rings.childCount);
        Assert.Equal(5, t.Rotations.InputList.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i.ToString(), rings.GetChild(i).gameObject.name);
            // Ring 0 keeps its size and ring 4 reaches 1.8. The comparison is exact, so the
            // expected scale is computed in float as well.
            float s = i * 0.2f + 1f;
            Assert.Equal(new System.Numerics.Vector3(s, s, 1f), rings.GetChild(i).localScale);
            // Five rows therefore stand at -90, 0, 90, 180 and 270.
            Assert.Equal(new System.Numerics.Vector3(-90f + 90f * i, 0f, 0f), t.Rotations.InputList[i].transform.localPosition);
            // Each row starts from its ring's own values.
            Assert.Equal(t.Pattern(k).RingList[i].rotationDuration.ToString(), t.Rotations.InputList[i].durationInput!.text);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Preview_rotations_follow_the_saved_level(int level)
    {
        using var t = new ToolsFixture(level);
        int k = t.IndexOf("hard_04 Fortress");
        t.Screen.ShowRotations();
        var seen = new HashSet<int>();
        // At level 2 the same typed tier 4 can turn into different rotation types, so the results
        // of twelve reloads are gathered in one set. At level 1 every result must be 11.
        for (int attempt = 0; attempt < 12; attempt++)
        {
            t.Rotations.ClearAll();
            t.Rotations.LoadPatternInput!.text = k.ToString();
            t.Rotations.LoadRing();
            foreach (var row in t.Rotations.InputList) row.rotationTypeInput!.text = "4";
            t.Rotations.Rotate();
            for (int i = 0; i < t.Rotations.RingParent!.childCount; i++)
                seen.Add(t.Rotations.RingParent.GetChild(i).gameObject.GetComponent<RotateRing_Editor>()!.myRotationType);
        }
        Assert.Equal(level == 1 ? new[] { 11 } : new[] { 11, 21, 22 }, seen.Order());
        // The pattern keeps the typed 4; the type worked out from it is held by the preview ring's
        // component.
        Assert.All(t.Pattern(k).RingList, r => Assert.Equal(4, r.rotationType));

        // The preview really turns: a cell moves round the centre.
        var cell = ToolsFixture.Cell(t.Rotations.RingParent!, 0, 0);
        var ui = Loopvault.Engine.UI.UiSystem.For(t.World);
        // Taken before any frame runs, so that the distance after 90 frames comes from the turning
        // alone.
        var before = ToolsFixture.ScreenPoint(ui, cell);
        for (int i = 0; i < 90; i++) t.Driver.Step();
        Assert.True(System.Numerics.Vector2.Distance(before, ToolsFixture.ScreenPoint(ui, cell)) > 5f, "the preview ring did not turn");
    }

    [Fact]
    public void Saving_a_copy_keeps_the_rotations_and_names_it_0()
    {
        using var t = new ToolsFixture(3);
        int k = t.IndexOf("medium_02 Triple stack");
        t.Rotations.LoadPatternInput!.text = k.ToString();
        t.Rotations.LoadRing();
        t.Rotations.InputList[2].rotationTypeInput!.text = "3";
        t.Rotations.InputList[2].durationInput!.text = "640";
        // Rotate carries the typed text into the rings, so it has to run before the copy is saved
        // for the copy to hold (3, 640).
        t.Rotations.Rotate();
        var copy = t.Rotations.SaveToPreset()!;
        Assert.Equal("0", copy.gameObject.name);
        Assert.Equal((3, 640), (copy.RingList[2].rotationType, copy.RingList[2].rotationDuration));
        // The cells are equal but in a separate array, so editing the copy later leaves the source
        // pattern alone.
        Assert.NotSame(t.Pattern(k).RingList[2].partArray, copy.RingList[2].partArray);
        Assert.Equal(t.Pattern(k).RingList[2].partArray, copy.RingList[2].partArray);
        // The copy joins the list, so it can be loaded again at once.
        Assert.Same(copy.gameObject, t.Screen.Library[^1]);
    }

    /// <summary>
    /// Each row gives a field, the text to type and a fragment of the expected message. The field
    /// must match a case in the test's switch, and 999 and 100000 must stay beyond the end of the
    /// pattern list.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "rings", "three", "not a whole number" },
        { "rings", "", "enter a whole number" },
        { "rings", "40", "outside 1" },
        { "rings", "-2", "outside 1" },
        { "cells pattern", "1.5", "not a whole number" },
        { "cells pattern", "100000", "not in the list" },
        { "cells pattern", "-1", "not in the list" },
        { "rotation pattern", "x", "not a whole number" },
        { "rotation pattern", "999", "not in the list" },
        { "row tier", "fast", "not a whole number" },
        { "row duration", "0", "at least 1" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_text_is_reported_on_the_screen_and_in_the_log_and_changes_nothing(string field, string text, string reason)
    {
        using var t = new ToolsFixture(3);
        // Work in progress in both tools.
        t.Cells.RingInputField!.text = "2";
        t.Screen.GenerateRingsBtn();
        t.Cells.RingList[0][4] = 1;
        int k = t.IndexOf("medium_00 Gearwheel");
        t.Rotations.LoadPatternInput!.text = k.ToString();
        t.Rotations.LoadRing();
        // The arrays are cloned to catch changes inside them, while the list itself is kept by
        // reference on the next line to catch its being replaced.
        var cellsBefore = t.Cells.RingList.Select(a => (int[])a.Clone()).ToList();
        var cellList = t.Cells.RingList;
        var patternBefore = t.Pattern(k).RingList.Select(r => (r.rotationType, r.rotationDuration)).ToList();
        int rows = t.Rotations.InputList.Count, shown = t.Rotations.RingParent!.childCount;
        // Cleared after the setup, so a matching reason in the log can only come from the action
        // below.
        Log.ClearRecent();

        switch (field)
        {
            case "rings": t.Cells.RingInputField.text = text; t.Screen.GenerateRingsBtn(); break;
            case "cells pattern": t.Cells.LoadPatternInput!.text = text; t.Screen.LoadCellsBtn(); break;
            case "rotation pattern": t.Rotations.LoadPatternInput.text = text; t.Screen.LoadRotationsBtn(); break;
            // The bad text is in the second row while the first is valid. Since ring 0 must not
            // turn either, all rows have to be checked before any is applied.
            case "row tier": t.Rotations.InputList[1].rotationTypeInput!.text = text; t.Screen.RotateBtn(); break;
            case "row duration": t.Rotations.InputList[0].durationInput!.text = text; t.Screen.RotateBtn(); break;
        }

        Assert.Contains(reason, t.Screen.StatusText!.text);
        Assert.True(Log.Contains(reason), string.Join("\n", Log.Recent));
        Assert.Same(cellList, t.Cells.RingList);
        Assert.Equal(cellsBefore, t.Cells.RingList);
        Assert.Equal(2, t.Cells.RingParent!.childCount);
        // Even a rejected Rotate must not have written to the pattern, since loaded patterns are
        // edited in place.
        Assert.Equal(patternBefore, t.Pattern(k).RingList.Select(r => (r.rotationType, r.rotationDuration)));
        Assert.Equal((rows, shown), (t.Rotations.InputList.Count, t.Rotations.RingParent.childCount));
        // Nothing was started turning.
        for (int i = 0; i < shown; i++) Assert.Equal(0, t.Rotations.RingParent.GetChild(i).gameObject.GetComponent<RotateRing_Editor>()!.myRotationType);
    }

    [Fact]
    public void More_rows_than_preview_rings_is_refused()
    {
        using var t = new ToolsFixture(3);
        int k = t.IndexOf("easy_03 Twin bands");
        t.Rotations.LoadPatternInput!.text = k.ToString();
        t.Rotations.LoadRing();
        // Removes the preview rings but leaves the input rows, giving two rows with no ring to
        // apply them to.
        t.Rotations.ClearRings();
        t.Rotations.Rotate();
        Assert.Contains("2 rows but 0 preview rings", t.Screen.StatusText!.text);
    }
}
