namespace Loopvault.DesignTools;

/// <summary>
/// Where a pool pattern turns up in play: runs the game's own level plan (with the start-up flags) over
/// the tools' pools and finds the first level that gives it to a sub-level, so a designer knows which
/// level to play to meet a new pattern.
/// </summary>
public static class PlanProbe
{
    public const int LevelsSearched = 2000;

    /// <summary>The first level (and its sub-level) whose plan draws <paramref name="pattern"/>, or null.</summary>
    public static (int level, int subLevel)? FirstLevelDrawing(World world, IReadOnlyList<GameObject> library, IReadOnlyList<string> pools, GameObject pattern)
    {
        var target = pattern.GetComponent<PresetPattern>();
        if (target == null) return null;
        PresetPattern[] Pool(string name) => library.Where((g, i) => pools[i] == name).Select(g => g.GetComponent<PresetPattern>()!).Where(p => p != null).ToArray();

        var probe = new GameObject("PlanProbe");
        probe.SetActive(false);
        var plan = probe.AddComponent<LevelManager>();
        plan.EasyPatterns = Pool("easy");
        plan.MediumPatterns = Pool("medium");
        plan.HardPatterns = Pool("hard");
        plan.ExpertPatterns = Pool("expert");
        // The plan reads the level from the store; the probe's levels go to a scratch store, never the player's.
        var store = Prefs.Plain;
        Prefs.Plain = new MemoryPreferenceStore();
        try
        {
            // The plan stops short of pools it cannot draw from.
            if (plan.EasyPatterns.Length < 10 || plan.MediumPatterns.Length == 0 || plan.HardPatterns.Length == 0 || plan.ExpertPatterns.Length == 0) return null;
            for (int level = 1; level <= LevelsSearched; level++)
            {
                SaveData.CurrentLevel = level;
                plan.CreateNewLevel();
                for (int s = 0; s < plan.SelectedPatterns.Length; s++)
                    if (SameCells(plan.SelectedPatterns[s], target)) return (level, s);
            }
            return null;
        }
        finally
        {
            Prefs.Plain = store;
            foreach (var p in plan.SelectedPatterns) if (p != null) GameObject.Destroy(p.gameObject);
            GameObject.Destroy(probe);
        }
    }

    private static bool SameCells(PresetPattern a, PresetPattern b)
    {
        if (a.RingList.Count != b.RingList.Count) return false;
        for (int i = 0; i < a.RingList.Count; i++)
            if (!a.RingList[i].partArray.AsSpan().SequenceEqual(b.RingList[i].partArray)) return false;
        return true;
    }
}
