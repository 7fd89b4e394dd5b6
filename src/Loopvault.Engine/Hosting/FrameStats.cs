using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Loopvault.Engine.Hosting;

/// <summary>Per-frame measurements of a run: simulation time and managed bytes allocated.</summary>
public sealed class FrameStats
{
    private double[] _simMs;
    private readonly Stopwatch _wall = new();
    private long _frameStartBytes;
    private double _frameSimMs;
    private bool _inFrame;
    // Whole frames (start to start), counted after a warm-up so uploads and a resize fall outside.
    public const int LoopWarmupFrames = 120;
    private long _lastFrameStart;
    private double _loopMs;
    private int _loopFrames;

    public int Frames { get; private set; }
    public long AllocatedBytes { get; private set; }
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public FrameStats(int expectedFrames = 0)
    {
        _simMs = new double[Math.Clamp(expectedFrames, 1024, 1 << 22)];
    }

    public void Start() { if (!_wall.IsRunning) _wall.Start(); }
    public void Stop() => _wall.Stop();

    public void BeginFrame()
    {
        Start();
        long now = Stopwatch.GetTimestamp();
        if (_lastFrameStart != 0 && Frames > LoopWarmupFrames) { _loopMs += Stopwatch.GetElapsedTime(_lastFrameStart, now).TotalMilliseconds; _loopFrames++; }
        _lastFrameStart = now;
        _inFrame = true;
        _frameSimMs = 0;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds simulation time spent in this frame.</summary>
    public void AddSimulation(double milliseconds) => _frameSimMs += milliseconds;

    public void EndFrame()
    {
        if (!_inFrame) return;
        // Read the counter first: growing the sample array below must not count against the frame.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        _inFrame = false;
        AllocatedBytes += bytes;
        if (Frames == _simMs.Length) Array.Resize(ref _simMs, _simMs.Length * 2);
        _simMs[Frames++] = _frameSimMs;
    }

    public double MeanSimulationMs
    {
        get
        {
            if (Frames == 0) return 0;
            double sum = 0;
            for (int i = 0; i < Frames; i++) sum += _simMs[i];
            return sum / Frames;
        }
    }

    /// <summary>Simulation time per frame that <paramref name="percent"/> % of frames stay within (nearest rank).</summary>
    public double PercentileSimulationMs(double percent)
    {
        if (Frames == 0) return 0;
        var sorted = new double[Frames];
        Array.Copy(_simMs, sorted, Frames);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * Frames);
        return sorted[Math.Clamp(rank - 1, 0, Frames - 1)];
    }

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"frames: {Frames}\n");
        sb.Append(c, $"wall time: {WallSeconds:0.000} s\n");
        sb.Append(c, $"simulation per frame: mean {MeanSimulationMs:0.000} ms, p99 {PercentileSimulationMs(99):0.000} ms\n");
        sb.Append(c, $"allocated per frame: {AllocatedBytesPerFrame:0} bytes\n");
        if (_loopFrames > 0) sb.Append(c, $"whole frame: mean {_loopMs / _loopFrames:0.000} ms over {_loopFrames} frames after the first {LoopWarmupFrames}\n");
        return sb.ToString();
    }
}
