using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The desktop edition has no advert network. Where a phone would play a rewarded video or an
/// interstitial this panel says so plainly, fills a bar for a few seconds and then closes as a watched
/// advert would; its skip button counts as a skipped video (an interstitial is over either way). It
/// plays the monetisation SDK's adverts and, through the loopback host, the native bridge's.
/// </summary>
public class AdvertPlaceholder : Component
{
    public enum Kind { RewardedVideo, Interstitial }

    public static AdvertPlaceholder? instance;

    public Image? ProgressFill;
    public Text? Title, Info;
    public float seconds = 2.5f;
    public float interstitialSeconds = 2f;

    private Action<bool>? _pending;
    private double _lastInterstitialAt = double.NegativeInfinity;
    private int _interstitialRequests;

    public bool isPlaying => _pending != null;
    public Kind playing { get; private set; }

    /// <summary>The live panel, if this scene has one.</summary>
    public static AdvertPlaceholder? Live => instance is { IsAlive: true } p ? p : null;

    protected override void Start()
    {
        instance ??= this;
        if (_pending == null) gameObject.SetActive(false);
    }

    /// <summary>Shows the panel; <paramref name="done"/> runs once, with true when the bar filled, false when skipped.</summary>
    public void Play(Action<bool> done) => Play(done, Kind.RewardedVideo);

    public void Play(Action<bool> done, Kind kind)
    {
        if (_pending != null) { done(false); return; }  // one advert at a time, as on a phone
        _pending = done;
        playing = kind;
        bool video = kind == Kind.RewardedVideo;
        float length = video ? seconds : interstitialSeconds;
        if (Title != null) Title.text = ScreenTexts.Of(video ? "ADPLACEHOLDER" : "ADINTERSTITIAL");
        if (Info != null) Info.text = ScreenTexts.Of(video ? "ADPLACEHOLDERINFO" : "ADINTERSTITIALINFO");
        gameObject.SetActive(true);
        if (ProgressFill != null)
        {
            Tweens.Kill(ProgressFill);
            ProgressFill.fillAmount = 0f;
            ProgressFill.FillTo(1f, length).SetEase(Ease.Linear);
        }
        CancelInvoke(nameof(Watched));
        Invoke(nameof(Watched), length);
    }

    /// <summary>
    /// An interstitial, paced by the edition's advert settings: none when adverts are off, else at most
    /// one per <see cref="Custom_IDN.game_time_for_ad"/> seconds (time-based pacing) or one per
    /// <see cref="Custom_IDN.game_count_for_ad"/> requests. <paramref name="done"/> runs once: true when
    /// the interstitial was shown and has closed, false at once when it is not shown.
    /// </summary>
    public void PlayInterstitial(Action<bool> done)
    {
        if (_pending != null) { done(false); return; }
        if (!InterstitialDue()) { done(false); return; }
        _lastInterstitialAt = Time.timeAsDouble;
        Play(_ => done(true), Kind.Interstitial);
    }

    private bool InterstitialDue()
    {
        if (Custom_IDN.is_add == 0) return false;
        if (Custom_IDN.is_ad_based_on_time == 1)
            return Time.timeAsDouble - _lastInterstitialAt >= Math.Max(0, Custom_IDN.game_time_for_ad);
        return _interstitialRequests++ % Math.Max(1, Custom_IDN.game_count_for_ad) == 0;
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
}

/// <summary>
/// The desktop's monetisation SDK: rewarded videos and interstitials played by the placeholder panel,
/// the banner and the cross-promotion as small placeholders, privacy settings as the privacy panel,
/// and every call recorded by the analytics sink.
/// </summary>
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

    private static AnalyticsSink? Sink => AnalyticsSink.Current;

    public bool IsRewardedVideoAvailable() => Panel != null || Inner.IsRewardedVideoAvailable();

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        Sink?.Record("sdk", ("call", "show_rewarded_video"));
        var panel = Panel;
        Action<bool> done = watched =>
        {
            Sink?.Record("sdk", ("call", "rewarded_video_closed"), ("watched", watched));
            onComplete(watched);
        };
        if (panel != null) panel.Play(done);
        else Inner.ShowRewardedVideo(done);
    }

    public void GameStarted()
    {
        Sink?.Record("sdk", ("call", "game_started"));
        Inner.GameStarted();
    }

    public void GameFinished(bool levelComplete, float score)
    {
        Sink?.Record("sdk", ("call", "game_finished"), ("levelComplete", levelComplete), ("score", score));
        Inner.GameFinished(levelComplete, score);
    }

    public void CustomEvent(string eventName)
    {
        Sink?.Record("sdk", ("call", "custom_event"), ("name", eventName));
        Inner.CustomEvent(eventName);
    }

    /// <summary>The completion runs once the placeholder interstitial has closed; an interstitial the pacing holds back never completes.</summary>
    public void ShowInterstitial(Action onComplete)
    {
        Sink?.Record("sdk", ("call", "show_interstitial"));
        var panel = Panel;
        if (panel == null) { Inner.ShowInterstitial(onComplete); return; }
        panel.PlayInterstitial(shown =>
        {
            Sink?.Record("sdk", ("call", "interstitial_closed"), ("shown", shown));
            if (shown) onComplete();
        });
    }

    public void ShowBanner(Action<float> onDisplayed)
    {
        Sink?.Record("sdk", ("call", "show_banner"));
        var placeholders = ServicePlaceholders.Live;
        if (placeholders == null) { Inner.ShowBanner(onDisplayed); return; }
        placeholders.ShowBanner(true);
        onDisplayed(placeholders.BannerHeight);
    }

    public void ShowCrossPromo(Action? onSuccess, Action? onFailure)
    {
        Sink?.Record("sdk", ("call", "show_cross_promotion"));
        var placeholders = ServicePlaceholders.Live;
        if (placeholders == null) { Inner.ShowCrossPromo(onSuccess, onFailure); return; }
        placeholders.ShowCrossPromo(true);
        onSuccess?.Invoke();
    }

    public void HideCrossPromo()
    {
        Sink?.Record("sdk", ("call", "hide_cross_promotion"));
        var placeholders = ServicePlaceholders.Live;
        if (placeholders == null) Inner.HideCrossPromo();
        else placeholders.ShowCrossPromo(false);
    }

    /// <summary>The desktop asks every player before it keeps analytics, so consent always applies.</summary>
    public void PrivacyConsentApplies(Action<bool> answer)
    {
        if (PrivacyScreen.Live != null) answer(true);
        else Inner.PrivacyConsentApplies(answer);
    }

    public void ShowPrivacySettings(Action? onClosed)
    {
        Sink?.Record("sdk", ("call", "show_privacy_settings"));
        var screen = PrivacyScreen.Live;
        if (screen != null) screen.Open(onClosed);
        else Inner.ShowPrivacySettings(onClosed);
    }

    public string PlayerCohort() => Inner.PlayerCohort();
}
