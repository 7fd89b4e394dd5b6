namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildObstacles(SceneContext ctx)
    {
        var rings = new GameObject("Rings").AddComponent<RingsManager>();
        RingTemplates.Install(rings, ContentPaths.Root, ctx.Templates.transform);
        // The palette recolours the ring pieces and their discs through these shared materials.
        var assigner = ctx.World.FindComponent<ColorAssigner>();
        if (assigner != null)
        {
            assigner.ColliderMat = rings.ColliderMat;
            assigner.ColliderParentMat = rings.RingParentMat;
        }
    }
}
