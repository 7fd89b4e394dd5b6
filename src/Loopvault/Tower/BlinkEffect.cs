using Loopvault.Engine.UI;

namespace Loopvault.Tower;

/// <summary>Full-screen flash on a palette change (black) or a fever start (white).</summary>
public class BlinkEffect : Component
{
    public static BlinkEffect? instance;

    /// <summary>The full-screen image; its configured colour covers the screen until the first flash fades it.</summary>
    public Image? BG;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(true);
    }

    public void ActivateBlinkEffect(Colour? colour = null)
    {
        var c = colour ?? Colour.Black;
        gameObject.SetActive(true);
        if (BG == null) return;
        Tweens.Kill(BG);
        BG.colour = c;
        BG.FadeTo(0f, 1f).OnComplete(DisableObj);
    }

    public void DisableObj() { gameObject.SetActive(false); }
}
