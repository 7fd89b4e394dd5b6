namespace Loopvault.Services;

/// <summary>Bridge to the host application's ads. Minimal: keeps the last success action; no host yet.</summary>
public class AdsManagerInfo : Component
{
    // Named "instance" so a new world clears it with the other controllers.
    private static AdsManagerInfo? instance;
    public static AdsManagerInfo? Instance => instance;

    public Action? onRewardedSuccessful;
    public bool isOpen = true;
    public bool hasAd = true;
    public bool hasInit;

    protected override void Wake() { instance = this; }

    public void PlayAdsVideo(Action action) { if (isOpen) onRewardedSuccessful = action; }
    public void AddInsertScreenAds(Action action) { if (isOpen) onRewardedSuccessful = action; }
    public void ReceiveVideoReward()
    {
        var action = onRewardedSuccessful;
        onRewardedSuccessful = null;
        action?.Invoke();
    }
}
