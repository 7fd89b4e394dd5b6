using Loopvault.Engine.UI;

namespace Loopvault.DevTools;

/// <summary>
/// The built-in player (--autoplay): a demo for players and the soak tester's hands. It plays only
/// through the pointer, as a person would: it taps the buttons of the screens that are up, and in play
/// it keeps the finger down while the line of fire is clear and lifts it while a ring part would be in
/// the way of the next ball. It runs after every other component each step, so the pointer it sets is
/// the one the interface and the shooter read at the next step.
/// </summary>
public sealed class AutoPlayer : Component
{
    public static AutoPlayer? instance;

    /// <summary>Where the ball flies to, in the launcher's space.</summary>
    public static readonly Vector3 PathEnd = new(0f, 0f, 11f);
    /// <summary>Ball radius when no ball template can be read.</summary>
    public const float DefaultBallRadius = 0.2f;
    /// <summary>Scale of every ball in the bigger-balls variant.</summary>
    public const float BigBallScale = 0.65f;

    public readonly RingWatch Rings = new();
    public readonly LineOfFire Aim = new();
    public readonly AutoPlayScreens Screens = new();

    /// <summary>Whether the pointer is down for the coming step.</summary>
    public bool isHolding;
    /// <summary>Steps in play the finger was kept up because a ring would have stopped the next ball.</summary>
    public int waitedFrames;
    /// <summary>Steps in play the finger was down.</summary>
    public int heldFrames;

    /// <summary>
    /// Longest the finger stays up for a blocked line, in steps. A person does not wait for ever: after
    /// this the next ball goes anyway, so a sub-level that cannot be read ahead still ends (in a strike,
    /// the continue offer and in the end a give-up) instead of standing still.
    /// </summary>
    public int maxWaitSteps = 90 * Time.StepsPerSecond;
    /// <summary>Steps the finger has been kept up in a row for a blocked line.</summary>
    public int blockedSteps;
    /// <summary>Balls fired into a line that was not seen clear, after the longest wait.</summary>
    public int forcedShots;

    /// <summary>Strikes on a ring in the current level; the player grows more careful with each.</summary>
    public int strikesThisLevel;
    /// <summary>Degrees added to the aim's margin for each strike in the level, up to <see cref="maxExtraMargin"/>.</summary>
    public float marginPerStrike = 1.5f;
    public float maxExtraMargin = 6f;

    // The level whose strikes are being counted, and whether the continue offer was up last step.
    private int _level = int.MinValue;
    private bool _offerWasUp;
    private float _baseMargin = float.NaN;
    // Steps to keep the finger up at the start of the next try, so a replay is not a copy of the last one.
    private int _holdOffSteps;

    /// <summary>Fire-ball button taps made so far.</summary>
    public int fireButtonTaps;

    // A tap on the fire-ball button in progress: steps left (press, then the release over it).
    private int _fireTapSteps;
    private Vector2 _fireTapAt;
    // Steps the bar has been full while aiming; the button slides in before it can be hit.
    private int _fullBarSteps;
    private const int FireButtonSettleSteps = 30;
    private const int FireTapPressSteps = 3;

    // Where the finger rests in play: a spot with no interface under it, kept while it stays free.
    private Vector2 _spot;
    private bool _hasSpot;

    // Candidate resting spots, as fractions of the viewport: the middle of the play area first.
    private static readonly Vector2[] Spots =
    {
        new(0.5f, 0.5f), new(0.5f, 0.6f), new(0.5f, 0.4f), new(0.3f, 0.5f), new(0.7f, 0.5f),
        new(0.3f, 0.65f), new(0.7f, 0.65f), new(0.3f, 0.35f), new(0.7f, 0.35f),
    };

    /// <summary>Puts the autoplayer into the scene being built (the current world).</summary>
    public static AutoPlayer Add() => new GameObject("AutoPlayer").AddComponent<AutoPlayer>();

    protected override void Wake()
    {
        instance ??= this;
        Log.Line("Autoplay: the built-in player is playing");
    }

    protected override void LateUpdate()
    {
        LearnFromStrikes();
        Rings.Observe(RingsManager.instance?.transform, Time.frameCount, Time.FixedDelta);
        var ui = UiSystem.For(world);
        if (!Screens.Step(ui, isHolding, out bool held, out var at) && !TapFireButton(ui, out held, out at))
        {
            held = WantsToFire();
            if (held && !FreeSpot(ui, out at)) held = false;
            if (!held) at = _hasSpot ? _spot : at;
        }
        isHolding = held;
        world.Input.SetPointer(held, at);
    }

    /// <summary>
    /// With a full bar, taps the fire-ball button as a player would: lift, press on it, release over it.
    /// Fire balls break ring parts instead of failing, so the payoff is always safe to take.
    /// </summary>
    private bool TapFireButton(UiSystem ui, out bool held, out Vector2 at)
    {
        held = false;
        at = _fireTapAt;
        if (_fireTapSteps > 0)
        {
            held = --_fireTapSteps > 0;
            if (!held) fireButtonTaps++;
            return true;
        }
        var balls = BallsManager.instance;
        var button = balls?.FireBallBtnImage;
        bool ready = balls != null && button != null && balls.IsAiming && balls.barCounter >= 1f && button.gameObject.activeInHierarchy
            && FewDiscsLeft();
        _fullBarSteps = ready ? _fullBarSteps + 1 : 0;
        if (!ready || _fullBarSteps < FireButtonSettleSteps || isHolding) return false;
        if (!ui.TryGetScreenRect(button!.transform, out var centre, out _, out _) || ui.HitTest(centre) < 0) return false;
        _fireTapAt = centre;
        _fireTapSteps = FireTapPressSteps + 1;
        _fullBarSteps = 0;
        held = true;
        at = centre;
        return true;
    }

    /// <summary>
    /// A person who strikes a ring takes more care on the next try (a wider margin around the rings'
    /// predicted turn) and does not time it the same way again (a short, different pause before the
    /// first ball). A new level starts from the usual care.
    /// </summary>
    private void LearnFromStrikes()
    {
        if (float.IsNaN(_baseMargin)) _baseMargin = Aim.angleMargin;
        int level = SaveData.CurrentLevel;
        if (level != _level)
        {
            _level = level;
            strikesThisLevel = 0;
            Aim.angleMargin = _baseMargin;
        }
        var offer = CountinueScreen.instance;
        bool offerUp = offer != null && offer.IsAlive && offer.gameObject.activeInHierarchy;
        if (offerUp && !_offerWasUp)
        {
            strikesThisLevel++;
            Aim.angleMargin = _baseMargin + MathF.Min(marginPerStrike * strikesThisLevel, maxExtraMargin);
            _holdOffSteps = 10 + 23 * strikesThisLevel % 97;
        }
        _offerWasUp = offerUp;
    }

    /// <summary>
    /// Discs left in the tower at or below which a full bar is spent. The charge slows the rings and the
    /// fever speeds them up again with a second turn laid over the first, which makes them hard to read
    /// for the rest of the sub-level: the payoff is kept for the tower's last stretch, where the fire
    /// balls finish it.
    /// </summary>
    public int feverDiscs = 12;

    private bool FewDiscsLeft()
    {
        var hud = HUD_Manager.instance;
        return hud == null || hud.GetHitCount() - hud.rewardHitCount <= feverDiscs;
    }

    /// <summary>Whether the finger should be down at the next step of play.</summary>
    public bool WantsToFire()
    {
        var balls = BallsManager.instance;
        if (balls == null || balls.thisUpdate == null) { blockedSteps = 0; return false; }
        if (_holdOffSteps > 0) { _holdOffSteps--; return false; }
        // No ball leaves at the next step either way: stay down, so the rate of fire keeps up.
        if (balls.timer - 1f > 0f) return true;
        // The balls in the air will empty the tower: the rings are about to stop where they stand and
        // sink, so their turn can no longer be read ahead. Wait until they have stopped.
        bool open = !TowerAboutToEmpty(balls) && LineIsOpen(balls);
        if (!open && blockedSteps >= maxWaitSteps)
        {
            open = true;
            forcedShots++;
            Log.Line($"Autoplay: no clear line for {blockedSteps} steps; firing anyway ({DescribeRings()}; {DescribeLine(balls)})");
        }
        if (open)
        {
            heldFrames++;
            blockedSteps = 0;
        }
        else
        {
            waitedFrames++;
            blockedSteps++;
        }
        return open;
    }

    /// <summary>The rings in play as the log shows them: pattern, then each ring's behaviour, direction and step seconds.</summary>
    public static string DescribeRings()
    {
        var levels = LevelManager.instance;
        var container = RingsManager.instance?.transform;
        var sb = new System.Text.StringBuilder();
        if (levels != null && levels.currentPatternNo >= 0 && levels.currentPatternNo < levels.SelectedPatterns.Length)
            sb.Append("level ").Append(SaveData.CurrentLevel).Append(" sub-level ").Append(levels.currentPatternNo)
              .Append(' ').Append(levels.SelectedPatterns[levels.currentPatternNo]?.name);
        if (container == null) return sb.ToString();
        for (int i = 0; i < container.childCount; i++)
        {
            var ring = container.GetChild(i).gameObject.GetComponent<RingElement>();
            if (ring == null) continue;
            sb.Append(i == 0 ? ": " : ", ").Append(ring.myRotationType).Append(ring.rotateDir < 0 ? '-' : '+')
              .Append(ring.duration.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)).Append('s');
        }
        return sb.ToString();
    }

    /// <summary>Why the line reads as blocked: the tower about to empty, or which rings stand in the way.</summary>
    private string DescribeLine(BallsManager balls)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("flying ").Append(FlyingBalls(balls));
        if (TowerAboutToEmpty(balls)) sb.Append(", tower about to empty");
        var container = RingsManager.instance?.transform;
        if (container == null) return sb.ToString();
        var from = FirePoint();
        var to = balls.transform.TransformPoint(PathEnd);
        float radius = BallRadius(balls);
        for (int i = 0; i < container.childCount; i++)
        {
            var ring = container.GetChild(i);
            string state = !Rings.TryGet(ring, out var m) ? "unseen"
                : m.samples < 3 ? "unmeasured"
                : Aim.Blocks(world.Physics, ring, m, i, from, to, radius) ? "blocks" : "clear";
            sb.Append(", ring ").Append(i).Append(' ').Append(state);
        }
        sb.Append(", from ").Append(from).Append(" to ").Append(to).Append(" rings at ").Append(container.position);
        return sb.ToString();
    }

    /// <summary>Whether the balls already flying are enough to take the tower's last discs (the rings then stop).</summary>
    public static bool TowerAboutToEmpty(BallsManager balls)
    {
        var hud = HUD_Manager.instance;
        if (hud == null) return false;
        int discsLeft = hud.GetHitCount() - hud.rewardHitCount;
        return discsLeft > 0 && FlyingBalls(balls) >= discsLeft;
    }

    /// <summary>Fired balls still on their way.</summary>
    public static int FlyingBalls(BallsManager balls)
    {
        int n = 0;
        var list = balls.BallsList;
        for (int i = 0; i < list.Count; i++)
        {
            var ball = list[i];
            if (ball == null || BallsManager.IsSpent(ball)) continue;
            var e = ball.GetComponent<BallElement>();
            if (e != null && e.isBallFired && e.canAcceptCall) n++;
        }
        return n;
    }

    /// <summary>Whether a ball fired at the next step would pass every ring.</summary>
    public bool LineIsOpen(BallsManager balls)
    {
        var from = FirePoint();
        var to = balls.transform.TransformPoint(PathEnd);
        return Aim.IsOpen(world.Physics, Rings, RingsManager.instance?.transform, from, to, BallRadius(balls));
    }

    /// <summary>Where balls leave the character: the shooter's own answer, so aim and fire never disagree.</summary>
    public static Vector3 FirePoint() => BallsManager.FirePoint();

    /// <summary>The world radius of the next ball, from the ball template.</summary>
    public static float BallRadius(BallsManager balls)
    {
        var template = balls.dotTemplate;
        var sphere = template?.GetComponent<SphereCollider>();
        if (template == null || sphere == null) return DefaultBallRadius;
        var s = template.transform.localScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        if (GameManager.instance?.isV110_BiggerBalls ?? false) scale = BigBallScale;
        return MathF.Abs(sphere.radius) * scale * MaxScale(balls.transform.lossyScale);
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>A point of the play area with no interface under it; the last one while it stays free.</summary>
    private bool FreeSpot(UiSystem ui, out Vector2 at)
    {
        if (_hasSpot && ui.HitTest(_spot) < 0) { at = _spot; return true; }
        var size = ui.Viewport;
        if (size.X <= 0f || size.Y <= 0f) size = Camera.ScreenSize;
        foreach (var f in Spots)
        {
            var p = f * size;
            if (ui.HitTest(p) >= 0) continue;
            _spot = p;
            _hasSpot = true;
            at = p;
            return true;
        }
        at = _spot;
        return false;
    }
}
