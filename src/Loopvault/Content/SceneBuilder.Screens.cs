/*
 * Passes the world alone to ScreenContent.Build, without a templates parent.
 */
namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildScreens(SceneContext ctx) => ScreenContent.Build(ctx.World);
}
