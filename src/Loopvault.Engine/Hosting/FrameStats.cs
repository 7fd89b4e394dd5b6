using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Loopvault.Engine.Hosting;

/// <summary>
/// Measurements of a run: simulation time per frame, managed bytes allocated, whole-frame time, and
/// the frames that built a level or sub-level on their own. Fixed in size however long the run: the
/// simulation times go into a histogram of buckets 0.25 % wide that also keep their largest value,
/// so percentiles are exact when a bucket holds one value and within 0.25 % (above) otherwise.
/// </summary>
public sealed class FrameStats
{
    // Buckets cover 0.1 µs to 100 s in steps of 0.25 %; below and above go to the end buckets.
    private const double MinMs = 1e-4, MaxMs = 1e5, Growth = 1.0025;
    private static readonly double LogGrowth = Math.Log(Growth);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(MaxMs / MinMs) / LogGrowth) + 2;

    private readonly Histogram _all = new(), _settled = new(), _builds = new();
    private int _settledFrom = -1;
    /// <summary>Frames after the first build that count as settled play: the first level has risen by then.</summary>
    public const int SettleFrames = 180;
    private readonly Stopwatch _wall = new();
    private long _frameStartBytes;
    private double _frameSimMs;
    private bool _inFrame;
    private int _frameBuilds;

    /// <summary>Whole frames (start to start), counted after a warm-up so uploads and a resize fall outside.</summary>
    public const int LoopWarmupFrames = 120;
    private long _lastFrameStart;
    private double _loopMs;
    private int _loopFrames;

    private DateTime _firstFrameEnd;
    /// <summary>Seconds from the process' start to the end of its first frame (NaN until then).</summary>
    public double FirstFrameSeconds =>
        _firstFrameEnd == default ? double.NaN : (_firstFrameEnd - Process.GetCurrentProcess().StartTime).TotalSeconds;
    public int Frames { get; private set; }
    public long AllocatedBytes { get; private set; }
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    /// <summary>Frames in which a level or sub-level was built (see <see cref="Builds"/>).</summary>
    public int BuildFrames { get; private set; }
    /// <summary>Longest and most allocating build frame after the first.</summary>
    public double MaxBuildMs { get; private set; }
    public long MaxBuildBytes { get; private set; }
    /// <summary>Time the longest build after the first spent compiling code.</summary>
    public double MaxBuildCompileMs { get; private set; }
    /// <summary>Bytes allocated in the frames without a build.</summary>
    public long PlayAllocatedBytes { get; private set; }
    /// <summary>Bytes allocated, and frames, without a build from <see cref="SettleFrames"/> after the first build on.</summary>
    public long SettledPlayAllocatedBytes { get; private set; }
    public int SettledPlayFrames { get; private set; }

    private TimeSpan _frameStartJit, _frameStartPause;
    /// <summary>The longest frame once the first level stands: its index, and the code compiling and garbage collecting in it.</summary>
    public (int frame, double ms, double compileMs, double collectMs, bool build) LongestSettled { get; private set; } = (-1, 0, 0, 0, false);

    /// <summary>
    /// Counts builds of levels and sub-levels; the game adds one as it starts each, so a frame that
    /// saw the count change is measured as a build frame.
    /// </summary>
    public static int Builds;

    /// <param name="expectedFrames">Kept for callers; the memory used no longer depends on it.</param>
    public FrameStats(int expectedFrames = 0) { _ = expectedFrames; }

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
        _frameBuilds = Builds;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStartJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _frameStartPause = GC.GetTotalPauseDuration();
    }

    /// <summary>Adds simulation time spent in this frame.</summary>
    public void AddSimulation(double milliseconds) => _frameSimMs += milliseconds;

    public void EndFrame()
    {
        if (!_inFrame) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        _inFrame = false;
        AllocatedBytes += bytes;
        if (Builds != _frameBuilds)
        {
            BuildFrames++;
            // The first build runs with the code still being compiled: it is the start-up's, not play's.
            if (_settledFrom < 0) _settledFrom = Frames + SettleFrames;
            else
            {
                if (_frameSimMs > MaxBuildMs) MaxBuildCompileMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _frameStartJit).TotalMilliseconds;
                MaxBuildMs = Math.Max(MaxBuildMs, _frameSimMs);
                _builds.Record(_frameSimMs);
                MaxBuildBytes = Math.Max(MaxBuildBytes, bytes);
            }
        }
        else PlayAllocatedBytes += bytes;
        _all.Record(_frameSimMs);
        if (_settledFrom >= 0 && Frames >= _settledFrom)
        {
            _settled.Record(_frameSimMs);
            bool build = Builds != _frameBuilds;
            if (!build) { SettledPlayAllocatedBytes += bytes; SettledPlayFrames++; }
            if (_frameSimMs > LongestSettled.ms)
                LongestSettled = (Frames, _frameSimMs,
                    (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _frameStartJit).TotalMilliseconds,
                    (GC.GetTotalPauseDuration() - _frameStartPause).TotalMilliseconds, build);
        }
        if (Frames == 0) _firstFrameEnd = DateTime.Now;
        Frames++;
    }

    public double MeanSimulationMs => _all.Mean;
    public double MaxSimulationMs => _all.Max;

    /// <summary>Simulation time per frame that <paramref name="percent"/> % of frames stay within (nearest rank).</summary>
    public double PercentileSimulationMs(double percent) => _all.Percentile(percent);

    /// <summary>The same over the frames from <see cref="SettleFrames"/> after the first level build on.</summary>
    public double SettledPercentileSimulationMs(double percent) => _settled.Percentile(percent);

    /// <summary>The same over the build frames after the first (a single long one says little on a shared machine).</summary>
    public double BuildPercentileMs(double percent) => _builds.Percentile(percent);
    public int SettledFrames => _settled.Count;

    private sealed class Histogram
    {
        private readonly int[] _counts = new int[BucketCount];
        private readonly double[] _bucketMax = new double[BucketCount];
        private double _sumMs;

        public int Count { get; private set; }
        public double Max { get; private set; }
        public double Mean => Count == 0 ? 0 : _sumMs / Count;

        public void Record(double ms)
        {
            if (!double.IsFinite(ms) || ms < 0) ms = 0;
            _sumMs += ms;
            Count++;
            if (ms > Max) Max = ms;
            int b = ms <= MinMs ? 0 : Math.Min(BucketCount - 1, 1 + (int)(Math.Log(ms / MinMs) / LogGrowth));
            _counts[b]++;
            if (ms > _bucketMax[b]) _bucketMax[b] = ms;
        }

        public double Percentile(double percent)
        {
            if (Count == 0) return 0;
            long rank = Math.Clamp((long)Math.Ceiling(percent / 100.0 * Count), 1, Count);
            long seen = 0;
            for (int b = 0; b < BucketCount; b++)
            {
                seen += _counts[b];
                if (seen >= rank) return _bucketMax[b];
            }
            return Max;
        }
    }

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
    public double PlayAllocatedBytesPerFrame => Frames - BuildFrames <= 0 ? 0 : (double)PlayAllocatedBytes / (Frames - BuildFrames);
    public double SettledPlayAllocatedBytesPerFrame => SettledPlayFrames == 0 ? 0 : (double)SettledPlayAllocatedBytes / SettledPlayFrames;

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"frames: {Frames}\n");
        sb.Append(c, $"wall time: {WallSeconds:0.000} s\n");
        if (double.IsFinite(FirstFrameSeconds)) sb.Append(c, $"first frame done: {FirstFrameSeconds:0.000} s after the process started\n");
        sb.Append(c, $"simulation per frame: mean {MeanSimulationMs:0.000} ms, p99 {PercentileSimulationMs(99):0.000} ms, p99.9 {PercentileSimulationMs(99.9):0.000} ms, max {MaxSimulationMs:0.000} ms\n");
        sb.Append(c, $"allocated per frame: {AllocatedBytesPerFrame:0} bytes ({PlayAllocatedBytesPerFrame:0.0} bytes in frames without a build)\n");
        if (SettledFrames > 0)
        {
            sb.Append(c, $"simulation per frame once the first level stands: p99.9 {SettledPercentileSimulationMs(99.9):0.000} ms, max {SettledPercentileSimulationMs(100):0.000} ms over {SettledFrames} frames\n");
            var l = LongestSettled;
            sb.Append(c, $"longest frame once the first level stands: frame {l.frame}, {l.ms:0.000} ms{(l.build ? " (a level build)" : "")}, of which compiling code {l.compileMs:0.000} ms, collecting garbage {l.collectMs:0.000} ms\n");
            sb.Append(c, $"allocated per frame once the first level stands: {SettledPlayAllocatedBytesPerFrame:0.0} bytes in frames without a build\n");
        }
        if (BuildFrames > 0) sb.Append(c, $"level builds: {BuildFrames} frames; after the first, longest {MaxBuildMs:0.000} ms (compiling code {MaxBuildCompileMs:0.000} ms), most allocated {MaxBuildBytes} bytes\n");
        if (_builds.Count > 0) sb.Append(c, $"level builds after the first: median {_builds.Percentile(50):0.000} ms, 90 % within {_builds.Percentile(90):0.000} ms\n");
        if (_loopFrames > 0) sb.Append(c, $"whole frame: mean {_loopMs / _loopFrames:0.000} ms over {_loopFrames} frames after the first {LoopWarmupFrames}\n");
        return sb.ToString();
    }
}
