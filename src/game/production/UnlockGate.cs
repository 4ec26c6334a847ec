/// <summary>Stands between a hidden production building and whatever unlocks it: an unlock spot calls
/// <see cref="Unlock"/> when paid (and built), and can answer <see cref="IsUnlocked"/> through
/// <see cref="unlockedWhen"/> from its own saved state.</summary>
public sealed class UnlockGate : Behaviour
{
    /// <summary>Open from the start (a building that needs no unlock spot).</summary>
    public bool unlockedByDefault;
    /// <summary>The unlock spot's own answer, when there is one.</summary>
    public Func<bool>? unlockedWhen;

    [NotCopied] bool unlocked;

    /// <summary>Raised once, when the gate opens.</summary>
    public readonly Listeners UnlockedEvent = new();

    public bool IsUnlocked
    {
        get
        {
            if (unlocked || unlockedByDefault) return true;
            if (unlockedWhen == null) return false;
            try { return unlockedWhen(); }
            catch (Exception e)
            {
                Log.Error($"{name}: its unlock check failed; it stays locked. {e}");
                return false;
            }
        }
    }

    public void Unlock()
    {
        if (unlocked) return;
        unlocked = true;
        UnlockedEvent.Raise();
    }
}
