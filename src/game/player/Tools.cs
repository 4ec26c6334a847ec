/// <summary>A hand-held tool: taken from its pool into the hand, its identity is its id, and it must be unlocked
/// before the resources that ask for it can be harvested.</summary>
public abstract class Tool : PooledComponent
{
    public const string UnlockKeyPrefix = "IsToolUnlocked";

    /// <summary>Unlocked when nothing is saved yet.</summary>
    public bool isOpenByDefault = true;
    public string id = "";
    /// <summary>Hit points taken from a resource per hit.</summary>
    public int damage = 1;
    /// <summary>The picture of the tool-needed sign and of the upgrade rows.</summary>
    public Sprite? icon;

    public int Damage => damage;
    public string Id => id;
    public Sprite? Icon => icon;

    // Read whenever a resource comes into reach: the key is made once per id, not on every read.
    [NotCopied] string? unlockKey, unlockKeyOf;

    public string UnlockKey
    {
        get
        {
            if (unlockKey == null || !ReferenceEquals(unlockKeyOf, id))
            {
                unlockKey = UnlockKeyPrefix + id;
                unlockKeyOf = id;
            }
            return unlockKey;
        }
    }

    /// <summary>Read from the store each time and written to it at once.</summary>
    public bool IsToolUnlocked
    {
        get => PrefsStore.GetBool(UnlockKey, isOpenByDefault);
        set => PrefsStore.SetBool(UnlockKey, value);
    }

    /// <summary>The name a player reads: the id with a capital.</summary>
    public string DisplayName => string.IsNullOrEmpty(id) ? "tool" : char.ToUpperInvariant(id[0]) + id[1..];

    /// <summary>An enabled instance from the template's pool; none for a missing template.</summary>
    public static Tool? Create(Tool? template)
    {
        if (!template.Exists()) return null;
        return template.GetPooled(enable: true);
    }

    /// <summary>The moment of use: a cut, a build hit.</summary>
    public abstract void OnUsed();
}

public class Tool_Axe : Tool
{
    public override void OnUsed() { }
}

public class Tool_Sickle : Tool
{
    public override void OnUsed() { }
}

/// <summary>The builder's tool: every hit shows its effect.</summary>
public class Tool_Hammer : Tool
{
    public ParticleSystem? hitEffect;

    public override void OnUsed()
    {
        if (hitEffect.Exists()) hitEffect.Play();
    }
}
