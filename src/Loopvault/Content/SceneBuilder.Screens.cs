namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildScreens(SceneContext ctx)
    {
        new GameObject("Menu").AddComponent<Menu>();
        new GameObject("CountinueScreen").AddComponent<CountinueScreen>();
        new GameObject("LevelClearScreen").AddComponent<LevelClearScreen>();
        new GameObject("Popup").AddComponent<Popup>();
    }
}
