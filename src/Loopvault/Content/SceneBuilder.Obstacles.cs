namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildObstacles(SceneContext ctx)
    {
        var rings = new GameObject("Rings").AddComponent<RingsManager>();
        RingTemplates.Install(rings, ContentPaths.Root, ctx.Templates.transform);
    }
}
