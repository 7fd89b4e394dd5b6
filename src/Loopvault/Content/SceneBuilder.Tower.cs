namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildTower(SceneContext ctx)
    {
        var colours = new GameObject("ColorManager");
        colours.AddComponent<ColorManager>();
        colours.AddComponent<ColorAssigner>();
        new GameObject("ThemeManager").AddComponent<ThemeManager>();
        new GameObject("Blink").AddComponent<BlinkEffect>();

        // The tower sits at the root: its local position is its world position.
        var stack = new GameObject("Stack").AddComponent<StackManager>();
        stack.StackTowerArray = new[] { new StackTower { StackType = StackElementType.RoundRing } };
    }
}
