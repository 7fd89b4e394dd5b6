namespace Loopvault.Arena;

/// <summary>A shrink-and-pop of the base circle whose end clears the first ring.</summary>
public class BaseCircleAnimation : Component
{
    // Bound once each: a method group passed as a completion would be a new delegate at every call.
    [NoCopy] private Action? _onAnimComplete, _onScaleAnimation1;
    public static BaseCircleAnimation? instance;

    protected override void Start() { instance ??= this; }

    public void ScaleAnimation()
    {
        Tweens.Kill(transform);
        transform.localScale = new Vector3(0.64f, 0.64f, 1f);
        transform.ScaleTo(new Vector3(0.1f, 0.1f, 1f), 0.5f).SetEase(Ease.OutSine).OnComplete(_onScaleAnimation1 ??= ScaleAnimation1);
    }

    public void ScaleAnimation1()
    {
        Tweens.Kill(transform);
        transform.localScale = new Vector3(0.1f, 0.1f, 1f);
        transform.ScaleTo(new Vector3(0.64f, 0.64f, 1f), 0.07f).SetEase(Ease.InOutSine).OnComplete(_onAnimComplete ??= AnimComplete);
    }

    public void AnimComplete() { RingsManager.instance?.ClearParts(); }
}
