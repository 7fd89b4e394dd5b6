namespace Loopvault.Screens;

/// <summary>
/// The desktop's stand-ins for the banner and the cross-promotion: a slim strip at the bottom edge and
/// a small tile beside the menu, each marked as an advert place. Neither takes a press.
/// </summary>
public class ServicePlaceholders : Component
{
    public static ServicePlaceholders? instance;

    public GameObject? BannerObj;
    public GameObject? CrossPromoObj;
    public float BannerHeight = 96f;

    public static ServicePlaceholders? Live => instance is { IsAlive: true } p ? p : null;

    protected override void Wake() { instance ??= this; }

    public void ShowBanner(bool show) => BannerObj?.SetActive(show);

    public void ShowCrossPromo(bool show) => CrossPromoObj?.SetActive(show);

    public bool BannerShown => BannerObj != null && BannerObj.activeSelf;
    public bool CrossPromoShown => CrossPromoObj != null && CrossPromoObj.activeSelf;
}
