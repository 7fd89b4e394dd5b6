using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>Shown after the last sub-level: names the cleared level, the score and the best, and leads back to the menu.</summary>
public class LevelClearScreen : Component
{
    public static LevelClearScreen? instance;

    public Text? LevelClearText;
    public Text? scoreText;
    public Text? BestScoreText;
    public Button? LeaderboardBtn;
    public GameObject? RateBtnObj;

    /// <summary>False when the screen's layout could not be built: opening it goes straight on to the next level.</summary>
    public bool hasLayout = true;

    /// <summary>Where the localised caption puts the level number.</summary>
    public const string LevelPlaceholder = "10";

    private static readonly Action Nothing = static () => { };

    protected override void Start()
    {
        instance ??= this;
        // Shown only where a game service keeps the leaderboard (the desktop keeps its own).
        LeaderboardBtn?.gameObject.SetActive(GameService.Current is not NoGameService);
        RateBtnObj?.SetActive(Links.IsReal(Custom_IDN.GetRateLink()));
        gameObject.SetActive(false);
    }

    public void EnableObj(bool isEnable)
    {
        gameObject.SetActive(isEnable);
        if (!isEnable) return;
        // The flow controller raises the level number right after this call, so the next level is built a moment later.
        if (!hasLayout) { Invoke(nameof(NextLevelBtn), 0.01f); return; }
        if (LevelClearText != null) LevelClearText.text = Caption(ScreenTexts.Of("LEVELCLEARED"), SaveData.CurrentLevel);
        CountinueScreen.ShowScore(scoreText, BestScoreText);
    }

    /// <summary>The caption with every "10" replaced by the level number.</summary>
    public static string Caption(string localised, int level) => localised.Replace(LevelPlaceholder, ScreenFiles.Number(level), StringComparison.Ordinal);

    public void NextLevelBtn()
    {
        EnableObj(false);
        StackManager.instance?.ClearStack();
        var game = GameManager.instance;
        game?.StartNewLevel();
        Menu.instance?.EnableObj(true);
        if (game != null && !game.isV17_FSAds) game.ShowInterstitial();
        AdsManagerInfo.Instance?.AddInsertScreenAds(Nothing);
    }

    public void MainMenuBtn() => NextLevelBtn();

    public void LeaderboardBtnClick() => Leaderboard.instance?.ShowLeaderboard();

    public void RateBtnClick()
    {
        if (Links.IsReal(Custom_IDN.GetRateLink())) Links.Open(Custom_IDN.GetRateLink());
    }
}
