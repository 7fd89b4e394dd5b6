using BenchmarkDotNet.Attributes;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Tower;

namespace Loopvault.Benchmarks;

/// <summary>
/// The real scene with a 44-disc tower: one frame while it turns over the rolling sea, and the build
/// of such a tower (copies of the disc template, the unused shape children dropped at the frame's end).
/// </summary>
[MemoryDiagnoser]
public class TowerBenchmarks
{
    private World _world = null!;
    private StackManager _stack = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Prefs.UseMemory();
        SceneBuilder.Build(_world);
        _world.Run(10);
        _stack = StackManager.instance!;
        _stack.ClearStack();
        _stack.AssignCurrentTower(0, 44);
        _world.Run(200); // risen and turning
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void FrameWithTurningTowerAndSea() => _world.Step();

    [Benchmark]
    public int BuildTowerOf44()
    {
        _stack.ClearStack();
        _stack.GenerateStack(44);
        _world.Step();
        return _stack.stackList.Count;
    }
}
