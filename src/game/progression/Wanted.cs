/// <summary>Whether anything the player carries is asked for by a place open now: a shown spot's price still to
/// pay, the well's request, a factory's fill pad. Asked only when the backpack fills, not every frame; it walks
/// plain lists, so asking allocates nothing.</summary>
public static class Wanted
{
    public static bool AnythingCarriedIsWanted(IReadOnlyList<Unlocker_Resource> spots, BubbleDemander? well, IReadOnlyList<FactoryFillStation> fills)
    {
        var backpack = ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory as PlayerInventory;
        // With no player inventory connected, nothing can be checked, so the answer leans to true
        // rather than claiming that the load is useless.
        if (backpack == null) return true;
        var kinds = ItemAssets.Shared.Catalogue.scriptableItems;
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            // A kind that doesn't count against the backpack is skipped even if a place asks for
            // it, so it can't make the result true by itself.
            if (kind == null || backpack.GetItemAmount(kind.id) <= 0 || !backpack.CountsAgainstBackpack(kind.id)) continue;
            if (IsWanted(kind.id, spots, well, fills)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tries the well, then the spots, then the fill pads, and stops at the first match. Items are
    /// matched by id, and the amount carried plays no part.
    /// </summary>
    static bool IsWanted(string id, IReadOnlyList<Unlocker_Resource> spots, BubbleDemander? well, IReadOnlyList<FactoryFillStation> fills)
    {
        if (well.Exists() && well.IsProvidable && well.CurrentDemands is { } demands)
        {
            string key = well.Key;
            for (int i = 0; i < demands.Count; i++)
            {
                var d = demands[i];
                // A demand stays open until it is met in full: with 3 of 5 provided the item is
                // wanted, with 5 of 5 it is not.
                if (d.item != null && d.item.id == id && d.GetProvidedAmount(key) < d.demandAmount) return true;
            }
        }
        for (int s = 0; s < spots.Count; s++)
        {
            var spot = spots[s];
            // The existence test must come first, since the other two read members of the spot.
            if (!spot.Exists() || !spot.IsShowning || spot.Data.IsUnlocked) continue;
            var data = spot.ResourceData;
            string key = data.PrefsKey;
            for (int i = 0; i < data.unlockResources.Count; i++)
            {
                var r = data.unlockResources[i];
                if (r.item != null && r.item.id == id && !r.IsProvided(key)) return true;
            }
        }
        for (int f = 0; f < fills.Count; f++)
        {
            var fill = fills[f];
            // The pattern only rules out a null factory, so its existence is tested separately
            // before its trade list is read.
            if (!fill.Exists() || !fill.gameObject.activeInHierarchy || fill.Value is not { } factory || !factory.Exists()) continue;
            var materials = factory.tradeInfo.tradableItems;
            for (int i = 0; i < materials.Count; i++)
                if (materials[i].tradableItem is { } kind && kind.id == id && !factory.IsMaterialsFull(kind)) return true;
        }
        return false;
    }
}
