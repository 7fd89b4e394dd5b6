using Loopvault.Engine.UI;

namespace Loopvault.Screens;

public enum MotionKind { Pop, Fade, Pulse, Drop }

/// <summary>
/// The small motion a panel makes each time it appears: pops in from a smaller scale, fades in, drops
/// into place, or keeps pulsing gently while shown. It never touches anything the screens animate
/// themselves; those objects carry no motion.
/// </summary>
public sealed class ScreenMotion : Component
{
    public MotionKind kind = MotionKind.Pop;
    public float delay;
    /// <summary>Pop: starting share of the scale. Pulse: the peak share. Drop: the height it falls from.</summary>
    public float amount = 0.6f;
    public float seconds = 0.3f;

    private Vector3 _restScale = Vector3.One, _restPos;
    private bool _captured;

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _restScale = transform.localScale;
        _restPos = transform.localPosition;
    }

    protected override void OnEnable() => Replay();

    /// <summary>Plays the motion again from its start (after its settings changed).</summary>
    public void Replay()
    {
        if (!isActiveAndEnabled) return;
        Capture();
        Settle();
        switch (kind)
        {
            case MotionKind.Pop:
                Tweens.Kill(transform);
                transform.localScale = _restScale * amount;
                transform.ScaleTo(_restScale, seconds).SetEase(Ease.OutBack).SetDelay(delay);
                break;
            case MotionKind.Drop:
                Tweens.Kill(transform);
                transform.localPosition = _restPos + new Vector3(0f, amount, 0f);
                transform.LocalMoveTo(_restPos, seconds).SetEase(Ease.OutBack).SetDelay(delay);
                break;
            case MotionKind.Pulse:
                Tweens.Kill(transform);
                transform.localScale = _restScale;
                transform.ScaleTo(_restScale * amount, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(delay);
                break;
            case MotionKind.Fade:
                var group = GetComponent<CanvasGroup>();
                if (group == null) break;
                Tweens.Kill(group);
                group.alpha = 0f;
                group.FadeTo(1f, seconds).SetEase(Ease.OutQuad).SetDelay(delay);
                break;
        }
    }

    protected override void OnDisable()
    {
        if (_captured) Settle();
    }

    /// <summary>Stops the motion at its resting state.</summary>
    private void Settle()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) { Tweens.Kill(group); group.alpha = 1f; }
        Tweens.Kill(transform);
        transform.localScale = _restScale;
        transform.localPosition = _restPos;
    }
}
