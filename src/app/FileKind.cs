using System.Runtime.InteropServices;

namespace Lifebubble.App;

/// <summary>What a path is, asked without opening it: opening a named pipe waits for a writer, and a device
/// such as /dev/zero never ends.</summary>
internal static class FileKind
{
    /// <summary>Null for a regular file (or where the kind cannot be asked); else what it is, in words.</summary>
    public static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (!File.Exists(path)) return "it does not exist";
        if (!OperatingSystem.IsLinux()) return null;
        int mode;
        try
        {
            var info = new byte[StatxSize];
            if (statx(AtFdCwd, path, 0, StatxType, info) != 0)
                return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? "it does not exist" : null;
            mode = BitConverter.ToUInt16(info, ModeOffset) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return mode switch
        {
            Regular => null,
            Fifo => "it is a named pipe, not a file",
            CharDevice or BlockDevice => "it is a device, not a file",
            Socket => "it is a socket, not a file",
            _ => "it is not a regular file",
        };
    }

    // struct statx is laid out the same on every Linux architecture; its mode is a 16-bit field at byte 28.
    const int StatxSize = 256, ModeOffset = 28, AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int TypeMask = 0xF000, Regular = 0x8000, Fifo = 0x1000, CharDevice = 0x2000, BlockDevice = 0x6000, Socket = 0xC000;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
