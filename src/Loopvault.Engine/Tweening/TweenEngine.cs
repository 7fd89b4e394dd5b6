using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Tweening;

/// <summary>Runs every live tween once per step. Newest tween writes last. (Filled in by the tween work.)</summary>
public sealed class TweenEngine
{
    public int ActiveCount => 0;
    internal void Tick(float dt) { }
    internal Tween StartFloat(object target, Func<float> getter, Action<float> setter, float end, float duration) => Stub(target, duration);
    internal Tween StartVector(Transform t, TweenProperty property, Vector3 end, float duration) => Stub(t, duration);
    internal Tween StartRotation(Transform t, bool local, Vector3 end, float duration, RotateMode mode) => Stub(t, duration);
    internal Tween StartEuler(Transform t, Vector3 from, Vector3 end, float duration) => Stub(t, duration);
    internal Tween StartJump(Transform t, bool local, Vector3 end, float power, int jumps, float duration) => Stub(t, duration);
    internal Tween StartColour(IColourTarget c, Colour end, float duration, bool alphaOnly) => Stub(c, duration);
    internal void Kill(Tween t, bool complete) { }
    public int KillTarget(object target, bool complete = false) => 0;
    internal int KillId(string id, bool complete) => 0;
    internal int KillId(int id, bool complete) => 0;
    internal int PauseTarget(object target, bool pause) => 0;
    internal bool IsTweening(object target) => false;
    private Tween Stub(object target, float duration) => new Tween { owner = this, target = target, duration = duration };
}
