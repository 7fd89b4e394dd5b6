using Loopvault.Engine.Tweening;

namespace Loopvault.Engine.UI;

/// <summary>Tweens of interface values that are not colours or transforms.</summary>
public static class UiTweens
{
    /// <summary>Tweens an image's fill amount; killing or pausing the image's tweens includes it.</summary>
    public static Tween FillTo(this Image image, float end, float duration) =>
        Tweens.To(image, () => image.fillAmount, v => image.fillAmount = v, end, duration);
}
