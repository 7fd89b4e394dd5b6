using System.Diagnostics;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;

namespace Loopvault.Engine.Hosting;

/// <summary>
/// Runs a world at the fixed step rate from the host's frames. The window host feeds it real elapsed
/// time and it runs as many steps as that covers (an accumulator); the headless host steps directly.
/// </summary>
public sealed class FrameDriver
{
    /// <summary>Steps run at most in one frame; a longer stall is dropped instead of being caught up.</summary>
    public const int DefaultMaxStepsPerFrame = 5;
    // Frame times within this of a whole number of steps count as exactly that (vsync jitter).
    private const double SnapTolerance = 0.002;

    private double _accumulator;

    public World World { get; }
    public FrameStats Stats { get; }
    public int MaxStepsPerFrame { get; set; }
    /// <summary>Seconds of real time not yet simulated.</summary>
    public double Backlog => _accumulator;

    public FrameDriver(World world, int expectedFrames = 0, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        World = world;
        Stats = new FrameStats(expectedFrames);
        MaxStepsPerFrame = Math.Max(1, maxStepsPerFrame);
    }

    public void BeginFrame() => Stats.BeginFrame();
    public void EndFrame() => Stats.EndFrame();

    /// <summary>Accounts <paramref name="elapsedSeconds"/> of real time and runs the steps it covers; returns how many ran.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!double.IsFinite(elapsedSeconds) || elapsedSeconds < 0) elapsedSeconds = 0;
        Time.ReportFrameTime((float)elapsedSeconds);
        double whole = Math.Round(elapsedSeconds / Time.FixedDelta);
        if (whole >= 1 && Math.Abs(elapsedSeconds - whole * Time.FixedDelta) < SnapTolerance) elapsedSeconds = whole * Time.FixedDelta;
        _accumulator += elapsedSeconds;

        int steps = 0;
        // A hair of tolerance so that sixty frames of 1/60 s make sixty steps despite rounding.
        while (_accumulator >= Time.FixedDelta - 1e-9 && steps < MaxStepsPerFrame)
        {
            Step();
            _accumulator -= Time.FixedDelta;
            steps++;
        }
        if (_accumulator >= Time.FixedDelta) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    /// <summary>Runs one step, timed into the current frame.</summary>
    public void Step()
    {
        long t0 = Stopwatch.GetTimestamp();
        // The interface sees the reported pointer first, so the step knows whether it is over a widget.
        UiSystem.For(World).ProcessPointer();
        World.Step();
        Stats.AddSimulation(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
}
