using Loopvault.Engine.Hosting;

namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildServices(SceneContext ctx)
    {
        // The desktop's own counterparts of the outside services, unless a real one (or a test's) is installed:
        // the analytics sink in the data folder and the in-process host application the bridge talks to.
        AnalyticsSink.Install(HostSettings.DataDirectory);
        LocalAnalytics.Install();
        LoopbackHost.Install(StoreEditionSettings.Load().PrivacyPolicyLink);

        var services = new GameObject("Services");
        services.AddComponent<LocalizationManager>();
        services.AddComponent<Custom_IDN>();
        services.AddComponent<Custom_Analytics>();
        services.AddComponent<Leaderboard>();
        services.AddComponent<AdsManagerInfo>();
    }
}
