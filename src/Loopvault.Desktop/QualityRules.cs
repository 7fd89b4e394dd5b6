using Loopvault.Engine;
using Loopvault.Engine.Rendering;

namespace Loopvault.Desktop;

/// <summary>
/// The automatic picture quality, from the measured frame rate alone (never from the monitor's size):
/// while the game runs short of its frame rate the 3D resolution steps down, and a window opened with
/// anti-aliasing turns it off (also for the next start). Once the game has kept its full rate with
/// time to spare for a while, the picture steps up again — the resolution first, then the
/// anti-aliasing — and a step up that is undone soon after makes the next one wait twice as long, so
/// the picture does not see-saw. A choice the player made always wins.
/// </summary>
internal sealed class QualityRules
{
    /// <summary>Below this rate (frames per second) the picture gets cheaper.</summary>
    public const double LowFrameRate = 55;
    /// <summary>A window keeps the full rate at this share of the target rate or above.</summary>
    public const double SteadyShare = 0.97;
    /// <summary>...and shows headroom when the frames' own work takes at most this share of the window.</summary>
    public const double HeadroomBusyShare = 0.5;
    /// <summary>Frames are counted over windows of this many seconds.</summary>
    public const double WindowSeconds = 2;
    /// <summary>The first seconds (uploads, the first level's build) are not judged.</summary>
    public const double SettleSeconds = 3;
    /// <summary>Steps of the automatic 3D resolution, in percent.</summary>
    public const int Step = 25;
    /// <summary>Steady windows with headroom in a row before the first step up.</summary>
    public const int CalmWindows = 5;
    /// <summary>The longest wait for a step up, in windows, however often steps were undone.</summary>
    public const int MaxCalmWindows = 80;
    /// <summary>A step down within this many windows of a step up undoes it.</summary>
    public const int TrialWindows = 3;

    private double _started = double.NaN, _windowStart, _windowBusy;
    private int _windowFrames;
    private int _calm, _calmNeeded = CalmWindows, _sinceRaise = int.MaxValue;

    /// <summary>Steady windows with headroom needed now before the next step up.</summary>
    public int CalmNeeded => _calmNeeded;

    /// <summary>The anti-aliasing quality (1 off, 2 on) a window opens with: the stored level, else off.</summary>
    public static int StartupQuality(int? stored) => stored is 2 ? 2 : 1;

    /// <summary>The automatic 3D resolution after a window measured at <paramref name="framesPerSecond"/>.</summary>
    public static int NextAutomaticScale(int percent, double framesPerSecond) =>
        framesPerSecond < LowFrameRate ? Math.Max(RenderScale.Lowest, percent - Step) : percent;

    /// <summary>Counts one drawn frame (see the full overload) at a 60 fps target with no work measured.</summary>
    public double? Frame(double now, bool antiAliased, Action lowerQuality) => Frame(now, 0, 60, antiAliased, lowerQuality, null);

    /// <summary>
    /// Counts one drawn frame at <paramref name="now"/> seconds whose own work (simulation and
    /// drawing, not the wait for the next frame) took <paramref name="busySeconds"/>; at the end of
    /// each window applies the rules and returns the measured rate (else null).
    /// <paramref name="lowerQuality"/> runs when a window opened with anti-aliasing is too slow;
    /// <paramref name="raiseQuality"/> is asked to turn it on again once the resolution is full, and
    /// says whether it did.
    /// </summary>
    public double? Frame(double now, double busySeconds, double targetRate, bool antiAliased, Action lowerQuality, Func<bool>? raiseQuality)
    {
        if (double.IsNaN(_started)) { _started = now; _windowStart = now + SettleSeconds; return null; }
        if (now < _windowStart) { _windowFrames = 0; _windowBusy = 0; return null; }
        _windowFrames++;
        if (double.IsFinite(busySeconds) && busySeconds > 0) _windowBusy += busySeconds;
        double span = now - _windowStart;
        if (span < WindowSeconds) return null;
        double rate = _windowFrames / span;
        double busyShare = _windowBusy / span;
        _windowStart = now;
        _windowFrames = 0;
        _windowBusy = 0;
        if (_sinceRaise < int.MaxValue) _sinceRaise++;

        if (rate < LowFrameRate)
        {
            _calm = 0;
            // The last step up did not hold: wait longer before the next.
            if (_sinceRaise <= TrialWindows) _calmNeeded = Math.Min(MaxCalmWindows, _calmNeeded * 2);
            _sinceRaise = int.MaxValue;
            if (antiAliased) lowerQuality();
            if (RenderScale.Choice == 0)
            {
                int before = RenderScale.Automatic;
                RenderScale.Automatic = NextAutomaticScale(before, rate);
                if (RenderScale.Automatic != before) Log.Line($"frame rate {rate:0.0}: 3D resolution lowered to {RenderScale.Automatic}%");
            }
            return rate;
        }

        bool target = double.IsFinite(targetRate) && targetRate > 0;
        bool headroom = target && rate >= SteadyShare * targetRate && busyShare <= HeadroomBusyShare;
        _calm = headroom ? _calm + 1 : 0;
        if (_calm >= _calmNeeded)
        {
            _calm = 0;
            if (RaiseOneStep(rate, raiseQuality)) _sinceRaise = 0;
        }
        return rate;
    }

    private static bool RaiseOneStep(double rate, Func<bool>? raiseQuality)
    {
        if (RenderScale.Choice == 0 && RenderScale.Automatic < 100)
        {
            RenderScale.Automatic = Math.Min(100, RenderScale.Automatic + Step);
            Log.Line($"frame rate {rate:0.0} with time to spare: 3D resolution raised to {RenderScale.Automatic}%");
            return true;
        }
        return raiseQuality?.Invoke() ?? false;
    }
}
