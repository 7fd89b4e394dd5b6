using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Loopvault.Arena;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.Tweening;
using Loopvault.Obstacles;
using Loopvault.Screens;
using Loopvault.Shooting;
using Loopvault.Tower;

namespace Loopvault.Benchmarks;

/// <summary>
/// The real game headless in a sub-level of 44 discs and five turning rings, with input running.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    public const int Discs = 44;
    public readonly World World = new();

    public PlayScene()
    {
        Prefs.UseMemory();
        SaveData.CurrentLevel = 12;
        Display.Reset();
        Camera.ScreenSize = new Vector2(1080, 1920);
        SceneBuilder.Build(World);
        World.Run(10);
        Menu.instance!.PlayBtn();
        StartSubLevel();
    }

    public BallsManager Balls => BallsManager.instance!;

    /// <summary>Starts the current sub-level again with five rings and a 44-disc tower, and waits for input.</summary>
    public void StartSubLevel()
    {
        var levels = LevelManager.instance!;
        int cur = levels.currentPatternNo;
        levels.HitValuesArray[cur] = Discs;
        var pattern = levels.SelectedPatterns[cur];
        pattern.RingList.Clear();
        foreach (var cells in MidGamePattern.Cells())
        {
            var part = new Parts { rotationType = 3, rotationDuration = 500 };
            Array.Copy(cells, part.partArray, cells.Length);
            pattern.RingList.Add(part);
        }
        GameManager.instance!.StartSubLevel();
        for (int i = 0; i < 600 && Balls.thisUpdate == null; i++) World.Step();
        if (Balls.thisUpdate == null) throw new InvalidOperationException("input never started");
        World.Run(60); // the rings have risen and turn
    }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// Keeps balls in flight over the rings and the tower: a ball that reached the end of its path starts
/// again from behind the launcher (pooled tweens, nothing allocated).
/// </summary>
internal sealed class BallCarousel : Component
{
    public const float Back = -30f;
    public readonly List<BallElement> Flying = new();

    protected override void LateUpdate()
    {
        for (int i = 0; i < Flying.Count; i++)
        {
            var t = Flying[i].transform;
            if (t.localPosition.Z < BallElement.PathEnd.Z - 1e-3f) continue;
            t.localPosition = new Vector3(0f, 0f, Back);
            t.LocalMoveTo(BallElement.PathEnd, BallElement.Speed).SetSpeedBased().SetEase(Ease.Linear);
        }
    }
}

/// <summary>A frame of play: 40 balls in flight, a 44-disc tower, five turning rings, the pointer held.</summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private PlayScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new PlayScene();
        var balls = _scene.Balls;
        // The launcher flies its balls 1.5 above the line of fire: over the rings and the tower's volume,
        // so that they stay in flight, their trigger spheres and trails running.
        balls.transform.position += new Vector3(0f, 1.5f, 0f);
        var carousel = new GameObject("Carousel").AddComponent<BallCarousel>();
        for (int i = 0; i < 40; i++)
        {
            var ball = balls.BallsList[i].GetComponent<BallElement>()!;
            ball.Fire(i);
            ball.transform.localPosition = new Vector3(0f, 0f, BallCarousel.Back + i * (BallElement.PathEnd.Z - BallCarousel.Back) / 40f);
            carousel.Flying.Add(ball);
        }
        // The aiming routine runs every frame with the pointer down; the magazine's last balls stay parked.
        balls.counter = balls.BallsList.Count;
        _scene.World.Input.SetPointer(true, new Vector2(540, 960));
        _scene.World.Run(120);
        Console.WriteLine($"// scene: {StackManager.instance!.stackList.Count} discs, {RingsManager.instance!.transform.childCount} rings, "
            + $"{carousel.Flying.Count(b => b.IsAlive && b.circleCol!.enabled)} balls in flight");
        Probe.Report("frame of play", _scene.World.Step);
    }

    [Benchmark]
    public void FrameOfPlay() => _scene.World.Step();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>Frames of one long hold, each firing at the shrinking interval, the balls knocking out discs.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 120)]
public class FiringFrameBenchmarks
{
    private PlayScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new PlayScene();
        RingsManager.instance!.ClearRings(); // an open line of fire: every ball reaches the tower
        _scene.World.Step();
        Rearm();
        Probe.Report("held frame of firing", _scene.World.Step);
    }

    /// <summary>A fresh magazine and tower (made outside the measured frames, as at a sub-level start).</summary>
    [IterationSetup]
    public void Rearm()
    {
        var levels = LevelManager.instance!;
        int cur = levels.currentPatternNo;
        BaseManager.instance!.SetStaticCollider();
        _scene.Balls.GenerateBalls();
        HUD_Manager.instance!.SetHitCountValues();
        var stack = StackManager.instance!;
        stack.AssignCurrentTower(stack.stackSkinsCounter, levels.HitValuesArray[cur]);
        _scene.World.Input.SetPointer(false, new Vector2(540, 960));
        _scene.World.Run(150);
        _scene.Balls.StartInput();
        _scene.World.Input.SetPointer(true, new Vector2(540, 960));
    }

    [Benchmark]
    public void HeldFrame() => _scene.World.Step();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

internal static class Probe
{
    /// <summary>Warms <paramref name="action"/> up, then prints how much running it allocates.</summary>
    public static void Report(string what, Action action)
    {
        for (int i = 0; i < 5; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) action();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// allocation probe: {what}: {bytes} bytes over 10 runs");
    }
}

/// <summary>
/// The frame that starts a sub-level of the mid-game scene: five rings, a full magazine and a 44-disc
/// tower made while the last sub-level's are taken down, the way play starts each sub-level. Past the
/// first two runs the rings are made from those destroyed two builds before (kept copies rest two frames).
/// </summary>
[MemoryDiagnoser]
public class SubLevelBuildBenchmarks
{
    private PlayScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new PlayScene();
        Probe.Report("sub-level build", () => SubLevelBuild());
    }

    [Benchmark]
    public int SubLevelBuild()
    {
        // The standing tower goes at once (play sinks it first), so that the new one is built in this frame.
        StackManager.instance!.ClearStack();
        GameManager.instance!.StartSubLevel();
        _scene.World.Step();
        return _scene.Balls.BallsList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
