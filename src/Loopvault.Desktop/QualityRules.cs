using Loopvault.Engine;
using Loopvault.Engine.Rendering;

namespace Loopvault.Desktop;

/// <summary>
/// The automatic picture quality, from the measured frame rate alone (never from the monitor's size):
/// while the game runs short of its frame rate the 3D resolution steps down, and a window opened with
/// anti-aliasing marks it off for the next start. A choice the player made always wins.
/// </summary>
internal sealed class QualityRules
{
    /// <summary>Below this rate (frames per second) the picture gets cheaper.</summary>
    public const double LowFrameRate = 55;
    /// <summary>Frames are counted over windows of this many seconds.</summary>
    public const double WindowSeconds = 2;
    /// <summary>The first seconds (uploads, the first level's build) are not judged.</summary>
    public const double SettleSeconds = 3;
    /// <summary>Steps of the automatic 3D resolution, in percent.</summary>
    public const int Step = 25;

    private double _started = double.NaN, _windowStart;
    private int _windowFrames;

    /// <summary>The anti-aliasing quality (1 off, 2 on) a window opens with: the stored level, else off.</summary>
    public static int StartupQuality(int? stored) => stored is 2 ? 2 : 1;

    /// <summary>The automatic 3D resolution after a window measured at <paramref name="framesPerSecond"/>.</summary>
    public static int NextAutomaticScale(int percent, double framesPerSecond) =>
        framesPerSecond < LowFrameRate ? Math.Max(RenderScale.Lowest, percent - Step) : percent;

    /// <summary>
    /// Counts one drawn frame at <paramref name="now"/> seconds; at the end of each window applies the
    /// rules and returns the measured rate (else null). <paramref name="lowerQuality"/> runs when a
    /// window opened with anti-aliasing is too slow.
    /// </summary>
    public double? Frame(double now, bool antiAliased, Action lowerQuality)
    {
        if (double.IsNaN(_started)) { _started = now; _windowStart = now + SettleSeconds; return null; }
        if (now < _windowStart) { _windowFrames = 0; return null; }
        _windowFrames++;
        double span = now - _windowStart;
        if (span < WindowSeconds) return null;
        double rate = _windowFrames / span;
        _windowStart = now;
        _windowFrames = 0;
        if (rate >= LowFrameRate) return rate;
        if (antiAliased) lowerQuality();
        if (RenderScale.Choice == 0)
        {
            int before = RenderScale.Automatic;
            RenderScale.Automatic = NextAutomaticScale(before, rate);
            if (RenderScale.Automatic != before) Log.Line($"frame rate {rate:0.0}: 3D resolution lowered to {RenderScale.Automatic}%");
        }
        return rate;
    }
}
