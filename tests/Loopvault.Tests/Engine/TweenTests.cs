/*
 * Runs the tween engine through a world a counted number of fixed steps, then compares values,
 * completion counts and the number of live tweens with figures worked out by hand. A test creates
 * its World first, because the static Tweens calls and new GameObject take no world argument yet
 * must land in it. Plain numbers are tweened through Box and Float; scene objects, materials and
 * lights go through their own extension methods. Time advances through World.Run, World.Step or
 * Seconds, so an expected value follows directly from the steps run since the tween was created.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// Holds the tweened value and also serves as the tween's target: the Box instance is the key
    /// that Kill and IsTweening look up, so tests that need separate targets need separate boxes.
    /// </summary>
    private sealed class Box
    {
        public float v;
        /// <summary>
        /// Counts setter calls, so a test can tell whether a tween ticked even if the value did not
        /// change. Assigning v directly does not count.
        /// </summary>
        public int writes;
        public float Get() => v;
        public void Set(float x) { v = x; writes++; }
    }

    /// <summary>
    /// Linear easing replaces the default curve, so the value is simply the elapsed share of the
    /// way: 30 of 60 steps towards 1 gives 0.5.
    /// </summary>
    private static Tween Float(Box b, float end, float duration) =>
        Tweens.To(b, b.Get, b.Set, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Rounds rather than truncates, because a product such as (0.25 + 1/60) * 60 may come out just
    /// under 16 and a plain cast would then lose a step.
    /// </summary>
    private static void Seconds(World world, float s) => world.Run((int)MathF.Round(s * Time.StepsPerSecond));

    [Fact]
    public void A_one_second_tween_takes_sixty_steps_and_completes_once()
    {
        using var world = new World();
        var b = new Box();
        int done = 0;
        Float(b, 1f, 1f).OnComplete(() => done++);
        world.Run(30);
        Assert.Equal(0.5f, b.v, 4);
        // Reaches step 59, one short of the end, so a completion that comes a step early is caught
        // here.
        world.Run(29);
        Assert.Equal(0, done);
        world.Run(1);
        Assert.Equal(1f, b.v);
        Assert.Equal(1, done);
        // Runs on past the end to show that a finished tween is dropped and does not report
        // completion again.
        world.Run(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // Loops of a 0 → 1 tween of 1 s: value after 1.5 s, value at the end, seconds until completion.
    [Theory]
    [InlineData(2, LoopType.Restart, 0.5f, 1f, 2f)]
    [InlineData(2, LoopType.Yoyo, 0.5f, 0f, 2f)]     // out and back, then done
    [InlineData(3, LoopType.Yoyo, 0.5f, 1f, 3f)]
    [InlineData(3, LoopType.Incremental, 1.5f, 3f, 3f)]
    public void Loops_restart_yoyo_and_increment(int loops, LoopType type, float atOneAndHalf, float end, float total)
    {
        using var world = new World();
        var b = new Box();
        float doneAt = -1f;
        Float(b, 1f, 1f).SetLoops(loops, type).OnComplete(() => doneAt = Time.time);
        // The second loop is now half done: Restart is at 0.5 again, Yoyo at 1 - 0.5, and
        // Incremental at 1 + 0.5 because each loop begins where the last one ended.
        Seconds(world, 1.5f);
        Assert.Equal(atOneAndHalf, b.v, 4);
        // Runs one second beyond the expected end, so a late write or a wrong completion time
        // would show. The final value depends on the loop count: two Yoyo legs end on 0, three end
        // on 1.
        Seconds(world, total - 1.5f + 1f);
        Assert.Equal(end, b.v, 4);
        Assert.Equal(total, doneAt, 3);
    }

    [Fact]
    public void Yoyo_plays_the_eased_leg_backwards()
    {
        using var world = new World();
        var b = new Box();
        Tweens.To(b, b.Get, b.Set, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        // Easing the return leg afresh would give 1 - 0.25² = 0.9375; running the same curve in
        // reverse gives 0.75² = 0.5625, so the number tells the two apart.
        Seconds(world, 1.25f);
        // Backward leg at a quarter: the forward curve at three quarters.
        Assert.Equal(0.5625f, b.v, 4);
    }

    [Fact]
    public void Endless_loops_never_complete_unless_killed_with_complete()
    {
        using var world = new World();
        var b = new Box();
        int done = 0;
        Float(b, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetId("pulse").OnComplete(() => done++);
        // Sixty seconds are 120 legs of half a second. That is an even number, so the value is
        // back at its start, and the 1 asserted after the kill must come from completing, not from
        // where the tween stood.
        Seconds(world, 60f);
        Assert.Equal(0, done);
        Assert.True(Tweens.IsTweening(b));
        Assert.Equal(1, Tweens.KillById("pulse", complete: true));
        Assert.Equal(1, done);
        Assert.Equal(1f, b.v);
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void Delay_runs_once_and_the_start_value_is_taken_when_the_tween_starts()
    {
        using var world = new World();
        var b = new Box { v = 0f };
        float doneAt = -1f;
        // The delay comes before the first loop only, which makes the total 0.5 + 2 * 1 = 2.5 s;
        // repeating it for each loop would give 3 s.
        Float(b, 10f, 1f).SetDelay(0.5f).SetLoops(2).OnComplete(() => doneAt = Time.time);
        Seconds(world, 0.25f);
        // No writes are allowed during the delay, otherwise the tween would overwrite a value set
        // by other code in the meantime.
        Assert.Equal(0, b.writes);
        b.v = 6f; // moved by someone else during the delay
        Seconds(world, 0.75f);
        Assert.Equal(8f, b.v, 3); // half way from 6 to 10
        Seconds(world, 2f);
        Assert.Equal(2.5f, doneAt, 3); // delay once, then two loops
    }

    [Fact]
    public void Speed_based_duration_is_distance_over_speed_measured_at_start()
    {
        using var world = new World();
        var go = new GameObject("walker");
        // With SetSpeedBased the 5 is units per second, not seconds. The real duration is unknown
        // until the delay has passed and the start position is read.
        var move = go.transform.MoveTo(new Vector3(10, 0, 0), 5f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f);
        Seconds(world, 0.25f);
        go.transform.position = new Vector3(4, 0, 0); // 6 units left when it starts
        // Fifteen steps finish the delay and one more starts the tween, which is when Duration
        // becomes 6 / 5 = 1.2 s. Measured at creation, it would have been 10 / 5 = 2 s.
        Seconds(world, 0.25f + 1f / 60f);
        Assert.Equal(6f / 5f, move.Duration, 4);
        // One step of the tween has already run, so 35 more make 36, or 0.6 s: 4 + 0.6 * 5 = 7.
        Seconds(world, 0.6f - 1f / 60f);
        Assert.Equal(7f, go.transform.position.X, 3);
        Seconds(world, 0.6f);
        Assert.Equal(10f, go.transform.position.X, 4);
        Assert.False(Tweens.IsTweening(go.transform));

        // Rotations: degrees per second.
        var spin = go.transform.RotateTo(new Vector3(0, 90, 0), 288f).SetSpeedBased();
        // A single step is enough, since this tween has no delay and fixes its duration when it
        // starts.
        world.Step();
        Assert.Equal(90f / 288f, spin.Duration, 3);
    }

    [Fact]
    public void Kill_by_id_and_target_stop_without_completing_unless_asked()
    {
        using var world = new World();
        var a = new Box(); var b = new Box(); var c = new Box();
        int done = 0;
        // The three ids are a text, a number and the same digit as text, so an id lookup that
        // compared by string form would kill two tweens in the first call below.
        Float(a, 1f, 1f).SetId("Stack_1").OnComplete(() => done++);
        Float(b, 1f, 1f).SetId(1).OnComplete(() => done++);
        Float(c, 1f, 1f).SetId("1").OnComplete(() => done++);
        Seconds(world, 0.5f);

        Assert.Equal(1, Tweens.KillById(1));      // the number id only, not the text "1"
        Assert.Equal(0, Tweens.KillById("Stack_2"));
        Assert.Equal(1, Tweens.Kill(a));
        // Runs long enough for the killed tweens to have finished. They stay at 0.5, where the
        // kill left them, while c goes on to 1.
        Seconds(world, 1f);
        Assert.Equal(0.5f, a.v, 4);
        Assert.Equal(0.5f, b.v, 4);
        Assert.Equal(1f, c.v);
        Assert.Equal(1, done);                    // only c finished on its own

        var d = new Box();
        Float(d, 5f, 1f).SetDelay(3f).OnComplete(() => done++);
        Assert.Equal(1, Tweens.Kill(d, complete: true)); // not started yet: still lands on the end
        Assert.Equal(5f, d.v);
        Assert.Equal(2, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_scene_object_kills_its_transform_tweens()
    {
        using var world = new World();
        var go = new GameObject("skin");
        go.transform.ScaleTo(2f, 1f);
        // A jump moves along a line and arcs at once but counts as one tween, which is why the
        // kill below returns 2.
        go.transform.LocalJumpTo(Vector3.One, 1f, 1, 1f);
        // Both tweens were started on the transform, yet the lookup by GameObject finds them too.
        Assert.True(Tweens.IsTweening(go));
        Assert.Equal(2, Tweens.Kill(go));
        Assert.False(Tweens.IsTweening(go.transform));
    }

    [Fact]
    public void Pause_and_resume_by_target_freeze_time_including_the_delay()
    {
        using var world = new World();
        var ring = new GameObject("ring").transform;
        var other = new GameObject("other").transform;
        ring.LocalMoveTo(new Vector3(0, 1, 0), 1f).SetEase(Ease.Linear);
        ring.ScaleTo(2f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        other.LocalMoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Seconds(world, 0.25f);
        // Pausing by target catches both tweens of ring, including the one still waiting out its
        // delay; the tween on other keeps running.
        Assert.Equal(2, Tweens.Pause(ring));
        Seconds(world, 5f);
        Assert.Equal(0.25f, ring.localPosition.Y, 4);
        Assert.Equal(1f, ring.localScale.X);
        Assert.Equal(1f, other.localPosition.X);
        Assert.True(Tweens.IsTweening(ring)); // paused tweens still count
        Assert.Equal(2, Tweens.Resume(ring.gameObject)); // the object stands for its transform
        Seconds(world, 0.5f);
        Assert.Equal(0.75f, ring.localPosition.Y, 4);
        Assert.Equal(1.25f, ring.localScale.X, 4); // 0.25 s left of its delay, then 0.25 s of growth
    }

    [Fact]
    public void The_tween_started_last_writes_last_on_one_property()
    {
        using var world = new World();
        var t = new GameObject("tower").transform;
        t.LocalMoveTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).SetLoops(-1);
        world.Run(10);
        // Both tweens write localPosition in the same step, so the visible value is the one
        // written last. Tweens must therefore be ticked in the order they were started.
        var newer = t.LocalMoveTo(new Vector3(0, -10, 0), 1f).SetEase(Ease.Linear);
        for (int i = 1; i <= 30; i++)
        {
            world.Step();
            // The older tween climbs 10 / 60 = 1/6 per step and had 10 steps before the loop. It
            // stays within its first second here (40 steps), so the formula needs no wrap-around.
            float older = (10 + i) / 6f;
            Assert.True(t.localPosition.Y < older, $"step {i}: older tween wrote last");
        }
        // The newer one started from where the older had put it in its first step.
        Assert.Equal(11f / 6f - (10f + 11f / 6f) * 0.5f, t.localPosition.Y, 3);
        newer.Kill();
        world.Step();
        Assert.True(t.localPosition.Y > 0f); // the older one shows again
    }

    [Fact]
    public void Completion_actions_may_kill_and_start_tweens_during_the_tick()
    {
        using var world = new World();
        var first = new Box(); var bystander = new Box(); var victim = new Box(); var next = new Box();
        int victimDone = 0, nextDone = 0;
        // The callback changes the set of live tweens while that set is being ticked: it removes
        // one that is due later in the step, adds a new one, and kills the tween that is
        // completing.
        Float(first, 1f, 0.5f).OnComplete(() =>
        {
            Tweens.Kill(victim);
            Float(next, 1f, 0.5f).OnComplete(() => nextDone++);
            Tweens.Kill(first);
        });
        Float(bystander, 1f, 2f);
        Float(victim, 1f, 0.5f).OnComplete(() => victimDone++);
        // Thirty steps end exactly on the step in which first completes, so the asserts below see
        // the state right after its callback ran.
        Seconds(world, 0.5f);
        Assert.Equal(30, bystander.writes); // ticked exactly once a step, not skipped
        Assert.Equal(0, victimDone);         // killed before its own completion in the same step
        Assert.Equal(0, next.writes);        // begins on the next step
        Seconds(world, 0.5f);
        Assert.Equal(1, nextDone);
        Assert.Equal(60, bystander.writes);

        // A chain that restarts itself on one target from its completion, as squash loops do.
        var skin = new GameObject("skin").transform;
        int steps = 0;
        void Step()
        {
            Tweens.Kill(skin);
            if (++steps < 4) skin.ScaleTo(steps % 2 == 0 ? 1f : 2f, 0.1f).OnComplete(Step);
        }
        // The direct call starts the first tween and each completion calls Step again. Calls one
        // to three scale to 2, 1 and 2; the fourth starts nothing, so the chain ends with the
        // scale at 2.
        Step();
        Seconds(world, 1f);
        Assert.Equal(4, steps);
        Assert.Equal(2f, skin.localScale.X, 4);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Jump_arcs_on_y_while_moving_in_a_straight_line()
    {
        using var world = new World();
        var t = new GameObject("ball").transform;
        // The arc is a parabola over the jump's progress p, height * 4p(1 - p): at a quarter it is
        // 2 * 4 * 0.25 * 0.75 = 1.5, and at half the full 2.
        t.LocalJumpTo(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        Seconds(world, 0.25f);
        Assert.Equal(1f, t.localPosition.X, 3);
        Assert.Equal(1.5f, t.localPosition.Y, 3);
        Seconds(world, 0.25f);
        Near(new Vector3(2, 2, 0), t.localPosition); // apex
        Seconds(world, 0.5f);
        Near(new Vector3(4, 0, 0), t.localPosition);

        // Two jumps share the one second, so each takes 0.5 s and the first apex comes at 0.25 s,
        // while Z runs evenly over the whole second.
        t.JumpTo(new Vector3(4, 0, 4), 1f, 2, 1f).SetEase(Ease.Linear);
        Seconds(world, 0.25f);
        Assert.Equal(1f, t.position.Y, 3);  // first apex
        Seconds(world, 0.25f);
        Assert.Equal(0f, t.position.Y, 3);  // touches down between the jumps
        Assert.Equal(2f, t.position.Z, 3);
    }

    [Fact]
    public void Colour_fade_and_fill_tweens()
    {
        using var world = new World();
        var m = new Material("bg", Colour.Red);
        m.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Seconds(world, 0.5f);
        // Keeps the current alpha and swaps only red, green and blue. A fade that wrote back a
        // whole colour stored at its start would turn the material red again.
        m.colour = new Colour(0, 0, 1, m.colour.A); // recoloured while fading
        world.Step();
        Assert.Equal(Colour.Blue.B, m.colour.B);    // the fade writes alpha only
        Assert.True(m.colour.A < 0.5f);
        Seconds(world, 1f);
        Assert.Equal(0f, m.colour.A);

        var tint = new Material("tint", Colour.Black);
        tint.ColourTo(Colour.White, 1f).SetEase(Ease.Linear);
        Seconds(world, 0.5f);
        Assert.Equal(0.5f, tint.colour.G, 4);

        var fill = new FillProbe { fillAmount = 1f };
        fill.FillTo(0f, 4f).SetEase(Ease.Linear);
        Seconds(world, 1f);
        Assert.Equal(0.75f, fill.fillAmount, 4);
    }

    /// <summary>
    /// A plain class with no scene object behind it, which shows that FillTo needs nothing from its
    /// target but IFillTarget.
    /// </summary>
    private sealed class FillProbe : IFillTarget { public float fillAmount { get; set; } }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_silently()
    {
        using var world = new World();
        var parent = new GameObject("ring");
        var child = new GameObject("cell", parent.transform);
        var light = child.AddComponent<DirectionalLight>();
        int done = 0;
        parent.transform.LocalMoveTo(Vector3.One, 1f).OnComplete(() => done++);
        child.transform.ScaleTo(2f, 1f).OnComplete(() => done++);
        light.ColourTo(Colour.Red, 1f).OnComplete(() => done++);
        // Lets the tweens start before the destroy, so it is running tweens that get dropped.
        world.Step();
        // Destroying the parent has to reach tweens on its own transform, on the child's transform
        // and on a component of the child, and none of them may call its completion.
        GameObject.Destroy(parent);
        Seconds(world, 2f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Finished_tweens_are_reused_and_start_clean()
    {
        using var world = new World();
        var t = new GameObject("x").transform;
        // Sets every option away from its default, so anything left over in a reused tween would
        // show in the plain MoveTo below. Each one lasts 0.05 + 2 * 0.1 = 0.25 s, well within the
        // half second that follows.
        for (int i = 0; i < 8; i++) t.ScaleTo(i, 0.1f).SetId("old").SetEase(Ease.InExpo).SetDelay(0.05f).SetLoops(2, LoopType.Yoyo);
        Seconds(world, 0.5f);
        Assert.Equal(8, world.Tweens.PooledCount);
        t.MoveTo(Vector3.One, 0.5f);
        // One fewer in the pool proves that MoveTo took a finished tween instead of creating one.
        Assert.Equal(7, world.Tweens.PooledCount);
        Assert.Equal(0, Tweens.KillById("old"));
        Seconds(world, 0.25f);
        // Half way in time the default curve is at 0.75, while Linear would give 0.5 and a
        // leftover InExpo only about 0.03.
        Assert.Equal(0.75f, t.position.X, 3); // default easing, no delay
        Seconds(world, 0.25f);
        Assert.Equal(1f, t.position.X);       // one loop
    }

    /// <summary>
    /// Compares by distance, since results built up over many float steps rarely match exactly. A
    /// NaN coordinate fails too, because a comparison with NaN is false.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
