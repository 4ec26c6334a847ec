namespace Lifebubble.Platform;

/// <summary>
/// Short messages the player must see on screen (a damaged save, progress that cannot be saved), posted by
/// whoever notices the trouble and shown by the game's notice banner. Each text is shown once per run.
/// </summary>
public static class PlayerNotices
{
    static readonly object Gate = new();
    static readonly Queue<string> Pending = new();
    static readonly HashSet<string> Posted = new(StringComparer.Ordinal);

    /// <summary>Queues the text for the screen; false when it was already posted in this run. Logging is the
    /// caller's: it knows the details.</summary>
    public static bool Post(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        lock (Gate)
        {
            if (!Posted.Add(text)) return false;
            Pending.Enqueue(text);
        }
        return true;
    }

    /// <summary>The oldest text not shown yet.</summary>
    public static bool TryTake(out string text)
    {
        lock (Gate)
        {
            if (Pending.Count == 0) { text = ""; return false; }
            text = Pending.Dequeue();
            return true;
        }
    }

    public static int PendingCount { get { lock (Gate) return Pending.Count; } }

    /// <summary>Forgets everything (a fresh run in tests).</summary>
    public static void Clear()
    {
        lock (Gate) { Pending.Clear(); Posted.Clear(); }
    }
}
