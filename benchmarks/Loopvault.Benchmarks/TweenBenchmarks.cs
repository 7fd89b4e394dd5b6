using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Benchmarks;

/// <summary>One tween step over many running float tweens; the goal is zero bytes allocated.</summary>
[MemoryDiagnoser]
public class TweenTickBenchmarks
{
    /// <summary>Each tween drives a field through a setter, or one element of a shared array.</summary>
    public enum TweenTarget { Setter, ArrayElement }

    private sealed class FloatBox
    {
        public float value;
        public float Get() => value;
        public void Set(float v) => value = v;
    }

    [Params(10_000, 64_000)]
    public int Count;

    [Params(TweenTarget.Setter, TweenTarget.ArrayElement)]
    public TweenTarget Target;

    private World _world = null!;
    private TweenEngine _engine = null!;
    private float[] _values = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _engine = _world.Tweens;
        var eases = new[] { Ease.Linear, Ease.InOutSine, Ease.OutQuad, Ease.InOutCubic, Ease.OutExpo, Ease.OutBack, Ease.InOutBounce };
        _values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            float seconds = 0.5f + (i % 13) * 0.25f;
            Tween tween;
            if (Target == TweenTarget.Setter)
            {
                var box = new FloatBox();
                tween = Tweens.To(box, box.Get, box.Set, 1f, seconds);
            }
            else tween = Tweens.To(_values, i, 1f, seconds);
            // Endless, so every benchmark iteration finds them all still running.
            tween.SetEase(eases[i % eases.Length])
                .SetLoops(-1, (i & 1) == 0 ? LoopType.Yoyo : LoopType.Restart);
        }
        AllocationProbe.Check("tick of " + Count + " float tweens (" + Target + ")", () => _engine.Tick(Time.FixedDelta));
    }

    [Benchmark]
    public void TickOneFrame() => _engine.Tick(Time.FixedDelta);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>Starting 1,000 transform tweens and finishing them in one step, with a warm pool.</summary>
[MemoryDiagnoser]
public class TweenStartFinishBenchmarks
{
    private const int Count = 1000;
    private World _world = null!;
    private TweenEngine _engine = null!;
    private Transform[] _objects = null!;
    private Action _onDone = null!;
    private int _done;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _engine = _world.Tweens;
        _objects = new Transform[Count];
        for (int i = 0; i < Count; i++) _objects[i] = new GameObject("o" + i).transform;
        _onDone = () => _done++;
        AllocationProbe.Check("start and finish of " + Count + " tweens", StartAndFinish);
    }

    [Benchmark]
    public void StartAndFinish()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var t = _objects[i];
            // One step long: each starts and completes within the tick below.
            t.ScaleTo(new Vector3(1f + (i & 7)), Time.FixedDelta).SetEase(Ease.OutBack).SetId(i & 15).OnComplete(_onDone);
        }
        _engine.Tick(Time.FixedDelta);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

internal static class AllocationProbe
{
    /// <summary>Warms <paramref name="action"/> up, then fails the benchmark if running it allocates.</summary>
    public static void Check(string what, Action action)
    {
        for (int i = 0; i < 20; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) action();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// allocation probe: {what}: {bytes} bytes over 10 runs");
        if (bytes != 0) throw new InvalidOperationException($"{what} allocated {bytes} bytes once warm");
    }
}
