/// <summary>Empties the player's backpack (the cash stays) the first time it is asked in a world, and shows it on the
/// HUD at once: the reset itself raises no change event. Remembered in the same frame as the emptied backpack is
/// saved, so a quit at any moment ends with either both or neither, and a replay of what asked for it resets
/// nothing more.</summary>
public sealed class ResetInventoryOnce : Behaviour
{
    public ResetPlayerInventoryEvent? resetPlayerInventoryEvent;
    /// <summary>Stored with the world prefix once the reset has run.</summary>
    public string key = "InventoryReset";

    readonly CachedKey doneKey = new();

    public bool IsDone
    {
        get => PrefsStore.GetBool(doneKey.Get(key));
        private set => PrefsStore.SetBool(doneKey.Get(key), value);
    }

    public void ResetNow()
    {
        if (IsDone) return;
        if (resetPlayerInventoryEvent == null) { Log.Warning($"{name}: no reset event to raise; the backpack is kept."); return; }
        resetPlayerInventoryEvent.Raise();
        IsDone = true;
        InventoryUIDisplayer.Instance?.RefreshRows();
    }
}
