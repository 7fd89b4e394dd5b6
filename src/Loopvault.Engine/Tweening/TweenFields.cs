using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Tweening;

public sealed partial class Tween
{
    // Configuration (set at start and by the fluent setters).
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

    // What is driven.
    internal TweenProperty property;
    internal Transform? transform;
    internal Component? component;
    internal Func<float>? getter;
    internal Action<float>? setter;
    internal float endF;
    internal float startF;
    // The values of vector, rotation, colour and fill tweens live apart, so that a step over many
    // float tweens reads a small object each (half the memory traffic of one big object).
    internal readonly TweenValues v = new();

    // Playback.
    internal bool delayDone;
    internal bool started;
    internal float delayElapsed;
    internal float elapsed;
    internal int completedLoops;

    /// <summary>Back to a fresh tween of <paramref name="engine"/>; drops every reference so pooled tweens keep nothing alive.</summary>
    internal void Reset(TweenEngine engine)
    {
        owner = engine;
        target = null;
        active = false;
        paused = false;
        ease = Ease.OutQuad;
        customCurve = null;
        loops = 1;
        loopType = LoopType.Restart;
        delay = 0f;
        duration = 0f;
        speedBased = false;
        stringId = null;
        intId = int.MinValue;
        onComplete = null;
        property = TweenProperty.Float;
        transform = null;
        component = null;
        getter = null;
        setter = null;
        endF = 0f;
        startF = 0f;
        v.Reset();
        delayDone = false;
        started = false;
        delayElapsed = 0f;
        elapsed = 0f;
        completedLoops = 0;
    }
}

/// <summary>What a non-float tween drives and its start and end values.</summary>
internal sealed class TweenValues
{
    internal RotateMode mode;
    internal IColourTarget? colourTarget;
    internal IFillTarget? fillTarget;
    internal bool alphaOnly;
    internal bool endIsQuaternion;
    internal Vector3 endV;
    internal Quaternion endQ;
    internal Colour endC;
    internal Vector3 startV, changeV;
    internal Quaternion startQ;
    internal Colour startC;
    internal float power;
    internal int jumps;

    internal void Reset()
    {
        mode = RotateMode.Fastest;
        colourTarget = null;
        fillTarget = null;
        alphaOnly = false;
        endIsQuaternion = false;
        endV = default; endQ = Quaternion.Identity; endC = default;
        startV = default; changeV = default; startQ = Quaternion.Identity; startC = default;
        power = 0f;
        jumps = 1;
    }
}
