using BenchmarkDotNet.Attributes;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Obstacles;

namespace Loopvault.Benchmarks;

/// <summary>A rings container with the shipped templates and a five-ring pattern of typical density.</summary>
internal sealed class FiveRingScene : IDisposable
{
    public readonly World World = new();
    public readonly RingsManager Rings;
    private readonly PresetPattern _pattern;
    private readonly int[][] _cells;

    public FiveRingScene()
    {
        Prefs.UseMemory();
        SaveData.CurrentLevel = 5;
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.enabled = false;
        game.isV15_NearMiss = true;
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.enabled = false;
        Rings = new GameObject("Rings").AddComponent<RingsManager>();
        RingTemplates.Install(Rings, ContentPaths.Root);
        GameManager.instance = game;
        LevelManager.instance = levels;
        RingsManager.instance = Rings;

        _cells = MidGamePattern.Cells();
        _pattern = new GameObject("Pattern").AddComponent<PresetPattern>();
        foreach (var _ in _cells) _pattern.RingList.Add(new Parts { rotationType = 3, rotationDuration = 500 });
        levels.SelectedPatterns = new[] { _pattern, _pattern };
        levels.subLevelCount = 2;
        Refill();
    }

    /// <summary>Gives the pattern its solid cells back (a layout consumes them).</summary>
    public void Refill()
    {
        for (int i = 0; i < _cells.Length; i++) Array.Copy(_cells[i], _pattern.RingList[i].partArray, 36);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Building the rings of a five-ring sub-level: the layout, then the frame that drops the previous rings.</summary>
[MemoryDiagnoser]
public class RingBuildBenchmarks
{
    private FiveRingScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new FiveRingScene();

    [Benchmark]
    public int BuildFiveRings()
    {
        _scene.Refill();
        _scene.Rings.GenerateRings();
        _scene.World.Step();
        return _scene.Rings.transform.childCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>One frame of five risen, turning rings (tweens, cell volumes following them, the frame loop).</summary>
[MemoryDiagnoser]
public class RingFrameBenchmarks
{
    private FiveRingScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FiveRingScene();
        _scene.Rings.GenerateRings();
        _scene.World.Run(180);
        AllocationProbe.Check("frame of five turning rings", _scene.World.Step);
    }

    [Benchmark]
    public void FrameWithFiveTurningRings() => _scene.World.Step();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
