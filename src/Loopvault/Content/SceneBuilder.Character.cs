/*
 * Passes the world alone to CharacterContent.Build, without a templates parent.
 */
namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildCharacter(SceneContext ctx) => CharacterContent.Build(ctx.World);
}
