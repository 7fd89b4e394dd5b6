namespace Loopvault.Engine.Tweening;

public sealed partial class Tween
{
    // Owned by the tween engine; filled in by the tween work.
    internal TweenEngine? owner;
    internal object? target;
    internal bool active;
    internal bool paused;
    internal Ease ease = Ease.OutQuad;
    internal Func<float, float>? customCurve;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal float duration;
    internal bool speedBased;
    internal string? stringId;
    internal int intId = int.MinValue;
    internal Action? onComplete;
}
