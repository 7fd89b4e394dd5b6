namespace Loopvault.Screens;

/// <summary>
/// The screens of the desktop's services: achievements, the achievement toast, privacy settings, and the banner and cross-promotion stand-ins
/// (drawn under the menu, so its settings shade dims them too).
/// </summary>
public static class ServiceScreens
{
    public const int PlaceholderOrder = 9, ServiceOrder = 40, ToastOrder = 45;

    public static void Build(ScreenStyle style)
    {
        var ach = Screen<AchievementsScreen>("AchievementsScreen", out var achGo);
        ach.hasLayout = ScreenContent.Layout("achievements.json", achGo, ach, style, ServiceOrder);
        achGo.SetActive(true);

        var toast = Screen<AchievementToast>("AchievementToast", out var toastGo);
        ScreenContent.Layout("toast.json", toastGo, toast, style, ToastOrder);
        toastGo.SetActive(true);

        var privacy = Screen<PrivacyScreen>("PrivacyScreen", out var privacyGo);
        privacy.hasLayout = ScreenContent.Layout("privacy.json", privacyGo, privacy, style, ServiceOrder);
        privacy.PolicyBtn?.AddComponent<Yinsi>();
        privacyGo.SetActive(true);

        var placeholders = Screen<ServicePlaceholders>("ServicePlaceholders", out var placeholdersGo);
        ScreenContent.Layout("placeholders.json", placeholdersGo, placeholders, style, PlaceholderOrder);
        placeholdersGo.SetActive(true);
    }

    private static T Screen<T>(string name, out GameObject go) where T : Component, new()
    {
        go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }
}
