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
        if (text != null) text.text = LocalizationManager.Get("NEARMISS");
        if (scoreText != null) scoreText.text = "+" + _score;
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
        text.FadeTo(0f, FadeSeconds).SetDelay(FadeDelay).SetEase(Ease.OutCubic).OnComplete(() => GameObject.Destroy(gameObject));
        scoreText?.FadeTo(0f, FadeSeconds).SetDelay(FadeDelay).SetEase(Ease.OutCubic);
        text.transform.LocalMoveTo(transform.localPosition + new Vector3(0f, Rise, 0f), RiseSeconds).SetEase(Ease.OutCubic);
    }
}
