namespace Loopvault.Obstacles;

/// <summary>
/// Whether a ball can get through a sub-level's rings at all. Rings that turn at (nearly) the same pace,
/// the same way or mirrored, keep their cells in the same relation for minutes; seen from the character's
/// side, such rings can leave no gap at any moment. This follows each ring's turn (its behaviour's steps,
/// as the rotation plays them) over a stretch of play and looks for one moment at which a ball fired from
/// the character would meet an open cell in every ring.
/// </summary>
public static class RingPassage
{
    public const float BallSpeed = 30f;
    /// <summary>Seconds of play looked through for a gap.</summary>
    public const float Horizon = 90f;
    /// <summary>Seconds between two looks.</summary>
    public const float Step = 1f / 60f;
    /// <summary>
    /// Share of the looks that must find a gap. A gap that shows for a frame or two in a minute and a half
    /// is one nobody can use: a sub-level is passable when its gaps add up to this share of the time.
    /// </summary>
    public const float MinOpenShare = 0.01f;
    /// <summary>Room kept each side of the ball, in the rings' units.</summary>
    public const float Clearance = 0.06f;

    private const float ShortStep = 1.8f;

    /// <summary>Local yaw in degrees of a ring that has played behaviour <paramref name="number"/> for <paramref name="t"/> seconds.</summary>
    public static float Yaw(int number, int direction, float seconds, float t)
    {
        float d = MathF.Max(seconds, 1e-3f);
        float a = number switch
        {
            11 => 360f * Frac(t / d),
            21 => Swing(360f, d, t),
            22 => Swing(720f, d, t),
            31 => Steps(270f, d, t),
            32 => Steps(90f, d, t),
            33 => Steps(180f, d, t),
            34 => Steps(360f, d, t),
            35 => Steps(720f, d, t),
            41 or 45 => Chain(t, (180f, d), (-90f, d / ShortStep)),
            42 => RockThenStep(t, d),
            43 or 44 => Chain(t, (360f, d), (-180f, d / ShortStep)),
            46 => Chain(t, (360f, d), (-360f, d)),
            47 => Chain(t, (-90f, d / ShortStep), (450f, d)),
            _ => 0f,
        };
        return direction * a;
    }

    private static float Ease(float f) => -0.5f * (MathF.Cos(MathF.PI * f) - 1f);
    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Swing(float angle, float d, float t)
    {
        long k = (long)MathF.Floor(t / d);
        float e = Ease(Frac(t / d));
        return k % 2 == 0 ? angle * e : angle * (1f - e);
    }

    private static float Steps(float angle, float d, float t)
    {
        float loops = t / d;
        float k = MathF.Floor(loops);
        return angle * ((k % 4096f) + Ease(loops - k));
    }

    // A chained step is a tween of its own, started when the one before completes: it lasts its seconds
    // rounded up to whole frames, and the next one starts on the following frame.
    private static float Whole(float seconds) => (MathF.Ceiling(seconds / Step - 1e-3f) + ChainGap) * Step;
    private const float ChainGap = 0f;

    // 42: a quarter out and back as one tween of two yoyo loops, then half a turn.
    private static float RockThenStep(float t, float d)
    {
        float rock = d / ShortStep, rockSlot = Whole(2f * rock), stepSlot = Whole(d);
        float cycle = rockSlot + stepSlot;
        float n = MathF.Floor(t / cycle);
        float r = t - n * cycle;
        float at = (n % 4096f) * 180f;
        if (r < rockSlot)
        {
            float e = r < rock ? Ease(r / rock) : 1f - Ease(MathF.Min((r - rock) / rock, 1f));
            return at + 90f * e;
        }
        return at + 180f * Ease(MathF.Min((r - rockSlot) / d, 1f));
    }

    private static float Chain(float t, params (float angle, float seconds)[] steps)
    {
        float cycle = 0f, net = 0f;
        foreach (var s in steps) { cycle += Whole(s.seconds); net += s.angle; }
        float n = MathF.Floor(t / cycle);
        float r = t - n * cycle;
        float at = (n % 4096f) * net;
        foreach (var s in steps)
        {
            float slot = Whole(s.seconds);
            if (r < slot) return at + s.angle * Ease(MathF.Min(r / s.seconds, 1f));
            at += s.angle;
            r -= slot;
        }
        return at;
    }

    /// <summary>
    /// Whether, over the next <see cref="Horizon"/> seconds, a ball of <paramref name="ballRadius"/> finds a way
    /// through every ring often enough (<see cref="MinOpenShare"/> of the time). <paramref name="fireAngle"/> is where the character stands seen from the rings'
    /// centre (degrees from the container's +x toward +z), <paramref name="fireDistance"/> how far away.
    /// </summary>
    public static bool Passable(ReadOnlySpan<RotationDraw> draws, ReadOnlySpan<ulong> solid, float fireAngle, float fireDistance, float ballRadius)
    {
        int n = Math.Min(draws.Length, solid.Length);
        if (n == 0) return true;
        for (int i = 0; i < n; i++) if (solid[i] == RingLockstep.AllCells) return false;
        int looks = (int)(Horizon / Step);
        int needed = Math.Max(1, (int)(looks * MinOpenShare)), found = 0;
        for (int k = 0; k < looks; k++)
        {
            float t = k * Step;
            bool open = true;
            for (int i = n - 1; i >= 0 && open; i--)
            {
                float r = RingsManager.InnerRadiusOf(i) + RingsManager.PartWidth * 0.5f;
                float at = t + MathF.Max(fireDistance - r, 0f) / BallSpeed;
                float half = (ballRadius + Clearance) / r * (180f / MathF.PI);
                float local = fireAngle + Yaw(draws[i].number, draws[i].direction, draws[i].seconds, at);
                open = Open(solid[i], local - half) && Open(solid[i], local) && Open(solid[i], local + half);
            }
            if (open && ++found >= needed) return true;
        }
        return false;
    }

    /// <summary>Whether the ring's cell at local angle <paramref name="degrees"/> is open (cell c spans 5 + 10c to 15 + 10c).</summary>
    public static bool Open(ulong solid, float degrees)
    {
        float a = (degrees - 5f) % 360f;
        if (a < 0f) a += 360f;
        int cell = Math.Min((int)(a / RingsManager.CellDegrees), RingsManager.CellCount - 1);
        return (solid & (1UL << cell)) == 0;
    }
}
