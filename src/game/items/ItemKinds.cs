/// <summary>Anything counted in an inventory, by name.</summary>
public interface IInventoryItem
{
    string ItemName { get; }
}

/// <summary>A kind of item; inventories count it by its id.</summary>
public class ScriptableInventoryItem : IInventoryItem
{
    public string id = "";
    /// <summary>The name the player reads.</summary>
    public string displayName = "";
    public int availablityLevel;
    public bool isUnlockedByDefault = true;
    public int defaultValue;
    public int universalPriceValue;
    public bool alwaysDisplayUI;
    public Sprite? icon;
    /// <summary>Which drawn icon the art gives this kind.</summary>
    public string iconName = "";
    public PooledComponent? pickupPrefab;
    public PooledComponent? triggerPickupPrefab;

    public readonly Listeners<ScriptableInventoryItem> ItemUnlockedEvent = new();

    public string ItemName => id;
    public int AvailablityLevel => availablityLevel;
    public int DefaultValue => defaultValue;
    public int UniversalPriceValue => universalPriceValue;
    public bool AlwaysDisplayUI => alwaysDisplayUI;
    public Sprite? Icon => icon;
    public PooledComponent? PickupPrefab => pickupPrefab;
    public PooledComponent? TriggerPickupPrefab => triggerPickupPrefab;

    public bool HasUnlocked
    {
        get => PrefsStore.GetBool("ItemUnlocked" + id, isUnlockedByDefault);
        set
        {
            PrefsStore.SetBool("ItemUnlocked" + id, value);
            if (value) ItemUnlockedEvent.Raise(this);
        }
    }

    public override string ToString() => id;
}

/// <summary>The cash kind: it also paces how much an unlock spot takes per payment.</summary>
public class InventoryItem_Cash : ScriptableInventoryItem
{
    public Vector2 payingMoneyValueRange = new(1, 5);
    public AnimationCurve? payingCashValueCurve;
}

/// <summary>A kind that stands for a harvestable source: the tool that harvests it and what it yields.</summary>
public abstract class InventoryItem_Damagable<T> : ScriptableInventoryItem where T : class
{
    public abstract T? Tool { get; }
    public abstract ScriptableInventoryItem? ResourceInReturn { get; }
}

public class InventoryItem_Wood : ScriptableInventoryItem { }
public class InventoryItem_WoodPlank : ScriptableInventoryItem { }
public class InventoryItems_Blueberry : ScriptableInventoryItem { }
public class InventoryItems_Corn : ScriptableInventoryItem { }
public class InventoryItems_Strwaberry : ScriptableInventoryItem { }
public class InventoryItems_ResourceProduct : ScriptableInventoryItem { }

/// <summary>The catalogue of every item kind, to find a kind by its name.</summary>
public sealed class InventoryItemProvider
{
    public List<ScriptableInventoryItem> scriptableItems = new();

    public ScriptableInventoryItem? GetItem(IInventoryItem? item) => item == null ? null : GetItem(item.ItemName);

    public ScriptableInventoryItem? GetItem(string? id)
    {
        if (id == null) return null;
        foreach (var k in scriptableItems)
            if (k != null && k.id == id) return k;
        return null;
    }
}

/// <summary>Every inventory that takes part in transfers.</summary>
public interface IInventory
{
    IReadOnlyDictionary<string, int> InventoryItems { get; }
    bool HasItem(IInventoryItem item, out int amount);
    void Add(IInventoryItem item, int amount, Transform? originTransform);
    void Remove(IInventoryItem item, int amount, Transform? originTransform);
    int GetItemAmount(IInventoryItem item);
    void Add(IInventoryItem item, int amount);
    void Add(IInventoryItem item, Transform? originTransform);
    void Remove(IInventoryItem item, int amount);
    void Remove(IInventoryItem item, Transform? originTransform);
    int Capacity { get; set; }
    int ItemsCount { get; }
    bool IsPlayer { get; }
    bool IsFull { get; }
    Transform Transform { get; }
    Listeners<int> CapacityChangeEvent { get; set; }
}
