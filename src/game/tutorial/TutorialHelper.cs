/// <summary>A step's guidance settings and its stored "still to run" flag.</summary>
public sealed class TutorialHelper
{
    public const string keyPrefix = "Tutorial_";

    public string key = "";
    public bool arrowActive = true, areaActive = true, pointerArrowActive = true;
    public Vector3 originOffset = new(0, 0.1f, 0);
    public Vector3 targetOffset = new(0, 0.1f, 0);
    public Vector3 tutorialAreaRotation = new(90, 0, 0);
    public Vector3 arrowObjectOffset = new(0, 6, 0);
    public Vector3 areaObjectOffset = new(0, 0.05f, 0);
    /// <summary>One size per target; a shorter list keeps its last size.</summary>
    public Vector2[] pointerAreaSize = { new(3, 3) };
    public float reachRadious = 2f;

    [NotCopied] public int targetIndex;
    [NotCopied] public bool IsStepLive;
    public readonly Listeners<TutorialHelper> TutorialStepStartedEvent = new();
    public readonly Listeners<TutorialHelper> TutorialStepCompletedEvent = new();

    readonly CachedKey storeKey = new();

    public static readonly Vector2 DefaultAreaSize = new(3, 3);

    string StoreKey => storeKey.Get(keyPrefix, key);

    public bool IsThisAvailable
    {
        get => PrefsStore.GetBool(StoreKey, true);
        set => PrefsStore.SetBool(StoreKey, value);
    }

    /// <summary>The area size for a target; past the end of the list its last size, with no list a default.</summary>
    public Vector2 AreaSize(int index)
    {
        var sizes = pointerAreaSize;
        if (sizes == null || sizes.Length == 0) return DefaultAreaSize;
        return sizes[Math.Clamp(index, 0, sizes.Length - 1)];
    }
}
