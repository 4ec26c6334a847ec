/// <summary>The worker's tool choice follows the resources his detector reports, as the player's does.</summary>
public sealed class WorkerToolSelector : ToolSelector
{
    public DamagableDetector? damagableDetector;

    [NotCopied] DamagableDetector? listened;
    [NotCopied] Action<IDamagable, bool>? onDetected;

    protected override void OnFirstFrame()
    {
        if (!damagableDetector.Exists()) return;
        listened = damagableDetector;
        listened.DamagableChangedEvent.Add(onDetected ??= OnDamagableDetection);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists()) listened.DamagableChangedEvent.Remove(onDetected);
        listened = null;
    }
}

/// <summary>Lets the worker's clips call his states at their moments: a clip event names a key, and the one
/// component holding that key raises what it is wired to.</summary>
public sealed class WorkerAnimationEvent : Behaviour, IAnimationEventReceiver
{
    public const string Function = nameof(AnimationEventInvoke);

    public string key = "";
    public readonly Listeners animEvent = new();

    public void AnimationEventInvoke(string eventKey)
    {
        if (eventKey == key) animEvent.Raise();
    }

    public void OnAnimationEvent(string function, object? argument)
    {
        if (function == Function && argument is string k) AnimationEventInvoke(k);
    }
}

/// <summary>Shows what the worker carries: one log of the shoulder bundle per item, and his free arm up to steady
/// it while there is any.</summary>
public sealed class WorkerCarryLook : Behaviour
{
    public WorkerInventory? inventory;
    public Animator? animator;
    public List<GameObject> bundle = new();

    [NotCopied] int shown = -1;

    protected override void OnFrame()
    {
        int n = inventory.Exists() ? Math.Min(inventory.ItemsCount, bundle.Count) : 0;
        if (n == shown) return;
        shown = n;
        for (int i = 0; i < bundle.Count; i++)
            if (bundle[i].Exists()) bundle[i].SetActive(i < n);
        if (animator.Exists()) animator.SetLayerWeight(WorkerAnimations.CarryLayer, n > 0 ? 1f : 0f);
    }
}
