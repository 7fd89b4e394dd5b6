using Loopvault.Content;

namespace Loopvault.Services;

/// <summary>App identity and ad-pacing settings; gives the tamper-checked store its keys.</summary>
public class Custom_IDN : Component
{
    public static int is_add = SaveData.IsAddDefault;
    public static int is_ad_based_on_time = SaveData.IsAdBasedOnTimeDefault;
    public static int game_count_for_ad = SaveData.GameCountForAdDefault;
    public static int game_time_for_ad = SaveData.GameTimeForAdDefault;
    public static string GooglePlay_Store_Link = "";

    protected override void Wake()
    {
        var settings = StoreEditionSettings.Load();
        if (settings.SecureStoreKeys.Count > 0) Prefs.InstallSecureKeys(settings.SecureStoreKeys);
        GooglePlay_Store_Link = settings.RateLink;
        // Read now, with the scene, so that the menu's first frame does not parse the link.
        _ = Links.IsReal(GooglePlay_Store_Link);
        Const.ApplySettings(settings);
        is_add = SaveData.IsAdd;
        is_ad_based_on_time = SaveData.IsAdBasedOnTime;
        game_count_for_ad = SaveData.GameCountForAd;
        game_time_for_ad = SaveData.GameTimeForAd;
    }

    public static void SaveSettings()
    {
        SaveData.IsAdd = is_add;
        SaveData.IsAdBasedOnTime = is_ad_based_on_time;
        SaveData.GameCountForAd = game_count_for_ad;
        SaveData.GameTimeForAd = game_time_for_ad;
    }

    public static string GetRateLink() => GooglePlay_Store_Link;
}
