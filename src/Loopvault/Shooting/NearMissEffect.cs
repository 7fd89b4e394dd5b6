using Loopvault.Engine.UI;

namespace Loopvault.Shooting;

/// <summary>The floating "NEARMISS" label with its bonus: rises, fades and removes itself.</summary>
public class NearMissEffect : Component
{
    public Text? text;
    public Text? scoreText;
    public Outline? textOutline;
    public Outline? scoreTextOutline;

    public const float FadeDelay = 1f, FadeSeconds = 0.5f, RiseSeconds = 1.5f, Rise = 60f;

    /// <summary>Set by the owner that reuses pop-ups: a finished one goes back to it instead of being destroyed.</summary>
    [NoCopy] public Action<NearMissEffect>? finished;
    [NoCopy] private Action? _done;
    [NoCopy] private Vector3 _textHome;
    [NoCopy] private bool _homeKnown;
    [NoCopy] private int _shownScore = int.MinValue;

    private void FindParts()
    {
        // The template's two labels, by name, when the scene did not wire them.
        text ??= transform.Find("Text")?.gameObject.GetComponent<Text>();
        scoreText ??= transform.Find("ScoreText")?.gameObject.GetComponent<Text>();
        textOutline ??= text?.gameObject.GetComponent<Outline>();
        scoreTextOutline ??= scoreText?.gameObject.GetComponent<Outline>();
    }

    public void SetText(int _score)
    {
        FindParts();
        if (text != null && !_homeKnown) { _textHome = text.transform.localPosition; _homeKnown = true; }
        if (text != null) text.text = LocalizationManager.Get("NEARMISS");
        // A reused pop-up usually shows the same bonus again (it is fixed per level): its text is kept.
        if (scoreText != null && (_shownScore != _score || scoreText.text.Length == 0)) scoreText.text = "+" + _score;
        _shownScore = _score;
        StartAnimation();
        if (text != null) text.colour = Colour.White;
        if (scoreText != null) scoreText.colour = Colour.White;
        var pillar = (ColorManager.instance?.CurrentColorObj.PillarColor ?? Colour.Black).WithAlpha(128f / 255f);
        if (textOutline != null) textOutline.colour = pillar;
        if (scoreTextOutline != null) scoreTextOutline.colour = pillar;
    }

    private void StartAnimation()
    {
        if (text == null)
        {
            // Nothing to fade: the label still goes when the fade would have ended.
            GameObject.Destroy(gameObject, FadeDelay + FadeSeconds);
            return;
        }
        text.FadeTo(0f, FadeSeconds).SetDelay(FadeDelay).SetEase(Ease.OutCubic).OnComplete(_done ??= Done);
        scoreText?.FadeTo(0f, FadeSeconds).SetDelay(FadeDelay).SetEase(Ease.OutCubic);
        text.transform.LocalMoveTo(transform.localPosition + new Vector3(0f, Rise, 0f), RiseSeconds).SetEase(Ease.OutCubic);
    }

    private void Done()
    {
        if (finished != null) finished(this);
        else GameObject.Destroy(gameObject);
    }

    /// <summary>Stops the pop-up where it is and hides it, ready to be shown again from the start.</summary>
    public void Stop()
    {
        if (text != null) { Tweens.Kill(text); Tweens.Kill(text.transform); }
        if (scoreText != null) { Tweens.Kill(scoreText); Tweens.Kill(scoreText.transform); }
        if (text != null && _homeKnown) text.transform.localPosition = _textHome;
        gameObject.SetActive(false);
    }
}
