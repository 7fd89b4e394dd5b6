namespace Loopvault.Engine.Scene;

/// <summary>The simulation clock: fixed 60 steps a second.</summary>
public static class Time
{
    public const int StepsPerSecond = 60;
    public const float FixedDelta = 1f / StepsPerSecond;

    /// <summary>Seconds of one simulation step.</summary>
    public static float deltaTime { get; internal set; } = FixedDelta;
    /// <summary>Simulated seconds since the world started.</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; internal set; }
    /// <summary>Simulation steps run so far.</summary>
    public static int frameCount { get; internal set; }
    /// <summary>Wall-clock seconds of the last rendered frame, as the host measured it.</summary>
    public static float unscaledDeltaTime { get; set; } = FixedDelta;
    /// <summary>Exponentially smoothed wall-clock frame time.</summary>
    public static float smoothDeltaTime { get; internal set; } = FixedDelta;
    /// <summary>Frame rate the game asks the host for.</summary>
    public static int targetFrameRate { get; set; } = StepsPerSecond;

    internal static void Reset()
    {
        deltaTime = FixedDelta;
        timeAsDouble = 0;
        frameCount = 0;
        unscaledDeltaTime = FixedDelta;
        smoothDeltaTime = FixedDelta;
        targetFrameRate = StepsPerSecond;
    }

    /// <summary>The host reports how long the last real frame took.</summary>
    public static void ReportFrameTime(float seconds)
    {
        unscaledDeltaTime = seconds;
        smoothDeltaTime += (seconds - smoothDeltaTime) * 0.1f;
    }
}
