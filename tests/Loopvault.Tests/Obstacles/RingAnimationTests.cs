/*
 * Checks how laid-out rings move and change their looks over time: turning, pausing, rising,
 * sinking, fever, clearing and scaling. Each test creates a World and a RingScene, plans the solid
 * cells, calls GenerateRings and then advances the world by whole frames at 60 to the second.
 * Calls on scene.rings act on the whole container, those on RingElement on a single ring. Removed
 * rings leave the container only when a frame ends, so the tests step the world before they count
 * again.
 */
using System.Numerics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;
using Loopvault.Obstacles;
using static Loopvault.Tests.Obstacles.RingScene;

namespace Loopvault.Tests.Obstacles;

public class RingAnimationTests
{
    /// <summary>
    /// Builds an inner ring with two runs of solid cells and an outer ring with one. The 150 frames
    /// (2.5 s) outlast the 1.5 s wait and the half-second rise, so callers get rings that stand at
    /// full height and turn.
    /// </summary>
    private static RingScene TwoRings(World world)
    {
        var scene = new RingScene();
        scene.Plan(Cells(1, 2, 3, 10, 11), Cells(20));
        scene.rings.GenerateRings();
        world.Run(150);
        return scene;
    }

    /// <summary>
    /// Parts are the grandchildren of the container, so the ring discs themselves are left out.
    /// </summary>
    private static IEnumerable<MeshRenderer> PartRenderers(RingScene scene) =>
        Children(scene.rings.transform).SelectMany(Children).Select(p => p.gameObject.GetComponent<MeshRenderer>()!);

    [Fact]
    public void Stopping_the_rings_freezes_them_and_unpausing_goes_on()
    {
        using var world = new World();
        var scene = TwoRings(world);
        var ring = scene.Ring(0);
        scene.rings.StopRingsRotation();
        var held = ring.localRotation;
        world.Run(30);
        Assert.Equal(held, ring.localRotation);
        scene.rings.UnpauseRingsRotation();
        world.Run(5);
        Assert.NotEqual(held, ring.localRotation);
    }

    [Fact]
    public void A_pause_during_the_rise_holds_the_rise_too()
    {
        using var world = new World();
        var scene = new RingScene();
        scene.Plan(Cells(4));
        scene.rings.GenerateRings();
        // 100 frames are about 1.67 s: past the 1.5 s wait, but before the rise ends at about 2 s.
        world.Run(100);                                   // rising
        scene.rings.StopRingsRotation();
        float y = scene.Ring(0).localPosition.Y;
        // Without the pause, 120 frames would be more than enough to finish the rise, so an
        // unchanged height proves that it was held.
        world.Run(120);
        Assert.Equal(y, scene.Ring(0).localPosition.Y);
        scene.rings.UnpauseRingsRotation();
        world.Run(60);
        Assert.Equal(0.51f, scene.Ring(0).localPosition.Y, 3);
    }

    [Fact]
    public void Going_down_stops_the_turn_sinks_and_removes_each_ring()
    {
        using var world = new World();
        var scene = TwoRings(world);
        scene.rings.StopRingsRotation();
        scene.rings.GoDown();
        // Kept from before the removal, because Ring(0) cannot find the ring afterwards and the
        // test still asks whether its object is alive.
        var ring = scene.Ring(0);
        world.Run(15);
        // After 15 frames the ring has sunk 0.255, half of its 0.51 height. It sinks although the
        // rings were stopped just before, so that stop does not hold GoDown.
        Assert.Equal(0.51f - 0.255f, ring.localPosition.Y, 2);
        world.Run(20);
        Assert.Equal(0, scene.rings.transform.childCount);
        Assert.False(ring.gameObject.IsAlive);
    }

    [Fact]
    public void Fever_looks_change_only_the_parts_and_stop_fever_restores_them()
    {
        using var world = new World();
        var scene = TwoRings(world);
        scene.rings.StartFever();
        Assert.All(PartRenderers(scene), r => Assert.Same(scene.templates.ColliderGlassMat, r.material));
        Assert.All(Children(scene.rings.transform), r => Assert.Same(scene.templates.RingParentMat, r.gameObject.GetComponent<MeshRenderer>()!.material));

        var element = scene.Ring(0).gameObject.GetComponent<RingElement>()!;
        element.StartBlinking();
        // The first call hides the parts at once. It also schedules itself by name, so seven
        // frames later the parts are visible again and the next call is still pending.
        Assert.False(element.isRingRenderEnable);
        Assert.All(Children(scene.Ring(0)), p => Assert.False(p.gameObject.GetComponent<MeshRenderer>()!.enabled));
        world.Run(7);
        Assert.True(element.isRingRenderEnable);
        Assert.True(element.IsInvoking(nameof(RingElement.StartBlinking)));

        world.Run(6);
        // Stopping has to do three things: cancel the pending blink, put the normal material back
        // and switch the renderers on, whichever phase the blink is in.
        scene.rings.StopFever();
        Assert.False(element.IsInvoking(nameof(RingElement.StartBlinking)));
        Assert.All(PartRenderers(scene), r => { Assert.Same(scene.templates.ColliderMat, r.material); Assert.True(r.enabled); });
        Assert.True(scene.Ring(0).gameObject.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Clearing_removes_rings_at_the_end_of_the_frame()
    {
        using var world = new World();
        var scene = TwoRings(world);
        scene.rings.ClearParts();
        Assert.Equal(2, scene.rings.transform.childCount);   // still counted this frame
        world.Step();
        Assert.Equal(1, scene.rings.transform.childCount);
        // ClearParts took away only the first ring. The former outer ring, with its solid cell 20,
        // has moved up to index 0.
        Assert.Equal(20, CellAt(scene.Ring(0), RingScene.Cells(scene.Ring(0)).First(c => c.volume.CompareTag("Border")).volume.position));
        scene.rings.ClearRings();
        world.Step();
        Assert.Equal(0, scene.rings.transform.childCount);
    }

    [Fact]
    public void Scale_animations_pop_to_their_end_size()
    {
        using var world = new World();
        var scene = TwoRings(world);
        scene.rings.ScaleUpRing();
        // The small start size is set within the call; the growth to 1 follows over the next
        // frames.
        Assert.Equal(new Vector3(0.1f, 0.1f, 1f), scene.rings.transform.localScale);
        var element = scene.Ring(1).gameObject.GetComponent<RingElement>()!;
        element.RingScaleAnimation();
        Assert.Equal(new Vector3(0.05f, 0.05f, 1f), element.transform.localScale);
        var turned = element.transform.localRotation;
        world.Run(35);
        Assert.Equal(turned, element.transform.localRotation);   // its rotation was killed with the old tweens
        Assert.Equal(1f, scene.rings.transform.localScale.X, 3);
        // A single ring ends at 0.64 and not at 1, unlike the container.
        Assert.Equal(0.64f, element.transform.localScale.X, 3);
    }
}
