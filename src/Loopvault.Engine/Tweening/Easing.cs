namespace Loopvault.Engine.Tweening;

/// <summary>The standard easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    internal const float HalfPi = MathF.PI / 2f;
    internal const float BackOvershoot = 1.70158f;
    internal const float BounceK = 7.5625f, BounceD = 2.75f;

    // Sines and powers of two use the kernels below instead of the runtime's: the batched float step
    // evaluates the same operations lane by lane (EasingLanes), so both give identical bits.
    // Polynomial coefficients: the Taylor series of sin y (odd terms to y^11) and of 2^f = e^(f ln 2)
    // (to f^7), both well inside single precision over the reduced ranges.
    internal const float S3 = -1f / 6f, S5 = 1f / 120f, S7 = -1f / 5040f, S9 = 1f / 362880f, S11 = -1f / 39916800f;
    internal const float E1 = 0.6931472f, E2 = 0.2402265f, E3 = 0.05550411f, E4 = 0.009618129f,
        E5 = 0.0013333558f, E6 = 1.5403530e-4f, E7 = 1.5252734e-5f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1; <see cref="Ease.Custom"/> without a curve is linear.</summary>
    public static float Evaluate(Ease ease, float t, Func<float, float>? custom = null) => ease switch
    {
        Ease.Linear => t,
        // cos(t·π/2) = sin((1 - t)·π/2) and cos(π·t) = sin((1 - 2t)·π/2).
        Ease.InSine => 1f - SinQuarter(1f - t),
        Ease.OutSine => SinQuarter(t),
        Ease.InOutSine => 0.5f * (1f - SinQuarter(1f - 2f * t)),
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        Ease.InCubic => t * t * t,
        Ease.OutCubic => OutCubic(t),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t),
        Ease.InExpo => t <= 0f ? 0f : Exp2(10f * (t - 1f)),
        Ease.OutExpo => t >= 1f ? 1f : 1f - Exp2(-10f * t),
        Ease.InOutExpo => InOutExpo(t),
        Ease.OutBack => OutBack(t),
        Ease.InOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f)),
        Ease.Custom => custom != null ? custom(t) : t,
        _ => t,
    };

    private static float OutCubic(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    private static float InOutExpo(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return t < 0.5f ? 0.5f * Exp2(20f * t - 10f) : 1f - 0.5f * Exp2(10f - 20f * t);
    }

    private static float OutBack(float t)
    {
        float u = t - 1f;
        return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
    }

    /// <summary>Four bounces of shrinking height, settling on 1.</summary>
    private static float OutBounce(float t)
    {
        const float k = BounceK;
        const float d = BounceD;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    /// <summary>sin(x·π/2); exact at x = ±1.</summary>
    internal static float SinQuarter(float x)
    {
        if (!(x > -1f && x < 1f)) return x == 1f ? 1f : x == -1f ? -1f : MathF.Sin(x * HalfPi);
        float y = x * HalfPi;
        float y2 = y * y;
        return y + y * y2 * (S3 + y2 * (S5 + y2 * (S7 + y2 * (S9 + y2 * S11))));
    }

    /// <summary>2^x; exact at whole x.</summary>
    internal static float Exp2(float x)
    {
        if (!(x >= -120f && x <= 120f)) return MathF.Pow(2f, x);
        float n = MathF.Floor(x + 0.5f);
        float f = x - n;
        float r = 1f + f * (E1 + f * (E2 + f * (E3 + f * (E4 + f * (E5 + f * (E6 + f * E7))))));
        return r * BitConverter.Int32BitsToSingle(((int)n + 127) << 23);
    }
}
