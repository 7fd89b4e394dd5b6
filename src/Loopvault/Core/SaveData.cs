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
        get => AtLeast(CurrentLevelKey, CurrentLevelDefault, 1);
        set => Plain.SetInt(CurrentLevelKey, Math.Max(1, value));
    }

    /// <summary>Moves the level number by <paramref name="delta"/>, never below 1 and never past the largest level.</summary>
    public static void AddLevels(int delta) => CurrentLevel = Saturating.Add(CurrentLevel, delta);

    /// <summary>The quality read at start-up: <see cref="QualityNeverStored"/> when none was ever stored.</summary>
    public static int QualityControlAtStart =>
        Plain.GetInt(QualityControlKey, QualityNeverStored) == QualityNeverStored ? QualityNeverStored : QualityControl;
    /// <summary>Graphics quality 1 or 2; a stored value outside is brought to the nearer end.</summary>
    public static int QualityControl
    {
        get
        {
            int v = Plain.GetInt(QualityControlKey, QualityControlDefault);
            if (v is >= 1 and <= 2) return v;
            int clamped = Math.Clamp(v, 1, 2);
            ReportOnce(QualityControlKey, v.ToString(CultureInfo.InvariantCulture), clamped.ToString(CultureInfo.InvariantCulture));
            return clamped;
        }
        set => Plain.SetInt(QualityControlKey, value);
    }

    /// <summary>The player's anti-aliasing choice of the desktop edition: 0 automatic, 1 off, 2 on (anything else is logged once and reads as automatic).</summary>
    public const string AntiAliasingKey = "AntiAliasing";
    public static int AntiAliasing
    {
        get
        {
            int v = Plain.GetInt(AntiAliasingKey, 0);
            if (v is 0 or 1 or 2) return v;
            ReportOnce(AntiAliasingKey, v.ToString(CultureInfo.InvariantCulture), "0");
            return 0;
        }
        set => Plain.SetInt(AntiAliasingKey, value is 1 or 2 ? value : 0);
    }

    public static int GetUnlockCannon(int n) => Flag(UnlockCannonKey(n), UnlockCannonDefault);
    public static void SetUnlockCannon(int n, int value) => Plain.SetInt(UnlockCannonKey(n), value);
    public static int GetSelectedOnce(int n) => Flag(SelectedOnceKey(n), SelectedOnceDefault);
    public static void SetSelectedOnce(int n, int value) => Plain.SetInt(SelectedOnceKey(n), value);

    /// <summary>The chosen character; its readers check it against the character list, which only they know.</summary>
    public static int SelectedCannon { get => Plain.GetInt(SelectedCannonKey, SelectedCannonDefault); set => Plain.SetInt(SelectedCannonKey, value); }
    public static int Gem { get => AtLeast(GemKey, GemDefault, 0); set => Plain.SetInt(GemKey, Math.Max(0, value)); }
    public static int Lives { get => AtLeast(LivesKey, LivesDefault, 0); set => Plain.SetInt(LivesKey, Math.Max(0, value)); }
    // The switches read any integer: on while not 0, the off mark while not 1.
    public static int Sound { get => Plain.GetInt(SoundKey, SoundDefault); set => Plain.SetInt(SoundKey, value); }
    public static int Haptic { get => Plain.GetInt(HapticKey, HapticDefault); set => Plain.SetInt(HapticKey, value); }
    public static int FirstTimeGameOpen { get => Flag(FirstTimeGameOpenKey, FirstTimeGameOpenDefault); set => Plain.SetInt(FirstTimeGameOpenKey, value); }
    public static string FirstDateTime { get => Plain.GetString(FirstDateTimeKey, FirstDateTimeDefault); set => Plain.SetString(FirstDateTimeKey, value); }
    public static int Number { get => AtLeast(NumberKey, NumberDefault, 0); set => Plain.SetInt(NumberKey, value); }

    /// <summary>Adds (or, negative, takes) gems; the balance neither wraps past the largest integer nor goes below 0.</summary>
    public static void AddGems(int delta) => Gem = Saturating.Add(Gem, delta);
    /// <summary>Adds (or, negative, takes) lives, saturating as for gems.</summary>
    public static void AddLives(int delta) => Lives = Saturating.Add(Lives, delta);

    /// <summary>The raw text under "BestScore".</summary>
    public static string BestScoreText { get => Plain.GetString(BestScoreKey, BestScoreDefault); set => Plain.SetString(BestScoreKey, value); }

    /// <summary>The best score as a 64-bit integer; text that is not one, or below 0, reads as 0 (and is left in place).</summary>
    public static long BestScore
    {
        get
        {
            var text = BestScoreText;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= 0) return v;
            ReportOnce(BestScoreKey, "\"" + text + "\"", "0");
            return 0;
        }
        set => BestScoreText = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- range checks ----

    private static int AtLeast(string key, int defaultValue, int min)
    {
        int v = Plain.GetInt(key, defaultValue);
        if (v >= min) return v;
        ReportOnce(key, v.ToString(CultureInfo.InvariantCulture), defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    // Switches and once-only marks are stored as 0 or 1.
    private static int Flag(string key, int defaultValue)
    {
        int v = Plain.GetInt(key, defaultValue);
        if (v is 0 or 1) return v;
        ReportOnce(key, v.ToString(CultureInfo.InvariantCulture), defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private static IPreferenceStore? _reportedFor;
    private static readonly Dictionary<string, string> Reported = new(StringComparer.Ordinal);

    // Components read their keys every time they need them: one line per bad value, not one per read.
    private static void ReportOnce(string key, string value, string reading)
    {
        if (!ReferenceEquals(_reportedFor, Plain)) { Reported.Clear(); _reportedFor = Plain; }
        if (Reported.TryGetValue(key, out var last) && last == value) return;
        Reported[key] = value;
        Log.Line($"Saved value \"{key}\" = {value} is out of range; reading {reading}");
    }

    // ---- tamper-checked values ----
    public static int IsAdd { get => Secure.GetInt(IsAddKey, IsAddDefault); set => Secure.SetInt(IsAddKey, value); }
    public static int IsAdBasedOnTime { get => Secure.GetInt(IsAdBasedOnTimeKey, IsAdBasedOnTimeDefault); set => Secure.SetInt(IsAdBasedOnTimeKey, value); }
    public static int GameCountForAd { get => Secure.GetInt(GameCountForAdKey, GameCountForAdDefault); set => Secure.SetInt(GameCountForAdKey, value); }
    public static int GameTimeForAd { get => Secure.GetInt(GameTimeForAdKey, GameTimeForAdDefault); set => Secure.SetInt(GameTimeForAdKey, value); }
    /// <summary>Records an achievement the game service reports as completed (its id is the key).</summary>
    public static void SetAchievementCompleted(string achievementId) => Secure.SetInt(achievementId, AchievementCompleted);
}

/// <summary>Integer sums that stop at the ends of their type instead of wrapping around.</summary>
public static class Saturating
{
    public static int Add(int a, long b) => (int)Math.Clamp(a + Math.Clamp(b, int.MinValue * 2L, int.MaxValue * 2L), int.MinValue, int.MaxValue);

    public static long Add(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow: both operands have the same sign and the sum has the other.
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    public static long Multiply(long a, long b)
    {
        long high = Math.BigMul(a, b, out long low);
        // The product fits when the high half is only the sign of the low half.
        if (high == (low >> 63)) return low;
        return (a < 0) == (b < 0) ? long.MaxValue : long.MinValue;
    }
}
