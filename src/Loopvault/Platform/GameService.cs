namespace Loopvault.Platform;

/// <summary>One achievement as the game service reports it.</summary>
public sealed record AchievementState(string id, double percentCompleted, bool completed, DateTime lastReportedDate);

/// <summary>One entry of a leaderboard, best first.</summary>
public sealed record LeaderboardEntry(long value, DateTime date);

/// <summary>The platform's game service: sign-in, a leaderboard, achievements and their screens. Callbacks arrive on the game's thread.</summary>
public interface IGameService
{
    void Authenticate(Action<bool> done);
    void ReportScore(string leaderboardId, long value, Action<bool> done);
    void ReportAchievement(string achievementId, Action<bool> done);
    void LoadAchievements(Action<AchievementState[]> done);
    void LoadScores(string leaderboardId, Action<LeaderboardEntry[]> done);
    void ResetAchievements(Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
    void ShowAchievements();
}

/// <summary>No game service: nothing is kept, every report fails.</summary>
public sealed class NoGameService : IGameService
{
    public void Authenticate(Action<bool> done) => done(false);
    public void ReportScore(string leaderboardId, long value, Action<bool> done) => done(false);
    public void ReportAchievement(string achievementId, Action<bool> done) => done(false);
    public void LoadAchievements(Action<AchievementState[]> done) => done(Array.Empty<AchievementState>());
    public void LoadScores(string leaderboardId, Action<LeaderboardEntry[]> done) => done(Array.Empty<LeaderboardEntry>());
    public void ResetAchievements(Action<bool> done) => done(false);
    public void ShowLeaderboard(string leaderboardId) { }
    public void ShowAchievements() { }
}

public static class GameService
{
    /// <summary>The installed service; the desktop's own local service unless a host or a test replaces it.</summary>
    public static IGameService Current { get; set; } = new LocalGameService();
}
