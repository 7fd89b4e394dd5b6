namespace Loopvault.Engine.Tweening;

/// <summary>Standard easing curves by name.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InExpo, OutExpo, InOutExpo,
    OutBack,
    InOutBounce,
    /// <summary>The tween follows its custom curve (see <see cref="Tween.SetEase(Func{float, float})"/>).</summary>
    Custom,
}

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>How a rotation tween gets from the start to the end angles.</summary>
public enum RotateMode
{
    /// <summary>Shortest path between the two orientations.</summary>
    Fastest,
    /// <summary>Euler angles interpolated as given, so (0, 360, 0) is one full turn.</summary>
    FullTurn,
    /// <summary>Each Euler angle takes its shortest way (never more than 180°).</summary>
    ShortestWay,
    /// <summary>The end value is added to the current local rotation about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>
/// One running tween. Configure it fluently right after it is started; it begins on the next tween tick.
/// Tweens are pooled: do not keep a reference after it completes or is killed.
/// </summary>
public sealed partial class Tween
{
    public Tween SetEase(Ease ease) { this.ease = ease; return this; }
    /// <summary>Custom easing curve mapping 0..1 to eased progress.</summary>
    public Tween SetEase(Func<float, float> curve) { ease = Ease.Custom; customCurve = curve; return this; }
    /// <summary>Loop count (-1 endless) and kind.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { this.loops = loops; loopType = type; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween SetId(string id) { stringId = id; intId = int.MinValue; return this; }
    public Tween SetId(int id) { intId = id; stringId = null; return this; }
    /// <summary>Treat the duration given at start as a speed in units (or degrees) per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true) { this.speedBased = speedBased; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }

    public bool IsActive => active;
    public bool IsPlaying => active && !paused;
    public object? Target => target;
    public string? StringId => stringId;
    public int IntId => intId;
    /// <summary>Seconds per loop; for a speed-based tween the speed until it starts, then the computed seconds.</summary>
    public float Duration => duration;
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => completedLoops;

    /// <summary>Stops the tween; when <paramref name="complete"/> it jumps to its end value and runs its completion action.</summary>
    public void Kill(bool complete = false) { if (active) owner.Kill(this, complete); }
    public void Pause() { paused = true; }
    public void Play() { paused = false; }
}
