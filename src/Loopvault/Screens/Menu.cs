using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The main menu in front of every level; its scene object's active state is "menu shown", one of the
/// conditions under which play starts. Two layouts live in the scene; the variant flag picks which of
/// each pair of buttons is shown and updated.
/// </summary>
public class Menu : Component
{
    public static Menu? instance;

    // Off marks over the sound and haptic buttons, per layout.
    public GameObject? VolumeCross, HapticCross, VolumeCrossAB, HapticCrossAB;
    public GameObject? SettingsPanel, SettingsPanelAB;
    public Button? GDPRBtnObj, GDPRBtnObjAB;
    public Button? LeaderboardBtnObj, LeaderboardBtnObjAB;
    public Button? SkinsBtnObjAB;
    public GameObject? PlayBtnObj;
    public GameObject? CanvasObj;
    public GameObject? HeartBtnObj;
    public GameObject? ExclimationObj;
    public Button? ABTestBtn;

    // Our own labels and layout groups.
    public Text? LevelText;
    public Text? HeartCountText;
    public GameObject? LayoutPlain, LayoutAB;
    public GameObject? RateBtnObj, RateBtnObjAB;
    /// <summary>The anti-aliasing row of the settings panel: its caption, and the note that a change waits for the next start.</summary>
    public Text? QualityText, QualityTextAB;
    public GameObject? QualityNote, QualityNoteAB;
    /// <summary>Dims the menu behind an open settings panel; a tap on it closes the panel.</summary>
    public GameObject? SettingsShade, SettingsShadeAB;
    /// <summary>The render-scale button's value ("AUTO" or a percentage), per layout.</summary>
    public Text? RenderScaleValue, RenderScaleValueAB;

    /// <summary>Identifier of the release build; a build with it never shows the variant test button.</summary>
    public string ReleaseIdentifier = "";
    /// <summary>The running application's identifier; null for the release build.</summary>
    public static string? ApplicationIdentifier;

    public const int GemsPerVideo = 50;
    public const int GemsForNotice = 500;
    public const float HeartBtnY = -110f;
    public const float PanelStep = 40f;
    public const float PanelChildSeconds = 0.15f;
    public const float PanelChildDelay = 0.08f;

    /// <summary>The click entry added at start-up, and the completion passed with the lives button's interstitial.</summary>
    private static readonly Action PlayOnMenu = static () => instance?.PlayBtn();
    private static readonly Action Nothing = static () => { };

    /// <summary>False when the menu's layout could not be built: it then presses play itself once the level is built.</summary>
    public bool hasLayout = true;
    public const float SelfPlayDelay = 0.2f;

    private int _shownLives = int.MinValue;

    private static GameManager? Game => GameManager.instance;
    private static bool AltLayout => Game?.isV110_PositionsOfButton ?? false;
    private static bool LivesFeature => Game != null && (Game.isV17_IAPLives || Game.isV17_IAPLives_Remote);

    private GameObject? CurrentPanel => AltLayout ? SettingsPanelAB : SettingsPanel;
    private GameObject? CurrentShade => AltLayout ? SettingsShadeAB : SettingsShade;

    protected override void Start()
    {
        instance ??= this;
        if (SaveData.FirstTimeGameOpen == 0)
        {
            SaveData.FirstTimeGameOpen = 1;
            SaveData.FirstDateTime = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        }
        SetVolumeBtn();
        SetHapticBtn();
        SetRenderScaleBtn();
        RefreshQuality();

        bool alt = AltLayout;
        Monetisation.Sdk.PrivacyConsentApplies(applies =>
        {
            // The answer may come late; only the layout of the time of asking is touched.
            if (!IsAlive) return;
            var btn = alt ? GDPRBtnObjAB : GDPRBtnObj;
            btn?.gameObject.SetActive(applies);
        });
        Invoke(nameof(EnableBanner), 1f);

        if (Game?.isV15_RedoTapStart == true)
        {
            var trigger = PlayBtnObj?.GetComponent<EventTrigger>();
            if (trigger != null)
            {
                if (trigger.triggers.Count > 0) trigger.triggers.RemoveAt(0);
                trigger.Add(EventTriggerType.PointerClick, PlayOnMenu);
            }
        }

        ShowLayoutGroup();
        if (alt)
        {
            LeaderboardBtnObj?.gameObject.SetActive(false);
            HeartBtnObj?.SetActive(false);
            SkinsBtnObjAB?.gameObject.SetActive(true);
            var mark = SkinsBtnObjAB?.transform.Find("ExclamationMark");
            if (mark != null) ExclimationObj = mark.gameObject;
            LeaderboardBtnObjAB?.gameObject.SetActive(false);
        }
        else
        {
            LeaderboardBtnObj?.gameObject.SetActive(true);
            HeartBtnObj?.SetActive(true);
            SkinsBtnObjAB?.gameObject.SetActive(false);
            LeaderboardBtnObj?.gameObject.SetActive(false);
        }
        // This edition has a game service of its own (achievements and best levels kept on this
        // computer), so the leaderboard button of the layout in use comes back.
        if (GameService.Current is not NoGameService) (alt ? LeaderboardBtnObjAB : LeaderboardBtnObj)?.gameObject.SetActive(true);

        _remote = RemoteSettings.instance ?? world.FindComponent<RemoteSettings>(includeInactive: true);
        if (_remote != null) _remote.Updated += RemoteSettingsUpdated;
        if (RunningIdentifier() == ReleaseIdentifier) ABTestBtn?.gameObject.SetActive(false);

        // There is no store page to rate on the desktop: a rate button without a link would do nothing.
        bool canRate = Links.IsReal(Custom_IDN.GetRateLink());
        RateBtnObj?.SetActive(canRate);
        RateBtnObjAB?.SetActive(canRate);

        EnableObj(true);
    }

    private RemoteSettings? _remote;

    protected override void OnDestroy()
    {
        if (_remote != null) _remote.Updated -= RemoteSettingsUpdated;
    }

    /// <summary>The running build's application identifier: the developers' one with --dev, else the release one.</summary>
    private string RunningIdentifier()
    {
        if (ApplicationIdentifier != null) return ApplicationIdentifier;
        if (!Loopvault.Engine.Hosting.HostSettings.Developer) return ReleaseIdentifier;
        var dev = Loopvault.Content.StoreEditionSettings.Load().DeveloperIdentifier;
        if (dev.Length == 0) Log.Line("--dev: the store edition names no \"developerIdentifier\"; running as the release build");
        return dev.Length == 0 ? ReleaseIdentifier : dev;
    }

    public void EnableObj(bool isEnable)
    {
        gameObject.SetActive(isEnable);
        if (isEnable && !hasLayout)
        {
            // At start-up the first level is built 0.1 s later; play is pressed after that.
            CancelInvoke(nameof(PlayBtn));
            Invoke(nameof(PlayBtn), SelfPlayDelay);
            return;
        }
        var game = Game;
        if (!LivesFeature) HeartBtnObj?.SetActive(false);
        else if (!AltLayout && HeartBtnObj != null)
        {
            var p = HeartBtnObj.transform.localPosition;
            HeartBtnObj.transform.localPosition = new Vector3(p.X, HeartBtnY, p.Z);
            HeartBtnObj.SetActive(true);
        }
        if (game != null && game.isV17_AnimalSkins && SaveData.Gem >= GemsForNotice) ExclimationObj?.SetActive(true);
        // Characters whose level condition has just been met unlock here, so the selection screen opens on them.
        (CannonSelectionScreen.instance ?? world.FindComponent<CannonSelectionScreen>(includeInactive: true))?.CheckForAchievements();
        if (isEnable)
        {
            RefreshLabels();
            Monetisation.Sdk.ShowCrossPromo(null, null);
        }
        else Monetisation.Sdk.HideCrossPromo();
    }

    public void RemoteSettingsUpdated()
    {
        Log.Line("remote callback " + ((Game?.isV17_IAPLives_Remote ?? false) ? "True" : "False"));
        if (LivesFeature)
        {
            if (AltLayout || HeartBtnObj == null) return;
            var p = HeartBtnObj.transform.localPosition;
            HeartBtnObj.transform.localPosition = new Vector3(p.X, HeartBtnY, p.Z);
            HeartBtnObj.SetActive(true);
        }
        else HeartBtnObj?.SetActive(false);
    }

    public void PlayBtn()
    {
        EnableObj(false);
        CloseSettingsBtn();
        var game = Game;
        if (game != null && game.isV17_AnimalSkins)
        {
            CameraManager.instance?.StartMovement();
            TankAnimation.instance?.AllignedToPerfectPos();
        }
        game?.StartGameFromMenu();
    }

    // ---- settings ----

    public void SettingsBtn()
    {
        var panel = CurrentPanel;
        if (panel == null) return;
        if (panel.activeSelf) { CloseSettingsBtn(); return; }
        panel.SetActive(true);
        CurrentShade?.SetActive(true);
        float y = -PanelStep;
        for (int i = 0; i < panel.transform.childCount; i++)
        {
            var child = panel.transform.GetChild(i);
            child.ScaleTo(Vector3.One, PanelChildSeconds).SetEase(Ease.Linear).SetDelay(i * PanelChildDelay);
            if (!child.gameObject.activeSelf) continue;
            child.localPosition = new Vector3(0f, y, 0f);
            y -= PanelStep;
        }
    }

    /// <summary>Closes the panel and zeroes its buttons so the next opening grows them from nothing; running tweens go on.</summary>
    public void CloseSettingsBtn()
    {
        var panel = CurrentPanel;
        if (panel == null) return;
        panel.SetActive(false);
        CurrentShade?.SetActive(false);
        for (int i = 0; i < panel.transform.childCount; i++) panel.transform.GetChild(i).localScale = Vector3.Zero;
    }

    public void VolumeBtn()
    {
        SaveData.Sound = SaveData.Sound == 1 ? 0 : 1;
        SetVolumeBtn();
    }

    public void HapticBtn()
    {
        SaveData.Haptic = SaveData.Haptic == 1 ? 0 : 1;
        SetHapticBtn();
    }

    public void SetVolumeBtn() => (AltLayout ? VolumeCrossAB : VolumeCross)?.SetActive(SaveData.Sound != 1);
    public void SetHapticBtn() => (AltLayout ? HapticCrossAB : HapticCross)?.SetActive(SaveData.Haptic != 1);

    /// <summary>Steps the 3D resolution: automatic, 100 %, 75 %, 50 %.</summary>
    public void RenderScaleBtn()
    {
        RenderScale.Next();
        SetRenderScaleBtn();
    }

    public void SetRenderScaleBtn()
    {
        var label = AltLayout ? RenderScaleValueAB : RenderScaleValue;
        if (label == null) return;
        int choice = RenderScale.Choice;
        label.text = choice == 0 ? LocalizationManager.Get("AUTO") : choice.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Anti-aliasing: automatic → on → off → automatic.</summary>
    public void QualityBtn()
    {
        int next = SaveData.AntiAliasing switch { 0 => 2, 2 => 1, _ => 0 };
        Game?.SetAntiAliasingChoice(next);
        RefreshQuality();
    }

    /// <summary>
    /// Shows the choice, and the next-start note while anti-aliasing is wanted but the window cannot
    /// turn it on until it opens again.
    /// </summary>
    public void RefreshQuality()
    {
        string state = SaveData.AntiAliasing switch { 1 => "OFF", 2 => "ON", _ => "AUTO" };
        string caption = ScreenTexts.Of("ANTIALIAS") + " " + ScreenTexts.Of(state);
        if (QualityText != null) QualityText.text = caption;
        if (QualityTextAB != null) QualityTextAB.text = caption;
        bool waits = RenderSettings.qualityLevel >= 2 && !Display.antiAliasingLive;
        QualityNote?.SetActive(waits);
        QualityNoteAB?.SetActive(waits);
    }

    public void GDPRBtn() => Monetisation.Sdk.ShowPrivacySettings(null);

    /// <summary>The game service's leaderboard: on the desktop the achievements and best-levels screen.</summary>
    public void LeaderboardBtn() => Leaderboard.instance?.ShowLeaderboard();

    public void RateBtn()
    {
        if (Links.IsReal(Custom_IDN.GetRateLink())) Links.Open(Custom_IDN.GetRateLink());
    }

    // ---- other screens ----

    /// <summary>Hides the menu and opens the tower preview.</summary>
    public void SkinBtn()
    {
        var preview = SkinScreen.instance ?? world.FindComponent<SkinScreen>(includeInactive: true);
        if (preview == null) { ComingSoonScreen.instance?.EnableScreen(true); return; }
        EnableObj(false);
        preview.EnableScreen(true);
    }

    /// <summary>Character selection with animal characters (the menu's canvas makes way for it), else the coming-soon notice.</summary>
    public void BallSkinBtn()
    {
        var selection = CannonSelectionScreen.instance ?? world.FindComponent<CannonSelectionScreen>(includeInactive: true);
        if (Game?.isV17_AnimalSkins == true && selection != null)
        {
            CanvasObj?.SetActive(false);
            selection.ActivateCannonSelection(true);
        }
        else ComingSoonScreen.instance?.EnableScreen(true);
        Monetisation.Sdk.HideCrossPromo();
    }

    public void HeartBtn()
    {
        AdsManagerInfo.Instance?.AddInsertScreenAds(Nothing);
        Popup.instance?.EnableObj(true, Popup.PopUpEnum.BuyLives);
    }

    public void ShowRewardedVideoAdForGems() => Monetisation.Sdk.ShowRewardedVideo(SuccessRewardedVideoAd);

    public void SuccessRewardedVideoAd(bool isSuccess)
    {
        if (!isSuccess) return;
        SaveData.AddGems(GemsPerVideo);
        HUD_Manager.instance?.UpdateGemText();
    }

    public void RightBtnClick()
    {
        SaveData.AddLevels(1);
        Game?.StartNewLevel();
        RefreshLabels();
    }

    public void LeftBtnClick()
    {
        if (SaveData.CurrentLevel < 2) return;
        SaveData.AddLevels(-1);
        Game?.StartNewLevel();
        RefreshLabels();
    }

    public void ABTestBtnClick()
    {
        Monetisation.Sdk.HideCrossPromo();
        (ABTestScreen.instance ?? world.FindComponent<ABTestScreen>(includeInactive: true))?.EnableScreen(true);
    }

    public void EnableBanner() => Monetisation.Sdk.ShowBanner(MyBannerDisplayedCallback);

    public void MyBannerDisplayedCallback(float digit) => Log.Line("Banner Displayed");

    /// <summary>Show-more command of the native bridge.</summary>
    public void senid() => AdsManagerInfo.Instance?.sendID();

    // ---- our own presentation ----

    private void ShowLayoutGroup()
    {
        bool alt = AltLayout;
        LayoutPlain?.SetActive(!alt);
        LayoutAB?.SetActive(alt);
    }

    /// <summary>Level caption and the lives count on the heart.</summary>
    public void RefreshLabels()
    {
        if (LevelText != null) LevelText.text = ScreenTexts.Of("LEVEL") + " " + ScreenFiles.Number(SaveData.CurrentLevel);
        _shownLives = int.MinValue;
        RefreshLives();
    }

    private void RefreshLives()
    {
        int lives = SaveData.Lives;
        if (lives == _shownLives || HeartCountText == null) return;
        _shownLives = lives;
        HeartCountText.text = ScreenFiles.Number(Math.Max(0, lives));
    }

    // Lives are earned in the popup over the menu; the heart shows the new count at once.
    protected override void LateUpdate() => RefreshLives();
}
