using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Tweening;

/// <summary>Anything with a colour a tween can drive (materials, interface graphics, lights).</summary>
public interface IColourTarget
{
    Colour colour { get; set; }
}

/// <summary>Anything with a 0..1 fill a tween can drive (interface images).</summary>
public interface IFillTarget
{
    float fillAmount { get; set; }
}

/// <summary>Starting, killing and pausing tweens of the current world.</summary>
public static class Tweens
{
    private static TweenEngine Engine => World.Current.Tweens;

    /// <summary>A float tween driven through a getter and a setter; <paramref name="target"/> is what kill and pause select by.</summary>
    public static Tween To(object target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Engine.StartFloat(target, getter, setter, endValue, duration);

    /// <summary>
    /// A float tween on one element of an array, written straight into the array (no setter call, so
    /// cheapest for many tweens); the array is what kill and pause select by.
    /// </summary>
    public static Tween To(float[] values, int index, float endValue, float duration) =>
        Engine.StartElement(values, index, endValue, duration);

    // ---- transforms ----
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) => Engine.StartVector(t, TweenProperty.Position, end, duration);
    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) => Engine.StartVector(t, TweenProperty.LocalPosition, end, duration);
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => Engine.StartVector(t, TweenProperty.LocalScale, end, duration);
    public static Tween ScaleTo(this Transform t, float end, float duration) => ScaleTo(t, new Vector3(end), duration);
    /// <summary>World rotation to the Euler angles <paramref name="end"/> in the given mode.</summary>
    public static Tween RotateTo(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fastest) => Engine.StartRotation(t, false, end, duration, mode);
    public static Tween LocalRotateTo(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fastest) => Engine.StartRotation(t, true, end, duration, mode);
    /// <summary>World rotation to <paramref name="end"/> by the shortest path (look rotations).</summary>
    public static Tween RotateTo(this Transform t, Quaternion end, float duration) => Engine.StartRotation(t, false, end, duration);
    public static Tween LocalRotateTo(this Transform t, Quaternion end, float duration) => Engine.StartRotation(t, true, end, duration);
    /// <summary>Local Euler angles from <paramref name="from"/> to <paramref name="end"/>, turning through the whole difference.</summary>
    public static Tween LocalEulerTo(this Transform t, Vector3 from, Vector3 end, float duration) => Engine.StartEuler(t, from, end, duration);
    /// <summary>Jump to a local position: <paramref name="jumps"/> arcs of height <paramref name="power"/>.</summary>
    public static Tween LocalJumpTo(this Transform t, Vector3 end, float power, int jumps, float duration) => Engine.StartJump(t, true, end, power, jumps, duration);
    public static Tween JumpTo(this Transform t, Vector3 end, float power, int jumps, float duration) => Engine.StartJump(t, false, end, power, jumps, duration);

    // ---- colours and fills ----
    public static Tween ColourTo(this IColourTarget c, Colour end, float duration) => Engine.StartColour(c, end, duration, alphaOnly: false);
    /// <summary>Alpha only: the colour channels stay whatever they are while it runs.</summary>
    public static Tween FadeTo(this IColourTarget c, float alpha, float duration) => Engine.StartColour(c, c.colour.WithAlpha(alpha), duration, alphaOnly: true);
    public static Tween FillTo(this IFillTarget f, float end, float duration) => Engine.StartFill(f, end, duration);

    // ---- control ----
    /// <summary>
    /// Kills every tween on the target (a transform, material, graphic or custom target; a scene object
    /// also covers its transform); returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Engine.KillTarget(target, complete);
    public static int KillById(string id, bool complete = false) => Engine.KillId(id, complete);
    public static int KillById(int id, bool complete = false) => Engine.KillId(id, complete);
    public static int Pause(object target) => Engine.PauseTarget(target, true);
    public static int Resume(object target) => Engine.PauseTarget(target, false);
    public static bool IsTweening(object target) => Engine.IsTweening(target);
    public static int ActiveCount => Engine.ActiveCount;
}

public enum TweenProperty { Position, LocalPosition, LocalScale, Rotation, LocalRotation, Euler, Jump, LocalJump, Colour, Float, Fill }
