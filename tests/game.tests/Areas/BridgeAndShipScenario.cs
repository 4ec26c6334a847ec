/*
 * Plays World 1's exit through a headless game host, from paying for a bridge to the opening of
 * World 2. Open starts a game on a preference store and waits for the player, WalkOnto steers him
 * onto pads, and PathStatus asks the navmesh whether two points are joined. Prepare writes
 * progress directly instead of playing it, and a restart then makes the game load that progress.
 * Objects found before a restart belong to the earlier run, so the tests look them up again.
 */
using Pellix.Movement;

/// <summary>World 1's way out played headless: bridge A paid and hammered through the real backpack and pads opens
/// a path to the islet; the repaired ship is boarded and World 2 opens; a ship repaired while the game was closed
/// still opens the way on, once.</summary>
public class BridgeAndShipScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    const string WellIndexKey = "LVL_1W1Well_DemandIndex";

    /// <summary>
    /// Suits only stores that lead to World 1, because it waits for that scene by name. The test of
    /// the last world starts its host itself for that reason.
    /// </summary>
    PlayerController Open(MemoryPreferences? store = null)
    {
        host = GameTestHost.StartGame(store: store, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    /// <summary>
    /// Height is dropped, so distances are measured along the ground.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Heads straight for the spot, taking a new direction on each pass, and stops within 0.5 of
    /// it. There is no path finding, so callers lead the player round obstacles with intermediate
    /// points. Running out of time throws with the player's position.
    /// </summary>
    void WalkOnto(PlayerController player, Vector3 spot, string what, float maxSeconds = 30f)
    {
        float spent = 0f;
        while (Flat(player.transform.position - spot) > 0.5f)
        {
            if (spent > maxSeconds) throw new WaitFailedException($"Gave up walking {what}: player at {player.transform.position}.");
            var d = spot - player.transform.position;
            host!.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.05f);
            spent += 0.3f;
        }
        host!.RunFor(0.3f);
    }

    /// <summary>
    /// The tests only ask whether the status is PathComplete, so a partial path and an invalid one
    /// both count as cut off.
    /// </summary>
    static NavMeshPathStatus PathStatus(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, 1, path);
        return path.status;
    }

    /// <summary>
    /// Single makes a missing bridge or a second one of the same name fail at once.
    /// </summary>
    static BridgeHandler Bridge(string name) => GameObject.FindAll<BridgeHandler>().Single(b => b.name == name);

    static readonly Vector3 EastBank = new(17f, 0, 0.5f), ShipBeach = new(0, 0, 47f), NorthOfWell = new(0, 0, 30f);

    [Fact]
    public void Bridge_A_paid_and_hammered_from_the_backpack_opens_a_path_to_the_islet()
    {
        var store = new MemoryPreferences();
        // The well has grown once, so the bridge's spot stands in the green.
        store.SetInt(WellIndexKey, 1);
        var player = Open(store);
        var bridge = Bridge("BridgeA");
        var spot = bridge.unlocker!;
        var site = spot.data.buildable!;
        var baker = MapNavmeshBaker.Instance!;
        // The first bake must be finished before paths are queried; without a navmesh the "not
        // complete" checks below would pass for the wrong reason.
        host!.RunUntil(() => baker.CompletedBakes >= 1 && spot.IsShowning, 4, "the opening bake and the bridge's spot");
        Assert.NotEqual(NavMeshPathStatus.PathComplete, PathStatus(EastBank, BridgesContent.IsletWorkerPoint));
        Assert.NotEqual(NavMeshPathStatus.PathComplete, PathStatus(NorthOfWell, ShipBeach));

        // Fifteen logs have to be the exact price, as the backpack must hold none once the site
        // becomes buildable.
        player.Inventory!.Add(ItemAssets.Shared.Wood, 15);
        WalkOnto(player, new Vector3(10f, 0, 0.5f), "east along the shore");
        WalkOnto(player, BridgesContent.BridgeAPad, "onto the bridge's spot");
        host.RunUntil(() => site.IsBuildable, 15, "the bridge paid", () => $"wood left {player.Inventory.GetItemAmount("wood")}");
        Assert.Equal(0, player.Inventory.GetItemAmount("wood"));

        WalkOnto(player, BridgesContent.BridgeABuildPad, "onto the build pad");
        // The count is noted before waiting for the last hit, so that only a bake finished after
        // this point satisfies the later wait.
        int bakes = baker.CompletedBakes;
        host.RunUntil(() => site.IsBuildingDone, 15, "the bridge built", () => $"{site.HitCountDone} hits");
        Assert.True(site.buildableGraphicsHandler!.completedObject!.activeInHierarchy);
        host.RunUntil(() => baker.CompletedBakes > bakes, 3, "the rebake after the bridge");
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(EastBank, BridgesContent.IsletWorkerPoint));
        // The other bridge is still unbuilt, so the ship beach stays cut off.
        Assert.NotEqual(NavMeshPathStatus.PathComplete, PathStatus(NorthOfWell, ShipBeach));

        // Built in an earlier run: walkable from the opening, before any rebake.
        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 again");
        Assert.Equal(0, MapNavmeshBaker.Instance!.CompletedBakes);
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(EastBank, BridgesContent.IsletWorkerPoint));
    }

    /// <summary>Pays a spot in full and lands all but <paramref name="hitsLeft"/> of its site's hits, straight in the store.</summary>
    static void Prepare(Unlocker_Resource_BaseArea spot, int hitsLeft)
    {
        // The provided amounts are stored under the spot's own PrefsKey, each equal to its full
        // price.
        foreach (var r in spot.data.unlockResources) r.SetProvidedAmount(spot.data.PrefsKey, r.amount);
        var site = spot.data.buildable!;
        // With hitsLeft 0 the site counts as finished; with 1 it is a single hit short and is also
        // marked buildable, so the player can land that hit himself.
        site.HitCountDone = site.totalHitCount - hitsLeft;
        if (hitsLeft > 0) site.IsBuildable = true;
    }

    [Fact]
    public void Repairing_and_boarding_the_ship_sails_it_away_opens_world_2_and_a_restart_opens_world_2()
    {
        var store = new MemoryPreferences();
        store.SetInt(WellIndexKey, 3);
        Open(store);
        Prepare(Bridge("BridgeB").unlocker!, 0);
        var ship = host!.Find<ShipHandler>()!;
        // One hit is left over so that the repair happens during play, while bridge B is already
        // complete and only needs crossing.
        Prepare(ship.unlocker!, 1);
        host.Step(2);
        host.Restart();
        // Open builds a new host on the same store, which is why the ship is looked up again.
        var player = Open(host.Store);
        ship = host.Find<ShipHandler>()!;
        Assert.False(ship.station!.activeSelf, "no gangway before the repair");
        Assert.Equal(0, WorldNumber.Value);

        WalkOnto(player, new Vector3(0, 0, 20f), "north up the lane", 40f);
        WalkOnto(player, new Vector3(0, 0, 46f), "over bridge B", 40f);
        WalkOnto(player, ship.unlocker!.data.buildable!.buildPoint!.position, "onto the ship's build pad");
        host.RunUntil(() => ship.unlocker.Data.IsUnlocked, 10, "the ship repaired");
        Assert.Equal(1, WorldNumber.Value);
        // The reached world is in the store as soon as the repair is done, before anyone boards.
        Assert.Equal(1, host.Store.GetInt(WorldNumber.ReachedKey));
        host.RunUntil(() => ship.station.activeSelf, 1.5f, "the gangway a second after the repair");
        // The player cannot be steered until his input is connected again, so the walk to the
        // gangway has to wait. The camera's focus is printed if that takes too long.
        host.RunUntil(() => player.InputConnected, 10, "the controls back", () => $"camera focus {CameraBehaviourSystem.Instance?.CurrentFocusData?.target?.name}, queue {CameraBehaviourSystem.Instance?.FocusQueue.Count}");

        var gangway = ship.station.transform.position;
        WalkOnto(player, gangway, "onto the gangway");
        // Boarding switches the player's object off and shows a dummy on the ship in its place.
        host.RunUntil(() => !player.gameObject.activeSelf, 2, "the player aboard");
        Assert.True(ship.dummyPlayer!.activeInHierarchy);
        // The mooring position is taken before the ship casts off, as the reference for the
        // distance sailed.
        var moored = ship.transform.position;
        host.RunUntil(() => ship.HasBoardedTheShip, 2, "the ship casting off");
        host.RunFor(0.9f);
        Assert.True(Vector3.Distance(ship.transform.position, moored) > 3f, $"sailing: {ship.transform.position}");
        Assert.False(ship.station.activeSelf);
        host.RunUntil(() => host.ActiveScene.name == "World2", 6, "World 2 to open");
        // Arriving must not raise the number again: it went from 0 to 1 at the repair and stays
        // there.
        Assert.Equal(1, WorldNumber.Value);
        Assert.Equal(1, WorldNumber.CurrentWorldNumber);

        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World2", 3, "World 2 after a restart");
        Assert.Equal(1, WorldNumber.Value);
    }

    [Fact]
    public void A_ship_repaired_while_the_game_was_closed_raises_the_world_number_once()
    {
        Open();
        var ship = host!.Find<ShipHandler>()!;
        Prepare(ship.unlocker!, 0);
        host.Step(2);
        // Writing the finished state does not raise the number in the running game; the next start
        // does.
        Assert.Equal(0, WorldNumber.Value);
        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 again");
        host.Step(3);
        ship = host.Find<ShipHandler>()!;
        Assert.Equal(1, WorldNumber.Value);
        Assert.True(ship.station!.activeSelf, "the gangway of a repaired ship is there from the start");

        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 once more");
        host.Step(3);
        // The second restart is the real check for "once": a start that counted the repaired ship
        // again would give 2.
        Assert.Equal(1, WorldNumber.Value);
    }

    [Fact]
    public void Boarding_the_last_worlds_ship_reloads_the_last_world()
    {
        var store = new MemoryPreferences();
        // World numbers count from zero, so 1 in both keys opens World2.
        store.SetInt(WorldNumber.ReachedKey, 1);
        store.SetInt(WorldNumber.CurrentWorldKey, 1);
        host = GameTestHost.StartGame(store: store, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World2", 3, "World 2 to open");
        host.Step(5);
        var ship = host.Find<ShipHandler>()!;
        Prepare(ship.unlocker!, 0);
        host.Step(2);
        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World2", 3, "World 2 again");
        host.Step(3);
        ship = host.Find<ShipHandler>()!;
        Assert.Equal(2, WorldNumber.Value);
        // Two calls in a row must end like a single boarding, with one world loaded and the number
        // in range.
        ship.BoardTheShip();
        ship.BoardTheShip();
        var world2 = host.ActiveScene;
        // The scene objects are compared because the name is "World2" both before and after the
        // reload.
        host.RunUntil(() => host.ActiveScene != world2, 6, "the world to load again");
        Assert.Equal("World2", host.ActiveScene.name);
        // The number has risen to 2, past the last world, yet the world being played stays at 1.
        Assert.Equal(1, WorldNumber.CurrentWorldNumber);
    }
}
