namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildServices(SceneContext ctx)
    {
        var services = new GameObject("Services");
        services.AddComponent<LocalizationManager>();
        services.AddComponent<Custom_IDN>();
        services.AddComponent<Custom_Analytics>();
        services.AddComponent<Leaderboard>();
        services.AddComponent<AdsManagerInfo>();
    }
}
