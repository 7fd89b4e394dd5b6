namespace Loopvault.Core;

/// <summary>One key of a <see cref="HudCurve"/>: a value at a time with the slopes on either side.</summary>
public readonly record struct HudCurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// An easing curve given by keys and joined by cubic Hermite segments; used as a tween's easing
/// (time 0..1 in, progress out). Outside its keys it holds the first or last value.
/// </summary>
public sealed class HudCurve
{
    private readonly HudCurveKey[] _keys;

    public HudCurve(params HudCurveKey[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<HudCurveKey> Keys => _keys;

    /// <summary>Ease in and out: 0 → 1 with flat ends.</summary>
    public static HudCurve EaseInOut() => new(new HudCurveKey(0f, 0f), new HudCurveKey(1f, 1f));

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return t;
        if (float.IsNaN(t) || t <= _keys[0].time) return _keys[0].value;
        var last = _keys[^1];
        if (t >= last.time) return last.value;

        int i = 1;
        while (_keys[i].time < t) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float s = (t - a.time) / span, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    public Func<float, float> AsEase() => Evaluate;
}
