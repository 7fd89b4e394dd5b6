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

    public enum StepMode { Batched, OneByOne, ArrayElement }

    // A float tween on a scene component takes the general step (its target is checked for life each
    // step); the same tween on a plain object takes the quick one: batched eight at a time where the
    // CPU allows, else one by one, and on an array element without a setter. Each must write the same values.
    [Theory]
    [InlineData(Ease.Linear, 1, LoopType.Restart, 0f, false, StepMode.Batched)]
    [InlineData(Ease.OutBack, 3, LoopType.Yoyo, 0f, false, StepMode.Batched)]
    [InlineData(Ease.InOutBounce, -1, LoopType.Yoyo, 0.3f, false, StepMode.Batched)]
    [InlineData(Ease.InOutSine, 4, LoopType.Incremental, 0.25f, false, StepMode.Batched)]
    [InlineData(Ease.OutExpo, 2, LoopType.Restart, 0.1f, true, StepMode.Batched)]
    [InlineData(Ease.InOutExpo, -1, LoopType.Yoyo, 0f, false, StepMode.Batched)]
    [InlineData(Ease.Linear, 1, LoopType.Restart, 0f, false, StepMode.OneByOne)]
    [InlineData(Ease.OutBack, 3, LoopType.Yoyo, 0f, false, StepMode.OneByOne)]
    [InlineData(Ease.InOutBounce, -1, LoopType.Yoyo, 0.3f, false, StepMode.OneByOne)]
    [InlineData(Ease.InOutSine, 4, LoopType.Incremental, 0.25f, false, StepMode.OneByOne)]
    [InlineData(Ease.OutExpo, 2, LoopType.Restart, 0.1f, true, StepMode.OneByOne)]
    [InlineData(Ease.Linear, 1, LoopType.Restart, 0f, false, StepMode.ArrayElement)]
    [InlineData(Ease.OutBack, 3, LoopType.Yoyo, 0f, false, StepMode.ArrayElement)]
    [InlineData(Ease.InOutCubic, 4, LoopType.Incremental, 0.25f, false, StepMode.ArrayElement)]
    [InlineData(Ease.OutExpo, 2, LoopType.Restart, 0.1f, true, StepMode.ArrayElement)]
    public void Quick_and_general_steps_write_the_same_values(Ease ease, int loops, LoopType type, float delay, bool speedBased, StepMode mode)
    {
        using var world = new World();
        world.Tweens.BatchStep &= mode != StepMode.OneByOne;
        var plain = new Box { v = 2f };
        var element = new[] { 0f, 2f, 0f };
        var onComponent = new Box { v = 2f };
        var component = new GameObject("holder").AddComponent<Holder>();
        object quickTarget = mode == StepMode.ArrayElement ? element : plain;
        var quick = mode == StepMode.ArrayElement ? Tweens.To(element, 1, 5f, 0.7f) : Tweens.To(plain, plain.Get, plain.Set, 5f, 0.7f);
        quick.SetEase(ease).SetLoops(loops, type).SetDelay(delay).SetSpeedBased(speedBased);
        var paused = Tweens.To(component, onComponent.Get, onComponent.Set, 5f, 0.7f).SetEase(ease).SetLoops(loops, type).SetDelay(delay).SetSpeedBased(speedBased);
        Tweens.Pause(quickTarget);
        paused.Pause();
        world.Run(5);
        Tweens.Resume(quickTarget);
        paused.Play();
        for (int step = 0; step < 600; step++)
        {
            world.Run(1);
            Assert.Equal(onComponent.v, mode == StepMode.ArrayElement ? element[1] : plain.v);
        }
        Assert.Equal(loops < 0 ? 2 : 0, Tweens.ActiveCount);
        Assert.Equal(0f, element[0]);
        Assert.Equal(0f, element[2]);
    }

    [Fact]
    public void An_array_element_tween_checks_its_index_and_goes_with_its_array()
    {
        using var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(new float[2], 2, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(new float[2], -1, 1f, 1f));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, 0, 1f, 1f));
        var values = new float[] { 0f, 1f, 0f };
        var done = 0;
        Tweens.To(values, 1, 3f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.To(values, 2, 1f, 1f).SetEase(Ease.Linear);
        world.Run(30);
        Assert.Equal(2f, values[1], 3);
        Assert.Equal(0.5f, values[2], 3);
        Assert.True(Tweens.IsTweening(values));
        Assert.Equal(2, Tweens.Kill(values, complete: true));
        Assert.Equal(new[] { 0f, 3f, 1f }, values);
        Assert.Equal(1, done);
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

    // Every curve side by side, so groups of eight hold mixed curves, with the twins on components
    // stepping the general way. Completions and setters of earlier tweens change later ones in the
    // middle of a step, after the batch has already stepped them.
    [Fact]
    public void Batched_steps_with_mixed_curves_and_changes_mid_step_match_the_general_step()
    {
        using var world = new World();
        Assert.True(world.Tweens.BatchStep || !System.Runtime.Intrinsics.X86.Avx2.IsSupported);
        var eases = Enum.GetValues<Ease>().Where(e => e != Ease.Custom).ToArray();
        var plain = new Box[eases.Length];
        var twin = new Box[eases.Length];
        var plainTweens = new Tween[eases.Length];
        var twinTweens = new Tween[eases.Length];
        int step = 0;
        for (int side = 0; side < 2; side++)
        {
            var boxes = side == 0 ? plain : twin;
            var tweens = side == 0 ? plainTweens : twinTweens;
            // The first tween of each side drives the changes: its completion at step 12 re-eases,
            // pauses, kills and re-loops later tweens; its setter (every step) resumes a paused one.
            var trigger = new Box();
            object triggerTarget = side == 0 ? trigger : new GameObject("trigger" + side).AddComponent<Holder>();
            Tweens.To(triggerTarget, trigger.Get, x => { trigger.Set(x); if (step == 30) tweens[3].Play(); }, 1f, 0.2f).OnComplete(() =>
            {
                tweens[1].SetEase(Ease.InOutBounce);
                tweens[6].Pause();
                tweens[2].Kill();
                tweens[3].Pause();
                tweens[4].SetLoops(-1, LoopType.Yoyo);
                tweens[5].Kill(complete: true);
            });
            for (int i = 0; i < eases.Length; i++)
            {
                var b = boxes[i] = new Box { v = i };
                object target = side == 0 ? b : new GameObject("holder" + i).AddComponent<Holder>();
                tweens[i] = Tweens.To(target, b.Get, b.Set, 10f + i, 0.35f + 0.05f * i).SetEase(eases[i]).SetLoops(-1, (i & 1) == 0 ? LoopType.Yoyo : LoopType.Restart);
            }
        }
        for (step = 0; step < 300; step++)
        {
            world.Run(1);
            for (int i = 0; i < eases.Length; i++) Assert.True(plain[i].v == twin[i].v, $"curve {eases[i]} at step {step}: {plain[i].v:R} against {twin[i].v:R}");
        }
        Assert.Equal(10f + 5, plain[5].v);
    }

    [Fact]
    public void A_setter_that_throws_leaves_the_tweens_after_it_unstepped()
    {
        using var world = new World();
        bool fail = false;
        var bad = new Box();
        Tweens.To(bad, bad.Get, x => { if (fail) throw new InvalidOperationException("setter failed"); bad.Set(x); }, 1f, 5f).SetEase(Ease.Linear);
        var plain = new Box();
        var twin = new Box();
        Tweens.To(plain, plain.Get, plain.Set, 1f, 2f).SetEase(Ease.OutQuad);
        Tweens.To(new GameObject("holder").AddComponent<Holder>(), twin.Get, twin.Set, 1f, 2f).SetEase(Ease.OutQuad);
        world.Run(10);
        fail = true;
        Assert.Throws<InvalidOperationException>(() => world.Tweens.Tick(1f / 60f));
        fail = false;
        for (int i = 0; i < 60; i++)
        {
            world.Run(1);
            Assert.Equal(twin.v, plain.v);
        }
    }
}
