using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Tweening;

/// <summary>
/// Runs every live tween once per step, in the order they were started, so the newest tween on a
/// property writes last. Tweens are pooled and the per-step loop allocates nothing.
/// Kills only mark a tween dead; the list is compacted outside the loop, so completion actions may
/// start and kill tweens freely while it runs.
/// </summary>
public sealed class TweenEngine
{
    // Sixty 1/60 s steps add up to a hair under one second in single precision; without this slack a
    // one-second tween would take a 61st step.
    private const float Slack = 1e-5f;
    // A huge step through a very short looping tween must not spin for ever.
    private const int MaxLoopsPerTick = 64;

    internal const byte FlagActive = 1, FlagPaused = 2, FlagDelayDone = 4, FlagStarted = 8,
        // A float tween whose target needs no liveness check: the step can run it from the arrays alone.
        FlagPlainFloat = 16,
        // A yoyo on an odd loop, playing backwards (kept with the loop kind and count).
        FlagBackwards = 32,
        // Writes an array element instead of calling a setter.
        FlagElement = 64;
    // Started, past its delay, running and plain: the flags of a tween the batched step may take.
    private const int FastFlags = FlagActive | FlagDelayDone | FlagStarted | FlagPlainFloat;

    // Slots in start order, dead ones included until the next compaction.
    private int[] _order = new int[64];
    private int _count;
    private int _live;
    private bool _dirty;
    private int _iterating;      // compaction waits while any loop over _order is running
    private bool _ticking;
    // Slots whose tween is finished and waiting for reuse.
    private int[] _free = new int[64];
    private int _poolCount;

    // Per-slot state, one array per field (see Tween for the meaning of each).
    private int _slots;
    private Tween[] _handle = new Tween[64];
    internal byte[] _flags = new byte[64];
    internal float[] _elapsed = new float[64];
    internal float[] _duration = new float[64];
    internal float[] _delay = new float[64];
    internal float[] _delayElapsed = new float[64];
    internal float[] _startF = new float[64];
    internal float[] _endF = new float[64];
    internal byte[] _ease = new byte[64];
    internal byte[] _loopType = new byte[64];
    internal int[] _loops = new int[64];
    internal int[] _completedLoops = new int[64];
    internal Action<float>?[] _setter = new Action<float>?[64];
    // Or, for a tween on an element of a float array, the array and the index (no setter).
    internal float[]?[] _values = new float[]?[64];
    internal int[] _index = new int[64];
    // The batched step (see Precompute): one bit per slot it stepped this tick and the values it waits to write.
    private byte[] _stepped = new byte[8];
    private float[] _stepValue = new float[64];
    private bool _batchLive;     // the bits are this tick's until the ordered loop is done
    // Live tweens per target: makes IsTweening cheap, and lets the destroy of an untweened object skip the scan.
    private readonly Dictionary<object, int> _perTarget = new(ReferenceEqualityComparer.Instance);

    /// <summary>Live tweens, paused ones included.</summary>
    public int ActiveCount => _live;
    /// <summary>Finished tweens waiting for reuse.</summary>
    public int PooledCount => _poolCount;
    /// <summary>Whether mid-loop float steps are done eight at a time before the ordered loop (see Precompute); off where the CPU lacks the vector instructions.</summary>
    internal bool BatchStep = Avx2.IsSupported;

    /// <summary>Advances every live, unpaused tween by <paramref name="dt"/> seconds. Tweens started during the tick begin on the next one.</summary>
    public void Tick(float dt)
    {
        if (_ticking) return;
        Compact();
        _ticking = true;
        _iterating++;
        bool batch = BatchStep;
        try
        {
            if (batch)
            {
                Precompute(dt);
                _batchLive = true;
            }
            StepInOrder(_count, dt, batch);
        }
        finally
        {
            _batchLive = false;
            _iterating--;
            _ticking = false;
        }
        Compact();
    }

    private void Write(int s, float value)
    {
        if ((_flags[s] & FlagElement) != 0) _values[s]![_index[s]] = value;
        else _setter[s]!(value);
    }

    private bool Stepped(int slot) => (_stepped[slot >> 3] & (1 << (slot & 7))) != 0;

    // Kept apart from Tick's try/finally so the loop's counters stay in registers.
    private void StepInOrder(int n, float dt, bool batch)
    {
        // Tweens started meanwhile go after n, so a grown copy of the order leaves 0..n as they were.
        var order = _order;
        for (int i = 0; i < n; i++)
        {
            int s = order[i];
            // Worked out by the batch and untouched since: only the writes are left (the same sum
            // for the elapsed time as the batch's, so the same bits).
            if (batch && Stepped(s))
            {
                _elapsed[s] += dt;
                Write(s, _stepValue[s]);
            }
            else StepOne(s, dt);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepOne(int s, float dt)
    {
        int f = _flags[s];
        if ((f & (FlagActive | FlagPaused)) != FlagActive) return;
        if ((f & (FlagPlainFloat | FlagDelayDone | FlagStarted)) == (FlagPlainFloat | FlagDelayDone | FlagStarted)
            && _ease[s] != (byte)Ease.Custom)
        {
            // Mid-loop step of a plain float tween: the same sums as Advance, straight from the arrays.
            float el = _elapsed[s] + dt;
            float d = _duration[s];
            if (el + Slack < d)
            {
                _elapsed[s] = el;
                float p = el / d;
                if (_loopType[s] == (byte)LoopType.Yoyo && (_completedLoops[s] & 1) == 1) p = 1f - p;
                float e = Easing.Evaluate((Ease)_ease[s], p);
                float a = _startF[s];
                Write(s, a + (_endF[s] - a) * e);
                return;
            }
        }
        Advance(_handle[s], dt);
    }

    /// <summary>
    /// Before any setter or completion runs, works out the step of every started, mid-loop plain float
    /// tween eight slots at a time, changing nothing: the new value waits in <see cref="_stepValue"/>
    /// for the loop in start order to write it, and the slot's bit in <see cref="_stepped"/> is set.
    /// Whatever changes a slot before its turn (a completion or setter pausing, killing or re-easing
    /// it) clears the bit (<see cref="Touch"/>), so that tween is stepped the ordinary way.
    /// </summary>
    private unsafe void Precompute(float dt)
    {
        // The arrays are at least 64 long and grow by doubling, so whole groups of eight fit; slots
        // past the last in use have no flags and are skipped.
        int end = _slots;
        fixed (byte* flags = _flags, ease = _ease, stepped = _stepped)
        fixed (float* elapsed = _elapsed, duration = _duration, start = _startF, finish = _endF, value = _stepValue)
        {
            var mask = Vector256.Create(FastFlags | FlagPaused);
            var wanted = Vector256.Create(FastFlags);
            var backwards = Vector256.Create((int)FlagBackwards);
            var custom = Vector256.Create((int)Ease.Custom);
            var oneI = Vector256<int>.One;
            var one = Vector256<float>.One;
            var step = Vector256.Create(dt);
            var slack = Vector256.Create(Slack);
            for (int s = 0; s < end; s += 8)
            {
                stepped[s >> 3] = 0;
                if (*(ulong*)(flags + s) == 0) continue;
                var f = Avx2.ConvertToVector256Int32(flags + s);
                var e = Avx2.ConvertToVector256Int32(ease + s);
                var ok = Vector256.Equals(f & mask, wanted) & ~Vector256.Equals(e, custom);
                if (ok == Vector256<int>.Zero) continue;
                var el = Vector256.Load(elapsed + s) + step;
                var d = Vector256.Load(duration + s);
                // Lanes that end a loop this step (or run backwards) take the ordinary step.
                ok &= (Vector256.LessThan(el + slack, d) & Vector256.GreaterThanOrEqual(el, Vector256<float>.Zero)).AsInt32();
                if (ok == Vector256<int>.Zero) continue;
                var p = el / d;
                p = Vector256.ConditionalSelect(Vector256.Equals(f & backwards, backwards).AsSingle(), one - p, p);

                // One pass per curve present among the lanes; usually there is only one.
                var bits = Avx2.ShiftLeftLogicalVariable(oneI, e.AsUInt32()) & ok;
                var half = bits.GetLower() | bits.GetUpper();
                half |= Sse2.Shuffle(half, 0b01_00_11_10);
                half |= Sse2.Shuffle(half, 0b10_11_00_01);
                int present = half.ToScalar();
                var eased = p;
                do
                {
                    int k = BitOperations.TrailingZeroCount(present);
                    present &= present - 1;
                    eased = Vector256.ConditionalSelect(Vector256.Equals(e, Vector256.Create(k)).AsSingle(), EasingLanes.Evaluate((Ease)k, p), eased);
                }
                while (present != 0);

                var a = Vector256.Load(start + s);
                (a + (Vector256.Load(finish + s) - a) * eased).Store(value + s);
                stepped[s >> 3] = (byte)ok.ExtractMostSignificantBits();
            }
        }
    }

    // ---- starting ----

    internal Tween StartFloat(object target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Begin(target, TweenProperty.Float, duration);
        t.getter = getter;
        t.setter = setter;
        t.endF = end;
        if (t.component == null) _flags[t.slot] |= FlagPlainFloat;
        return t;
    }

    internal Tween StartElement(float[] values, int index, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, values.Length);
        var t = Begin(values, TweenProperty.Float, duration);
        t.values = values;
        t.index = index;
        t.endF = end;
        _flags[t.slot] |= FlagPlainFloat | FlagElement;
        return t;
    }

    internal Tween StartFill(IFillTarget f, float end, float duration)
    {
        var t = Begin(f, TweenProperty.Fill, duration);
        t.v.fillTarget = f;
        t.endF = end;
        return t;
    }

    internal Tween StartVector(Transform tr, TweenProperty property, Vector3 end, float duration)
    {
        if (property is not (TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.LocalScale))
            throw new ArgumentOutOfRangeException(nameof(property), property, "not a vector property");
        var t = Begin(tr, property, duration);
        t.transform = tr;
        t.v.endV = end;
        return t;
    }

    internal Tween StartRotation(Transform tr, bool local, Vector3 end, float duration, RotateMode mode)
    {
        var t = Begin(tr, local ? TweenProperty.LocalRotation : TweenProperty.Rotation, duration);
        t.transform = tr;
        t.v.mode = mode;
        t.v.endV = end;
        t.v.endQ = Euler.ToQuaternion(end);
        return t;
    }

    internal Tween StartRotation(Transform tr, bool local, Quaternion end, float duration)
    {
        var t = Begin(tr, local ? TweenProperty.LocalRotation : TweenProperty.Rotation, duration);
        t.transform = tr;
        t.v.mode = RotateMode.Fastest;
        t.v.endQ = Quaternion.Normalize(end);
        t.v.endV = Euler.FromQuaternion(t.v.endQ);
        return t;
    }

    internal Tween StartEuler(Transform tr, Vector3 from, Vector3 end, float duration)
    {
        var t = Begin(tr, TweenProperty.Euler, duration);
        t.transform = tr;
        t.v.startV = from;
        t.v.endV = end;
        return t;
    }

    internal Tween StartJump(Transform tr, bool local, Vector3 end, float power, int jumps, float duration)
    {
        var t = Begin(tr, local ? TweenProperty.LocalJump : TweenProperty.Jump, duration);
        t.transform = tr;
        t.v.endV = end;
        t.v.power = power;
        t.v.jumps = Math.Max(1, jumps);
        return t;
    }

    internal Tween StartColour(IColourTarget c, Colour end, float duration, bool alphaOnly)
    {
        var t = Begin(c, TweenProperty.Colour, duration);
        t.v.colourTarget = c;
        t.v.endC = end;
        t.v.alphaOnly = alphaOnly;
        return t;
    }

    private Tween Begin(object target, TweenProperty property, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = _poolCount > 0 ? _handle[_free[--_poolCount]] : NewSlot();
        t.Reset();
        t.target = target;
        t.component = target as Component;
        t.property = property;
        t.duration = duration > 0f ? duration : 0f;
        t.active = true;
        if (_count == _order.Length) Array.Resize(ref _order, _order.Length * 2);
        _order[_count++] = t.slot;
        _live++;
        _perTarget[target] = _perTarget.TryGetValue(target, out int n) ? n + 1 : 1;
        return t;
    }

    private Tween NewSlot()
    {
        int s = _slots;
        if (s == _handle.Length)
        {
            int size = s * 2;
            Array.Resize(ref _handle, size);
            Array.Resize(ref _flags, size);
            Array.Resize(ref _elapsed, size);
            Array.Resize(ref _duration, size);
            Array.Resize(ref _delay, size);
            Array.Resize(ref _delayElapsed, size);
            Array.Resize(ref _startF, size);
            Array.Resize(ref _endF, size);
            Array.Resize(ref _ease, size);
            Array.Resize(ref _loopType, size);
            Array.Resize(ref _loops, size);
            Array.Resize(ref _completedLoops, size);
            Array.Resize(ref _setter, size);
            Array.Resize(ref _values, size);
            Array.Resize(ref _index, size);
            Array.Resize(ref _stepped, size / 8);
            Array.Resize(ref _stepValue, size);
        }
        _slots = s + 1;
        var t = new Tween(this, s);
        _handle[s] = t;
        return t;
    }

    internal bool GetFlag(int slot, byte flag) => (_flags[slot] & flag) != 0;

    /// <summary>Call on changing a slot's state: the running tick's batch, if it worked the slot out, must not write it.</summary>
    internal void Touch(int slot)
    {
        if (_batchLive) _stepped[slot >> 3] &= (byte)~(1 << (slot & 7));
    }

    /// <summary>The slot's share of <see cref="Tween.Reset"/>: a fresh tween's state, written straight into the arrays.</summary>
    internal void ResetSlot(int s)
    {
        Touch(s);
        _flags[s] = 0;
        _ease[s] = (byte)Ease.OutQuad;
        _loops[s] = 1;
        _loopType[s] = (byte)LoopType.Restart;
        _delay[s] = 0f;
        _duration[s] = 0f;
        _setter[s] = null;
        _values[s] = null;
        _index[s] = 0;
        _endF[s] = 0f;
        _startF[s] = 0f;
        _delayElapsed[s] = 0f;
        _elapsed[s] = 0f;
        _completedLoops[s] = 0;
    }

    /// <summary>Keeps <see cref="FlagBackwards"/> in step with the loop kind and count.</summary>
    internal void SyncBackwards(int slot)
    {
        bool back = _loopType[slot] == (byte)LoopType.Yoyo && (_completedLoops[slot] & 1) == 1;
        if (back) _flags[slot] |= FlagBackwards;
        else _flags[slot] &= unchecked((byte)~FlagBackwards);
    }

    internal void SetFlag(int slot, byte flag, bool on)
    {
        if ((flag & (FlagActive | FlagPaused)) != 0) Touch(slot);
        if (on) _flags[slot] |= flag;
        else _flags[slot] &= (byte)~flag;
    }

    // ---- control ----

    internal void Kill(Tween t, bool complete)
    {
        if (!t.active || !ReferenceEquals(t.owner, this)) return;
        Retire(t);
        if (!complete) return;
        if (!TargetGone(t)) JumpToEnd(t);
        t.onComplete?.Invoke();
    }

    /// <summary>Kills the tweens on <paramref name="target"/>; a scene object stands for its transform as well.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int killed = KillExact(target, complete);
        if (target is GameObject go) killed += KillExact(go.transform, complete);
        return killed;
    }

    private int KillExact(object target, bool complete)
    {
        if (target == null || !_perTarget.TryGetValue(target, out int remaining)) return 0;
        return KillWhere(new TargetMatch(target), complete, remaining);
    }

    internal int KillId(string id, bool complete) => KillWhere(new StringIdMatch(id), complete, int.MaxValue);

    internal int KillId(int id, bool complete) => KillWhere(new IntIdMatch(id), complete, int.MaxValue);

    private interface ITweenMatch { bool Matches(Tween t); }
    private readonly struct TargetMatch(object target) : ITweenMatch { public bool Matches(Tween t) => ReferenceEquals(t.target, target); }
    private readonly struct StringIdMatch(string id) : ITweenMatch { public bool Matches(Tween t) => string.Equals(t.stringId, id, StringComparison.Ordinal); }
    private readonly struct IntIdMatch(int id) : ITweenMatch { public bool Matches(Tween t) => t.stringId == null && t.intId == id; }

    // Generic over a struct so each kind of match is inlined and nothing is allocated.
    private int KillWhere<TMatch>(TMatch match, bool complete, int limit) where TMatch : struct, ITweenMatch
    {
        int killed = 0;
        _iterating++;
        try
        {
            // Tweens a completion action starts come after n and survive this kill.
            int n = _count;
            for (int i = 0; i < n && killed < limit; i++)
            {
                var t = _handle[_order[i]];
                if (!t.active || !match.Matches(t)) continue;
                killed++;
                Kill(t, complete);
            }
        }
        finally { _iterating--; }
        return killed;
    }

    internal int PauseTarget(object target, bool pause)
    {
        int changed = PauseExact(target, pause);
        if (target is GameObject go) changed += PauseExact(go.transform, pause);
        return changed;
    }

    private int PauseExact(object target, bool pause)
    {
        if (target == null || !_perTarget.ContainsKey(target)) return 0;
        int changed = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _handle[_order[i]];
            if (!t.active || !ReferenceEquals(t.target, target)) continue;
            t.paused = pause;
            changed++;
        }
        return changed;
    }

    internal bool IsTweening(object target) =>
        target != null && (_perTarget.ContainsKey(target) || (target is GameObject go && _perTarget.ContainsKey(go.transform)));

    private void Retire(Tween t)
    {
        t.active = false;
        _live--;
        _dirty = true;
        var key = t.target!;
        if (_perTarget.TryGetValue(key, out int n))
        {
            if (n <= 1) _perTarget.Remove(key);
            else _perTarget[key] = n - 1;
        }
    }

    /// <summary>Drops dead tweens from the order (keeping start order) and returns their slots to the pool.</summary>
    private void Compact()
    {
        if (!_dirty || _iterating > 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            int s = _order[r];
            if ((_flags[s] & FlagActive) != 0) { _order[w++] = s; continue; }
            _handle[s].Reset();
            if (_poolCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
            _free[_poolCount++] = s;
        }
        _count = w;
        _dirty = false;
    }

    // ---- playback ----

    private static bool TargetGone(Tween t) =>
        (t.transform != null && t.transform.gameObject.destroyed) || (t.component != null && !t.component.IsAlive);

    private void Advance(Tween t, float dt)
    {
        if (TargetGone(t)) { Retire(t); return; }
        if (!t.delayDone)
        {
            t.delayElapsed += dt;
            if (t.delayElapsed + Slack < t.delay) return;
            // The part of this step past the delay already counts.
            dt = MathF.Max(0f, t.delayElapsed - t.delay);
            t.delayDone = true;
        }
        if (!t.started) Startup(t);

        float d = t.duration;
        t.elapsed += dt;
        for (int guard = 0; t.elapsed + Slack >= d; guard++)
        {
            t.completedLoops++;
            if (t.loops >= 0 && t.completedLoops >= t.loops)
            {
                Apply(t, t.completedLoops - 1, 1f);
                Retire(t);
                t.onComplete?.Invoke();
                return;
            }
            if (t.loopType == LoopType.Incremental) Increment(t);
            if (d <= 0f || guard >= MaxLoopsPerTick) { t.elapsed = 0f; break; }
            t.elapsed = MathF.Max(0f, t.elapsed - d);
        }
        Apply(t, t.completedLoops, d > 0f ? t.elapsed / d : 1f);
    }

    /// <summary>Captures the start value (the tween starts now, after its delay) and turns a speed into seconds.</summary>
    private static void Startup(Tween t)
    {
        t.started = true;
        t.delayDone = true;
        var tr = t.transform;
        float distance = 0f;
        switch (t.property)
        {
            case TweenProperty.Position:
            case TweenProperty.Jump:
                t.v.startV = tr!.position;
                t.v.changeV = t.v.endV - t.v.startV;
                distance = t.v.changeV.Length();
                break;
            case TweenProperty.LocalPosition:
            case TweenProperty.LocalJump:
                t.v.startV = tr!.localPosition;
                t.v.changeV = t.v.endV - t.v.startV;
                distance = t.v.changeV.Length();
                break;
            case TweenProperty.LocalScale:
                t.v.startV = tr!.localScale;
                t.v.changeV = t.v.endV - t.v.startV;
                distance = t.v.changeV.Length();
                break;
            case TweenProperty.Euler:
                // The start angles were given: the whole difference is turned through.
                t.v.changeV = t.v.endV - t.v.startV;
                distance = t.v.changeV.Length();
                break;
            case TweenProperty.Rotation:
            case TweenProperty.LocalRotation:
                {
                    var q = t.property == TweenProperty.LocalRotation ? tr!.localRotation : tr!.rotation;
                    switch (t.v.mode)
                    {
                        case RotateMode.Fastest:
                            t.v.startQ = q;
                            distance = AngleBetween(q, t.v.endQ);
                            break;
                        case RotateMode.LocalAxisAdd:
                            t.v.startQ = q;
                            t.v.changeV = t.v.endV;
                            distance = t.v.changeV.Length();
                            break;
                        case RotateMode.ShortestWay:
                            t.v.startV = Euler.FromQuaternion(q);
                            t.v.changeV = new Vector3(
                                Euler.DeltaAngle(t.v.startV.X, t.v.endV.X),
                                Euler.DeltaAngle(t.v.startV.Y, t.v.endV.Y),
                                Euler.DeltaAngle(t.v.startV.Z, t.v.endV.Z));
                            distance = t.v.changeV.Length();
                            break;
                        default: // FullTurn: the angles as given, so (0, 360, 0) is one whole turn
                            t.v.startV = Euler.FromQuaternion(q);
                            t.v.changeV = t.v.endV - t.v.startV;
                            distance = t.v.changeV.Length();
                            break;
                    }
                    break;
                }
            case TweenProperty.Colour:
                {
                    t.v.startC = t.v.colourTarget!.colour;
                    var e = t.v.endC;
                    var s = t.v.startC;
                    distance = t.v.alphaOnly
                        ? MathF.Abs(e.A - s.A)
                        : MathF.Sqrt((e.R - s.R) * (e.R - s.R) + (e.G - s.G) * (e.G - s.G) + (e.B - s.B) * (e.B - s.B) + (e.A - s.A) * (e.A - s.A));
                    break;
                }
            case TweenProperty.Fill:
                t.startF = t.v.fillTarget!.fillAmount;
                distance = MathF.Abs(t.endF - t.startF);
                break;
            default:
                t.startF = t.getter != null ? t.getter() : t.values![t.index];
                distance = MathF.Abs(t.endF - t.startF);
                break;
        }
        if (t.speedBased) t.duration = t.duration > 0f ? distance / t.duration : 0f;
    }

    /// <summary>Degrees between two orientations along the shortest path.</summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Euler.Rad2Deg;
    }

    /// <summary>An incremental loop starts where the last one ended.</summary>
    private static void Increment(Tween t)
    {
        switch (t.property)
        {
            case TweenProperty.Rotation:
            case TweenProperty.LocalRotation:
                if (t.v.mode == RotateMode.Fastest)
                {
                    var step = t.v.endQ * Quaternion.Inverse(t.v.startQ);
                    t.v.startQ = t.v.endQ;
                    t.v.endQ = Quaternion.Normalize(step * t.v.endQ);
                }
                else if (t.v.mode == RotateMode.LocalAxisAdd) t.v.startQ = Quaternion.Normalize(t.v.startQ * Euler.ToQuaternion(t.v.changeV));
                else t.v.startV += t.v.changeV;
                break;
            case TweenProperty.Colour:
                {
                    var s = t.v.startC;
                    var e = t.v.endC;
                    t.v.startC = e;
                    t.v.endC = new Colour(2f * e.R - s.R, 2f * e.G - s.G, 2f * e.B - s.B, 2f * e.A - s.A);
                    break;
                }
            case TweenProperty.Float:
            case TweenProperty.Fill:
                {
                    float change = t.endF - t.startF;
                    t.startF = t.endF;
                    t.endF += change;
                    break;
                }
            default:
                t.v.startV += t.v.changeV;
                break;
        }
    }

    /// <summary>Writes the value of loop <paramref name="loop"/> at linear progress <paramref name="p"/>.</summary>
    private static void Apply(Tween t, int loop, float p)
    {
        // A yoyo's odd loops play the forward loop backwards in time.
        if (t.loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        float e = Easing.Evaluate(t.ease, p, t.customCurve);
        var tr = t.transform;
        switch (t.property)
        {
            case TweenProperty.Position:
                tr!.position = t.v.startV + t.v.changeV * e;
                break;
            case TweenProperty.LocalPosition:
                tr!.localPosition = t.v.startV + t.v.changeV * e;
                break;
            case TweenProperty.LocalScale:
                tr!.localScale = t.v.startV + t.v.changeV * e;
                break;
            case TweenProperty.Jump:
                tr!.position = JumpPoint(t, e);
                break;
            case TweenProperty.LocalJump:
                tr!.localPosition = JumpPoint(t, e);
                break;
            case TweenProperty.Euler:
                tr!.localRotation = Euler.ToQuaternion(t.v.startV + t.v.changeV * e);
                break;
            case TweenProperty.Rotation:
            case TweenProperty.LocalRotation:
                {
                    var q = t.v.mode switch
                    {
                        RotateMode.Fastest => Quaternion.Slerp(t.v.startQ, t.v.endQ, e),
                        RotateMode.LocalAxisAdd => t.v.startQ * Euler.ToQuaternion(t.v.changeV * e),
                        _ => Euler.ToQuaternion(t.v.startV + t.v.changeV * e),
                    };
                    if (t.property == TweenProperty.LocalRotation) tr!.localRotation = q;
                    else tr!.rotation = q;
                    break;
                }
            case TweenProperty.Colour:
                {
                    var c = t.v.colourTarget!;
                    float a = t.v.startC.A + (t.v.endC.A - t.v.startC.A) * e;
                    // A fade leaves the colour channels to whoever else drives them.
                    c.colour = t.v.alphaOnly ? c.colour.WithAlpha(a) : Colour.LerpUnclamped(t.v.startC, t.v.endC, e);
                    break;
                }
            case TweenProperty.Fill:
                t.v.fillTarget!.fillAmount = t.startF + (t.endF - t.startF) * e;
                break;
            default:
                {
                    float x = t.startF + (t.endF - t.startF) * e;
                    if (t.setter != null) t.setter(x);
                    else t.values![t.index] = x;
                    break;
                }
        }
    }

    /// <summary>Straight line from start to end plus <c>jumps</c> parabolic arcs of height <c>power</c> on y.</summary>
    private static Vector3 JumpPoint(Tween t, float e)
    {
        var v = t.v.startV + t.v.changeV * e;
        float s = Math.Clamp(e, 0f, 1f) * t.v.jumps;
        float f = s - MathF.Floor(s);
        if (s >= t.v.jumps) f = 0f;
        v.Y += t.v.power * 4f * f * (1f - f);
        return v;
    }

    /// <summary>Puts the target where the tween would leave it after its last loop (the current one if endless).</summary>
    private static void JumpToEnd(Tween t)
    {
        if (!t.started) Startup(t);
        if (t.loops < 0) { Apply(t, 0, 1f); return; }
        if (t.loopType == LoopType.Incremental)
            while (t.completedLoops < t.loops - 1) { Increment(t); t.completedLoops++; }
        Apply(t, Math.Max(0, t.loops - 1), 1f);
    }
}
