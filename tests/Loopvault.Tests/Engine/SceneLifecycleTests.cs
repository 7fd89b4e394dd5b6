/*
 * Pins down when the engine calls a component's lifecycle methods, and how templates are copied,
 * delayed calls fire and routines wait. The nested components write to static lists as the engine
 * calls them; a test builds objects, advances the world by steps and compares the list. Those
 * lists are shared by all instances and outlast a test, so the tests that read them clear them
 * first. Time is advanced by the world's steps, 60 to the second, so waits can be checked to the
 * exact step.
 */
using System.Collections;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Timing;

namespace Loopvault.Tests.Engine;

public class SceneLifecycleTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string label = "";
        public Probe? buddy;
        public GameObject? outside;
        public List<Transform> list = new();
        protected override void Wake() => Calls.Add(label + ":wake");
        protected override void OnEnable() => Calls.Add(label + ":enable");
        protected override void OnDisable() => Calls.Add(label + ":disable");
        protected override void Start() => Calls.Add(label + ":start");
        protected override void Update() => Calls.Add(label + ":update");
        protected override void OnDestroy() => Calls.Add(label + ":destroy");
        public void Ping() => Calls.Add(label + ":ping");
        public int repeats;
        public void Again()
        {
            Calls.Add(label + ":again");
            // Counts down before it tests, so repeats = 4 gives four calls in all: three of them
            // schedule the next, and the fourth finds 0 and stops.
            if (--repeats > 0) Invoke(nameof(Again), 0.1f);
        }
    }

    private struct Pair { public int n; public GameObject? go; }

    /// <summary>
    /// A base class with public and protected fields, so that copying a PlainLeaf has to reach what
    /// it inherits.
    /// </summary>
    private class Plain : Component
    {
        public System.Numerics.Vector3 v;
        public int i;
        protected bool flag;
        public bool Flag { get => flag; set => flag = value; }
    }

    private sealed class PlainLeaf : Plain
    {
        public Pair pair;
        /// <summary>
        /// A readonly field cannot be assigned from the test, which sets it by reflection instead.
        /// </summary>
        public readonly System.Numerics.Vector2 fixedAt = default;
        public float? maybe;
        [NoCopy] public int skipped;
    }

    [Fact]
    public void Lifecycle_runs_wake_enable_start_update_disable_destroy_in_order()
    {
        using var world = new World();
        Probe.Calls.Clear();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.label = "a";
        world.Step();
        go.SetActive(false);
        go.SetActive(true);
        world.Step();
        GameObject.Destroy(go);
        Assert.True(go.IsAlive); // still there until the end of the frame
        world.Step();
        Assert.False(go.IsAlive);
        // The first two entries have no label because waking and enabling happen inside
        // AddComponent, before the label is set. Switching off and on gives a disable and an
        // enable but no second start, and the destroyed object still gets the update of the last
        // step before it is disabled and destroyed.
        Assert.Equal(new[] { ":wake", ":enable", "a:start", "a:update", "a:disable", "a:enable", "a:update", "a:update", "a:disable", "a:destroy" }, Probe.Calls);
    }

    [Theory]
    [InlineData("its object activated")]
    [InlineData("its parent activated")]
    [InlineData("enabled")]
    [InlineData("moved under an active parent")]
    [InlineData("made while the world idles")]
    [InlineData("copied from a kept copy")]
    public void A_component_that_becomes_ready_after_idle_steps_starts_at_the_next_step(string how)
    {
        using var world = new World();
        Probe.Calls.Clear();
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        var parent = new GameObject("parent");
        var go = new GameObject("go", how == "its parent activated" ? parent.transform : how == "moved under an active parent" ? shelf.transform : null);
        var template = new GameObject("template", shelf.transform);
        template.AddComponent<Probe>().label = "copy";
        template.ReuseCopies(4);
        if (how == "copied from a kept copy")
        {
            // Destroying a copy of a template with ReuseCopies puts it by for later, and the step
            // is needed because a destroy takes effect at the end of a frame. The Instantiate
            // further down then gets a used object, which must start like a new one.
            GameObject.Destroy(GameObject.Instantiate(template));
            world.Step();
        }
        var p = go.AddComponent<Probe>();
        p.label = "p";
        // Holds p back before the world idles. The cases not listed need nothing here: go sits
        // under the inactive shelf, or the component that is checked is made or taken out later.
        switch (how)
        {
            case "its object activated": go.SetActive(false); break;
            case "its parent activated": parent.SetActive(false); break;
            case "enabled": p.enabled = false; break;
        }
        for (int i = 0; i < 3; i++) world.Step();
        // Starts that happened while idling are dropped, so a start found below comes from the
        // change made after this.
        Probe.Calls.Clear();

        switch (how)
        {
            case "its object activated": go.SetActive(true); break;
            case "its parent activated": parent.SetActive(true); break;
            case "enabled": p.enabled = true; break;
            case "moved under an active parent": go.transform.SetParent(parent.transform); break;
            case "made while the world idles": new GameObject("late").AddComponent<Probe>().label = "p"; break;
            case "copied from a kept copy": GameObject.Instantiate(template); break;
        }
        world.Step();
        string who = how == "copied from a kept copy" ? "copy" : "p";
        Assert.Contains(who + ":start", Probe.Calls);
    }

    private sealed class Opener : Component
    {
        public static readonly List<string> Started = new();
        public string label = "";
        public GameObject[] opens = Array.Empty<GameObject>();
        public bool makesOne;
        protected override void Start()
        {
            Started.Add(label);
            foreach (var o in opens) o.SetActive(true);
            if (makesOne) new GameObject("made").AddComponent<Opener>().label = "made in a start";
        }
    }

    [Fact]
    public void Starts_run_in_the_order_components_were_made_and_a_start_opens_only_what_the_walk_has_not_passed()
    {
        using var world = new World();
        Opener.Started.Clear();
        Opener Make(string label, bool active)
        {
            var go = new GameObject(label);
            go.SetActive(active);
            var o = go.AddComponent<Opener>();
            o.label = label;
            return o;
        }
        var before = Make("made before the opener", false);
        var first = Make("first", true);
        var opener = Make("opener", true);
        var after = Make("made after the opener", false);
        var last = Make("last", true);
        var later = Make("opened by the last", false);
        opener.opens = new[] { before.gameObject, after.gameObject };
        opener.makesOne = true;
        last.opens = new[] { later.gameObject };

        world.Step();
        // The walk goes in the order of making. When opener runs, the walk is already past the one
        // made before it, so that one waits a step, while those made after it still lie ahead and
        // start at once. The object made inside a start waits too, although nothing was made later
        // than it.
        Assert.Equal(new[] { "first", "opener", "made after the opener", "last", "opened by the last" }, Opener.Started);
        Opener.Started.Clear();
        world.Step();
        Assert.Equal(new[] { "made before the opener", "made in a start" }, Opener.Started);
        Opener.Started.Clear();
        world.Step();
        Assert.Empty(Opener.Started);
    }

    [Fact]
    public void Destroyed_child_still_counts_until_end_of_frame()
    {
        using var world = new World();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        GameObject.Destroy(child);
        // The child is only marked until the frame ends, so code that counts children in the same
        // frame still sees it.
        Assert.Equal(1, parent.transform.childCount);
        world.Step();
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void Template_copy_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        using var world = new World();
        var outside = new GameObject("outside");
        var template = new GameObject("t");
        var child = new GameObject("child", template.transform);
        var a = template.AddComponent<Probe>();
        var b = child.AddComponent<Probe>();
        a.label = "A"; a.buddy = b; a.outside = outside; a.list.Add(child.transform);
        var copy = GameObject.Instantiate(template);
        var ca = copy.GetComponent<Probe>()!;
        var cb = copy.transform.GetChild(0).gameObject.GetComponent<Probe>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.buddy);
        Assert.Same(outside, ca.outside);
        Assert.Equal("A", ca.label);
        // The list is a new one, and the transform in it is remapped like a plain reference field.
        Assert.NotSame(a.list, ca.list);
        Assert.Same(cb.transform, ca.list[0]);
    }

    [Fact]
    public void Template_copy_carries_plain_values_of_every_kind_and_skips_marked_ones()
    {
        using var world = new World();
        var template = new GameObject("t");
        var leaf = template.AddComponent<PlainLeaf>();
        leaf.v = new(1, 2, 3); leaf.i = 7; leaf.Flag = true; leaf.maybe = 2.5f; leaf.skipped = 9;
        typeof(PlainLeaf).GetField(nameof(PlainLeaf.fixedAt))!.SetValue(leaf, new System.Numerics.Vector2(3, 4));
        // The object put in the struct is the template itself, the root of the copied tree. A
        // direct field would be remapped to the copy, but a reference inside a struct is not.
        leaf.pair = new Pair { n = 5, go = template };
        var copy = GameObject.Instantiate(template).GetComponent<PlainLeaf>()!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.v);
        Assert.Equal(7, copy.i);
        Assert.True(copy.Flag); // a protected field of the base type
        Assert.Equal(2.5f, copy.maybe);
        Assert.Equal(new System.Numerics.Vector2(3, 4), copy.fixedAt);
        Assert.Equal(5, copy.pair.n);
        Assert.Same(template, copy.pair.go); // a reference inside a value is copied as it stands
        Assert.Equal(0, copy.skipped);
    }

    [Fact]
    public void Delayed_calls_that_reschedule_themselves_keep_their_own_target()
    {
        using var world = new World();
        Probe.Calls.Clear();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        a.label = "a"; a.repeats = 4;
        b.label = "b"; b.repeats = 3;
        a.Invoke(nameof(Probe.Again), 0.1f);
        // 0.1 seconds is about six steps, so by now a's first call has fired and its next is
        // pending when b schedules its own.
        world.Run(8);
        b.Invoke(nameof(Probe.Again), 0.1f);
        // A spent entry of one target and name is taken for another target and name.
        b.Invoke(nameof(Probe.Ping), 0.1f);
        world.Run(60);
        Assert.Equal(4, Probe.Calls.Count(c => c == "a:again"));
        Assert.Equal(3, Probe.Calls.Count(c => c == "b:again"));
        Assert.Single(Probe.Calls, "b:ping");
        Assert.DoesNotContain("a:ping", Probe.Calls);
        a.repeats = 2;
        a.Invoke(nameof(Probe.Again), 0.1f);
        a.CancelInvoke(nameof(Probe.Again));
        world.Run(30);
        Assert.Equal(4, Probe.Calls.Count(c => c == "a:again"));
    }

    [Fact]
    public void Delayed_calls_fire_once_and_cancel_by_name()
    {
        using var world = new World();
        Probe.Calls.Clear();
        var p = new GameObject("x").AddComponent<Probe>();
        p.label = "x";
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.Invoke(nameof(Probe.Ping), 1f);
        // 0.5 seconds is 30 steps: nothing after 29, one call on the 30th. The second call, due at
        // step 60, is cancelled in between.
        world.Run(29);
        Assert.DoesNotContain("x:ping", Probe.Calls);
        world.Run(1);
        Assert.Single(Probe.Calls, "x:ping");
        p.CancelInvoke(nameof(Probe.Ping));
        world.Run(60);
        Assert.Single(Probe.Calls, "x:ping");
    }

    [Fact]
    public void Routines_wait_seconds_and_frames_and_stop_with_their_object()
    {
        using var world = new World();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(Time.frameCount);
            yield return null;
            steps.Add(Time.frameCount);
            yield return new WaitSeconds(1f);
            steps.Add(Time.frameCount);
            yield return new WaitSeconds(1f);
            steps.Add(Time.frameCount);
        }
        var p = new GameObject("r").AddComponent<Probe>();
        p.StartRoutine(Body());
        world.Run(61);
        // The body runs to its first yield inside StartRoutine, at frame 0. A null yield resumes
        // one frame later, at 1, and one second adds 60 frames, giving 61.
        Assert.Equal(new[] { 0, 1, 61 }, steps);
        p.gameObject.SetActive(false);
        // The second wait would end at frame 121, well within these 120 steps, had the routine not
        // stopped with its object.
        world.Run(120);
        Assert.Equal(3, steps.Count);
    }
}
