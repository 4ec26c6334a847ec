using System.Runtime.InteropServices;

namespace Lifebubble.Platform;

/// <summary>
/// Xlib answers an X error by printing it and ending the process. So a window destroyed from outside (the window
/// system's destroy, not its close request, which the window library reports) took the game down at its next draw,
/// unsaved. These handlers take Xlib's place: an error about a window or a drawable means ours is gone, and the game
/// is told so at its next poll and quits the usual way, saving; any other error is logged and play goes on. When the
/// connection to the display itself breaks, Xlib ends the process as soon as its handler returns, so that handler
/// first runs the last save it was given.
/// </summary>
internal static unsafe partial class XErrors
{
    const string Library = "libX11.so.6";
    const byte BadWindow = 3, BadDrawable = 9;

    /// <summary>The public layout of Xlib's error event on 64-bit systems.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(Library, EntryPoint = "XSetErrorHandler")]
    private static partial nint SetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);

    [LibraryImport(Library, EntryPoint = "XSetIOErrorHandler")]
    private static partial nint SetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    static bool installed;
    static volatile bool windowGone;
    static bool windowGoneTold;
    // The last error that was not about our window, until the next poll logs it; each kind is logged once.
    static volatile int pending;
    static readonly HashSet<int> told = new();

    /// <summary>Run when the display connection is lost, just before Xlib ends the process; it must not draw.</summary>
    public static Action? ConnectionLost;

    public static bool Installed => installed;

    /// <summary>The window was destroyed under the game.</summary>
    public static bool WindowGone => windowGone;

    /// <summary>Puts the handlers in place; call it once the window is open (on X11 only).</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            SetErrorHandler(&OnError);
            SetIOErrorHandler(&OnConnectionLost);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("X errors keep Xlib's own handling (" + e.Message + "); a window destroyed from outside ends the game unsaved.");
        }
    }

    /// <summary>Logs what the handlers saw since the last poll; true once the window is gone.</summary>
    public static bool Poll()
    {
        int seen = pending;
        if (seen != 0)
        {
            pending = 0;
            if (told.Add(seen))
                Log.Warning($"X error {seen >> 16} on request {(seen >> 8) & 0xFF}.{seen & 0xFF}; carrying on.");
        }
        if (!windowGone) return false;
        if (!windowGoneTold)
        {
            windowGoneTold = true;
            Log.Info("The window was destroyed; saving and quitting.");
        }
        return true;
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, XErrorEvent* e)
    {
        // Nothing here may call back into Xlib: it is in the middle of a request.
        if (e->ErrorCode is BadWindow or BadDrawable) windowGone = true;
        else pending = (e->ErrorCode << 16) | (e->RequestCode << 8) | e->MinorCode;
        return 0;
    }

    [UnmanagedCallersOnly]
    static int OnConnectionLost(nint display)
    {
        try
        {
            Log.Warning("The connection to the display was lost; saving before the game ends.");
            ConnectionLost?.Invoke();
        }
        catch (Exception ex)
        {
            // An exception must not cross into Xlib.
            try { Log.ToFile(LogLevel.Error, "The last save after the display was lost failed: " + ex); } catch { }
        }
        return 0;
    }
}
