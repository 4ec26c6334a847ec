using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// Binds every Raylib entry point ahead of its first call. The runtime allocates a little the first time it binds
/// a native function, so a call first made long into play (a texture unloaded at a sweep, a buffer grown) would
/// be a steady frame's only allocation. Binding them all takes tens of milliseconds: it runs on a worker while the
/// game starts.
/// </summary>
internal static class NativeBindings
{
    public static Task BindInBackground() => Task.Factory.StartNew(BindAll, CancellationToken.None,
        TaskCreationOptions.LongRunning, TaskScheduler.Default);

    static void BindAll()
    {
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                // A binding whose library lacks the function (an older build) binds at its call, as before.
                try { Marshal.Prelink(method); }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException) { }
            }
        }
    }
}
