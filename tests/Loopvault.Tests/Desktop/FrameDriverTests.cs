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
    }
}
