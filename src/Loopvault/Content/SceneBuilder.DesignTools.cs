namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildDesignTools(SceneContext ctx)
    {
    }
}
