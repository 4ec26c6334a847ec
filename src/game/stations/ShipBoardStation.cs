/// <summary>The gangway: a station whose target is the ship.</summary>
public sealed class ShipBoardStation : Station_Base<ShipHandler> { }

/// <summary>Boards the player once the activation wait has passed with the player still on the gangway.</summary>
public sealed class ShipBoardStationActivator : StationActivator_Base<PlayerInventory>
{
    public int workerLayer;

    [NotCopied] ShipHandler? shipHandler;

    public ShipHandler? ShipHandler => shipHandler;

    protected override void SetUp()
    {
        base.SetUp();
        // A missing station or one of another kind gives null here, and Guard then turns visitors
        // away.
        shipHandler = (station as ShipBoardStation)?.Value;
        if (shipHandler == null) Log.Warning($"{name}: the gangway has no ship.");
    }

    protected override bool TryGetKey(Collider other, out PlayerInventory key)
    {
        key = null!;
        if (!InLayer(other, workerLayer)) return false;
        // Looked up on the rigidbody, so several colliders of one body share one key and start one
        // visit.
        var inventory = other.attachedRigidbody?.GetComponent<PlayerInventory>();
        if (inventory == null) return false;
        key = inventory;
        return true;
    }

    protected override bool Guard(PlayerInventory key) => shipHandler.Exists();

    protected override float InitialPace(PlayerInventory key) => 0f;

    protected override bool StationAction(Visit visit)
    {
        // Stepping off during this wait stops the action through Release, so the boarding step is
        // not reached.
        if (visit.state == 0) return visit.Then(1, waitForActivationTime);
        if (shipHandler.Exists()) shipHandler.BoardTheShip();
        // Ends the action but leaves the key in the map until exit, so one visit boards once.
        return false;
    }
}
