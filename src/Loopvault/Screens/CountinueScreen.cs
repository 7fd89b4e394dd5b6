namespace Loopvault.Screens;

/// <summary>The continue offer after a fail. Minimal: opens and closes; continue and give-up in their orders.</summary>
public class CountinueScreen : Component
{
    public static CountinueScreen? instance;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnablePopup(bool isEnable) { gameObject.SetActive(isEnable); }
    public void SetIcons(bool isFromEnable) { }
    public void FillComplete() { }
    public void CountinueBtnClick() { Monetisation.Sdk.ShowRewardedVideo(AdShowSuccess); }

    public void AdShowSuccess(bool isSuccess)
    {
        if (!isSuccess) { CloseBtn(); return; }
        EnablePopup(false);
        GameManager.instance?.ContinueGame();
    }

    public void CountinueLivesBtnClick() { }

    public void CloseBtn()
    {
        EnablePopup(false);
        var game = GameManager.instance;
        if (game != null) game.score = 0;
        StackManager.instance?.ClearStack();
        game?.InitiateGame();
        Menu.instance?.EnableObj(true);
        if (game != null && !game.isV17_FSAds) game.ShowInterstitial();
    }
}
