using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>The small shared popup: the lives offer, or the notice before a boss level.</summary>
public class Popup : Component
{
    public enum PopUpEnum { BuyLives, ReadyForBossLevel }

    public static Popup? instance;

    public GameObject? BuyLivesObj;
    public GameObject? ReadyBossObj;
    public Text? BuyLivesText;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnableObj(bool isEnable, PopUpEnum popupEnum)
    {
        gameObject.SetActive(isEnable);
        BuyLivesObj?.SetActive(false);
        ReadyBossObj?.SetActive(false);
        if (popupEnum == PopUpEnum.BuyLives)
        {
            if (BuyLivesText != null) BuyLivesText.text = ScreenTexts.Of("BUY") + " 1";
            BuyLivesObj?.SetActive(true);
        }
        else ReadyBossObj?.SetActive(true);
        Monetisation.Sdk.HideCrossPromo();
    }

    /// <summary>A bridge video; the popup stays until the host reports it watched, which pays one life.</summary>
    public void BuyLivesBtn() => AdsManagerInfo.Instance?.PlayAdsVideo(_lifeBought ??= LifeBought);

    private Action? _lifeBought;

    private void LifeBought()
    {
        SaveData.AddLives(1);
        if (IsAlive) DisableObj();
    }

    public void CancelBuyLivesBtn() => DisableObj();
    public void OkBtn() => DisableObj();
    public void DisableObj() => gameObject.SetActive(false);

    public void BossLevelBtnClick()
    {
        DisableObj();
        GameManager.instance?.ShowInterstitial();
    }
}
