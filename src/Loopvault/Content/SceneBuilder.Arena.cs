/*
 * Passes the world and the inactive templates parent to ArenaContent.Build.
 */
namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildArena(SceneContext ctx) => ArenaContent.Build(ctx.World, ctx.Templates.transform);
}
