namespace Loopvault.Screens;

/// <summary>The level-clear screen. Minimal: shows and hides; its buttons build the next level.</summary>
public class LevelClearScreen : Component
{
    public static LevelClearScreen? instance;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnableObj(bool isEnable) { gameObject.SetActive(isEnable); }

    public void NextLevelBtn()
    {
        EnableObj(false);
        StackManager.instance?.ClearStack();
        var game = GameManager.instance;
        game?.StartNewLevel();
        Menu.instance?.EnableObj(true);
        if (game != null && !game.isV17_FSAds) game.ShowInterstitial();
        AdsManagerInfo.Instance?.AddInsertScreenAds(static () => { });
    }

    public void MainMenuBtn() => NextLevelBtn();
    public void RateBtnClick() { }
}
