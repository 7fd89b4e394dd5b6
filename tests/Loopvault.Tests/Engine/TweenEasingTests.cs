/*
 * Tests the easing curves in three ways: against known values, against exact formulas in double
 * precision, and against the eight-lane versions in EasingLanes. Easing.Evaluate is the scalar
 * reference that the lanes must equal bit for bit. The last test runs real tweens in a World, to
 * show that the default curve and a custom one reach the value being set.
 */
using System.Runtime.Intrinsics;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Tests.Engine;

public class TweenEasingTests
{
    // Values worked out by hand from the curves' closed forms.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.75f, 1.0641366f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    public void Curve_values_at_known_points(Ease ease, float t, float expected)
    {
        // Compared to five decimals. For example, InOutCubic at 0.75 is 1 - 4 * 0.25³ = 0.9375.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_named_curve_starts_at_zero_and_ends_at_one()
    {
        // Custom is not skipped here, so Evaluate must give 0 and 1 at the ends for it as well.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }

    // The batched float step evaluates eight tweens' curves at once; each lane must be exactly what
    // the scalar curve gives, or batched and ordinary steps of the same tween would drift apart.
    [Fact]
    public void Curves_on_eight_lanes_match_the_scalar_curves_bit_for_bit()
    {
        var rng = new Random(14);
        var ts = new List<float>();
        // Steps of 1/8192 are exact in a float; the random values after them add fractions that
        // fall between.
        for (int i = 0; i < 8192; i++) ts.Add(i / 8192f);
        for (int i = 0; i < 4096; i++) ts.Add(rng.NextSingle());
        // Either side of every switch-over point of the piecewise curves (0.5 and the bounce edges).
        foreach (float edge in new[] { 0.5f, 0.5f - 0.5f / 2.75f, 0.5f - 1f / 2.75f, 0.5f - 1.25f / 2.75f, 0.5f + 0.5f / 2.75f, 0.5f + 1f / 2.75f, 0.5f + 1.25f / 2.75f })
        {
            // A bounce changes arc at 1, 2 and 2.5 parts of 2.75. The in-out form halves those and
            // mirrors them about 0.5, which gives the edges listed. The nearest float on each side
            // catches a lane that picks the wrong arc.
            ts.Add(MathF.BitDecrement(edge));
            ts.Add(edge);
            ts.Add(MathF.BitIncrement(edge));
        }
        while (ts.Count % 8 != 0) ts.Add(0f);
        var lanes = new float[8];
        foreach (var ease in Enum.GetValues<Ease>())
        {
            if (ease == Ease.Custom) continue;
            for (int i = 0; i < ts.Count; i += 8)
            {
                // Create reads eight floats from index i, so the list must be a multiple of eight
                // long: 12309 values are padded to 12312.
                EasingLanes.Evaluate(ease, Vector256.Create(ts.ToArray(), i)).CopyTo(lanes);
                for (int j = 0; j < 8; j++)
                {
                    float t = ts[i + j];
                    // Comparing bits also tells 0 from -0, which == would let through.
                    Assert.True(BitConverter.SingleToInt32Bits(Easing.Evaluate(ease, t)) == BitConverter.SingleToInt32Bits(lanes[j]),
                        $"{ease} at {t:R}: scalar {Easing.Evaluate(ease, t):R}, lanes {lanes[j]:R}");
                }
            }
        }
    }

    [Fact]
    public void Sine_and_exponential_curves_are_within_float_rounding_of_the_exact_forms()
    {
        for (int i = 0; i <= 4096; i++)
        {
            double t = i / 4096.0;
            // Multiples of 1/4096 convert to float without loss, so any difference found comes
            // from the curve and not from its input.
            float tf = (float)t;
            Check(Ease.InSine, 1 - Math.Cos(t * Math.PI / 2));
            Check(Ease.OutSine, Math.Sin(t * Math.PI / 2));
            Check(Ease.InOutSine, 0.5 * (1 - Math.Cos(Math.PI * t)));
            // The bare formula gives 2^-10, about 0.00098, at t = 0, far outside the tolerance, so
            // the end point is set apart. The two exponential checks below do the same at their
            // ends.
            Check(Ease.InExpo, t == 0 ? 0 : Math.Pow(2, 10 * (t - 1)));
            Check(Ease.OutExpo, t == 1 ? 1 : 1 - Math.Pow(2, -10 * t));
            Check(Ease.InOutExpo, t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? 0.5 * Math.Pow(2, 20 * t - 10) : 1 - 0.5 * Math.Pow(2, 10 - 20 * t));

            // Reads t and tf of the current loop pass. The limit of 3e-7 is about five float steps
            // just below 1.
            void Check(Ease ease, double exact) => Assert.True(Math.Abs(Easing.Evaluate(ease, tf) - exact) <= 3e-7, $"{ease} at {t}: {Easing.Evaluate(ease, tf):R} against {exact:R}");
        }
        // Whole powers of two and the end points come out exact.
        Assert.Equal(0.03125f, Easing.Evaluate(Ease.InExpo, 0.5f));
        Assert.Equal(1f, Easing.Evaluate(Ease.OutSine, 1f));
        Assert.Equal(0f, Easing.Evaluate(Ease.InSine, 0f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InSine, 1f));
    }

    [Fact]
    public void Tween_eases_with_out_quad_by_default_and_follows_a_custom_curve()
    {
        using var world = new World();
        float a = 0f, b = 0f;
        Tweens.To("a", () => a, v => a = v, 1f, 1f);
        Tweens.To("b", () => b, v => b = v, 1f, 1f).SetEase(static p => p * p * p * p);
        // Thirty steps are half of the one-second tweens: out-quad gives 1 - 0.5² = 0.75 and the
        // custom curve 0.5⁴ = 0.0625.
        world.Run(30);
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.0625f, b, 4);
    }
}
