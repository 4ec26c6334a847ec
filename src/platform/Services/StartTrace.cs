using System.Diagnostics;

namespace Lifebubble.Platform;

/// <summary>
/// Start-up timestamps for finding where the first seconds go: with LIFEBUBBLE_START_TRACE=1 every mark logs the
/// milliseconds since process start and how much the JIT has compiled so far. Marks come from the main thread.
/// Off, a mark costs a field read.
/// </summary>
public static class StartTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("LIFEBUBBLE_START_TRACE") == "1";
    static DateTime processStart;
    static double last;

    /// <summary>A mark with a detail (a scene's name), joined only when the trace is on.</summary>
    public static void Mark(string what, string detail)
    {
        if (Enabled) Mark(what + " " + detail);
    }

    public static void Mark(string what)
    {
        if (!Enabled) return;
        if (processStart == default)
        {
            try { processStart = Process.GetCurrentProcess().StartTime; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { processStart = DateTime.Now; }
        }
        double ms = (DateTime.Now - processStart).TotalMilliseconds;
        Log.Info($"start {ms,7:F1} ms (+{ms - last,6:F1}) {what}; jitted {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms ({System.Runtime.JitInfo.GetCompiledMethodCount(true)} in {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:F0} ms on this thread)");
        last = ms;
    }
}
