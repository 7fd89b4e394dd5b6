using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Tweening;

public sealed partial class Tween
{
    // A tween is a handle on one slot of its engine. The state the step reads every frame lives in
    // the engine's parallel arrays at that slot, so a step over many float tweens walks a few dense
    // arrays instead of one object per tween; only what a tween touches rarely stays here.
    internal readonly TweenEngine owner;
    internal readonly int slot;

    internal Tween(TweenEngine owner, int slot)
    {
        this.owner = owner;
        this.slot = slot;
    }

    // Configuration (set at start and by the fluent setters). Of the state the batched float step
    // reads, only the ease, the loop kind and the paused and live flags can change on one tween while
    // another's completion or setter runs, so only those tell the engine (TweenEngine.Touch); the rest
    // is changed by the engine on the tween it is stepping, starting or killing.
    internal object? target;
    internal bool active { get => owner.GetFlag(slot, TweenEngine.FlagActive); set => owner.SetFlag(slot, TweenEngine.FlagActive, value); }
    internal bool paused { get => owner.GetFlag(slot, TweenEngine.FlagPaused); set => owner.SetFlag(slot, TweenEngine.FlagPaused, value); }
    internal Ease ease { get => (Ease)owner._ease[slot]; set { owner.Touch(slot); owner._ease[slot] = (byte)value; } }
    internal Func<float, float>? customCurve;
    internal int loops { get => owner._loops[slot]; set { owner._loops[slot] = value; } }
    internal LoopType loopType { get => (LoopType)owner._loopType[slot]; set { owner.Touch(slot); owner._loopType[slot] = (byte)value; owner.SyncBackwards(slot); } }
    internal float delay { get => owner._delay[slot]; set => owner._delay[slot] = value; }
    internal float duration { get => owner._duration[slot]; set { owner._duration[slot] = value; } }
    internal bool speedBased;
    internal string? stringId;
    internal int intId = int.MinValue;
    internal Action? onComplete;

    // What is driven.
    internal TweenProperty property;
    internal Transform? transform;
    internal Component? component;
    internal Func<float>? getter;
    internal Action<float>? setter { get => owner._setter[slot]; set { owner._setter[slot] = value; } }
    internal float[]? values { get => owner._values[slot]; set { owner._values[slot] = value; } }
    internal int index { get => owner._index[slot]; set { owner._index[slot] = value; } }
    internal float endF { get => owner._endF[slot]; set { owner._endF[slot] = value; } }
    internal float startF { get => owner._startF[slot]; set { owner._startF[slot] = value; } }
    // The values of vector, rotation, colour and fill tweens live apart; the float step never reads them.
    // Made on first use and kept through pooling, so a float tween carries none.
    internal TweenValues v => _v ??= new TweenValues();
    private TweenValues? _v;

    // Playback.
    internal bool delayDone { get => owner.GetFlag(slot, TweenEngine.FlagDelayDone); set => owner.SetFlag(slot, TweenEngine.FlagDelayDone, value); }
    internal bool started { get => owner.GetFlag(slot, TweenEngine.FlagStarted); set => owner.SetFlag(slot, TweenEngine.FlagStarted, value); }
    internal float delayElapsed { get => owner._delayElapsed[slot]; set => owner._delayElapsed[slot] = value; }
    internal float elapsed { get => owner._elapsed[slot]; set { owner._elapsed[slot] = value; } }
    internal int completedLoops { get => owner._completedLoops[slot]; set { owner._completedLoops[slot] = value; owner.SyncBackwards(slot); } }

    /// <summary>Back to a fresh tween; drops every reference so pooled tweens keep nothing alive.</summary>
    internal void Reset()
    {
        owner.ResetSlot(slot);
        target = null;
        customCurve = null;
        speedBased = false;
        stringId = null;
        intId = int.MinValue;
        onComplete = null;
        property = TweenProperty.Float;
        transform = null;
        component = null;
        getter = null;
        _v?.Reset();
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
