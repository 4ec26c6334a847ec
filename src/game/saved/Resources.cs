/// <summary>A stored integer resource under a fixed key.</summary>
public abstract class StoredIntResource<T1> : SimpleGameResource<T1, int> where T1 : StoredIntResource<T1>
{
    protected override int LoadValue() => PrefsStore.GetInt(PrefsKey, defaultValue);
    protected override void SaveValue() => PrefsStore.SetInt(PrefsKey, value);
}

public sealed class Cash : StoredIntResource<Cash>
{
    public override string PrefsKey => "PlayerMoney";
}

/// <summary>The player level that unlockers, stations and signs compare with.</summary>
public sealed class LevelNumber : StoredIntResource<LevelNumber>
{
    public override string PrefsKey => "LN";

    /// <summary>The on-screen level, once it has started.</summary>
    public static LevelDisplayer? LevelDisplayer;
}

/// <summary>The highest world reached (from 0); <see cref="CurrentWorldNumber"/> is the world to open.</summary>
public sealed class WorldNumber : StoredIntResource<WorldNumber>
{
    public const string CurrentWorldKey = "CurrentWorldNumber";
    public const string ReachedKey = "WN";

    public override string PrefsKey => ReachedKey;

    /// <summary>Read and written straight through the store, never cached.</summary>
    public static int CurrentWorldNumber
    {
        get => PrefsStore.GetInt(CurrentWorldKey, 0);
        set => PrefsStore.SetInt(CurrentWorldKey, value);
    }
}

/// <summary>How many items the player carries; kept equal to the inventory's count.</summary>
public sealed class PlayerResourceCount : StoredIntResource<PlayerResourceCount>
{
    public static readonly Listeners OnResourceGetFull = new();
    /// <summary>The on-screen capacity, once it has started.</summary>
    public static CapacityDisplayer? CapacityDisplayer;

    public override string PrefsKey => "PlayerResourceCount";

    public static int LeftCapacity => PlayerMaxCapacity.Value - Value;
    public static bool IsResourceFull => Value >= PlayerMaxCapacity.Value;

    protected override void SaveValue()
    {
        base.SaveValue();
        if (IsResourceFull) OnResourceGetFull.Raise();
    }

    public override void ClearEvents()
    {
        base.ClearEvents();
        OnResourceGetFull.Clear();
    }
}

/// <summary>The carrying capacity; always read from the capacity upgrade, so nothing is stored.</summary>
public sealed class PlayerMaxCapacity : SimpleGameResource<PlayerMaxCapacity, int>
{
    public UpgradeItemData? data_PlayerCapacity;
    bool warnedMissing;

    public override string PrefsKey => "PlayerMaxCapacity";

    public override int value
    {
        get
        {
            if (data_PlayerCapacity != null) return Mathf.TruncToInt(data_PlayerCapacity.value);
            WarnMissing();
            return _value;
        }
        set => base.value = value;
    }

    protected override int LoadValue()
    {
        if (data_PlayerCapacity == null) { WarnMissing(); return defaultValue; }
        data_PlayerCapacity.OnAwake();
        // Once per scene, however many times it loads.
        data_PlayerCapacity.UnRegisterListener(OnCapacityChnaged);
        data_PlayerCapacity.RegisterListener(OnCapacityChnaged);
        return Mathf.TruncToInt(data_PlayerCapacity.value);
    }

    protected override void SaveValue() { }

    public static void Save() => ResourceObject?.SaveValue();

    public void OnCapacityChnaged(float v) => value = Mathf.TruncToInt(v);

    void WarnMissing()
    {
        if (warnedMissing) return;
        warnedMissing = true;
        Log.Warning("PlayerMaxCapacity has no capacity upgrade; using its own value.");
    }
}

/// <summary>The player's walking speed at the time the scene started, from the speed upgrade.</summary>
public sealed class PlayerSpeed : SimpleGameResource<PlayerSpeed, float>
{
    public UpgradeItemData_PlayerSpeed? data_PlayerSpeed;

    public override string PrefsKey => "";

    public static UpgradeItemData_PlayerSpeed? UpgradeItemData_PlayerSpeed => ResourceObject?.data_PlayerSpeed;

    protected override float LoadValue() => data_PlayerSpeed != null ? data_PlayerSpeed.value : defaultValue;

    protected override void SaveValue() => data_PlayerSpeed?.SaveTheValue();
}
