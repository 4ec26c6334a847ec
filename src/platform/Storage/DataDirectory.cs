namespace Lifebubble.Platform;

/// <summary>Where saves and logs live, and the lock that keeps two games off one save.</summary>
internal enum InstanceLock { Acquired, HeldElsewhere, Unavailable }

internal static class DataDirectory
{
    public const string AlreadyRunningMessage = "Lifebubble is already running with this save.";
    public const string LockFileName = "lifebubble.lock";
    const string AppFolder = "lifebubble";

    /// <summary>
    /// The directory given (for --data-dir), else $XDG_DATA_HOME/lifebubble, else
    /// ~/.local/share/lifebubble. Returns the full path; <see cref="Prepare"/> creates it.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null) =>
        Locate(overrideDirectory, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Creates the directory when missing. Null when it is usable, else why not, in words for the player.</summary>
    public static string? Prepare(string path)
    {
        if (File.Exists(path)) return $"the data folder {path} is a file";
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e)
        {
            // A folder cannot be made below a file: name the file, not "a part of the path".
            for (var above = Path.GetDirectoryName(path); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
                if (File.Exists(above)) return $"the data folder {path} cannot be made: {above} is a file";
            return Why(e, path);
        }
    }

    /// <summary>A failed file operation in the folder, in words for the player.</summary>
    internal static string Why(Exception e, string directory) => e switch
    {
        IOException { HResult: 28 /* ENOSPC */ } => "the disk is full",
        IOException { HResult: 30 /* EROFS */ } => $"the data folder {directory} is read-only",
        UnauthorizedAccessException => $"the data folder {directory} may not be written",
        _ => e.Message,
    };

    internal static string Locate(string? overrideDirectory, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);

        // XDG says a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        if (string.IsNullOrEmpty(home)) home = environment("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>
    /// Takes the exclusive lock on lifebubble.lock in the directory. Keep the handle for the whole
    /// run; the OS drops the lock when the process ends, however it ends. <see cref="InstanceLock.HeldElsewhere"/>:
    /// print <see cref="AlreadyRunningMessage"/> and exit non-zero. <see cref="InstanceLock.Unavailable"/>: no lock
    /// can be taken here (a read-only folder, a lock file that is a folder...); the game may run, but must not
    /// write the save. The technical reason goes to the log file only.
    /// </summary>
    public static InstanceLock TryAcquireInstanceLock(string directory, out IDisposable lockHandle, out string? reason)
    {
        lockHandle = NoLock.Instance;
        reason = null;
        var path = Path.Combine(directory, LockFileName);
        if (Directory.Exists(path))
        {
            reason = $"the lock file {path} is a folder";
            Log.ToFile(LogLevel.Warning, $"Instance lock {path} is a folder; no lock can be taken.");
            return InstanceLock.Unavailable;
        }

        FileStream stream;
        try
        {
            // Unbuffered: nothing is left to flush (and fail on a full disk) when the handle is closed.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (e.HResult == 11 /* EWOULDBLOCK: another process holds it */)
        {
            Log.ToFile(LogLevel.Info, $"Instance lock {path} is held elsewhere: {e.Message}");
            return InstanceLock.HeldElsewhere;
        }
        catch (Exception e)
        {
            // A folder we may not write may still hold a lock file from an earlier run: lock that for reading.
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 0);
            }
            catch (IOException e2) when (e2.HResult == 11)
            {
                Log.ToFile(LogLevel.Info, $"Instance lock {path} is held elsewhere: {e2.Message}");
                return InstanceLock.HeldElsewhere;
            }
            catch (Exception)
            {
                reason = Prepare(directory) ?? Why(e, directory);
                Log.ToFile(LogLevel.Warning, $"Instance lock {path} cannot be taken: {e.Message}");
                return InstanceLock.Unavailable;
            }
            lockHandle = new LockHandle(stream);
            return InstanceLock.Acquired;
        }

        try
        {
            // Only a hint for whoever looks at the file; the lock itself is what counts.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        }
        catch (Exception) { }

        lockHandle = new LockHandle(stream);
        return InstanceLock.Acquired;
    }

    /// <summary>Closing never throws: the lock goes with the handle whatever the disk says.</summary>
    sealed class LockHandle(FileStream stream) : IDisposable
    {
        public void Dispose()
        {
            try { stream.Dispose(); }
            catch (Exception) { }
        }
    }

    sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }
}
