using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Obstacles;

namespace Loopvault.Tests.Obstacles;

/// <summary>A rings container with the shipped templates, a level plan of one pattern and the variant flags.</summary>
internal sealed class RingScene
{
    public readonly GameManager game;
    public readonly LevelManager levels;
    public readonly RingsManager rings;
    public readonly RingTemplateSet templates;

    public RingScene(int level = 1, bool nearMiss = true)
    {
        Prefs.UseMemory();
        Prefs.SetInt("CurrentLevel", level);
        // Off, so the flow controller does not start a level of its own; its flags are still read.
        game = new GameObject("GameManager").AddComponent<GameManager>();
        game.enabled = false;
        game.isV15_NearMiss = nearMiss;
        game.isV15_NoBarrier_Boss = false;
        game.isV17_TNT = false;
        levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.enabled = false;
        rings = new GameObject("Rings").AddComponent<RingsManager>();
        templates = RingTemplates.Install(rings, ContentRoot);
        GameManager.instance = game;
        LevelManager.instance = levels;
        RingsManager.instance = rings;
    }

    public static string ContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, RingTemplateSettings.RelativePath))) return candidate;
            }
            throw new DirectoryNotFoundException("content folder not found above the test binaries");
        }
    }

    /// <summary>Cell arrays from runs of solid cells, e.g. Cells(0..3, 20..22).</summary>
    public static int[] Cells(params int[] solid)
    {
        var cells = new int[36];
        foreach (var c in solid) cells[c] = 1;
        return cells;
    }

    public static int[] Range(int first, int count) => Enumerable.Range(first, count).Select(c => c % 36).ToArray();

    /// <summary>Makes a one-sub-level plan (two sub-levels, the first current) from ring cell arrays.</summary>
    public PresetPattern Plan(params int[][] ringCells) => Plan(tier: 0, duration: 500, ringCells);

    public PresetPattern Plan(int tier, int duration, params int[][] ringCells)
    {
        var pattern = new GameObject("Pattern_Easy_3").AddComponent<PresetPattern>();
        foreach (var cells in ringCells)
            pattern.RingList.Add(new Parts { partArray = (int[])cells.Clone(), rotationType = tier, rotationDuration = duration });
        levels.SelectedPatterns = new[] { pattern, pattern };
        levels.subLevelCount = 2;
        levels.currentPatternNo = 0;
        return pattern;
    }

    public Transform Ring(int i) => rings.transform.GetChild(i);

    public static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    /// <summary>Cell objects of every part of a ring, with their first child.</summary>
    public static IEnumerable<(Transform cell, Transform volume)> Cells(Transform ring) =>
        Children(ring).SelectMany(Children).Where(c => c.childCount > 0).Select(c => (c, c.GetChild(0)));

    /// <summary>Angle of a point in the ring's own frame, degrees in [0, 360), measured from +x toward +z.</summary>
    public static float AngleInRing(Transform ring, Vector3 world)
    {
        var local = ring.InverseTransformPoint(world);
        float a = MathF.Atan2(local.Z, local.X) * 180f / MathF.PI;
        return MathF.Round(((a % 360f) + 360f) % 360f, 2) % 360f;
    }

    /// <summary>Pattern cell (0 … 35) whose 10° span contains the point.</summary>
    public static int CellAt(Transform ring, Vector3 world) => (int)MathF.Floor(((AngleInRing(ring, world) - 5f + 360f) % 360f) / 10f);
}
