using System.Diagnostics;

namespace Lifebubble.Platform;

/// <summary>The parts of a frame whose time is kept apart.</summary>
public enum FramePhase
{
    Physics, Input, FrameHooks, Animation, AfterFrame,
    BubbleField, Clear, Cull, Upload, OpaquePass, GroundPass, DomePass, TransparentPass, UI, Text, Overlay, Present,
}

/// <summary>
/// Time per phase of the frame, from timestamps the engine and the backend take around each phase. Always on
/// (two timestamps a phase); the backend waits for the GPU after each of its passes only when
/// <see cref="SyncPasses"/> is set, so a pass's time is its own and not the next one's.
/// </summary>
public static class FrameProfiler
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    static readonly string[] names = Enum.GetNames<FramePhase>();
    static readonly long[] current = new long[PhaseCount];
    static readonly long[] last = new long[PhaseCount];
    static readonly long[] total = new long[PhaseCount];
    static readonly long[] allocCurrent = new long[PhaseCount];
    static readonly long[] allocTotal = new long[PhaseCount];
    static long framesCounted, allocAtStamp;

    /// <summary>Asks the backend to finish the GPU's work after each pass (for --profile; it costs a little).</summary>
    public static bool SyncPasses;
    /// <summary>Frames are added to the totals only while this is set (the app sets it after the warm-up).</summary>
    public static bool Counting;

    /// <summary>Draw work of the last frame, filled by the backend (zero headless).</summary>
    public static int DrawCalls, Instances, UiBatches;
    public static long Triangles;

    /// <summary>The start of a phase (phases do not nest: the bytes allocated are counted from the last stamp).</summary>
    public static long Stamp()
    {
        allocAtStamp = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="start"/> to a phase of this frame.</summary>
    public static void End(FramePhase phase, long start)
    {
        current[(int)phase] += Stopwatch.GetTimestamp() - start;
        allocCurrent[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - allocAtStamp;
    }

    /// <summary>Closes the frame: its phases become <see cref="LastMs"/> and, while counting, join the totals.</summary>
    public static void FrameDone()
    {
        for (int i = 0; i < PhaseCount; i++)
        {
            last[i] = current[i];
            if (Counting) { total[i] += current[i]; allocTotal[i] += allocCurrent[i]; }
            current[i] = 0;
            allocCurrent[i] = 0;
        }
        if (Counting) framesCounted++;
    }

    /// <summary>The last whole frame's time in a phase, in milliseconds.</summary>
    public static double LastMs(FramePhase phase) => last[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Mean milliseconds per counted frame for each phase, by name (for the report).</summary>
    public static Dictionary<string, object?> MeanMs()
    {
        var d = new Dictionary<string, object?>();
        double frames = Math.Max(1, framesCounted);
        for (int i = 0; i < PhaseCount; i++)
            d[names[i] == "UI" ? "ui" : char.ToLowerInvariant(names[i][0]) + names[i][1..]] = Math.Round(total[i] * 1000.0 / Stopwatch.Frequency / frames, 3);
        var alloc = new Dictionary<string, object?>();
        for (int i = 0; i < PhaseCount; i++)
            if (allocTotal[i] > 0) alloc[names[i]] = Math.Round(allocTotal[i] / frames, 1);
        d["allocBytesPerFrame"] = alloc;
        d["framesCounted"] = framesCounted;
        d["gpuSyncedPasses"] = SyncPasses;
        return d;
    }

    public static void Reset()
    {
        Array.Clear(current);
        Array.Clear(last);
        Array.Clear(total);
        Array.Clear(allocCurrent);
        Array.Clear(allocTotal);
        framesCounted = 0;
        Counting = false;
        DrawCalls = Instances = UiBatches = 0;
        Triangles = 0;
    }
}
