/*
 * Passes the world, the inactive templates parent and the content root to TowerContent.Build.
 */
namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildTower(SceneContext ctx) => TowerContent.Build(ctx.World, ctx.Templates.transform, ContentPaths.Root);
}
