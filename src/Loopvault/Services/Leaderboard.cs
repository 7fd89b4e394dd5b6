namespace Loopvault.Services;

/// <summary>Adapter to the game service (leaderboard and achievements).</summary>
public class Leaderboard : Component
{
    public static Leaderboard? instance;

    protected override void Wake() { instance ??= this; }

    public void SendScoreLeaderboard(int score) { }
}
