using System.Diagnostics;

namespace Lifebubble.Platform;

/// <summary>
/// Whole-frame figures as the player feels them: the time of every frame (start to start, drawing and present
/// included), the bytes the main thread allocated in it, collections, and the time from process start to the
/// world's first frame. The app feeds one sample a frame; the overlay reads the last second, the report the
/// frames after the warm-up. Nothing here allocates once made.
/// </summary>
public static class FrameStats
{
    const int RecentCapacity = 1024;
    const int SampleCapacity = 1 << 16;

    // The last second, for the overlay.
    static readonly float[] recentMs = new float[RecentCapacity];
    static readonly long[] recentAt = new long[RecentCapacity];
    static readonly long[] recentAlloc = new long[RecentCapacity];
    static readonly float[] scratch = new float[RecentCapacity];
    static int recentHead, recentCount;

    // Everything after the warm-up, for the report. When full, every second sample is dropped and only every
    // second one is kept from then on, so a long run keeps an even spread without growing.
    static readonly float[] samples = new float[SampleCapacity];
    static int sampleCount, keepEvery = 1, skip;
    static long countedFrames, countedAlloc, stalls;
    static double countedSeconds, stalledSeconds;
    static int gen0AtStart, gen1AtStart, gen2AtStart, gen0AtEnd, gen1AtEnd, gen2AtEnd;

    public static bool Counting { get; private set; }
    /// <summary>Milliseconds from process start to the first frame of the world, or null before it.</summary>
    public static double? StartMs { get; private set; }

    /// <summary>Notes that the first frame of the world has just been shown.</summary>
    public static void WorldFirstFrame()
    {
        if (StartMs != null) return;
        try { StartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { StartMs = -1; }
    }

    /// <summary>From now on frames count for the report (and the phase totals).</summary>
    public static void BeginCounting()
    {
        if (Counting) return;
        Counting = true;
        FrameProfiler.Counting = true;
        gen0AtEnd = gen0AtStart = GC.CollectionCount(0);
        gen1AtEnd = gen1AtStart = GC.CollectionCount(1);
        gen2AtEnd = gen2AtStart = GC.CollectionCount(2);
    }

    /// <summary>One frame ended: how long it took and what the main thread allocated in it.</summary>
    public static void FrameEnd(double seconds, long allocatedBytes)
    {
        float ms = (float)(seconds * 1000.0);
        recentMs[recentHead] = ms;
        recentAt[recentHead] = Stopwatch.GetTimestamp();
        recentAlloc[recentHead] = allocatedBytes;
        recentHead = (recentHead + 1) % RecentCapacity;
        if (recentCount < RecentCapacity) recentCount++;

        if (!Counting) return;
        // Collections up to the last counted frame: what runs after it (quitting, building the report) is no frame.
        gen0AtEnd = GC.CollectionCount(0);
        gen1AtEnd = GC.CollectionCount(1);
        gen2AtEnd = GC.CollectionCount(2);
        countedFrames++;
        countedAlloc += allocatedBytes;
        // A frame longer than the engine's frame step limit is a stall: the game stood still (the window away, the
        // machine asleep) and its time does not follow. The rate counts such a frame at the limit, as the game
        // did, so it agrees with the frame times; the time beyond is reported on its own.
        if (seconds > Time.MaxFrameDelta)
        {
            stalls++;
            stalledSeconds += seconds - Time.MaxFrameDelta;
            countedSeconds += Time.MaxFrameDelta;
        }
        else countedSeconds += seconds;
        if (++skip < keepEvery) return;
        skip = 0;
        if (sampleCount == SampleCapacity)
        {
            for (int i = 0; i < SampleCapacity / 2; i++) samples[i] = samples[i * 2];
            sampleCount = SampleCapacity / 2;
            keepEvery *= 2;
        }
        samples[sampleCount++] = ms;
    }

    /// <summary>The last second's frames: median and worst frame time and mean bytes allocated per frame.</summary>
    public static void LastSecond(out float medianMs, out float worstMs, out float fps, out long allocPerFrame)
    {
        long now = Stopwatch.GetTimestamp(), since = now - Stopwatch.Frequency;
        int n = 0;
        long alloc = 0;
        float worst = 0, sum = 0;
        for (int k = 0; k < recentCount; k++)
        {
            int i = (recentHead - 1 - k + RecentCapacity) % RecentCapacity;
            if (recentAt[i] < since) break;
            scratch[n++] = recentMs[i];
            worst = MathF.Max(worst, recentMs[i]);
            sum += recentMs[i];
            alloc += recentAlloc[i];
        }
        if (n == 0) { medianMs = worstMs = fps = 0; allocPerFrame = 0; return; }
        var span = scratch.AsSpan(0, n);
        span.Sort();
        medianMs = span[n / 2];
        worstMs = worst;
        fps = sum > 0 ? n * 1000f / sum : 0;
        allocPerFrame = alloc / n;
    }

    /// <summary>The report's <c>frameStats</c> object.</summary>
    public static Dictionary<string, object?> Report()
    {
        var d = new Dictionary<string, object?>();
        var span = samples.AsSpan(0, sampleCount);
        span.Sort();
        d["frames"] = countedFrames;
        d["medianMs"] = Round(Percentile(span, 0.5));
        d["p90Ms"] = Round(Percentile(span, 0.9));
        d["p99Ms"] = Round(Percentile(span, 0.99));
        d["fps"] = countedSeconds > 0 ? Math.Round(countedFrames / countedSeconds, 1) : 0;
        d["stalls"] = stalls;
        d["stalledSeconds"] = Math.Round(stalledSeconds, 3);
        d["gen0"] = Counting ? gen0AtEnd - gen0AtStart : 0;
        d["gen1"] = Counting ? gen1AtEnd - gen1AtStart : 0;
        d["gen2"] = Counting ? gen2AtEnd - gen2AtStart : 0;
        d["allocBytesPerFrame"] = countedFrames > 0 ? Math.Round((double)countedAlloc / countedFrames, 1) : 0;
        d["peakWorkingSetMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1);
        d["startMs"] = StartMs is double s ? Math.Round(s, 1) : null;
        return d;
    }

    static double Percentile(ReadOnlySpan<float> sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    static double Round(double v) => Math.Round(v, 3);

    public static void Reset()
    {
        recentHead = recentCount = 0;
        sampleCount = 0;
        keepEvery = 1;
        skip = 0;
        countedFrames = countedAlloc = stalls = 0;
        countedSeconds = stalledSeconds = 0;
        Counting = false;
        StartMs = null;
    }
}
