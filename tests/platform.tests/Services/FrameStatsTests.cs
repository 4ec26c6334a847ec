namespace Lifebubble.Platform.Tests.Services;

public class FrameStatsTests
{
    [Fact]
    public void The_report_counts_only_frames_after_the_warm_up_with_their_percentiles_and_bytes()
    {
        FrameStats.Reset();
        for (int i = 0; i < 50; i++) FrameStats.FrameEnd(0.5, 1_000_000);   // warm-up: not counted
        FrameStats.BeginCounting();
        // 1..100 ms, 10 bytes each frame.
        for (int i = 1; i <= 100; i++) FrameStats.FrameEnd(i / 1000.0, 10);

        var r = FrameStats.Report();
        Assert.Equal(100L, r["frames"]);
        // The times are 1 to 100 ms, so the value at a percentile is its own number: 50 ms at the
        // median, 99 ms at p99.
        Assert.Equal(50.0, (double)r["medianMs"]!, 2);
        Assert.Equal(90.0, (double)r["p90Ms"]!, 2);
        Assert.Equal(99.0, (double)r["p99Ms"]!, 2);
        Assert.Equal(10.0, (double)r["allocBytesPerFrame"]!);
        // The frames add up to 5050 ms, so 100 / 5.05 gives 19.8 after rounding.
        Assert.Equal(Math.Round(100 / 5.05, 1), (double)r["fps"]!);
        FrameStats.Reset();
    }

    [Fact]
    public void A_collection_after_the_last_counted_frame_is_not_counted()
    {
        FrameStats.Reset();
        int before = GC.CollectionCount(0);
        FrameStats.BeginCounting();
        for (int i = 0; i < 10; i++) FrameStats.FrameEnd(0.016, 0);
        // Quitting and building the report come after the frames.
        GC.Collect(0);

        var r = FrameStats.Report();
        // The forced collection adds at least one to the process's count. The comparison is strict
        // rather than with zero because the runtime may also collect during the frames.
        Assert.True((int)r["gen0"]! < GC.CollectionCount(0) - before);
        FrameStats.Reset();
    }

    [Fact]
    public void A_long_run_keeps_an_even_sample_without_growing()
    {
        FrameStats.Reset();
        FrameStats.BeginCounting();
        // Far more frames than samples are kept: half at 10 ms, then half at 30 ms.
        const int frames = 300_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) FrameStats.FrameEnd(i < frames / 2 ? 0.010 : 0.030, 0);
        // Storage that grew with the number of frames would show here as allocated bytes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var r = FrameStats.Report();
        Assert.Equal((long)frames, r["frames"]);
        // Keeping only the earliest frames would give 10 ms here, and keeping only the latest
        // would give a median of 30 ms.
        Assert.Equal(30.0, (double)r["p90Ms"]!, 2);
        Assert.Equal(10.0, (double)r["medianMs"]!, 2);
        FrameStats.Reset();
    }

    [Fact]
    public void A_long_run_with_a_few_stalls_reports_the_rate_its_frame_times_show_and_the_stalls_apart()
    {
        // As a long capped run in the window: 60 frames a second for nearly ten minutes, and five frames in which
        // the game stood still for half a minute each (the window away, the machine asleep).
        FrameStats.Reset();
        FrameStats.BeginCounting();
        const int steady = 34_654;
        for (int i = 0; i < steady; i++)
        {
            FrameStats.FrameEnd(1 / 60.0, 0);
            if (i % 7_000 == 3_500) FrameStats.FrameEnd(33.5, 0);
        }

        var r = FrameStats.Report();
        Assert.Equal(34_659L, r["frames"]);
        Assert.Equal(16.667, (double)r["medianMs"]!, 3);
        Assert.Equal(16.667, (double)r["p99Ms"]!, 3);
        // The rate agrees with the frame times; the time stood still is its own figure.
        Assert.InRange((double)r["fps"]!, 59.5, 60.0);
        Assert.Equal(5L, r["stalls"]);
        Assert.Equal(5 * (33.5 - 1 / 3.0), (double)r["stalledSeconds"]!, 1);
        FrameStats.Reset();
    }
}
