using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The desktop's privacy settings: the player agrees to, or declines, keeping play statistics in the
/// data folder (analytics.jsonl). Until the player agrees nothing is recorded.
/// </summary>
public class PrivacyScreen : Component
{
    public static PrivacyScreen? instance;

    public Text? ConsentState;
    /// <summary>The privacy-policy button; it carries the <see cref="Yinsi"/> component.</summary>
    public GameObject? PolicyBtn;
    public bool hasLayout = true;

    private Action? _onClosed;

    public static PrivacyScreen? Live => instance is { IsAlive: true, hasLayout: true } p ? p : null;

    // Registered when the scene is built, before the menu's first frame asks about privacy.
    protected override void Wake() { instance ??= this; }

    protected override void Start()
    {
        if (_onClosed == null && !_open) gameObject.SetActive(false);
    }

    private bool _open;

    public void Open(Action? onClosed)
    {
        _onClosed = onClosed;
        _open = true;
        gameObject.SetActive(true);
        Refresh();
    }

    public void AgreeBtn()
    {
        AnalyticsSink.SetConsent(true);
        Refresh();
    }

    public void DeclineBtn()
    {
        AnalyticsSink.SetConsent(false);
        Refresh();
    }

    /// <summary>The edition's privacy policy, through the host application.</summary>
    public void PolicyBtnClick() => PolicyBtn?.GetComponent<Yinsi>()?.Click();

    public void CloseBtn()
    {
        _open = false;
        gameObject.SetActive(false);
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }

    private void Refresh()
    {
        if (ConsentState == null) return;
        int answer = Prefs.GetInt(AnalyticsSink.ConsentKey, -1);
        ConsentState.text = ScreenTexts.Of(answer == 1 ? "CONSENTYES" : answer == 0 ? "CONSENTNO" : "CONSENTASK");
    }
}
