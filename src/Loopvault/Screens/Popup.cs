namespace Loopvault.Screens;

/// <summary>The lives offer and the boss-level notice.</summary>
public class Popup : Component
{
    public enum PopUpEnum { BuyLives, ReadyForBossLevel }

    public static Popup? instance;

    public GameObject? BuyLivesObj;
    public GameObject? ReadyBossObj;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnableObj(bool isEnable, PopUpEnum popupEnum)
    {
        gameObject.SetActive(isEnable);
        BuyLivesObj?.SetActive(popupEnum == PopUpEnum.BuyLives);
        ReadyBossObj?.SetActive(popupEnum == PopUpEnum.ReadyForBossLevel);
    }

    public void BuyLivesBtn() { }
    public void CancelBuyLivesBtn() { DisableObj(); }
    public void OkBtn() { DisableObj(); }
    public void DisableObj() { gameObject.SetActive(false); }

    public void BossLevelBtnClick()
    {
        DisableObj();
        GameManager.instance?.ShowInterstitial();
    }
}
