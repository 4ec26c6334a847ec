/// <summary>Small scenes for the production tests: the harvest test managers (flights included), flat ground and
/// what each test places. Two scenes of a build list of their own stand for two worlds.</summary>
public static class ProductionTestWorld
{
    public static readonly Color Roof = new(0.72f, 0.28f, 0.22f);

    /// <summary>"ProdA" and "ProdB" at build indexes 0 and 1, each with a sawmill under the same key.</summary>
    public static readonly SceneDefinition[] TwoWorlds =
    {
        new("ProdA", _ => SawmillScene()),
        new("ProdB", _ => SawmillScene()),
    };

    static void SawmillScene()
    {
        HarvestTestWorld.Managers();
        PlayerTestWorld.Ground();
        ProductionContent.AddSawmill(null, new Vector3(0, 0, 6), null, Roof);
        NonPlayerInventory.Create(new Vector3(0, 0, 0)).capacity = 1000;
    }

    public static GameTestHost Start(Action extra) => GameTestHost.StartScene(_ =>
    {
        HarvestTestWorld.Managers();
        PlayerTestWorld.Ground();
        extra();
    });

    public static string MaterialsKey(Factory f) => f.Key + "wood_MaterialsCount";

    /// <summary>The visuals standing in a pile.</summary>
    public static int Shown(StackLayoutHandler grid) => grid.StackObjects.Count(t => t.Exists() && t.gameObject.activeInHierarchy);
}
