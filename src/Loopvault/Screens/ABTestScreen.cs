using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// Switches gameplay variants while the game runs (developers' builds only). Every toggle writes its
/// flag as soon as it changes; the save button rebuilds what reads the flags at its start and starts a
/// new level. Nothing here is stored but the first character's unlock.
/// </summary>
/// <remarks>
/// The fever trigger and the four single-fire styles cannot hold together (each reads the full bar its
/// own way), so switching one of them on here switches the other four off.
/// </remarks>
public class ABTestScreen : Component
{
    public static ABTestScreen? instance;

    public Toggle? V18AB_SingleFireTrigger_TapBtn_Toggle;
    public Toggle? V18AB_SingleFireTrigger_Instant_Toggle;
    public Toggle? V18AB_SingleFireTrigger_Tap_Toggle;
    public Toggle? V18AB_SingleFireTrigger_Instant_Toggle_Auto;
    public Toggle? SnowFallEveryLevelToggle;
    public Toggle? SnowFallWithBGToggle;
    public Toggle? DesertThemeToggle;
    public Toggle? ForestThemeToggle;
    public Toggle? TNTToggle;
    public Toggle? FruitShapeToggle;
    public Toggle? SharpToggle;
    public Toggle? FSAdsToggle;
    public Toggle? FeverTriggerToggle;
    public Toggle? PonyDefaultToggle;
    public Toggle? WhaleDefaultToggle;
    public Toggle? OctoDefaultToggle;
    public Toggle? PigDefaultToggle;
    public Toggle? SeahorseDefaultToggle;

    private static GameManager? Game => GameManager.instance;
    private static ThemeManager? Themes => ThemeManager.instance;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnableScreen(bool isEnable) => gameObject.SetActive(isEnable);

    public void V18AB_SingleFireTrigger_TapBtn_ToggleMethod(bool on) { if (Game != null) Game.isV18_SingleFireTrigger_Tap_Btn = on; Exclusive(V18AB_SingleFireTrigger_TapBtn_Toggle, on); }
    public void V18AB_SingleFireTrigger_Instant_ToggleMethod(bool on) { if (Game != null) Game.isV18_SingleFireTrigger_Instant = on; Exclusive(V18AB_SingleFireTrigger_Instant_Toggle, on); }
    public void V18AB_SingleFireTrigger_Tap_ToggleMethod(bool on) { if (Game != null) Game.isV18_SingleFireTrigger_Tap = on; Exclusive(V18AB_SingleFireTrigger_Tap_Toggle, on); }
    public void V18AB_SingleFireTrigger_InstantAuto_ToggleMethod(bool on) { if (Game != null) Game.isV18_SingleFireTrigger_Instant_Auto = on; Exclusive(V18AB_SingleFireTrigger_Instant_Toggle_Auto, on); }
    public void SnowFallEveryLevel_ToggleMethod(bool on) { if (Game != null) Game.isV18_SnowFallEveryLevel = on; }
    public void SnowFallWithBG_ToggleMethod(bool on) { if (Themes != null) Themes.isIceTheme = on; }
    public void DesertTheme_ToggleMethod(bool on) { if (Themes != null) Themes.isDesertTheme = on; }
    public void ForestTheme_ToggleMethod(bool on) { if (Themes != null) Themes.isForestTheme = on; }
    public void TNT_ToggleMethod(bool on) { if (Game != null) Game.isV17_TNT = on; }
    public void FruitShape_ToggleMethod(bool on) { if (Game != null) Game.isV17_FruitShapes = on; }
    public void SharpShapes_ToggleMethod(bool on) { if (Game != null) Game.isV17_SharpShapes = on; }
    public void FsAds_ToggleMethod(bool on) { if (Game != null) Game.isV17_FSAds = on; }
    public void FeverModeTrigger_ToggleMethod(bool on) { if (Game != null) Game.isV17_FeverMode_Trigger = on; Exclusive(FeverTriggerToggle, on); }
    public void PonyDefault_ToggleMethod(bool on) { if (Game != null) Game.isV18_PonyDefault = on; }
    public void WhaleDefault_ToggleMethod(bool on) { if (Game != null) Game.isV18_WhaleDefault = on; }
    public void OctoDefault_ToggleMethod(bool on) { if (Game != null) Game.isV18_OctopusDefault = on; }
    public void PigDefault_ToggleMethod(bool on) { if (Game != null) Game.isV18_PigDefault = on; }
    public void SeahorseDefault_ToggleMethod(bool on) { if (Game != null) Game.isV18_SeahorseDefault = on; }

    /// <summary>The fire-trigger styles: switching one on switches the others off (their handlers clear their flags).</summary>
    private void Exclusive(Toggle? switchedOn, bool on)
    {
        if (!on) return;
        foreach (var t in new[] { FeverTriggerToggle, V18AB_SingleFireTrigger_TapBtn_Toggle, V18AB_SingleFireTrigger_Instant_Toggle,
                                  V18AB_SingleFireTrigger_Tap_Toggle, V18AB_SingleFireTrigger_Instant_Toggle_Auto })
            if (t != null && t != switchedOn) t.isOn = false;
    }

    public void SaveBtnClick()
    {
        EnableScreen(false);
        var game = Game;
        if (game == null) return;
        if (game.isV18_PigDefault || game.isV18_PonyDefault || game.isV18_WhaleDefault || game.isV18_OctopusDefault || game.isV18_SeahorseDefault)
            game.isV17_AnimalSkins = true;
        if (game.isV17_AnimalSkins) SaveData.SetUnlockCannon(0, 1);
        BallsManager.instance?.SetBarPresentation();
        StackManager.instance?.StartStep();
        TankAnimation.instance?.Setup();
        (CannonSelectionScreen.instance ?? world.FindComponent<CannonSelectionScreen>())?.StartStep();
        game.StartNewLevel();
    }
}
