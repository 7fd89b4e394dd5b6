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
        // The table is read with the rest of the content, while the scene is built, so that the first
        // frame of play neither reads nor parses a file; the manager's first frame then finds it loaded.
        services.AddComponent<LocalizationManager>().RunFirstFrame();
        services.AddComponent<Custom_IDN>();
        services.AddComponent<Custom_Analytics>();
        services.AddComponent<Leaderboard>();
        services.AddComponent<AdsManagerInfo>();
    }
}
