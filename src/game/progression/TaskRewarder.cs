using Pellix.Inventory;

/// <summary>Pays an objective's reward: the cash is added at once, then 14 to 17 coins burst from the player onto
/// the ground and fly one after another to the cash counter.</summary>
public sealed class TaskRewarder : Behaviour
{
    public GameTaskHandler? gameTaskHandler;
    public ScriptableInventoryItem? cash;
    public PlayerProvider? playerProvider;
    public ScriptableInventory? playerInventory;
    public CoinFlights? coinFlights;
    /// <summary>How far the coins land from the player (each axis drawn in this range).</summary>
    public Vector2 firstPartSplashRandomRange = new(1f, 3f);

    public const float splashToUIDiffrenceTime = 0.65f;

    [NotCopied] GameTaskHandler? listened;
    [NotCopied] Action<int>? onRewarded;
    [NotCopied] Action? afterFlight;
    [NotCopied] public int splashCount;

    protected override void OnFirstFrame() => Invoke(Listen);

    void Listen()
    {
        listened = gameTaskHandler.Exists() ? gameTaskHandler : GameTaskHandler.Instance;
        if (!listened.Exists()) { Log.Warning($"{name}: no objective chain to pay rewards for."); return; }
        listened.OnRewardedEvent.Add(onRewarded ??= OnRewarded);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists()) listened.OnRewardedEvent.Remove(onRewarded);
        listened = null;
    }

    void OnRewarded(int amount)
    {
        if (amount <= 0) return;
        var inventory = playerInventory?.ConnectedInventory;
        if (inventory == null || cash == null)
        {
            Log.Warning($"Objective reward of {amount} cash cannot be paid: no backpack or no cash kind.");
            return;
        }
        var display = InventoryUIDisplayer.Instance;
        if (display.Exists()) display.ShouldSendSplash = false;
        inventory.Add(cash.id, amount, null);

        splashCount = GameRandom.Aside.Range(14, 18);
        var player = playerProvider?.PlayerController;
        var flights = coinFlights.Exists() ? coinFlights : CoinFlights.Instance;
        afterFlight ??= () => { var d = InventoryUIDisplayer.Instance; if (d.Exists()) d.ShouldSendSplash = true; };
        if (!flights.Exists() || !player.Exists()) { afterFlight(); return; }
        flights.SendAround(player.transform, splashCount, firstPartSplashRandomRange, afterFlight);
    }
}
