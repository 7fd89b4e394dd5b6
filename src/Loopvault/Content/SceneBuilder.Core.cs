/*
 * Creates the flow controller, the level manager with its four pattern pools, and the HUD manager.
 * BuildCore stores the GameManager in the context, where later steps such as the camera rig use
 * it, so it has to run before them. PatternObjects turns each loaded pool into an array of
 * components kept under the templates object.
 */
namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildCore(SceneContext ctx)
    {
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        ctx.Game = game;

        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        var pools = new GameObject("Patterns", ctx.Templates.transform);
        levels.EasyPatterns = PatternObjects(ctx, pools, "easy");
        levels.MediumPatterns = PatternObjects(ctx, pools, "medium");
        levels.HardPatterns = PatternObjects(ctx, pools, "hard");
        levels.ExpertPatterns = PatternObjects(ctx, pools, "expert");

        new GameObject("HUD").AddComponent<HUD_Manager>();
    }

    /// <summary>One template object with a <see cref="PresetPattern"/> per pattern of the pool.</summary>
    private static PresetPattern[] PatternObjects(SceneContext ctx, GameObject parent, string pool)
    {
        // The name must be a key of ctx.Patterns, or the lookup throws; an empty pool gives an
        // empty array.
        var list = ctx.Patterns[pool];
        var result = new PresetPattern[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var go = new GameObject($"{pool}_{i:00} {list[i].name}", parent.transform);
            var p = go.AddComponent<PresetPattern>();
            p.HitCounter = list[i].HitCounter;
            p.RingList = list[i].RingList.Select(r => r.Copy()).ToList();
            result[i] = p;
        }
        return result;
    }
}
