/*
 * Stands in for the haptics, monetisation and analytics packages and writes the calls it records
 * as strings into one shared list, so tests can check order across all three. Callbacks that it
 * answers run inside the call itself, with no frame in between.
 */
using Loopvault.Platform;

namespace Loopvault.Tests.Core;

/// <summary>Records every impact, SDK call and analytics event, in order.</summary>
public sealed class Recorder : IHapticsPackage, IMonetisationSdk, IAnalyticsSdk
{
    public readonly List<string> Calls = new();
    public string Cohort = "";
    public bool VideoReady;

    /// <summary>
    /// Matches the whole string, so arguments must be spelled out, as in
    /// "progression:Fail:Level_1".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void Impact(HapticImpact impact) => Calls.Add("haptic:" + impact);

    public void GameStarted() => Calls.Add("started");
    public void GameFinished(bool levelComplete, float score) => Calls.Add($"finished:{levelComplete}:{score}");
    public void CustomEvent(string eventName) => Calls.Add("custom:" + eventName);
    /// <summary>
    /// The entry is added before the callback runs, so calls made by the callback come after it in
    /// the list.
    /// </summary>
    public void ShowInterstitial(Action onComplete) { Calls.Add("interstitial"); onComplete(); }
    public void ShowBanner(Action<float> onDisplayed) => Calls.Add("banner");
    public bool IsRewardedVideoAvailable() => VideoReady;
    /// <summary>
    /// VideoReady decides both the availability answer and the reward result.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> onComplete) { Calls.Add("video"); onComplete(VideoReady); }
    public void ShowCrossPromo(Action? onSuccess, Action? onFailure) => Calls.Add("crosspromo");
    public void HideCrossPromo() => Calls.Add("hidecrosspromo");
    /// <summary>
    /// Answers at once that consent does not apply, and leaves no entry in Calls.
    /// </summary>
    public void PrivacyConsentApplies(Action<bool> answer) => answer(false);
    public void ShowPrivacySettings(Action? onClosed) { }
    public string PlayerCohort() => Cohort;

    public void ProgressionEvent(ProgressionStatus status, string progression) => Calls.Add($"progression:{status}:{progression}");
    public void DesignEvent(string eventName) => Calls.Add("design:" + eventName);
}
