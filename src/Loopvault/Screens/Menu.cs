namespace Loopvault.Screens;

/// <summary>The main menu; its scene object's active state is "menu shown". Minimal: play and the level buttons.</summary>
public class Menu : Component
{
    public static Menu? instance;

    public GameObject? SettingsPanel, SettingsPanelAB;
    public GameObject? PlayBtnObj;
    public GameObject? CanvasObj;
    public GameObject? HeartBtnObj;
    public GameObject? ExclimationObj;

    protected override void Start() { instance ??= this; }

    public void EnableObj(bool isEnable) { gameObject.SetActive(isEnable); }

    public void PlayBtn()
    {
        EnableObj(false);
        CloseSettingsBtn();
        var game = GameManager.instance;
        if (game != null && game.isV17_AnimalSkins)
        {
            CameraManager.instance?.StartMovement();
            TankAnimation.instance?.AllignedToPerfectPos();
        }
        game?.StartGameFromMenu();
    }

    public void SettingsBtn() { }
    public void CloseSettingsBtn() { }
    public void VolumeBtn() { }
    public void HapticBtn() { }
    public void SetVolumeBtn() { }
    public void SetHapticBtn() { }
    public void GDPRBtn() { }
    public void LeaderboardBtn() { }
    public void RateBtn() { }
    public void SkinBtn() { }
    public void BallSkinBtn() { }
    public void HeartBtn() { }
    public void ShowRewardedVideoAdForGems() { }
    public void SuccessRewardedVideoAd(bool isSuccess) { }

    public void RightBtnClick()
    {
        SaveData.CurrentLevel = SaveData.CurrentLevel + 1;
        GameManager.instance?.StartNewLevel();
    }

    public void LeftBtnClick()
    {
        if (SaveData.CurrentLevel < 2) return;
        SaveData.CurrentLevel = SaveData.CurrentLevel - 1;
        GameManager.instance?.StartNewLevel();
    }

    public void ABTestBtnClick() { }
    public void EnableBanner() { }
    public void MyBannerDisplayedCallback(float digit) { Log.Line("Banner Displayed"); }
    public void RemoteSettingsUpdated() { }
    public void senid() { }
}
