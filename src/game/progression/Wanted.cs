/// <summary>Whether anything the player carries is asked for by a place open now: a shown spot's price still to
/// pay, the well's request, a factory's fill pad. Asked only when the backpack fills, not every frame.</summary>
public static class Wanted
{
    public static bool AnythingCarriedIsWanted(IReadOnlyList<Unlocker_Resource> spots, BubbleDemander? well)
    {
        var backpack = ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory as PlayerInventory;
        if (backpack == null) return true;
        foreach (var (id, count) in backpack.InventoryItems)
        {
            if (count <= 0 || !backpack.CountsAgainstBackpack(id)) continue;
            if (IsWanted(id, spots, well)) return true;
        }
        return false;
    }

    static bool IsWanted(string id, IReadOnlyList<Unlocker_Resource> spots, BubbleDemander? well)
    {
        if (well.Exists() && well.IsProvidable && well.CurrentDemands is { } demands)
        {
            string key = well.Key;
            foreach (var d in demands)
                if (d.item != null && d.item.id == id && d.GetProvidedAmount(key) < d.demandAmount) return true;
        }
        foreach (var spot in spots)
        {
            if (!spot.Exists() || !spot.IsShowning || spot.Data.IsUnlocked) continue;
            var data = spot.ResourceData;
            string key = data.PrefsKey;
            foreach (var r in data.unlockResources)
                if (r.item != null && r.item.id == id && !r.IsProvided(key)) return true;
        }
        foreach (var fill in GameObject.FindAll<FactoryFillStation>())
        {
            if (!fill.gameObject.activeInHierarchy || fill.Value is not { } factory || !factory.Exists()) continue;
            foreach (var m in factory.tradeInfo.tradableItems)
                if (m.tradableItem is { } kind && kind.id == id && !factory.IsMaterialsFull(kind)) return true;
        }
        return false;
    }
}
