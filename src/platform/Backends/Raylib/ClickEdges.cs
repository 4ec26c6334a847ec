using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// Raylib keeps the mouse buttons as states that it reads once a frame, so a click that goes down and up between
/// two frames (a quick click, a touch-pad tap) leaves no trace. The window system's button callback sees every
/// event: this puts ours in front of raylib's, notes presses and releases of the left button, and hands each event
/// on unchanged. The native library bundles its window layer without exporting it, so the callback setter is found
/// in the library's symbol table; where that cannot be done safely, clicks are read as states, as before.
/// </summary>
internal static unsafe class ClickEdges
{
    const int LeftButton = 0, Release = 0, Press = 1;

    static delegate* unmanaged<nint, int, int, int, void> next;
    static bool pressed, released;

    public static bool Installed { get; private set; }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static void Take(out bool wentDown, out bool wentUp)
    {
        wentDown = pressed;
        wentUp = released;
        pressed = released = false;
    }

    public static void Install(nint window)
    {
        if (Installed || window == 0) return;
        try
        {
            if (!OperatingSystem.IsLinux()) { Unavailable("not on Linux"); return; }
            var setter = FindSetter(out string why);
            if (setter == 0) { Unavailable(why); return; }
            var set = (delegate* unmanaged<nint, nint, nint>)setter;
            next = (delegate* unmanaged<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
            Installed = true;
            Log.Info("Mouse clicks are read as events, so a quick click between two frames counts.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Unavailable(e.Message);
        }
    }

    static void Unavailable(string why) =>
        Log.Info($"Mouse clicks are read once a frame ({why}); a click shorter than a frame may be missed.");

    [UnmanagedCallersOnly]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) pressed = true;
            else if (action == Release) released = true;
        }
        if (next != null) next(window, button, action, mods);
    }

    /// <summary>The address of the callback setter in the loaded library, checked against an exported function whose
    /// address the loader gives, so a library that is not the one on disk is never called into.</summary>
    static nint FindSetter(out string why)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            why = "the native library's exports were not found";
            return 0;
        }
        var dladdr = Dladdr();
        DlInfo info;
        if (dladdr == null || dladdr(exported, &info) == 0 || info.FileName == 0)
        {
            why = "the native library's file was not found";
            return 0;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ReadSymbols(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols[0] == 0 || symbols[1] == 0)
        {
            why = "the native library has no symbol table";
            return 0;
        }
        why = "";
        return exported - (nint)symbols[0] + (nint)symbols[1];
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
