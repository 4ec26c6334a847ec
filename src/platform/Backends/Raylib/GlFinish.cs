using System.Runtime.InteropServices;

namespace Lifebubble.Platform;

/// <summary>Waits until the GPU has done all the work sent so far (only for timing passes under --profile).</summary>
internal static partial class GlFinish
{
    static bool unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    public static void Wait()
    {
        if (unavailable) return;
        try { Finish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Warning("glFinish is not available; pass times include queued work of earlier passes.");
        }
    }
}
