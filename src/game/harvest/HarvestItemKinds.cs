/// <summary>A tree: harvested with the axe, it yields wood.</summary>
public class InventoryItem_NormalTree : InventoryItem_Damagable<Tool>
{
    public Tool? axe;
    public ScriptableInventoryItem? resourceInReturn;
    public override Tool? Tool => axe;
    public override ScriptableInventoryItem? ResourceInReturn => resourceInReturn;
}

/// <summary>A strawberry bush: harvested with the sickle.</summary>
public class InventoryItems_StrawberryBush : InventoryItem_Damagable<Tool>
{
    public Tool? sickle;
    public ScriptableInventoryItem? resourceInReturn;
    public override Tool? Tool => sickle;
    public override ScriptableInventoryItem? ResourceInReturn => resourceInReturn;
}

public class InventoryItems_BlueberryBush : InventoryItem_Damagable<Tool>
{
    public Tool? sickle;
    public ScriptableInventoryItem? resourceInReturn;
    public override Tool? Tool => sickle;
    public override ScriptableInventoryItem? ResourceInReturn => resourceInReturn;
}

/// <summary>A corn plant: its <see cref="sickle"/> may be the scythe, which is locked at first.</summary>
public class InventoryItems_CornBush : InventoryItem_Damagable<Tool>
{
    public Tool? sickle;
    public ScriptableInventoryItem? resourceInReturn;
    public override Tool? Tool => sickle;
    public override ScriptableInventoryItem? ResourceInReturn => resourceInReturn;
}
