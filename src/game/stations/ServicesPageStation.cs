using Pellix.Movement;

/// <summary>The trading post's pad: it is there only while its area lies in the green.</summary>
public sealed class ServicesPageStation : Station_Base
{
    public BaseAreaDetector? areaDetector;
    public StationVisual_Standard? visuals;
    /// <summary>Shown while the pad is away: why the post cannot be used yet.</summary>
    public GameObject? closedSign;

    [NotCopied] Action? onArea;
    [NotCopied] BaseAreaDetector? listened;

    public bool IsOpen => areaDetector.Exists() && areaDetector.IsInGreenArea;

    protected override void OnFirstFrame()
    {
        if (!areaDetector.Exists()) { Log.Warning($"{name}: the trading post has no area detector; it stays closed."); Apply(); return; }
        listened = areaDetector;
        listened.OnAreaChangeEvent.Add(onArea ??= Apply);
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists()) listened.OnAreaChangeEvent.Remove(onArea);
        listened = null;
    }

    void Apply()
    {
        bool open = IsOpen;
        if (closedSign.Exists()) closedSign.SetActive(!open);
        if (visuals.Exists() && visuals.gameObject != gameObject) visuals.gameObject.SetActive(open);
        gameObject.SetActive(open);
    }
}

/// <summary>Opens the trading post's panel once per visit, after the wait and once the visitor stands still with
/// his controls his own: a cinematic or a camera visit that took them while he crossed the pad is waited out,
/// or the panel would cover its dialogs. Visitors without a body, an inventory or a way to move are not served.</summary>
public sealed class ServicesPageStationActivator : StationActivator_Base<IInventory>
{
    public int layer;

    [NotCopied] public Imover? mover;
    [NotCopied] PlayerController? player;

    protected override bool TryGetKey(Collider other, out IInventory key)
    {
        key = null!;
        if (!InLayer(other, layer)) return false;
        var body = other.attachedRigidbody;
        if (body == null) return false;
        var inventory = body.GetComponent<IInventory>();
        if (inventory == null || body.GetComponent<Imover>() == null) return false;
        key = inventory;
        return true;
    }

    protected override void OnAccepted(IInventory key)
    {
        mover = key.Transform.GetComponent<Imover>();
        player = key.Transform.GetComponent<PlayerController>();
    }

    protected override float InitialPace(IInventory key) => 0.25f;

    protected override bool StationAction(Visit visit)
    {
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1:
                if (mover != null && mover.IsMoving || player.Exists() && !player.InputConnected) return visit.Then(1, Wait.EndOfFrame);
                ServicesPage.ShowPanel();
                // The visit stays counted until the visitor steps off, so the panel opens once per visit.
                return false;
            default: return false;
        }
    }
}
