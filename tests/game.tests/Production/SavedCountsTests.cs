/// <summary>
/// Follows a sawmill's counts from supply to store and back. The test feeds the factory, waits for
/// two planks, checks the stored keys, then restarts and compares the counts and the grids with
/// what was there before. A second host, opened on a clone of the same store, must start empty. The
/// current host sits in a field, so Dispose ends it even when an assertion fails midway.
/// </summary>
public class SavedCountsTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// The name selects the world and with it the key prefix: ProdA gives LVL_0, ProdB gives LVL_1.
    /// </summary>
    static GameTestHost World(string name, MemoryPreferences? store = null) =>
        GameTestHost.StartScene(_ => { }, ProductionTestWorld.TwoWorlds, store, name: name);

    [Fact]
    public void Counts_survive_a_restart_in_their_own_world_and_are_laid_out_at_once_without_flights()
    {
        host = World("ProdA");
        var factory = host.Find<Factory_WoodToPlank>()!;
        var supplier = host.Find<NonPlayerInventory>()!;
        Assert.Equal("LVL_0" + ProductionContent.SawmillKey, factory.Key);
        host.Step(3);
        supplier.Add(ItemAssets.Shared.Wood, 14);
        for (int i = 0; i < 7; i++) factory.SupplyMaterial(supplier, true);
        host.RunUntil(() => factory.ProductsCount == 2, 6f, "two planks");
        // Read from the factory instead of fixed as a number, since a third cycle may already have
        // taken its unit. That unit is why the range after the restart is one wide.
        int wood = factory.MaterialsCount(ItemAssets.Shared.Wood);
        Assert.Equal(wood, PrefsStore.GetInt("LVL_0W1_Sawmillwood_MaterialsCount"));
        // The fallback is true, so a missing key would fail here: false must really have been
        // stored.
        Assert.False(PrefsStore.GetBool("LVL_0W1_Sawmill", true));

        host.Restart();
        factory = host.Find<Factory_WoodToPlank>()!;
        var materials = host.Find<FactoryMaterialsHandler>()!;
        var products = host.Find<FactoryPrductsHandler>()!;
        // A cycle cut by the quit gave its unit back, so what was there before the cycle is there again.
        int woodAfter = factory.MaterialsCount(ItemAssets.Shared.Wood);
        Assert.InRange(woodAfter, wood, wood + 1);
        Assert.Equal(2, factory.ProductsCount);
        host.Step(1);
        Assert.Equal(0, ProductionTestWorld.Shown(materials.materialsGrid!));
        host.Step(1);
        Assert.Equal(woodAfter, ProductionTestWorld.Shown(materials.materialsGrid!));
        Assert.Equal(2, ProductionTestWorld.Shown(products.productsGrid!));
        Assert.Equal(0, materials.FlightsUnderWay);
        Assert.Equal(0, host.FindAll<SplashObject3D>().Count(o => o.gameObject.activeInHierarchy));
        Assert.Equal(woodAfter + " / 10", host.Find<FactoryDataDisplayer>()!.Text);

        // The other world's sawmill has the same key under its own prefix: it starts empty.
        var store = host.Store;
        // The second host starts on the first one's saved data, so the zeros below must come from
        // the key prefix and not from an empty store.
        host.Dispose();
        host = World("ProdB", store.Clone());
        factory = host.Find<Factory_WoodToPlank>()!;
        Assert.Equal("LVL_1" + ProductionContent.SawmillKey, factory.Key);
        host.RunFor(1f);
        Assert.Equal(0, factory.MaterialsCount(ItemAssets.Shared.Wood));
        Assert.Equal(0, factory.ProductsCount);
        Assert.Equal(0, ProductionTestWorld.Shown(host.Find<FactoryPrductsHandler>()!.productsGrid!));
    }
}
