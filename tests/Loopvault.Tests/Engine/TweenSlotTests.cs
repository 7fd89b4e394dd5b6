using System.Numerics;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Tests.Engine;

/// <summary>Tween state kept per slot: the quick float step, slot reuse and growth while a step runs.</summary>
public class TweenSlotTests
{
    private sealed class Box
    {
        public float v;
        public float Get() => v;
        public void Set(float x) => v = x;
    }

    private sealed class Holder : Component { }

    // A float tween on a scene component takes the general step (its target is checked for life each
    // step); the same tween on a plain object takes the quick one. Both must write the same values.
    [Theory]
    [InlineData(Ease.Linear, 1, LoopType.Restart, 0f, false)]
    [InlineData(Ease.OutBack, 3, LoopType.Yoyo, 0f, false)]
    [InlineData(Ease.InOutBounce, -1, LoopType.Yoyo, 0.3f, false)]
    [InlineData(Ease.InOutSine, 4, LoopType.Incremental, 0.25f, false)]
    [InlineData(Ease.OutExpo, 2, LoopType.Restart, 0.1f, true)]
    public void Quick_and_general_steps_write_the_same_values(Ease ease, int loops, LoopType type, float delay, bool speedBased)
    {
        using var world = new World();
        var plain = new Box { v = 2f };
        var onComponent = new Box { v = 2f };
        var component = new GameObject("holder").AddComponent<Holder>();
        Tweens.To(plain, plain.Get, plain.Set, 5f, 0.7f).SetEase(ease).SetLoops(loops, type).SetDelay(delay).SetSpeedBased(speedBased);
        var paused = Tweens.To(component, onComponent.Get, onComponent.Set, 5f, 0.7f).SetEase(ease).SetLoops(loops, type).SetDelay(delay).SetSpeedBased(speedBased);
        Tweens.Pause(plain);
        paused.Pause();
        world.Run(5);
        Tweens.Resume(plain);
        paused.Play();
        for (int step = 0; step < 600; step++)
        {
            world.Run(1);
            Assert.Equal(onComponent.v, plain.v);
        }
        Assert.Equal(loops < 0 ? 2 : 0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_reused_slot_carries_nothing_over_from_its_last_tween()
    {
        using var world = new World();
        var b = new Box();
        var first = Tweens.To(b, b.Get, b.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetDelay(0.5f).SetId(7);
        world.Run(100);
        first.Kill();
        world.Run(1);
        Assert.False(first.IsActive);
        Assert.True(world.Tweens.PooledCount > 0);

        // The float tween's slot now drives a position: no float step, no yoyo, no delay, no id.
        var tr = new GameObject("mover").transform;
        var second = tr.MoveTo(new Vector3(0f, 6f, 0f), 1f).SetEase(Ease.Linear);
        Assert.Same(first, second);
        Assert.True(second.IsActive);
        world.Run(30);
        Assert.Equal(3f, tr.position.Y, 3);
        Assert.Equal(0, Tweens.KillById(7));
        world.Run(30);
        Assert.Equal(6f, tr.position.Y, 3);
        Assert.False(second.IsActive);

        // And back to a float tween with its own curve.
        var c = new Box();
        Tweens.To(c, c.Get, c.Set, 1f, 1f).SetEase(p => p * p);
        world.Run(30);
        Assert.Equal(0.25f, c.v, 3);
    }

    [Fact]
    public void Tweens_started_by_completions_during_a_step_grow_the_store_safely()
    {
        using var world = new World();
        var boxes = new Box[300];
        int finished = 0;
        for (int i = 0; i < 100; i++)
        {
            var b = boxes[i] = new Box();
            int k = i;
            Tweens.To(b, b.Get, b.Set, 1f, 1f / 60f).SetEase(Ease.Linear).OnComplete(() =>
            {
                finished++;
                // Each completion starts two more, so the store doubles while the step is still running.
                for (int j = 1; j <= 2; j++)
                {
                    var nb = boxes[100 + 2 * k + j - 1] = new Box();
                    Tweens.To(nb, nb.Get, nb.Set, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => finished++);
                }
            });
        }
        world.Run(1);
        Assert.Equal(100, finished);
        Assert.Equal(200, Tweens.ActiveCount);
        world.Run(15);
        for (int i = 100; i < 300; i++) Assert.Equal(1f, boxes[i].v, 3);
        world.Run(15);
        Assert.Equal(300, finished);
        for (int i = 0; i < 300; i++) Assert.Equal(i < 100 ? 1f : 2f, boxes[i].v);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
