/*
 * Computes one easing curve for eight progress values in a single pass, with the same ease for all
 * lanes. Evaluate turns progress into the argument of SinQuarter, Exp2 or OutBounce, or works out
 * a polynomial directly, using the constants of Easing. Where lanes may need different formulas,
 * the candidates are all computed and a comparison mask picks one per lane. A changed formula or
 * order of operations must be changed in the scalar curve as well, or the two differ in their last
 * bits.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using static Loopvault.Engine.Tweening.Easing;

namespace Loopvault.Engine.Tweening;

/// <summary>
/// The easing curves on eight progress values at once. Every curve repeats the scalar operations of
/// <see cref="Easing.Evaluate"/> in the same order (branches become selects), so each lane is
/// bit-for-bit what the scalar curve gives; the float step relies on that. Valid for 0 ≤ t &lt; 1.
/// </summary>
internal static class EasingLanes
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Evaluate(Ease ease, Vector256<float> t)
    {
        var one = Vector256<float>.One;
        var half = Vector256.Create(0.5f);
        switch (ease)
        {
            case Ease.InSine: return one - SinQuarter(one - t);
            case Ease.OutSine: return SinQuarter(t);
            case Ease.InOutSine: return half * (one - SinQuarter(one - Vector256.Create(2f) * t));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (Vector256.Create(2f) - t);
            case Ease.InOutQuad:
                {
                    // Each half is the other mirrored: one curve on the near half's argument, then flipped.
                    var low = Vector256.LessThan(t, half);
                    var u = Select(low, t, one - t);
                    // For t = 0.75, u is 0.25 and c is 0.125, which the flip turns into 0.875.
                    var c = Vector256.Create(2f) * u * u;
                    return Select(low, c, one - c);
                }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                {
                    var u = t - one;
                    return u * u * u + one;
                }
            case Ease.InOutCubic:
                {
                    var low = Vector256.LessThan(t, half);
                    var u = Select(low, t, one - t);
                    var c = Vector256.Create(4f) * u * u * u;
                    return Select(low, c, one - c);
                }
            case Ease.InExpo:
                // Without the select, t = 0 would give 2^-10, about 0.001, instead of 0.
                return Select(Vector256.LessThanOrEqual(t, Vector256<float>.Zero), Vector256<float>.Zero, Exp2(Vector256.Create(10f) * (t - one)));
            case Ease.OutExpo:
                return Select(Vector256.GreaterThanOrEqual(t, one), one, one - Exp2(Vector256.Create(-10f) * t));
            case Ease.InOutExpo:
                {
                    var twenty = Vector256.Create(20f);
                    var ten = Vector256.Create(10f);
                    var low = Vector256.LessThan(t, half);
                    // Both halves reach the same exponent: t = 0.25 and t = 0.75 give -5, so r is
                    // 0.015625 and the results are 0.015625 and 0.984375.
                    var r = half * Exp2(Select(low, twenty * t - ten, ten - twenty * t));
                    var v = Select(low, r, one - r);
                    v = Select(Vector256.GreaterThanOrEqual(t, one), one, v);
                    return Select(Vector256.LessThanOrEqual(t, Vector256<float>.Zero), Vector256<float>.Zero, v);
                }
            case Ease.OutBack:
                {
                    var u = t - one;
                    // The curve passes 1 before it settles: at t = 0.5, u is -0.5 and the result
                    // is about 1.088.
                    return one + Vector256.Create(BackOvershoot + 1f) * u * u * u + Vector256.Create(BackOvershoot) * u * u;
                }
            case Ease.InOutBounce:
                {
                    var two = Vector256.Create(2f);
                    var low = Vector256.LessThan(t, half);
                    // Both halves use the same bounce, mirrored: t = 0.25 and t = 0.75 pass in
                    // 0.5, r is about 0.7656, and the results are about 0.117 and 0.883.
                    var r = OutBounce(Select(low, one - two * t, two * t - one));
                    return half * Select(low, one - r, one + r);
                }
            // Custom ends here as well, since no curve function is passed in; a custom function is
            // applied only by the scalar Evaluate.
            default: return t;
        }
    }

    /// <summary>
    /// Picks bit by bit, so the condition must be a comparison result, with each lane all ones or
    /// all zeros.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Select(Vector256<float> condition, Vector256<float> yes, Vector256<float> no) =>
        Vector256.ConditionalSelect(condition, yes, no);

    /// <summary>
    /// Matches the scalar kernel only for x in -1..1: beyond that this one clamps, while the scalar
    /// one calls MathF.Sin. The curves stay inside, as 1 - t and 1 - 2t do for t in 0..1. The
    /// selects make the ends exact instead of leaving them to the polynomial's rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> SinQuarter(Vector256<float> x)
    {
        var y = x * Vector256.Create(HalfPi);
        var y2 = y * y;
        var r = y + y * y2 * (Vector256.Create(S3) + y2 * (Vector256.Create(S5) + y2 * (Vector256.Create(S7) + y2 * (Vector256.Create(S9) + y2 * Vector256.Create(S11)))));
        var one = Vector256<float>.One;
        r = Select(Vector256.GreaterThanOrEqual(x, one), one, r);
        return Select(Vector256.LessThanOrEqual(x, -one), -one, r);
    }

    /// <summary>
    /// Splits x into the nearest whole n and a rest f in -0.5..0.5, where the polynomial is
    /// accurate: -3.3 becomes n = -3 and f = -0.3. The scalar kernel's fallback beyond ±120 has no
    /// counterpart here; the curves above pass in only -10..0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Exp2(Vector256<float> x)
    {
        var n = Vector256.Floor(x + Vector256.Create(0.5f));
        var f = x - n;
        var r = Vector256<float>.One + f * (Vector256.Create(E1) + f * (Vector256.Create(E2) + f * (Vector256.Create(E3) + f * (Vector256.Create(E4)
            + f * (Vector256.Create(E5) + f * (Vector256.Create(E6) + f * Vector256.Create(E7)))))));
        // Builds 2^n from its bits by putting n + 127 in the float's exponent field: n = -3 gives
        // 124, which reads as 0.125.
        var scale = Vector256.ShiftLeft(Vector256.ConvertToInt32(n) + Vector256.Create(127), 23).AsSingle();
        return r * scale;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> OutBounce(Vector256<float> t)
    {
        const float k = BounceK;
        const float d = BounceD;
        var kv = Vector256.Create(k);
        var a = t - Vector256.Create(1.5f / d);
        var b = t - Vector256.Create(2.25f / d);
        var c = t - Vector256.Create(2.625f / d);
        // Starts from the last bounce and lets each earlier one overwrite it, so the smallest
        // limit above t wins. For t = 0.5, which is below 2.5/d and 2/d but not 1/d, the a branch
        // stays and gives about 0.7656.
        var v = kv * c * c + Vector256.Create(0.984375f);
        v = Select(Vector256.LessThan(t, Vector256.Create(2.5f / d)), kv * b * b + Vector256.Create(0.9375f), v);
        v = Select(Vector256.LessThan(t, Vector256.Create(2f / d)), kv * a * a + Vector256.Create(0.75f), v);
        return Select(Vector256.LessThan(t, Vector256.Create(1f / d)), kv * t * t, v);
    }
}
