/*
 * Feeds pointer, key and wheel reports to a world's input and checks what a component sees as the
 * world steps. Reader adds one entry to its list on each update, and the pointer tests compare
 * that list with the expected run of phases. Reports made before a single step are played out over
 * the following steps, so the number of steps between reports is part of each test.
 */
using System.Numerics;
using Loopvault.Engine.Input;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;

namespace Loopvault.Tests.Engine;

public class InputTests
{
    /// <summary>What a game component sees of the pointer in each step.</summary>
    private sealed class Reader : Component
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            var input = world.Input;
            // Phase, held state and x go into one string, so a step in which they disagree fails
            // the list comparison.
            seen.Add(input.touchCount == 0 ? "none" : $"{input.GetTouch(0).phase}:{(input.PointerHeld ? "held" : "up")}@{input.PointerPosition.X}");
        }
    }

    private static (World world, Reader reader) Scene()
    {
        var world = new World();
        // The object is handed no world, yet stepping this world must update it, so the world is
        // created first.
        var reader = new GameObject("reader").AddComponent<Reader>();
        return (world, reader);
    }

    [Fact]
    public void A_hold_goes_through_began_stationary_moved_ended()
    {
        var (world, reader) = Scene();
        using var _ = world;
        var input = world.Input;
        input.SetPointer(true, new Vector2(10, 5));
        world.Step();
        Assert.True(input.PointerDown);
        world.Step(); // the host ran two steps in one frame without a new report
        input.SetPointer(true, new Vector2(14, 5));
        world.Step();
        Assert.Equal(new Vector2(4, 0), input.PointerDelta);
        input.SetPointer(false, new Vector2(14, 5));
        world.Step();
        Assert.True(input.PointerUp);
        world.Step();
        Assert.Equal(new[] { "Began:held@10", "Stationary:held@10", "Moved:held@14", "Ended:up@14", "none" }, reader.seen);
        // The last step recorded "none", so this also checks that touch 0 can still be read with
        // no touch left.
        Assert.Equal(0, input.GetTouch(0).fingerId);
    }

    [Fact]
    public void Edges_reported_before_one_step_are_not_lost()
    {
        var (world, reader) = Scene();
        using var _ = world;
        var input = world.Input;

        // A tap inside one host frame: held for one step, released in the next.
        input.SetPointer(true, new Vector2(1, 0));
        input.SetPointer(false, new Vector2(2, 0));
        world.Run(3);

        // Release and press again inside one frame while held: the touch ends, then a new one begins.
        input.SetPointer(true, new Vector2(3, 0));
        world.Step();
        input.SetPointer(false, new Vector2(4, 0));
        input.SetPointer(true, new Vector2(5, 0));
        // Two steps take the release at 4 and then the press at 5; the touch is left held for the
        // cancel below.
        world.Run(2);

        // The host loses focus while held.
        input.CancelPointer();
        // The cancel carries no position, so the entry keeps x = 5, and its phase is Canceled
        // where a release gives Ended.
        world.Run(2);

        Assert.Equal(new[]
        {
            "Began:held@1", "Ended:up@2", "none",
            "Began:held@3", "Ended:up@4", "Began:held@5",
            "Canceled:up@5", "none",
        }, reader.seen);
    }

    [Fact]
    public void A_tap_inside_one_host_frame_clicks_an_interface_button()
    {
        using var s = new UiTestScene();
        int clicks = 0;
        var button = s.AddButton("play", new Vector2(200, 100), Vector2.Zero);
        button.onClick.AddListener(() => clicks++);
        var at = s.CentreOf(button);
        s.World.Input.SetPointer(true, at);
        s.World.Input.SetPointer(false, at);
        // Press and release are both reported before the first round, and the two rounds together
        // must give exactly one click.
        for (int frame = 0; frame < 2; frame++) { s.Ui.ProcessPointer(); s.World.Step(); }
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_chattering_button_with_a_stalled_host_ends_in_the_reported_state()
    {
        using var world = new World();
        var input = world.Input;
        for (int i = 0; i < 41; i++) input.SetPointer(i % 2 == 0, Vector2.Zero); // ends held
        // At one report per step, step 40 would show i = 39, a release. Held must be true here, so
        // a long backlog may not be replayed in full, and the release below must show in the very
        // next step.
        world.Run(40);
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerDown);
        input.SetPointer(false, Vector2.Zero);
        world.Step();
        Assert.True(input.PointerUp);
    }

    [Fact]
    public void Key_presses_and_wheel_turns_reported_between_steps_are_seen_by_the_next_step_only()
    {
        var (world, _) = Scene();
        using var _w = world;
        var input = world.Input;
        input.PressKey(InputKey.Right);
        input.AddWheel(1f);
        input.AddWheel(-3f);
        // The expected sum is 1 - 3 = -2; NaN has to be ignored, because adding it would turn the
        // whole sum into NaN.
        input.AddWheel(float.NaN);
        Assert.False(input.GetKeyDown(InputKey.Right));
        world.Step();
        Assert.True(input.GetKeyDown(InputKey.Right));
        Assert.False(input.GetKeyDown(InputKey.Left));
        Assert.Equal(-2f, input.WheelDelta);
        world.Step();
        Assert.False(input.GetKeyDown(InputKey.Right));
        Assert.Equal(0f, input.WheelDelta);
    }
}
