namespace Pellix.Inventory
{
    /// <summary>(item id, old count, new count, where the items came from or went).</summary>
    public sealed class ItemValueChangedListeners : ListenerListBase<Action<string, int, int, Transform?>>
    {
        public void Raise(string id, int oldValue, int newValue, Transform? origin)
        {
            int n = BeginRaise(out var snapshot);
            try
            {
                for (int i = 0; i < n; i++)
                    try { snapshot[i](id, oldValue, newValue, origin); } catch (Exception e) { Report(e); }
            }
            finally { EndRaise(); }
        }
    }

    /// <summary>Counts items by id. Entries once made stay, even at 0; counts never pass int.MaxValue.</summary>
    public class Inventory : Behaviour
    {
        [NotCopied] protected Dictionary<string, int> items = new();
        // Kept wide so the total of many full entries cannot wrap.
        [NotCopied] protected long total;

        public readonly ItemValueChangedListeners ItemValueChangedEvent = new();

        public IReadOnlyDictionary<string, int> InventoryItems => items;

        /// <summary>Every count of every kind, cash included.</summary>
        public virtual int ItemsCount => (int)Math.Min(total, int.MaxValue);

        public void Add(string itemName, int amount, Transform? originTransform)
        {
            if (!Check(itemName, amount, "Add")) return;
            items.TryGetValue(itemName, out int old);
            int next = (int)Math.Min((long)old + amount, int.MaxValue);
            items[itemName] = next;
            total += next - old;
            ItemValueChangedEvent.Raise(itemName, old, next, originTransform);
        }

        /// <summary>Takes all of the amount or nothing.</summary>
        public void Remove(string itemName, int amount, Transform? originTransform)
        {
            if (!Check(itemName, amount, "Remove")) return;
            if (!items.TryGetValue(itemName, out int old) || old < amount) return;
            items[itemName] = old - amount;
            total -= amount;
            ItemValueChangedEvent.Raise(itemName, old, old - amount, originTransform);
        }

        public void Add(string itemName, int amount) => Add(itemName, amount, null);
        public void Remove(string itemName, int amount) => Remove(itemName, amount, null);
        public void Add(string itemName, Transform? originTransform) => Add(itemName, 1, originTransform);
        public void Remove(string itemName, Transform? originTransform) => Remove(itemName, 1, originTransform);

        public bool HasItem(string itemName, out int amount)
        {
            amount = 0;
            if (itemName == null || !items.TryGetValue(itemName, out int v) || v == 0) return false;
            amount = v;
            return true;
        }

        public int GetItemAmount(string itemName) => HasItem(itemName, out int a) ? a : 0;

        bool Check(string itemName, int amount, string what)
        {
            if (itemName == null) { Log.Warning($"{name}: {what} without an item id ignored."); return false; }
            if (amount >= 0) return true;
            Log.Warning($"{name}: {what} of {amount} {itemName} ignored; amounts are never negative.");
            return false;
        }
    }

    /// <summary>The members of <see cref="IInventory"/> that take an item kind, answered by the kind's name.</summary>
    public abstract class ItemNameInventory : Inventory
    {
        public Transform Transform => transform;

        public bool HasItem(IInventoryItem item, out int amount)
        {
            amount = 0;
            return item != null && HasItem(item.ItemName, out amount);
        }

        public int GetItemAmount(IInventoryItem item) => item == null ? 0 : GetItemAmount(item.ItemName);
        public void Add(IInventoryItem item, int amount, Transform? originTransform) { if (item != null) Add(item.ItemName, amount, originTransform); }
        public void Remove(IInventoryItem item, int amount, Transform? originTransform) { if (item != null) Remove(item.ItemName, amount, originTransform); }
        public void Add(IInventoryItem item, int amount) => Add(item, amount, null);
        public void Add(IInventoryItem item, Transform? originTransform) => Add(item, 1, originTransform);
        public void Remove(IInventoryItem item, int amount) => Remove(item, amount, null);
        public void Remove(IInventoryItem item, Transform? originTransform) => Remove(item, 1, originTransform);
    }

    /// <summary>Stands for a scene inventory, so assets and other scenes can reach it.</summary>
    public sealed class ScriptableInventory
    {
        Inventory? connected;

        /// <summary>The inventory, or null once it is gone with its scene.</summary>
        public Inventory? ConnectedInventory
        {
            get => connected.Exists() ? connected : null;
            set => connected = value;
        }
    }

    /// <summary>Fills its asset with the inventory on its own object.</summary>
    public sealed class ScriptableInventoryConnector : Behaviour
    {
        public ScriptableInventory? scriptableInventory;

        protected override void OnCreated()
        {
            if (scriptableInventory != null) scriptableInventory.ConnectedInventory = GetComponent<Inventory>();
        }
    }
}
