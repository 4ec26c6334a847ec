using System.Diagnostics;

namespace Lifebubble.Tests;

/// <summary>
/// A small tmpfs mounted on a fresh folder, so a test can fill the disk or make the folder read-only (as
/// root, file permissions stop nothing; a read-only mount does). Needs root and a mount that works.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    static readonly Lazy<string?> Why = new(Probe);

    /// <summary>Null where small disks can be made; else why not (the skip reason).</summary>
    public static string? Unavailable => Why.Value;

    public string Path { get; }
    string Filler => System.IO.Path.Combine(Path, "filler");

    public SmallDisk(int kilobytes = 1024)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lifebubble-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path);
        if (error != null) throw new InvalidOperationException("mount failed: " + error);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a filler file until the disk says it is full.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    public void Free() => System.IO.File.Delete(Filler);

    public void MakeReadOnly()
    {
        var error = Run("mount", "-o", "remount,ro", Path);
        if (error != null) throw new InvalidOperationException("remount failed: " + error);
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (Exception) { }
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "small disks are tmpfs mounts, made on Linux only";
        try
        {
            using var disk = new SmallDisk(64);
            disk.MakeReadOnly();
            return null;
        }
        catch (Exception e)
        {
            return "needs a tmpfs mount (as root): " + e.Message;
        }
    }

    static string? Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} exited with {p.ExitCode}: {err.Trim()}";
        }
        catch (Exception e) { return e.Message; }
    }
}

/// <summary>A fact that needs <see cref="SmallDisk"/>; skipped with the reason where it cannot be made.</summary>
public sealed class NeedsSmallDiskFactAttribute : Xunit.FactAttribute
{
    public NeedsSmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is string why) Skip = why;
    }
}
