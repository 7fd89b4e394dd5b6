/*
 * Builds a repeatable plan for a level: the random sequence is seeded with the level number, so
 * the same level gives the same plan while the flags and template arrays stay the same.
 * CreateNewLevel seeds, then fixes the sub-level count, then fills one pattern, tower size and
 * reward per sub-level. PatternFor picks a tier by level and position, and the Get…Pattern methods
 * copy a template, or take a copy from the tier below and speed it up. Finish then stamps the tier
 * and draws the tower size. Adding, removing or reordering a draw changes every later result of
 * that level.
 */
namespace Loopvault.Core;

/// <summary>
/// The plan of a level: sub-level count, one pattern copy per sub-level, tower sizes and reward hits,
/// all drawn from the shared random sequence seeded with the level number.
/// </summary>
public class LevelManager : Component
{
    public static LevelManager? instance;

    /// <summary>
    /// Order matters here: levels 1 and 2 take Easy templates by index, and the other draws depend
    /// on each array's length. A pool that gets drawn from must not be empty.
    /// </summary>
    public PresetPattern[] EasyPatterns = Array.Empty<PresetPattern>();
    public PresetPattern[] MediumPatterns = Array.Empty<PresetPattern>();
    public PresetPattern[] HardPatterns = Array.Empty<PresetPattern>();
    public PresetPattern[] ExpertPatterns = Array.Empty<PresetPattern>();

    public PresetPattern[] SelectedPatterns = Array.Empty<PresetPattern>();
    public int[] HitValuesArray = Array.Empty<int>();
    public int[] RewardHitValuesArray = Array.Empty<int>();
    public int subLevelCount;
    public int currentPatternNo;

    public const int FinalRewardHits = 20;
    public const int GemRewardHits = 1;

    protected override void Start() { instance ??= this; }

    /// <summary>
    /// Without a GameManager both feature flags read as off.
    /// </summary>
    private static GameManager? Flags => GameManager.instance;
    private static bool DiffTowerLength => Flags?.isV110_DiffTowerLength ?? false;

    public void CreateNewLevel()
    {
        int level = SaveData.CurrentLevel;
        SharedRandom.InitState(level);
        CreateSubLevelCount(level);
        SetPatterns(level);
    }

    /// <summary>
    /// Does not reseed, so its draw continues the shared sequence from wherever it stands;
    /// CreateNewLevel is the repeatable route.
    /// </summary>
    public void CreateSubLevelCount() => CreateSubLevelCount(SaveData.CurrentLevel);

    private void CreateSubLevelCount(int level)
    {
        // Copies may already have been destroyed elsewhere, hence the IsAlive check.
        foreach (var p in SelectedPatterns)
            if (p != null && p.IsAlive) GameObject.Destroy(p.gameObject);
        SelectedPatterns = Array.Empty<PresetPattern>();
        currentPatternNo = 0;

        // Range includes both ends. This branch draws nothing, while the last two branches use up
        // one draw before the patterns are chosen.
        if (Flags?.isV15_Progression ?? false)
            subLevelCount = level < 6 ? 2 : level <= 20 ? 3 : level <= 40 ? 4 : 5;
        else if (level <= 10)
            subLevelCount = 2;
        else if (level <= 30)
            subLevelCount = SharedRandom.Range(2, 3);
        else
            subLevelCount = SharedRandom.Range(2, 4);
    }

    /// <summary>
    /// Needs subLevelCount set first. It replaces the arrays without destroying earlier copies;
    /// CreateSubLevelCount does that.
    /// </summary>
    public void SetPatterns() => SetPatterns(SaveData.CurrentLevel);

    private void SetPatterns(int level)
    {
        int n = subLevelCount;
        SelectedPatterns = new PresetPattern[n];
        HitValuesArray = new int[n];
        RewardHitValuesArray = new int[n];
        for (int i = 0; i < n; i++) SelectedPatterns[i] = PatternFor(level, i);
        for (int i = 0; i < n; i++) HitValuesArray[i] = SelectedPatterns[i].HitCounter;
        for (int i = 0; i < n; i++) RewardHitValuesArray[i] = GemRewardHits;
        // The last sub-level carries the large reward: three sub-levels give 1, 1, 20. The guard
        // keeps a count of 0 from indexing -1.
        if (n > 0) RewardHitValuesArray[n - 1] = FinalRewardHits;
    }

    // Each draw is taken immediately before the pattern call it decides.
    private PresetPattern PatternFor(int level, int i)
    {
        if (level <= 1) return GetEasyPattern(i == 0 ? 0 : 1);
        // Draws up to index 9, so EasyPatterns needs at least ten entries.
        if (level == 2) return i == 0 ? GetEasyPattern(SharedRandom.Range(1, 2)) : GetEasyPattern(SharedRandom.Range(2, 9));
        if (i == 0) return GetEasyPattern(-1);
        if (level <= 9) return GetEasyPattern(-1);
        // Medium starts at the third sub-level, so a two-part level in this range is all Easy.
        if (level <= 19) return i == 1 ? GetEasyPattern(-1) : GetMediumPattern();
        if (level <= 29) return OfTier(DrawnTier(level, SharedRandom.Range(0, 1)));
        if (i == 1) return GetMediumPattern();
        if (level <= 39) return GetHardPattern();
        return OfTier(DrawnTier(level, SharedRandom.Range(0, 9)));
    }

    /// <summary>
    /// The tier a drawn sub-level gets: levels 20–29 draw 0 to 1 (1 Medium, 0 Easy) for sub-levels
    /// 1 and on; from level 40 the sub-levels after the second draw d from 0 to 9.
    /// </summary>
    public static int DrawnTier(int level, int draw)
    {
        if (level <= 29) return draw == 1 ? 2 : 1;
        // Out of ten draws, levels 40–49 give 5 Medium, 3 Hard, 2 Expert; 50–59 give 4, 4, 2; from
        // 60 on 4, 3, 3.
        if (level <= 49) return draw <= 4 ? 2 : draw <= 7 ? 3 : 4;
        if (level <= 59) return draw <= 3 ? 2 : draw <= 7 ? 3 : 4;
        return draw <= 3 ? 2 : draw <= 6 ? 3 : 4;
    }

    private PresetPattern OfTier(int tier) => tier switch
    {
        1 => GetEasyPattern(-1),
        2 => GetMediumPattern(),
        3 => GetHardPattern(),
        _ => GetExpertPattern(),
    };

    /// <summary>A new Easy copy: −1 draws a template (tier 1), any other value takes that template (tier 0).</summary>
    public PresetPattern GetEasyPattern(int levelNumber)
    {
        PresetPattern copy;
        int tier;
        if (levelNumber == -1)
        {
            copy = CopyOf(EasyPatterns[SharedRandom.Range(0, EasyPatterns.Length - 1)]);
            tier = 1;
        }
        else
        {
            copy = CopyOf(EasyPatterns[levelNumber]);
            tier = 0;
        }
        return Finish(copy, tier, 38, 44, 9, 17);
    }

    public PresetPattern GetMediumPattern()
    {
        PresetPattern copy;
        // Two draws in three use a Medium template; a 0 borrows an Easy copy with durations cut to
        // 95%.
        if (SharedRandom.Range(0, 2) != 0) copy = CopyOf(MediumPatterns[SharedRandom.Range(0, MediumPatterns.Length - 1)]);
        else { copy = GetEasyPattern(-1); ScaleDurations(copy, 0.95f); }
        return Finish(copy, 2, 32, 41, 6, 11);
    }

    public PresetPattern GetHardPattern()
    {
        PresetPattern copy;
        if (SharedRandom.Range(0, 2) != 0) copy = CopyOf(HardPatterns[SharedRandom.Range(0, HardPatterns.Length - 1)]);
        else { copy = GetMediumPattern(); ScaleDurations(copy, 0.965f); }
        return Finish(copy, 3, 25, 34, 4, 8);
    }

    public PresetPattern GetExpertPattern()
    {
        // Borrowing can chain down to Easy, shortening at each step: a duration of 100 becomes 95,
        // then 91, then 89.
        PresetPattern copy;
        if (SharedRandom.Range(0, 2) != 0) copy = CopyOf(ExpertPatterns[SharedRandom.Range(0, ExpertPatterns.Length - 1)]);
        else { copy = GetHardPattern(); ScaleDurations(copy, 0.98f); }
        return Finish(copy, 4, 22, 30, 3, 6);
    }

    /// <summary>
    /// On a borrowed copy this runs once per tier passed; the last call's tier and size win, but
    /// the earlier draws are still used up. With DiffTowerLength on, an Easy tower is 47 to 61
    /// instead of 38 to 44.
    /// </summary>
    private static PresetPattern Finish(PresetPattern copy, int tier, int hitMin, int hitMax, int extraMin, int extraMax)
    {
        foreach (var ring in copy.RingList) ring.rotationType = tier;
        copy.HitCounter = SharedRandom.Range(hitMin, hitMax);
        if (DiffTowerLength) copy.HitCounter += SharedRandom.Range(extraMin, extraMax);
        return copy;
    }

    /// <summary>Single-precision product truncated toward zero (100 × 0.95 → 95).</summary>
    public static int ScaleDuration(int duration, float factor)
    {
        // The product is rounded to float before truncation. In double precision, 100 × 0.95f is
        // just under 95 and would truncate to 94.
        float f = duration;
        f *= factor;
        return (int)f;
    }

    private static void ScaleDurations(PresetPattern copy, float factor)
    {
        foreach (var ring in copy.RingList) ring.rotationDuration = ScaleDuration(ring.rotationDuration, factor);
    }

    private PresetPattern CopyOf(PresetPattern template)
    {
        var copy = GameObject.Instantiate(template, transform);
        copy.gameObject.SetActive(true);
        return copy;
    }
}
