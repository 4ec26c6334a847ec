using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// Raylib keeps the mouse buttons and keys as states that it reads once a frame, so a click or a key tap that goes
/// down and up between two frames (a quick click, a touch-pad tap, a quick F3) leaves no trace in them. The window
/// system's button and key callbacks see every event: this puts ours in front of raylib's, notes presses and releases,
/// and hands each event on unchanged. The native library bundles its window layer without exporting it, so the
/// callback setters are found in the library's symbol table; where that cannot be done safely, clicks and keys are
/// read as states, as before.
/// </summary>
internal static unsafe class InputEvents
{
    const int LeftButton = 0, Release = 0, Press = 1;
    /// <summary>The window layer's key codes (raylib's too) stay below this.</summary>
    internal const int KeyCodes = 512;

    static delegate* unmanaged<nint, int, int, int, void> nextButton;
    static delegate* unmanaged<nint, int, int, int, int, void> nextKey;
    static bool pressed, released;
    // Counted rather than flagged, so the window's own keys (F3, F11) and the game's input each see every press.
    static readonly int[] keyPresses = new int[KeyCodes], keyReleases = new int[KeyCodes];

    public static bool ClicksInstalled { get; private set; }
    public static bool KeysInstalled { get; private set; }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static void Take(out bool wentDown, out bool wentUp)
    {
        wentDown = pressed;
        wentUp = released;
        pressed = released = false;
    }

    /// <summary>One reader of key events: what went down and up since this reader last looked at a key.</summary>
    internal sealed class KeyReader
    {
        readonly int[] presses = (int[])keyPresses.Clone(), releases = (int[])keyReleases.Clone();

        public void Take(int key, out bool wentDown, out bool wentUp)
        {
            wentDown = wentUp = false;
            if ((uint)key >= KeyCodes) return;
            wentDown = presses[key] != keyPresses[key];
            wentUp = releases[key] != keyReleases[key];
            presses[key] = keyPresses[key];
            releases[key] = keyReleases[key];
        }
    }

    /// <summary>A key event as the window layer reports it (repeats are neither press nor release).</summary>
    internal static void NoteKey(int key, int action)
    {
        if ((uint)key >= KeyCodes) return;
        if (action == Press) keyPresses[key]++;
        else if (action == Release) keyReleases[key]++;
    }

    public static void Install(nint window)
    {
        if (ClicksInstalled || KeysInstalled || window == 0) return;
        string why;
        try
        {
            if (!OperatingSystem.IsLinux()) why = "not on Linux";
            else
            {
                var setters = FindSetters(out why, "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
                if (setters[0] != 0)
                {
                    var set = (delegate* unmanaged<nint, nint, nint>)setters[0];
                    nextButton = (delegate* unmanaged<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
                    ClicksInstalled = true;
                }
                if (setters[1] != 0)
                {
                    var set = (delegate* unmanaged<nint, nint, nint>)setters[1];
                    nextKey = (delegate* unmanaged<nint, int, int, int, int, void>)set(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
                    KeysInstalled = true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            why = e.Message;
        }
        Log.Info(ClicksInstalled ? ClicksAsEvents : $"Mouse clicks are read once a frame ({why}); a click shorter than a frame may be missed.");
        Log.Info(KeysInstalled ? KeysAsEvents : $"Keys are read once a frame ({why}); a tap shorter than a frame may be missed.");
    }

    internal const string ClicksAsEvents = "Mouse clicks are read as events, so a quick click between two frames counts.";
    internal const string KeysAsEvents = "Key presses and releases are read as events, so a quick tap between two frames counts.";

    [UnmanagedCallersOnly]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) pressed = true;
            else if (action == Release) released = true;
        }
        if (nextButton != null) nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        NoteKey(key, action);
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }

    /// <summary>The addresses of the named functions in the loaded library (0 where absent), checked against an exported
    /// function whose address the loader gives, so a library that is not the one on disk is never called into.</summary>
    static nint[] FindSetters(out string why, params string[] names)
    {
        var found = new nint[names.Length];
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            why = "the native library's exports were not found";
            return found;
        }
        var dladdr = Dladdr();
        DlInfo info;
        if (dladdr == null || dladdr(exported, &info) == 0 || info.FileName == 0)
        {
            why = "the native library's file was not found";
            return found;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ReadSymbols(File.ReadAllBytes(path), ["GetWindowHandle", .. names]);
        why = symbols[0] == 0 ? "the native library has no symbol table" : "the native library's window layer has no such callback";
        if (symbols[0] == 0) return found;
        for (int n = 0; n < names.Length; n++)
            if (symbols[n + 1] != 0) found[n] = exported - (nint)symbols[0] + (nint)symbols[n + 1];
        return found;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's symbol table (0 where absent).</summary>
    internal static ulong[] ReadSymbols(byte[] elf, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
        var span = elf.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(span, shoff + (ulong)(i * shentsize), 64);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            var symbols = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entry < 24) continue;
            var strh = Slice(span, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]));
            for (ulong at = 0; at + entry <= (ulong)symbols.Length; at += entry)
            {
                var sym = symbols.Slice((int)at, 24);
                const int Function = 2;
                if ((sym[4] & 0xF) != Function) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong offset, ulong length)
    {
        if (offset > (ulong)span.Length || length > (ulong)span.Length - offset) throw new InvalidDataException("ELF section out of range");
        return span.Slice((int)offset, (int)length);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    static delegate* unmanaged<nint, DlInfo*, int> Dladdr()
    {
        // In the C library itself since glibc 2.34, in libdl before.
        foreach (var lib in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "dladdr", out var f))
                return (delegate* unmanaged<nint, DlInfo*, int>)f;
        return null;
    }
}
