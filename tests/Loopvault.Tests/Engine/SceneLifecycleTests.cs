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
        Assert.Equal(new[] { ":wake", ":enable", "a:start", "a:update", "a:disable", "a:enable", "a:update", "a:update", "a:disable", "a:destroy" }, Probe.Calls);
    }

    [Fact]
    public void Destroyed_child_still_counts_until_end_of_frame()
    {
        using var world = new World();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        GameObject.Destroy(child);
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
        Assert.NotSame(a.list, ca.list);
        Assert.Same(cb.transform, ca.list[0]);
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
        Assert.Equal(new[] { 0, 1, 61 }, steps);
        p.gameObject.SetActive(false);
        world.Run(120);
        Assert.Equal(3, steps.Count);
    }
}
