using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// The native libraries under the window print their own complaints: raylib its trace lines, ALSA a screenful when
/// there is no sound card (a server, Xvfb). A player's console shows none of it; each distinct line goes to the log
/// file once instead. Both handlers may be called from the sound worker, so they only format and hand over.
/// </summary>
internal static unsafe partial class NativeLogs
{
    const string AlsaLibrary = "libasound.so.2";
    // Enough to see what went wrong; a library that repeats itself with changing numbers stops being heard.
    const int MaxDistinct = 64;

    static readonly HashSet<string> seen = new(StringComparer.Ordinal);
    static bool installed;

    [LibraryImport(AlsaLibrary, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int FormatWithArgs(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnRaylib);
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&OnAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA on this machine: nothing of it can print either.
        }
    }

    /// <summary>Writes a native line to the log file, the first time it is seen.</summary>
    internal static bool Note(string source, string text, LogLevel level)
    {
        text = text.TrimEnd('\n', '\r', ' ');
        if (text.Length == 0) return false;
        string line = source + ": " + text;
        lock (seen)
        {
            if (seen.Count >= MaxDistinct || !seen.Add(line)) return false;
        }
        Log.ToFile(level, line);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // Raylib's warnings are the game's information: the game says itself what it does without a device.
            var kind = level >= (int)TraceLogLevel.Error ? LogLevel.Warning : LogLevel.Info;
            Note("raylib", Format(text, args), kind);
        }
        catch (Exception) { }
    }

    // ALSA's handler is variadic: the fixed part is read, the message's own arguments are not.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string where = function != null ? new string(function) : "?";
            string what = format != null ? new string(format) : "";
            Note("ALSA", where + ": " + what + (err != 0 ? " (error " + err + ")" : ""), LogLevel.Info);
        }
        catch (Exception) { }
    }

    static string Format(sbyte* text, sbyte* args)
    {
        if (text == null) return "";
        if (args != null && OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            try
            {
                const int Size = 512;
                byte* buffer = stackalloc byte[Size];
                int n = FormatWithArgs(buffer, Size, text, args);
                if (n >= 0) return Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return new string(text);
    }
}
