using Loopvault.Engine.Hosting;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Desktop;

public class FrameDriverTests
{
    private static int Run(FrameDriver d, params double[] frames)
    {
        int steps = 0;
        foreach (var f in frames) { d.BeginFrame(); steps += d.Advance(f); d.EndFrame(); }
        return steps;
    }

    [Theory]
    [InlineData(1.0 / 60, 60, 60)]      // one step a frame
    [InlineData(1.0 / 120, 120, 60)]    // a fast display steps every other frame
    [InlineData(1.0 / 30, 30, 60)]      // a slow one catches up two at a time
    [InlineData(0.0166, 600, 600)]      // vsync jitter just under 1/60 still steps every frame
    [InlineData(0.0168, 600, 600)]      // and just over does not step twice
    public void Real_time_maps_to_fixed_steps(double frameSeconds, int frames, int expectedSteps)
    {
        using var world = new World();
        var d = new FrameDriver(world);
        Assert.Equal(expectedSteps, Run(d, Enumerable.Repeat(frameSeconds, frames).ToArray()));
        Assert.Equal(expectedSteps, Time.frameCount);
        Assert.Equal(frames, d.Stats.Frames);
    }

    [Fact]
    public void A_stall_is_capped_and_its_backlog_dropped()
    {
        using var world = new World();
        var d = new FrameDriver(world);
        Assert.Equal(FrameDriver.DefaultMaxStepsPerFrame, Run(d, 2.0));
        Assert.Equal(0, d.Backlog);
        Assert.Equal(1, Run(d, 1.0 / 60));
        Assert.Equal(0, Run(d, double.NaN, -1, double.PositiveInfinity));
    }

    [Fact]
    public void Stats_give_mean_and_nearest_rank_percentile_and_bytes_per_frame()
    {
        var s = new FrameStats();
        for (int i = 1; i <= 200; i++)
        {
            s.BeginFrame();
            s.AddSimulation(i);
            if (i == 200) _ = new byte[10_000];
            s.EndFrame();
        }
        Assert.Equal(200, s.Frames);
        Assert.Equal(100.5, s.MeanSimulationMs, 6);
        Assert.Equal(198, s.PercentileSimulationMs(99));
        Assert.Equal(200, s.PercentileSimulationMs(100));
        Assert.InRange(s.AllocatedBytesPerFrame, 10_000 / 200.0, 10_000 / 200.0 + 2);
        Assert.Contains("p99.9 200.000 ms, max 200.000 ms", s.Report());
    }

    [Fact]
    public void Stats_stay_fixed_in_size_and_set_build_frames_apart()
    {
        var s = new FrameStats();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A long run of fast frames with rare slow ones: percentiles land on the slow ones' own values.
        for (int i = 0; i < 100_000; i++)
        {
            s.BeginFrame();
            s.AddSimulation(i % 1000 == 999 ? 7.5 : 0.05 + (i % 7) * 0.01);
            if (i % 25_000 == 0) { FrameStats.Builds++; _ = new byte[50_000]; s.AddSimulation(3); }
            s.EndFrame();
        }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 50_100, "the samples themselves take no memory per frame");
        Assert.Equal(7.5, s.PercentileSimulationMs(99.95), 6);
        Assert.InRange(s.PercentileSimulationMs(50), 0.08, 0.0802);
        Assert.Equal(7.5, s.MaxSimulationMs);
        Assert.Equal(4, s.BuildFrames);
        Assert.InRange(s.MaxBuildBytes, 50_000, 50_200);
        Assert.Equal(3.11, s.MaxBuildMs, 6); // frame 50,000: 0.05 + 6 × 0.01, plus the build
        // Settled play starts 180 frames after the first build (frame 0) and still holds the later builds.
        Assert.Equal(100_000 - FrameStats.SettleFrames, s.SettledFrames);
        Assert.Equal(7.5, s.SettledPercentileSimulationMs(100), 6);
        Assert.InRange(s.PlayAllocatedBytesPerFrame, 0, 1);
        Assert.Equal(100_000 - FrameStats.SettleFrames - 3, s.SettledPlayFrames); // the three later builds set apart
        Assert.InRange(s.SettledPlayAllocatedBytesPerFrame, 0, 1);
        // The longest settled frame is the first 7.5 ms one after the settling (frame 999), not a build.
        Assert.Equal((999, 7.5, false), (s.LongestSettled.frame, s.LongestSettled.ms, s.LongestSettled.build));
        Assert.Contains("level builds: 4 frames", s.Report());
        // The three later builds: 3.08, 3.11 and 3.07 ms.
        Assert.Contains("level builds after the first: median 3.080 ms, 90 % within 3.110 ms", s.Report());
        Assert.Contains("once the first level stands", s.Report());
        Assert.Contains("longest frame once the first level stands: frame 999, 7.500 ms, of which compiling code", s.Report());
    }

    [Fact]
    public void Play_allocation_once_the_first_level_stands_leaves_out_the_start_and_the_builds()
    {
        var s = new FrameStats();
        void Frame(int bytes, bool build = false)
        {
            s.BeginFrame();
            if (build) FrameStats.Builds++;
            if (bytes > 0) GC.KeepAlive(new byte[bytes - 24]); // a byte array's header is 24 bytes
            s.EndFrame();
        }
        for (int i = 0; i < 10; i++) Frame(10_000);   // the start: menus being made
        Frame(100_000, build: true);                   // the first level
        for (int i = 0; i < FrameStats.SettleFrames + 99; i++) Frame(i == FrameStats.SettleFrames + 50 ? 50_000 : 0);
        Frame(0, build: true);
        Assert.Equal(100, s.SettledPlayFrames);
        Assert.InRange(s.SettledPlayAllocatedBytesPerFrame, 500, 505);
        Assert.True(s.PlayAllocatedBytesPerFrame > s.SettledPlayAllocatedBytesPerFrame);
        Assert.Contains("allocated per frame once the first level stands: 50", s.Report());
    }
}
