/// <summary>A number the player raises with cash: a table of levels, the bought level and the unlock flag stored
/// globally, the value following the level.</summary>
public class UpgradeItemData : GameResource<float>
{
    /// <summary>One level of the table.</summary>
    public sealed class UpgradeData
    {
        public float price;
        public float Value;

        public UpgradeData() { }
        public UpgradeData(float price, float value) { this.price = price; Value = value; }
    }

    public string key = "";
    public string upgradeName = "";
    public bool playUpgradeEffect;
    public GameObject? upgradeEffect;
    public string upgradeText = "";
    public List<UpgradeData> upgradeData = new();

    public string UpgradeStuffRelatedName = "";
    public Transform? TargetTr;

    bool warnedLevel;

    public override string PrefsKey => key;

    /// <summary>The bought level, −1 before the first purchase. A stored level beyond the table reads as the
    /// nearest real level; the entry itself is left for the player's next purchase to mend.</summary>
    // The level is read every frame (capacity checks); build its key once per key.
    string? levelKeyFor, levelKey;
    string LevelKey
    {
        get
        {
            if (!ReferenceEquals(levelKeyFor, key)) { levelKeyFor = key; levelKey = key + "LvlIndex"; }
            return levelKey!;
        }
    }

    public int UpgradeLevel
    {
        get
        {
            int stored = PrefsStore.GetInt(LevelKey, -1);
            int clamped = Math.Clamp(stored, -1, upgradeData.Count - 1);
            if (clamped != stored && !warnedLevel)
            {
                warnedLevel = true;
                Log.Warning($"Upgrade {key}: saved level {stored} is outside 0..{upgradeData.Count - 1}; using {clamped}.");
            }
            return clamped;
        }
        set => PrefsStore.SetInt(LevelKey, value);
    }

    public virtual bool IsUnlocked
    {
        get => PrefsStore.GetBool(key + "IsUnlocked", false);
        set => PrefsStore.SetBool(key + "IsUnlocked", value);
    }

    public bool IsMaxLevel => UpgradeLevel >= upgradeData.Count - 1;

    public override float value
    {
        get
        {
            int level = UpgradeLevel;
            return level < 0 ? defaultValue : upgradeData[level].Value;
        }
        set => base.value = value;
    }

    protected override float LoadValue() => value;

    /// <summary>The level is the stored state; the value is never written.</summary>
    protected override void SaveValue() { }

    public void SaveTheValue() => SaveValue();

    /// <summary>Buys the next level; at the last level nothing happens.</summary>
    public virtual void OnUpgarde()
    {
        int level = UpgradeLevel;
        if (level >= upgradeData.Count - 1)
        {
            Log.Info($"Upgrade {key} is already at its last level.");
            return;
        }
        UpgradeLevel = level + 1;
        value = upgradeData[level + 1].Value;
    }
}

public class UpgradeItemData_PlayerCapacity : UpgradeItemData { }

public class UpgradeItemData_PlayerSpeed : UpgradeItemData { }

public class UpgradeItemData_MaterialPlacerCapacity : UpgradeItemData { }

/// <summary>The reward multiplier of a tool or weapon.</summary>
public class UpgradeItemData_ToolPower : UpgradeItemData
{
    /// <summary>The tool or weapon this power belongs to.</summary>
    public Component? toolRefrence;

    /// <summary>The whole part plus ten times the fraction, so 2.5 gives 7. The tenths are rounded first,
    /// because 2.3 as a float is 2.2999999 and would otherwise give 4.</summary>
    public float GetToolPower()
    {
        float v = value;
        float whole = MathF.Floor(v);
        float tenths = (float)Math.Round((v - whole) * 10.0, 4);
        return whole + tenths;
    }
}

/// <summary>Loads every upgrade of the scene when it starts and drops their listeners when it ends.</summary>
public sealed class UpgradeDataManager : Behaviour
{
    public List<UpgradeItemData> allUpgradedData = new();

    protected override void OnCreated()
    {
        foreach (var u in allUpgradedData)
            if (u != null) u.OnAwake();
    }

    protected override void OnDestroyed()
    {
        foreach (var u in allUpgradedData)
            u?.ClearEvents();
    }
}
