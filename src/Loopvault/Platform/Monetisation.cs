namespace Loopvault.Platform;

/// <summary>The publisher's monetisation SDK as the game uses it.</summary>
public interface IMonetisationSdk
{
    void GameStarted();
    void GameFinished(bool levelComplete, float score);
    void CustomEvent(string eventName);
    void ShowInterstitial(Action onComplete);
    void ShowBanner(Action<float> onDisplayed);
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(Action<bool> onComplete);
    void ShowCrossPromo(Action? onSuccess, Action? onFailure);
    void HideCrossPromo();
    void PrivacyConsentApplies(Action<bool> answer);
    void ShowPrivacySettings(Action? onClosed);
    string PlayerCohort();
}

/// <summary>The analytics SDK's progression status.</summary>
public enum ProgressionStatus { Undefined, Start, Complete, Fail }

/// <summary>The analytics SDK as the game uses it.</summary>
public interface IAnalyticsSdk
{
    void ProgressionEvent(ProgressionStatus status, string progression);
    void DesignEvent(string eventName);
}

/// <summary>The desktop edition has no ad network: nothing is shown and no video is ever ready.</summary>
public sealed class OfflineMonetisation : IMonetisationSdk
{
    public void GameStarted() { }
    public void GameFinished(bool levelComplete, float score) { }
    public void CustomEvent(string eventName) { }
    public void ShowInterstitial(Action onComplete) { }
    public void ShowBanner(Action<float> onDisplayed) { }
    public bool IsRewardedVideoAvailable() => false;
    public void ShowRewardedVideo(Action<bool> onComplete) => onComplete(false);
    public void ShowCrossPromo(Action? onSuccess, Action? onFailure) { }
    public void HideCrossPromo() { }
    public void PrivacyConsentApplies(Action<bool> answer) => answer(false);
    public void ShowPrivacySettings(Action? onClosed) { }
    public string PlayerCohort() => "";
}

public sealed class OfflineAnalytics : IAnalyticsSdk
{
    public void ProgressionEvent(ProgressionStatus status, string progression) { }
    public void DesignEvent(string eventName) { }
}

/// <summary>The installed SDKs (the host or a test may replace them).</summary>
public static class Monetisation
{
    public static IMonetisationSdk Sdk { get; set; } = new OfflineMonetisation();
    public static IAnalyticsSdk Analytics { get; set; } = new OfflineAnalytics();
}
