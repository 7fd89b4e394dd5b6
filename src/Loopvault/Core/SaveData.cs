using System.Globalization;

namespace Loopvault.Core;

/// <summary>
/// Every saved key with its default, and typed access to it. Nothing else in the game spells a key:
/// readers and writers go through these members, so a default can never differ between two readers.
/// </summary>
public static class SaveData
{
    // ---- plain store: keys ----
    public const string CurrentLevelKey = "CurrentLevel";
    public const string QualityControlKey = "QualityControl";
    public const string UnlockCannonPrefix = "Unlock_Cannon_";
    public const string SelectedOncePrefix = "SelectedOnce_";
    public const string SelectedCannonKey = "SelectedCannon";
    public const string GemKey = "Gem";
    public const string LivesKey = "Lives";
    public const string BestScoreKey = "BestScore";
    public const string SoundKey = "Sound";
    public const string HapticKey = "Haptic";
    public const string FirstTimeGameOpenKey = "FirstTimeGameOpen";
    public const string FirstDateTimeKey = "FirstDateTime";
    public const string NumberKey = "Number";

    // ---- plain store: defaults ----
    public const int CurrentLevelDefault = 1;
    /// <summary>Default of the first read of a start: 100 means no quality was ever stored.</summary>
    public const int QualityNeverStored = 100;
    /// <summary>Default of every later read of "QualityControl".</summary>
    public const int QualityControlDefault = 1;
    public const int UnlockCannonDefault = 0;
    public const int SelectedOnceDefault = 0;
    public const int SelectedCannonDefault = 0;
    public const int GemDefault = 0;
    public const int LivesDefault = 0;
    public const string BestScoreDefault = "0";
    public const int SoundDefault = 1;
    public const int HapticDefault = 1;
    public const int FirstTimeGameOpenDefault = 0;
    public const string FirstDateTimeDefault = "";
    public const int NumberDefault = 0;

    // ---- tamper-checked store ----
    public const string IsAddKey = "is_add";
    public const string IsAdBasedOnTimeKey = "is_ad_based_on_time";
    public const string GameCountForAdKey = "game_count_for_ad";
    public const string GameTimeForAdKey = "game_time_for_ad";
    public const int IsAddDefault = 1;
    public const int IsAdBasedOnTimeDefault = 1;
    public const int GameCountForAdDefault = 100;
    public const int GameTimeForAdDefault = 500;
    /// <summary>Value stored under a completed achievement's id.</summary>
    public const int AchievementCompleted = 1;

    private static IPreferenceStore Plain => Prefs.Plain;
    private static IPreferenceStore Secure => Prefs.Secure;

    public static string UnlockCannonKey(int n) => UnlockCannonPrefix + n.ToString(CultureInfo.InvariantCulture);
    public static string SelectedOnceKey(int n) => SelectedOncePrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level being played or to be played next. A stored value below 1 is damage and reads as 1.</summary>
    public static int CurrentLevel
    {
        get
        {
            int v = Plain.GetInt(CurrentLevelKey, CurrentLevelDefault);
            if (v >= 1) return v;
            Log.Line($"Saved level {v} is out of range; playing level {CurrentLevelDefault}");
            return CurrentLevelDefault;
        }
        set => Plain.SetInt(CurrentLevelKey, value);
    }

    /// <summary>The quality read at start-up: <see cref="QualityNeverStored"/> when none was ever stored.</summary>
    public static int QualityControlAtStart => Plain.GetInt(QualityControlKey, QualityNeverStored);
    public static int QualityControl
    {
        get => Plain.GetInt(QualityControlKey, QualityControlDefault);
        set => Plain.SetInt(QualityControlKey, value);
    }

    /// <summary>The player's anti-aliasing choice of the desktop edition: 0 automatic, 1 off, 2 on (anything else reads as automatic).</summary>
    public const string AntiAliasingKey = "AntiAliasing";
    public static int AntiAliasing
    {
        get { int v = Plain.GetInt(AntiAliasingKey, 0); return v is 1 or 2 ? v : 0; }
        set => Plain.SetInt(AntiAliasingKey, value is 1 or 2 ? value : 0);
    }

    public static int GetUnlockCannon(int n) => Plain.GetInt(UnlockCannonKey(n), UnlockCannonDefault);
    public static void SetUnlockCannon(int n, int value) => Plain.SetInt(UnlockCannonKey(n), value);
    public static int GetSelectedOnce(int n) => Plain.GetInt(SelectedOnceKey(n), SelectedOnceDefault);
    public static void SetSelectedOnce(int n, int value) => Plain.SetInt(SelectedOnceKey(n), value);

    public static int SelectedCannon { get => Plain.GetInt(SelectedCannonKey, SelectedCannonDefault); set => Plain.SetInt(SelectedCannonKey, value); }
    public static int Gem { get => Plain.GetInt(GemKey, GemDefault); set => Plain.SetInt(GemKey, value); }
    public static int Lives { get => Plain.GetInt(LivesKey, LivesDefault); set => Plain.SetInt(LivesKey, value); }
    public static int Sound { get => Plain.GetInt(SoundKey, SoundDefault); set => Plain.SetInt(SoundKey, value); }
    public static int Haptic { get => Plain.GetInt(HapticKey, HapticDefault); set => Plain.SetInt(HapticKey, value); }
    public static int FirstTimeGameOpen { get => Plain.GetInt(FirstTimeGameOpenKey, FirstTimeGameOpenDefault); set => Plain.SetInt(FirstTimeGameOpenKey, value); }
    public static string FirstDateTime { get => Plain.GetString(FirstDateTimeKey, FirstDateTimeDefault); set => Plain.SetString(FirstDateTimeKey, value); }
    public static int Number { get => Plain.GetInt(NumberKey, NumberDefault); set => Plain.SetInt(NumberKey, value); }

    /// <summary>The raw text under "BestScore".</summary>
    public static string BestScoreText { get => Plain.GetString(BestScoreKey, BestScoreDefault); set => Plain.SetString(BestScoreKey, value); }

    /// <summary>The best score as a 64-bit integer; text that is not one reads as 0 (and is left in place).</summary>
    public static long BestScore
    {
        get
        {
            var text = BestScoreText;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
            Log.Line($"Saved best score \"{text}\" is not a number; reading 0");
            return 0;
        }
        set => BestScoreText = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- tamper-checked values ----
    public static int IsAdd { get => Secure.GetInt(IsAddKey, IsAddDefault); set => Secure.SetInt(IsAddKey, value); }
    public static int IsAdBasedOnTime { get => Secure.GetInt(IsAdBasedOnTimeKey, IsAdBasedOnTimeDefault); set => Secure.SetInt(IsAdBasedOnTimeKey, value); }
    public static int GameCountForAd { get => Secure.GetInt(GameCountForAdKey, GameCountForAdDefault); set => Secure.SetInt(GameCountForAdKey, value); }
    public static int GameTimeForAd { get => Secure.GetInt(GameTimeForAdKey, GameTimeForAdDefault); set => Secure.SetInt(GameTimeForAdKey, value); }
    /// <summary>Records an achievement the game service reports as completed (its id is the key).</summary>
    public static void SetAchievementCompleted(string achievementId) => Secure.SetInt(achievementId, AchievementCompleted);
}
