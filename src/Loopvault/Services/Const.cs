using Loopvault.Content;

namespace Loopvault.Services;

/// <summary>The native bridge's command codes and result flags, the distributor's numbers, and the switches the status request sets.</summary>
public static class Const
{
    public const int NATIVE_CMD_INIT = 1;
    public const int NATIVE_CMD_INIT_AD = 2;
    public const int NATIVE_CMD_HIDE_COVER = 3;
    public const int NATIVE_CMD_VIBRATE = 4;
    public const int NATIVE_CMD_SHOW_MORE = 5;
    public const int CMD_SHOW_VIEDO = 6;
    public const int CMD_SHOW_INTERSTITIAL = 7;
    public const int CMD_CLOSE_VIEDO = 8;
    public const int CMD_CLOSE_INTERSTITIAL = 9;
    public const int CMD_SHOW_BANNER = 10;
    public const int CMD_HIDE_BANNER = 11;
    public const int CMD_CLICK_YINSI = 30;

    public const string FLAG = "flag";
    public const string FLAG_TRUE = "1";
    public const string FLAG_FALSE = "0";

    // The distributor's numbers and endpoint are settings of the store edition (see ApplySettings).
    public static int GAME_ID;
    public static int PLAT_ID;
    public static int VERSION_CODE;
    public static string SERVER_URL = "";
    /// <summary>How long the status request may take before it is given up.</summary>
    public static float SERVER_TIMEOUT = StoreEditionSettings.DefaultStatusTimeout;

    public static bool adShow;
    public static bool permanent_banner;
    public static bool inference_status;
    public static bool little_native_ad;
    public static bool box_status;
    public static bool table_screen;
    public static int table_screen_rate = 50;
    public static int interstitialRate;
    public static int notchHeight;
    public static bool forceToExit;
    public static bool excludeForce = true;
    public static bool autoVedio;

    public static void ApplySettings(StoreEditionSettings settings)
    {
        GAME_ID = settings.GameId;
        PLAT_ID = settings.PlatId;
        VERSION_CODE = settings.VersionCode;
        SERVER_URL = settings.StatusEndpoint;
        SERVER_TIMEOUT = settings.StatusTimeoutSeconds;
    }

    /// <summary>Every switch back to its initial value (a new run, or a test).</summary>
    public static void ResetSwitches()
    {
        adShow = false;
        permanent_banner = false;
        inference_status = false;
        little_native_ad = false;
        box_status = false;
        table_screen = false;
        table_screen_rate = 50;
        interstitialRate = 0;
        notchHeight = 0;
        forceToExit = false;
        excludeForce = true;
        autoVedio = false;
    }
}
