using Loopvault.Engine;
using Loopvault.Engine.Rendering;

namespace Loopvault.Desktop;

/// <summary>
/// The automatic picture quality, from the measured frame rate alone (never from the monitor's size):
/// while the game runs short of its frame rate the 3D resolution steps down, and a window opened with
/// anti-aliasing turns it off first (also for the next start). Each step down is judged by the next
/// window: one that did not make the frames faster is undone and not tried again this session (on
/// software GL a smaller 3D target can cost more than it saves, since stretching it over the window
/// waits for its drawing), and a lower resolution is only remembered once it has proved faster.
/// Once the game has kept its full rate with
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
    /// <summary>A step down is kept only if the next window's frames come at least this much faster.</summary>
    public const double MinGain = 0.05;

    private enum Trial { None, AntiAliasing, Scale }

    private double _started = double.NaN, _windowStart, _windowBusy;
    private int _windowFrames;
    private int _calm, _calmNeeded = CalmWindows, _sinceRaise = int.MaxValue;
    // The step down on trial: the rate before it, and the resolution drawn at meanwhile (not yet stored).
    private Trial _trial;
    private double _trialBeforeRate;
    private int _trialScale;
    // Steps down that did not help, not tried again this session: anti-aliasing off, and one bit per
    // resolution (percent / Step) a step down started from.
    private bool _antiAliasingStepFailed;
    private int _failedScaleSteps;

    /// <summary>The 3D resolution to draw at now: the player's choice, else the one on trial, else the automatic level.</summary>
    public float Scale => RenderScale.Choice == 0 && _trial == Trial.Scale ? _trialScale / 100f : RenderScale.Current;

    /// <summary>Steady windows with headroom needed now before the next step up.</summary>
    public int CalmNeeded => _calmNeeded;

    /// <summary>The anti-aliasing quality (1 off, 2 on) a window opens with: the stored level, else off.</summary>
    public static int StartupQuality(int? stored) => stored is 2 ? 2 : 1;

    /// <summary>The automatic 3D resolution after a window measured at <paramref name="framesPerSecond"/>.</summary>
    public static int NextAutomaticScale(int percent, double framesPerSecond) =>
        framesPerSecond < LowFrameRate ? Math.Max(RenderScale.Lowest, percent - Step) : percent;

    /// <summary>Counts one drawn frame (see the full overload) at a 60 fps target with no work measured.</summary>
    public double? Frame(double now, bool antiAliased, Func<bool> lowerQuality) => Frame(now, 0, 60, antiAliased, lowerQuality, null);

    /// <summary>
    /// Counts one drawn frame at <paramref name="now"/> seconds whose own work (simulation and
    /// drawing, not the wait for the next frame) took <paramref name="busySeconds"/>; at the end of
    /// each window applies the rules and returns the measured rate (else null).
    /// <paramref name="lowerQuality"/> is asked to turn anti-aliasing off when a window that has it is
    /// too slow, and says whether it did (not when the player chose it); <paramref name="raiseQuality"/>
    /// is asked to turn it on again once the resolution is full, or when turning it off did not help,
    /// and says whether it did.
    /// </summary>
    public double? Frame(double now, double busySeconds, double targetRate, bool antiAliased, Func<bool> lowerQuality, Func<bool>? raiseQuality)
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

        // This window was drawn at the cheaper level on trial; one undone says nothing about the level restored.
        if (_trial != Trial.None && !JudgeTrial(rate, raiseQuality)) return rate;

        if (rate < LowFrameRate)
        {
            _calm = 0;
            // The last step up did not hold: wait longer before the next.
            if (_sinceRaise <= TrialWindows) _calmNeeded = Math.Min(MaxCalmWindows, _calmNeeded * 2);
            _sinceRaise = int.MaxValue;
            // Anti-aliasing goes first; the resolution only once that is off (or the player's).
            if (antiAliased && !_antiAliasingStepFailed && lowerQuality())
            {
                _trial = Trial.AntiAliasing;
                _trialBeforeRate = rate;
            }
            else if (RenderScale.Choice == 0)
            {
                int from = RenderScale.Automatic;
                int to = NextAutomaticScale(from, rate);
                if (to != from && (_failedScaleSteps & ScaleBit(from)) == 0)
                {
                    _trial = Trial.Scale;
                    _trialBeforeRate = rate;
                    _trialScale = to;
                    Log.Line($"frame rate {rate:0.0}: trying the 3D resolution at {to}%");
                }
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

    /// <summary>Keeps the step down on trial if the frames came faster, else undoes it for the session; true if kept.</summary>
    private bool JudgeTrial(double rate, Func<bool>? raiseQuality)
    {
        var trial = _trial;
        _trial = Trial.None;
        bool faster = rate >= _trialBeforeRate * (1 + MinGain);
        if (trial == Trial.AntiAliasing)
        {
            if (faster) return true;
            _antiAliasingStepFailed = true;
            Log.Line($"frame rate {rate:0.0} without anti-aliasing against {_trialBeforeRate:0.0} with it: not faster, turned on again");
            raiseQuality?.Invoke();
            return false;
        }
        // The player chose a resolution meanwhile: theirs stands, the trial is dropped.
        if (RenderScale.Choice != 0) return false;
        int from = RenderScale.Automatic;
        if (faster)
        {
            RenderScale.Automatic = _trialScale;
            Log.Line($"frame rate {rate:0.0} against {_trialBeforeRate:0.0}: 3D resolution lowered to {_trialScale}%");
            return true;
        }
        _failedScaleSteps |= ScaleBit(from);
        Log.Line($"frame rate {rate:0.0} at {_trialScale}% against {_trialBeforeRate:0.0} at {from}%: not faster, back to {from}%");
        return false;
    }

    private static int ScaleBit(int percent) => 1 << Math.Clamp(percent / Step, 0, 30);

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
