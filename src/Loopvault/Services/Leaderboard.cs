using Loopvault.Content;

namespace Loopvault.Services;

/// <summary>
/// Adapter to the platform's game service: sign-in, the leaderboard of cleared levels and the
/// achievements. It names the achievement a score or a number of games reaches and copies the
/// completed achievements into the tamper-checked store.
/// </summary>
public class Leaderboard : Component
{
    public static Leaderboard? instance;

    public const float SignInDelay = 1f;
    /// <summary>Plain-store key of the number of games ended (cleared or failed).</summary>
    public const string GamesPlayedKey = "GamesPlayed";

    // Inclusive lower bounds, highest first.
    private static readonly (int from, string name)[] ByScore =
    {
        (1000, "Loopvault_1000"), (750, "Loopvault_750"), (500, "Loopvault_500"), (300, "Loopvault_300"),
        (200, "Loopvault_200"), (150, "Loopvault_150"), (100, "Loopvault_100"), (60, "Loopvault_60"),
        (40, "Loopvault_40"), (20, "Loopvault_20"), (10, "Loopvault_10"),
    };

    private static readonly (int from, string name)[] ByGamePlay =
    {
        (200, "Played_200_Times"), (100, "Played_100_Times"), (50, "Played_50_Times"), (10, "Played_10_Times"),
    };

    /// <summary>Every achievement of the game, lowest first: the score ones, then the games-played ones.</summary>
    public static readonly IReadOnlyList<string> AllAchievementIds =
        ByScore.Reverse().Concat(ByGamePlay.Reverse()).Select(static t => t.name).ToArray();

    /// <summary>The threshold an achievement stands for (its number on the achievements screen).</summary>
    public static int ThresholdOf(string id)
    {
        foreach (var t in ByScore) if (t.name == id) return t.from;
        foreach (var t in ByGamePlay) if (t.name == id) return t.from;
        return 0;
    }

    public static bool IsScoreBased(string id) => Array.Exists(ByScore, t => t.name == id);

    /// <summary>The identifiers of achievements 1–30 on Android and the leaderboard's, from the store edition's settings.</summary>
    public static IReadOnlyList<string> AndroidAchievementIds = Array.Empty<string>();
    public static string LeaderboardId = "best_levels";

    // The identifiers are read with the scene, so that the first frame reads no file.
    protected override void Wake()
    {
        var settings = StoreEditionSettings.Load();
        AndroidAchievementIds = settings.AndroidAchievementIds;
        if (settings.LeaderboardId.Length > 0) LeaderboardId = settings.LeaderboardId;
    }

    protected override void Start()
    {
        instance ??= this;
        Invoke(nameof(AuthenticateUser), SignInDelay);
    }

    public void AuthenticateUser() => GameService.Current.Authenticate(AuthenticatedSuccess);

    public void AuthenticatedSuccess(bool isSuccess)
    {
        if (!isSuccess) Log.Line("Game service: not signed in");
    }

    public void SendScoreLeaderboard(int score) => GameService.Current.ReportScore(LeaderboardId, score, SendScoreSuccess);

    public void SendScoreSuccess(bool isSuccess) { }

    public void ShowLeaderboard() => GameService.Current.ShowLeaderboard(LeaderboardId);

    public void ShowAchivement() => GameService.Current.ShowAchievements();

    public void ResetAchievements() => GameService.Current.ResetAchievements(ResetSuccess);

    public void ResetSuccess(bool isSuccess)
    {
        if (isSuccess) Log.Line("Reset Done");
    }

    public string getAchievementID() => "";

    public string GetIphoneAchievementIDByScore(int number) => NameFor(ByScore, number);

    public string GetIphoneAchievementIDByGamePlay(int number) => NameFor(ByGamePlay, number);

    private static string NameFor((int from, string name)[] table, int number)
    {
        foreach (var (from, name) in table) if (number >= from) return name;
        return "";
    }

    public string GetAndroidAchievementID(int number) =>
        number >= 1 && number <= AndroidAchievementIds.Count ? AndroidAchievementIds[number - 1] : "";

    /// <summary>Reports the achievement the score (or the games played) reaches; an empty name means there is none.</summary>
    public void ReportAchievement(bool isScoreBased, int score, int gameplay)
    {
        string id = isScoreBased ? GetIphoneAchievementIDByScore(score) : GetIphoneAchievementIDByGamePlay(gameplay);
        if (id.Length == 0) return;
        GameService.Current.ReportAchievement(id, _successAchievement ??= SuccessAchievement);
    }

    [NoCopy] private Action<bool>? _successAchievement;
    // While a game's end reports its achievements, the completed list is read once after the last report
    // instead of after each one (the result is the same: each completed one stored as 1).
    [NoCopy] private bool _reporting, _loadAfterReports;

    public void SuccessAchievement(bool isSuccess)
    {
        if (!isSuccess) return;
        if (_reporting) _loadAfterReports = true;
        else LoadAchievements();
    }

    /// <summary>Every completed achievement becomes its tamper-checked key with the value 1; nothing is ever cleared.</summary>
    public void LoadAchievements() => GameService.Current.LoadAchievements(StoreCompletedCall);

    private static readonly Action<AchievementState[]?> StoreCompletedCall = StoreCompleted;

    public static void StoreCompleted(AchievementState[]? list)
    {
        if (list == null || list.Length == 0) return;
        foreach (var a in list)
            if (a != null && a.completed && !string.IsNullOrEmpty(a.id)) Prefs.Secure.SetInt(a.id, 1);
    }

    /// <summary>
    /// A game ended (the level cleared or failed) with the run score: one more game played, and the
    /// achievements the score and the games played reach are reported.
    /// </summary>
    public void GameEnded(long score)
    {
        int played = Math.Max(0, Prefs.GetInt(GamesPlayedKey, 0));
        if (played < int.MaxValue) played++;
        Prefs.SetInt(GamesPlayedKey, played);
        // Every threshold reached is reported, lowest first, so a run that jumps past several earns each of them.
        int s = (int)Math.Clamp(score, 0, int.MaxValue);
        _reporting = true;
        _loadAfterReports = false;
        try
        {
            for (int i = ByScore.Length - 1; i >= 0; i--) if (s >= ByScore[i].from) ReportAchievement(true, ByScore[i].from, 0);
            for (int i = ByGamePlay.Length - 1; i >= 0; i--) if (played >= ByGamePlay[i].from) ReportAchievement(false, 0, ByGamePlay[i].from);
        }
        finally { _reporting = false; }
        if (_loadAfterReports) { _loadAfterReports = false; LoadAchievements(); }
    }
}
