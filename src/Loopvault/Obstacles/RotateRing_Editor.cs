using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.Tweening;

namespace Loopvault.Obstacles;

/// <summary>
/// Turns one ring about its vertical axis with endless tweens: steady spins, swings, eased steps and ratchets.
/// A behaviour is chosen from the ring's rotation tier (0 … 4) and named by its number (11 … 47).
/// </summary>
public class RotateRing_Editor : Component
{
    // Bound once each: a method group passed as a completion would be a new delegate at every call.
    [NoCopy] private Action? _onRotateType41, _onRotateType411, _onRotateType42, _onRotateType421, _onRotateType43, _onRotateType431, _onRotateType44, _onRotateType441, _onRotateType45, _onRotateType451, _onRotateType46, _onRotateType461, _onRotateType47, _onRotateType471;
    /// <summary>Seconds of the behaviour's main step, read when each step starts.</summary>
    public float duration = 1f;
    /// <summary>+1 or −1, multiplies every angle.</summary>
    public int rotateDir = 1;
    public int myRotationType;
    public float originalAssingedDuration;

    public int[] intialArray = Array.Empty<int>();
    public int[] EasyArray = Array.Empty<int>();
    public int[] MidiumArray = Array.Empty<int>();
    public int[] HardArray = Array.Empty<int>();
    public int[] ExpertArray = Array.Empty<int>();

    /// <summary>Behaviour number of each behaviour index.</summary>
    public static readonly int[] BehaviourNumbers = { 11, 21, 22, 31, 32, 33, 34, 35, 41, 42, 43, 44, 45, 46, 47 };
    /// <summary>Duration factor of each behaviour index.</summary>
    public static readonly float[] DurationFactors = { 1f, 1.5f, 3.2f, 0.81f, 0.32f, 0.64f, 1.22f, 2.25f, 0.7f, 0.64f, 1.25f, 1.25f, 0.64f, 1.25f, 1.25f };

    // The shorter back-steps of the ratchets.
    private const float ShortStep = 1.8f;

    // The pools are never written to, so every ring shares one of each instead of five new arrays a draw.
    private static readonly int[] InitialPool = { 0 };
    private static readonly int[] EasyPool = { 0, 1, 2, 3, 5, 6 };
    private static readonly int[] MediumPool = { 0, 1, 2, 3, 5, 6, 7 };
    private static readonly int[] HardPool = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    private static readonly int[] ExpertPool = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 };

    public void SetArrays()
    {
        intialArray = InitialPool;
        EasyArray = EasyPool;
        MidiumArray = MediumPool;
        HardArray = HardPool;
        ExpertArray = ExpertPool;
    }

    private int[]? Pool(int tier) => tier switch
    {
        0 => intialArray,
        1 => EasyArray,
        2 => MidiumArray,
        3 => HardArray,
        4 => ExpertArray,
        _ => null,
    };

    /// <summary>
    /// Chooses a behaviour for rotation tier <paramref name="_type"/> and base duration <paramref name="_duration"/>
    /// (hundredths of a second) and starts it. Draws, in order: pool entry, level-2 override, direction.
    /// </summary>
    public void StartRotatation(int _type, int _duration) => Begin(DrawRotation(_type, _duration));

    /// <summary>Makes the draws of <see cref="StartRotatation"/> without starting anything.</summary>
    public RotationDraw DrawRotation(int _type, int _duration)
    {
        SetArrays();
        int position = 0;
        var pool = Pool(_type);
        if (pool != null) position = SharedRandom.Range(0, pool.Length - 1);

        int level = SaveData.CurrentLevel;
        var choices = pool ?? intialArray;
        if (level < 2) { choices = intialArray; position = 0; }
        else if (level == 2)
        {
            position = SharedRandom.Range(0, 2);
            choices = LevelTwoArray;
        }
        int dir = SharedRandom.Range(0, 1) != 0 ? -1 : 1;
        return RotationDraw.Of(choices, position, level, _duration, dir);
    }

    /// <summary>Starts the behaviour of a draw from <see cref="DrawRotation"/>.</summary>
    public void Begin(in RotationDraw draw)
    {
        rotateDir = draw.direction;
        duration = draw.seconds;
        transform.localEulerAngles = Vector3.Zero;
        Invoke("RotateType" + draw.number, 0f);
        myRotationType = draw.number;
        originalAssingedDuration = duration;
    }

    // Level 2 replaces the pool entry with one of the first three behaviours.
    private static readonly int[] LevelTwoArray = { 0, 1, 2 };

    /// <summary>Kills every tween on the ring without completing it.</summary>
    public void StopRotation() => Tweens.Kill(transform);

    public void PauseRotation() => Tweens.Pause(transform);

    public void UnpauseRotation() => Tweens.Resume(transform);

    /// <summary>
    /// Restarts the current behaviour 2.5 times slower from the current angle. The running tween is left alone:
    /// the newer tween writes last, so it is the one seen.
    /// </summary>
    public void SlowRotation()
    {
        duration *= 2.5f;
        Restart();
    }

    /// <summary>Restarts the current behaviour at the duration it was given at start.</summary>
    public void RegularRotation()
    {
        duration = originalAssingedDuration;
        Restart();
    }

    private void Restart()
    {
        // A ring that never started has no behaviour to restart.
        if (myRotationType == 0) return;
        Invoke("RotateType" + myRotationType, 0f);
    }

    // ---- behaviour steps ----
    // Each step tweens from the current local angles through the whole difference (no shortest-way wrap).

    private Tween Turn(float degrees, float seconds, Ease ease = Ease.InOutSine)
    {
        var from = transform.localEulerAngles;
        var to = from + new Vector3(0f, rotateDir * degrees, 0f);
        return transform.LocalEulerTo(from, to, seconds).SetEase(ease);
    }

    public void RotateType11() => Turn(360f, duration, Ease.Linear).SetLoops(-1, LoopType.Restart);
    public void RotateType21() => Turn(360f, duration).SetLoops(-1, LoopType.Yoyo);
    public void RotateType22() => Turn(720f, duration).SetLoops(-1, LoopType.Yoyo);
    public void RotateType31() => Turn(270f, duration).SetLoops(-1, LoopType.Incremental);
    public void RotateType32() => Turn(90f, duration).SetLoops(-1, LoopType.Incremental);
    public void RotateType33() => Turn(180f, duration).SetLoops(-1, LoopType.Incremental);
    public void RotateType34() => Turn(360f, duration).SetLoops(-1, LoopType.Incremental);
    public void RotateType35() => Turn(720f, duration).SetLoops(-1, LoopType.Incremental);

    public void RotateType41() => Turn(180f, duration).OnComplete(_onRotateType411 ??= RotateType41_1);
    public void RotateType41_1() => Turn(-90f, duration / ShortStep).OnComplete(_onRotateType41 ??= RotateType41);
    public void RotateType42() => Turn(90f, duration / ShortStep).SetLoops(2, LoopType.Yoyo).OnComplete(_onRotateType421 ??= RotateType42_1);
    public void RotateType42_1() => Turn(180f, duration).OnComplete(_onRotateType42 ??= RotateType42);
    public void RotateType43() => Turn(360f, duration).OnComplete(_onRotateType431 ??= RotateType43_1);
    public void RotateType43_1() => Turn(-180f, duration / ShortStep).OnComplete(_onRotateType43 ??= RotateType43);
    public void RotateType44() => Turn(360f, duration).OnComplete(_onRotateType441 ??= RotateType44_1);
    public void RotateType44_1() => Turn(-180f, duration / ShortStep).OnComplete(_onRotateType44 ??= RotateType44);
    public void RotateType45() => Turn(180f, duration).OnComplete(_onRotateType451 ??= RotateType45_1);
    public void RotateType45_1() => Turn(-90f, duration / ShortStep).OnComplete(_onRotateType45 ??= RotateType45);
    public void RotateType46() => Turn(360f, duration).OnComplete(_onRotateType461 ??= RotateType46_1);
    public void RotateType46_1() => Turn(-360f, duration).OnComplete(_onRotateType46 ??= RotateType46);
    public void RotateType47() => Turn(-90f, duration / ShortStep).OnComplete(_onRotateType471 ??= RotateType47_1);
    public void RotateType47_1() => Turn(450f, duration).OnComplete(_onRotateType47 ??= RotateType47);
}

/// <summary>
/// One ring's drawn rotation: the pool it came from and its place there (so a neighbour in lockstep can
/// move on to the pool's next behaviour), and the behaviour number, direction and seconds it gives.
/// </summary>
public readonly struct RotationDraw
{
    public readonly int[] pool;
    public readonly int position;
    public readonly int number;
    public readonly int direction;
    /// <summary>Seconds of the main step.</summary>
    public readonly float seconds;
    private readonly int _level;
    private readonly int _duration;

    private RotationDraw(int[] pool, int position, int number, int direction, float seconds, int level, int duration)
    {
        this.pool = pool;
        this.position = position;
        this.number = number;
        this.direction = direction;
        this.seconds = seconds;
        _level = level;
        _duration = duration;
    }

    /// <summary>The draw that takes entry <paramref name="position"/> of <paramref name="pool"/>.</summary>
    public static RotationDraw Of(int[] pool, int position, int level, int duration, int direction)
    {
        int index = pool.Length > 0 ? pool[position] : 0;
        int number;
        float chosen;
        if (level < 2)
        {
            number = 11;
            chosen = duration;
        }
        else
        {
            number = RotateRing_Editor.BehaviourNumbers[index];
            chosen = duration * RotateRing_Editor.DurationFactors[index];
        }
        return new RotationDraw(pool, position, number, direction, chosen * 0.01f, level, duration);
    }

    /// <summary>The same draw moved <paramref name="steps"/> entries on in its pool (wrapping).</summary>
    public RotationDraw Next(int steps) =>
        pool.Length == 0 ? this : Of(pool, (position + steps) % pool.Length, _level, _duration, direction);

    /// <summary>The same draw turning the other way.</summary>
    public RotationDraw Reversed() => new(pool, position, number, -direction, seconds, _level, _duration);

    /// <summary>
    /// Whether two rings with these draws turn as one: the same steps, the same way, at the same pace.
    /// 44 repeats 43's steps and 45 repeats 41's, so those pairs count as the same motion.
    /// </summary>
    public bool MovesWith(in RotationDraw other) =>
        Motion(number) == Motion(other.number) && direction == other.direction && seconds == other.seconds;

    private static int Motion(int number) => number switch { 44 => 43, 45 => 41, _ => number };
}
