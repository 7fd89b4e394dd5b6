namespace Loopvault.Engine.Tweening;

/// <summary>Runs every live tween once per step. (Filled in by the tween work.)</summary>
public sealed class TweenEngine
{
    internal void Tick(float dt) { }
    public void KillTarget(object target) { }
}
