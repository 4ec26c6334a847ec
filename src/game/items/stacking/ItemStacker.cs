/*
 * Keeps a column of item visuals and remembers which visuals belong to which kind. Adding takes
 * two calls in order: GetLastStackData reserves a cell, then OnAddedToStack parents, places and
 * records the visual at that cell. Removal works by kind, newest visual first, and lowers the same
 * counters. CharacterItemStacker drives this once from its first frame, turning the inventory's id
 * and count pairs into visuals for the kinds it accepts.
 */
using Pellix.Inventory;
using Pellix.Stacking;

/// <summary>Per-kind bookkeeping of the visuals in one column.</summary>
public abstract class ItemStacker<T> : Behaviour where T : class
{
    public DynamicGrid_SngleColumn? grid;

    /// <summary>
    /// The next free cell. It rises only when a grid takes a visual, whereas itemsCount rises with
    /// every recorded one.
    /// </summary>
    [NotCopied] protected int lastIndex;
    /// <summary>
    /// Keys compare by reference, so two equal but separate instances count as two kinds. Each list
    /// runs from oldest to newest.
    /// </summary>
    [NotCopied] protected readonly Dictionary<T, List<GameObject>> allStackItem = new(ReferenceEqualityComparer.Instance);
    // The kinds in the order they first came, so "the first kind" does not hang on hashing.
    [NotCopied] readonly List<T> kindsInOrder = new();
    [NotCopied] int itemsCount;

    public readonly Listeners<int> ItemsCountChangeEvent = new();

    public DynamicGrid_SngleColumn? Grid => grid;
    public int LastRealIndex => lastIndex;
    public int ItemsCount => itemsCount;
    public bool DoesHaveItem => itemsCount > 0;

    /// <summary>Reserves the next cell for the visual and returns its place.</summary>
    public StackPlace GetLastStackData(out int index, PickupGraphics graphic)
    {
        index = lastIndex;
        // Without a grid no cell is reserved: the index stays as it was and the visual rests on
        // this object.
        if (!grid.Exists()) return new StackPlace(transform.position, transform.rotation, Vector3.One);
        var (place, _) = grid.AddToStack(graphic.transform, graphic);
        lastIndex++;
        return place;
    }

    public StackPlace GetData(int index) =>
        grid.Exists() ? grid.IndexToWorldPosition(index) : new StackPlace(transform.position, transform.rotation, Vector3.One);

    /// <summary>
    /// Expects the index handed out by GetLastStackData, since nothing here advances lastIndex.
    /// </summary>
    public void OnAddedToStack(T item, PickupGraphics graphic, int index, bool isAtStart)
    {
        var under = grid.Exists() ? grid.transform : transform;
        graphic.transform.SetParent(under, true);
        var inner = graphic.Graphic;
        if (inner != null) inner.transform.localPosition = Vector3.Zero;
        var place = GetData(index);
        graphic.transform.SetPositionAndRotation(place.position, place.rotation);
        graphic.transform.localScale = place.scale;
        if (!allStackItem.TryGetValue(item, out var list))
        {
            list = new List<GameObject>();
            allStackItem[item] = list;
            // A kind enters once and stays after its last visual goes, so it keeps its rank when
            // it returns.
            kindsInOrder.Add(item);
        }
        list.Add(graphic.gameObject);
        itemsCount++;
        // Raised after the list and the count change, so listeners read the new state.
        ItemsCountChangeEvent.Raise(itemsCount);
    }

    /// <summary>Takes the last visual of the kind away; nothing when there is none.</summary>
    public void RemoveFromStack(T item)
    {
        if (!allStackItem.TryGetValue(item, out var list) || list.Count == 0) return;
        var visual = list[^1];
        list.RemoveAt(list.Count - 1);
        if (grid.Exists() && visual.Exists()) grid.RemoveFromStack(visual.transform);
        // The visual is switched off, not destroyed.
        if (visual.Exists()) visual.SetActive(false);
        // The floor matters without a grid, where lastIndex stays 0 while visuals are recorded and
        // removed.
        lastIndex = Math.Max(0, lastIndex - 1);
        itemsCount = Math.Max(0, itemsCount - 1);
        ItemsCountChangeEvent.Raise(itemsCount);
    }

    /// <summary>
    /// Removes visuals one at a time, so three visuals raise the count event three times, with 2, 1
    /// and 0.
    /// </summary>
    public void UnStackAll()
    {
        foreach (var kind in kindsInOrder)
            while (allStackItem.TryGetValue(kind, out var list) && list.Count > 0) RemoveFromStack(kind);
        if (grid.Exists()) grid.RemoveAllObjects();
        allStackItem.Clear();
        kindsInOrder.Clear();
        lastIndex = 0;
    }

    /// <summary>The first kind that has visuals, with its last visual; (null, null) when empty.</summary>
    public (T? item, GameObject? visual) GetItemAndStackedObject()
    {
        foreach (var kind in kindsInOrder)
            if (allStackItem.TryGetValue(kind, out var list) && list.Count > 0) return (kind, list[^1]);
        return (null, null);
    }
}

/// <summary>Shows what an inventory beside it holds as a column of item visuals, filled from the inventory when
/// the scene starts.</summary>
public sealed class CharacterItemStacker : ItemStacker<ScriptableInventoryItem>
{
    public List<ScriptableInventoryItem> validItem = new();
    public InventoryItemProvider? itemProvider;

    [NotCopied] IInventory? inventory;

    public IInventory? Inventory => inventory;

    protected override void OnFirstFrame()
    {
        inventory = GetComponent<IInventory>();
        Invoke(FillFromInventory);
    }

    void FillFromInventory()
    {
        if (inventory == null || itemProvider == null) return;
        foreach (var (id, count) in inventory.InventoryItems)
        {
            var kind = itemProvider.GetItem(id);
            // An empty validItem list lets no kind through.
            if (kind == null || !validItem.Contains(kind)) continue;
            var template = ProductionVisuals.GraphicTemplate(kind);
            for (int i = 0; i < count; i++)
            {
                var g = PickupGraphics.Create(template, true);
                // A failed creation ends this kind only; the loop goes on to the next inventory
                // entry.
                if (g == null) break;
                GetLastStackData(out int cell, g);
                OnAddedToStack(kind, g, cell, true);
            }
        }
    }
}
