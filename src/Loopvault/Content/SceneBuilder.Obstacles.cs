namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildObstacles(SceneContext ctx)
    {
        new GameObject("Rings").AddComponent<RingsManager>();
    }
}
