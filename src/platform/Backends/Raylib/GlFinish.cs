using System.Runtime.InteropServices;

namespace Lifebubble.Platform;

/// <summary>The GL calls Raylib does not offer: waiting for the GPU (only for timing passes under --profile), the
/// renderer's name (to tell software GL, where multisampling costs more than it gives) and the depth comparison.</summary>
internal static partial class GlFinish
{
    const int GlRenderer = 0x1F01;
    static bool unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void SetDepthFunc(int func);

    const int GlLess = 0x0201, GlLessOrEqual = 0x0203;
    static bool noDepthFunc = !OperatingSystem.IsLinux();

    /// <summary>Whether a nearer depth alone passes from now on (true), or an equal one too, Raylib's own setting
    /// (false). False when the call is not there: then nothing was changed.</summary>
    public static bool DepthLessOnly(bool on)
    {
        if (noDepthFunc) return false;
        try { SetDepthFunc(on ? GlLess : GlLessOrEqual); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noDepthFunc = true;
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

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

    /// <summary>The current context's renderer name, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringAnsi(GetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>On Linux without any GPU device node, OpenGL can only be Mesa's CPU rasteriser: known before the
    /// window opens, so the window is made right the first time.</summary>
    public static bool NoGpuDevice()
        => OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidia0");

    /// <summary>Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
           || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
