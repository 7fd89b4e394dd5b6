using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The desktop edition has no advert network. Where a phone would play a rewarded video this panel
/// says so plainly, fills a bar for a few seconds and then pays the reward as a watched video would;
/// its skip button counts as a skipped video. It stands in for the monetisation SDK's rewarded videos
/// and, with no host application around, for the native bridge's as well.
/// </summary>
public class AdvertPlaceholder : Component
{
    public static AdvertPlaceholder? instance;

    public Image? ProgressFill;
    public float seconds = 2.5f;
    /// <summary>Plays the host application's part for bridge videos (the desktop has no host).</summary>
    public bool standsInForHost;

    private Action<bool>? _pending;

    public bool isPlaying => _pending != null;

    protected override void Start()
    {
        instance ??= this;
        if (_pending == null) gameObject.SetActive(false);
    }

    /// <summary>Shows the panel; <paramref name="done"/> runs once, with true when the bar filled, false when skipped.</summary>
    public void Play(Action<bool> done)
    {
        if (_pending != null) { done(false); return; }  // one advert at a time, as on a phone
        _pending = done;
        gameObject.SetActive(true);
        if (ProgressFill != null)
        {
            Tweens.Kill(ProgressFill);
            ProgressFill.fillAmount = 0f;
            ProgressFill.FillTo(1f, seconds).SetEase(Ease.Linear);
        }
        CancelInvoke(nameof(Watched));
        Invoke(nameof(Watched), seconds);
    }

    public void Watched() => Finish(true);

    public void SkipBtn() => Finish(false);

    private void Finish(bool watched)
    {
        var done = _pending;
        if (done == null) return;
        _pending = null;
        CancelInvoke(nameof(Watched));
        if (ProgressFill != null) Tweens.Kill(ProgressFill);
        gameObject.SetActive(false);
        done(watched);
    }

    /// <summary>
    /// Asks the native bridge for a rewarded video paying <paramref name="reward"/>. Without a host
    /// application the placeholder plays the host's video and reports it watched through the bridge,
    /// so the bridge's own rules (nothing while it is closed) still decide whether the reward is paid.
    /// </summary>
    public static void PlayBridgeVideo(Action reward)
    {
        var bridge = AdsManagerInfo.Instance;
        if (bridge == null) return;
        bridge.PlayAdsVideo(reward);
        var stand = instance;
        if (stand == null || !stand.IsAlive || !stand.standsInForHost) return;
        stand.Play(watched =>
        {
            if (watched && bridge.IsAlive) bridge.ReceiveVideoReward();
        });
    }
}

/// <summary>The installed SDK with its rewarded videos played by the placeholder panel.</summary>
public sealed class PlaceholderMonetisation : IMonetisationSdk
{
    public IMonetisationSdk Inner { get; }

    public PlaceholderMonetisation(IMonetisationSdk inner) { Inner = inner; }

    private static AdvertPlaceholder? Panel => AdvertPlaceholder.instance is { IsAlive: true } p ? p : null;

    /// <summary>
    /// Wraps the offline SDK of the desktop (again, for a new scene) and returns true; any other SDK
    /// is a real one (or a test's) and is left as it is.
    /// </summary>
    public static bool Install()
    {
        var sdk = Monetisation.Sdk is PlaceholderMonetisation p ? p.Inner : Monetisation.Sdk;
        if (sdk is not OfflineMonetisation) return false;
        Monetisation.Sdk = new PlaceholderMonetisation(sdk);
        return true;
    }

    public bool IsRewardedVideoAvailable() => Panel != null || Inner.IsRewardedVideoAvailable();

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        var panel = Panel;
        if (panel != null) panel.Play(onComplete);
        else Inner.ShowRewardedVideo(onComplete);
    }

    public void GameStarted() => Inner.GameStarted();
    public void GameFinished(bool levelComplete, float score) => Inner.GameFinished(levelComplete, score);
    public void CustomEvent(string eventName) => Inner.CustomEvent(eventName);
    public void ShowInterstitial(Action onComplete) => Inner.ShowInterstitial(onComplete);
    public void ShowBanner(Action<float> onDisplayed) => Inner.ShowBanner(onDisplayed);
    public void ShowCrossPromo(Action? onSuccess, Action? onFailure) => Inner.ShowCrossPromo(onSuccess, onFailure);
    public void HideCrossPromo() => Inner.HideCrossPromo();
    public void PrivacyConsentApplies(Action<bool> answer) => Inner.PrivacyConsentApplies(answer);
    public void ShowPrivacySettings(Action? onClosed) => Inner.ShowPrivacySettings(onClosed);
    public string PlayerCohort() => Inner.PlayerCohort();
}
