/// <summary>
/// Checks the places that hold raw wood: the gated log yard, a place that a provider sends to, a
/// shelf of fixed objects and a heap that is just a number. A unit on its way is counted in
/// TowardsCount and, once accepted, in MaterialsCount; GetItem passes one on to a visitor. Yard
/// builds the scene for the first two tests and must run before Place or Working is read. The other
/// two build their own place and use the same visitor field.
/// </summary>
public class RawMaterialTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    ProductionContent.LogYard yard = null!;
    UnlockGate gate = null!;
    NonPlayerInventory visitor = null!;

    /// <summary>
    /// Builds the yard behind a gate that is still locked, so a test decides when it opens.
    /// </summary>
    void Yard()
    {
        host = ProductionTestWorld.Start(() =>
        {
            gate = new GameObject("YardUnlock").AddComponent<UnlockGate>();
            yard = ProductionContent.AddLogYard(null, new Vector3(0, 0, 8), gate, ProductionTestWorld.Roof);
            visitor = NonPlayerInventory.Create(new Vector3(2, 0, 4));
        });
        host.Step(2);
    }

    RawMaterialPlace_Stack Place => yard.Place;
    /// <summary>
    /// Reads the worker's animation flag, so it tells what the player sees of the production.
    /// </summary>
    bool Working => yard.Rig.Worker.GetBool(Factory_Worker.WorkingBool);

    [Fact]
    public void The_yard_is_hidden_until_unlocked_then_fills_at_once_and_refills_what_is_taken_up_to_capacity()
    {
        Yard();
        Assert.False(Place.gameObject.activeInHierarchy);
        Assert.False(yard.Producer.gameObject.activeSelf);
        Assert.False(Place.IsActive);
        // A closed place refuses a request outright, even from a visitor with room.
        Assert.False(Place.GetItem(visitor));
        int activations = 0;
        Place.ActivateEvent.Add(() => activations++);

        gate.Unlock();
        Assert.Equal(1, activations);
        // No frame has been stepped since the unlock: opening fills the yard to its capacity
        // within the call.
        Assert.Equal(8, Place.MaterialsCount);
        Assert.Equal(8, ProductionTestWorld.Shown(Place.grid!));
        Assert.True(ProductionAssets.Shared.YardCapacity.IsUnlocked);
        host!.RunFor(1.5f);
        // A full yard gives its worker nothing to do.
        Assert.False(Working);

        for (int i = 0; i < 3; i++) Assert.True(Place.GetItem(visitor));
        // Counted in the visitor's inventory from the start of each flight.
        Assert.Equal(3, visitor.GetItemAmount("wood"));
        Assert.Equal(3, Place.ItemRecievedCount);
        Assert.Equal(5, ProductionTestWorld.Shown(Place.grid!));
        int most = 0;
        host.RunUntil(() =>
        {
            // Units held and units coming are added up on every check. The sum has to stop at 8,
            // which shows that a unit under way reserves its room and the producer does not send
            // one too many.
            most = Math.Max(most, Place.MaterialsCount + Place.TowardsCount);
            return Place.MaterialsCount == 8 && Place.TowardsCount == 0;
        }, 16f, "the stack to be full again", () => $"{Place.MaterialsCount} held, {Place.TowardsCount} coming");
        Assert.Equal(8, most);
        Assert.Equal(8, ProductionTestWorld.Shown(Place.grid!));
        // Five more seconds would let a late or surplus unit arrive.
        host.RunFor(5f);
        Assert.Equal(8, Place.MaterialsCount);
        Assert.False(Working);
    }

    [Fact]
    public void A_unit_refused_by_a_full_place_frees_its_reservation()
    {
        Yard();
        RawMaterialsProvider_Stacker provider = null!;
        gate.Unlock();
        provider = new GameObject("Provider").AddComponent<RawMaterialsProvider_Stacker>();
        provider.providingItem = ItemAssets.Shared.Wood;
        // The sawmill's capacity upgrade is borrowed for its value of 10, so the provider has its
        // own stock beside the yard's 8.
        provider.providerCapacityItem = ProductionAssets.Shared.SawmillCapacity;
        provider.grid = new GameObject("ProviderPile", provider.transform).AddComponent<StackLayoutHandler>();
        host!.Step(2);
        provider.FillTheMaterials();
        Assert.Equal(10, provider.MaterialsCount);

        Assert.True(provider.GetMaterial(Place));
        // The provider sends its unit although the yard already holds 8 of 8, so the refusal has
        // to come at the landing.
        Assert.Equal(1, Place.TowardsCount);
        host.RunUntil(() => Place.TowardsCount == 0, 1f, "the unit to land and be refused");
        Assert.Equal(8, Place.MaterialsCount);
        Assert.True(Place.GetItem(visitor));
        // One unit taken leaves 7 of 8. A reservation left over from the refused unit would still
        // be occupying the free room.
        Assert.False(Place.IsFull);
    }

    [Fact]
    public void A_static_place_is_full_at_its_objects_and_hands_out_from_the_top()
    {
        RawMaterialPlacer_StaticGraphic place = null!;
        var objects = new List<GameObject>();
        host = ProductionTestWorld.Start(() =>
        {
            place = new GameObject("Shelf").AddComponent<RawMaterialPlacer_StaticGraphic>();
            place.item = ItemAssets.Shared.Wood;
            // Capacity 8 from the upgrade, but only five logs on the shelf.
            place.upgradeItem = ProductionAssets.Shared.YardCapacity;
            for (int i = 0; i < 5; i++) objects.Add(new GameObject("Log" + i, place.transform));
            // The list's order is the filling order, and units are handed out from its end.
            place.graphicObjects.AddRange(objects);
            var producer = new GameObject("Maker").AddComponent<RawMaterialProducer_StaticGraphic>();
            producer.item = ItemAssets.Shared.Wood;
            producer.startDelay = 0f;
            producer.proccessTime = 0.1f;
            // With no start delay and 0.1 s a unit, five logs take about half a second of the 2 s
            // allowed.
            producer.rawMaterialPlacer = place;
            visitor = NonPlayerInventory.Create(Vector3.Zero);
        });
        var shownOrder = new List<int>();
        host.RunUntil(() =>
        {
            // Notes each log the first time it is seen active, which gives the order in which the
            // shelf filled.
            for (int i = 0; i < 5; i++)
                if (objects[i].activeSelf && !shownOrder.Contains(i)) shownOrder.Add(i);
            return place.IsFull;
        }, 2f, "the shelf to fill");
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, shownOrder);
        // The smaller of the upgrade's 8 and the five objects counts; a sixth unit would have
        // nothing to show.
        Assert.Equal(5, place.Capacity);
        Assert.True(place.GetItem(visitor));
        // Log 4 was placed last and goes first, which leaves logs 0 to 3 standing without a gap.
        Assert.False(objects[4].activeSelf);
        Assert.True(objects[3].activeSelf);
    }

    [Fact]
    public void A_place_without_visuals_shows_its_count_on_a_label()
    {
        RawMaterialPlace_NoGraphic place = null!;
        RawMaterialDisplayer label = null!;
        host = ProductionTestWorld.Start(() =>
        {
            place = new GameObject("Heap").AddComponent<RawMaterialPlace_NoGraphic>();
            place.item = ItemAssets.Shared.Wood;
            place.upgradeItem = ProductionAssets.Shared.YardCapacity;
            var labelGo = new GameObject("HeapLabel");
            label = labelGo.AddComponent<RawMaterialDisplayer>();
            label.rawMaterialsPlace = place;
            // The content is a child of the label's object, so it can be switched without stopping
            // the component that updates it.
            label.content = new GameObject("Content", labelGo.transform);
            label.text = new GameObject("Text", label.content.transform).AddComponent<Text>();
            visitor = NonPlayerInventory.Create(Vector3.Zero);
        });
        host.Step(2);
        Assert.Equal("0", label.text!.text);
        Assert.True(label.content!.activeSelf);
        // Units are placed directly here, with no producer in the scene to change the count in
        // between.
        place.PlaceItems();
        place.PlaceItems();
        // Read without stepping a frame: the label is rewritten as the count changes, on placing
        // and on taking alike.
        Assert.Equal("2", label.text.text);
        place.GetItem(visitor);
        Assert.Equal("1", label.text.text);
        Assert.Equal(1, visitor.GetItemAmount("wood"));
    }
}
