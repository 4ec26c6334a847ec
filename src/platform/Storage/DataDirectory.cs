namespace Lifebubble.Platform;

/// <summary>Where saves and logs live, and the lock that keeps two games off one save.</summary>
public static class DataDirectory
{
    public const string AlreadyRunningMessage = "Lifebubble is already running with this save.";
    public const string LockFileName = "lifebubble.lock";
    const string AppFolder = "lifebubble";

    /// <summary>
    /// The directory given (for --data-dir), else $XDG_DATA_HOME/lifebubble, else
    /// ~/.local/share/lifebubble; created when missing. Returns the full path.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        var path = Locate(overrideDirectory, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the data directory {path}: {e.Message}", e);
        }
        return path;
    }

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
    /// run; the OS drops the lock when the process ends, however it ends. On failure the handle is
    /// a no-op and the caller should print <see cref="AlreadyRunningMessage"/> and exit non-zero.
    /// </summary>
    public static bool TryAcquireInstanceLock(string directory, out IDisposable lockHandle)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, LockFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            Log.Info($"Instance lock {path} is held elsewhere: {e.Message}");
            lockHandle = NoLock.Instance;
            return false;
        }

        try
        {
            // Only a hint for whoever looks at the file; the lock itself is what counts.
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException) { }

        lockHandle = stream;
        return true;
    }

    sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }
}
