/// <summary>Tells its object whether it stands in green: inside a world bubble, inside the player's own bubble,
/// and on which side of a bubble's border ring. Areas are counted, so leaving one of two overlapping bubbles
/// keeps the object green.</summary>
public sealed class BaseAreaDetector : Behaviour, IAreaDetector
{
    public SimpleTrigger? simpleTrigger;
    public readonly Listeners OnAreaChangeEvent = new();
    Listeners IAreaDetector.OnAreaChangeEvent => OnAreaChangeEvent;

    [NotCopied] public bool wasInLifeArea;
    [NotCopied] int greenAreas, playerAreas;
    [NotCopied] Action<Collider>? onEnter, onExit;
    [NotCopied] SimpleTrigger? listened;

    public bool IsInPlayerGreenArea { get; set; }
    public bool IsInGreenArea { get; set; }
    public bool IsInsideLifeBorder { get; set; }
    public bool HasAreaChanged { get; set; }
    public bool IsInGreenAreaOverAll => IsInPlayerGreenArea || IsInGreenArea;

    /// <summary>How many world-bubble areas and player-bubble areas hold the object now.</summary>
    public int GreenAreaCount => greenAreas;
    public int PlayerGreenAreaCount => playerAreas;

    // Listening starts when enabled, so contacts of the first physics step (which runs before any first frame)
    // are not missed; the first frame catches a relay that was set only after the component was added.
    protected override void OnEnabled() => Listen();

    protected override void OnFirstFrame()
    {
        Listen();
        if (listened == null) Log.Warning($"BaseAreaDetector on '{name}' has no simpleTrigger; it never turns green.");
    }

    void Listen()
    {
        if (listened != null || simpleTrigger == null) return;
        onEnter ??= OnEnter;
        onExit ??= OnExit;
        listened = simpleTrigger;
        listened.onTriggerEnterEvent.Add(onEnter);
        listened.onTriggerExitEvent.Add(onExit);
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.onTriggerEnterEvent.Remove(onEnter);
        listened.onTriggerExitEvent.Remove(onExit);
        listened = null;
    }

    void OnEnter(Collider other)
    {
        if (!other.Exists()) return;
        switch (other.tag)
        {
            case LifeAreaTags.LifeArea:
                greenAreas++;
                IsInGreenArea = true;
                Changed();
                break;
            case LifeAreaTags.Seperated:
                playerAreas++;
                IsInPlayerGreenArea = true;
                Changed();
                break;
            case LifeAreaTags.Small: IsInsideLifeBorder = false; break;
            case LifeAreaTags.Big: IsInsideLifeBorder = true; break;
        }
    }

    void OnExit(Collider other)
    {
        if (!other.Exists()) return;
        switch (other.tag)
        {
            case LifeAreaTags.LifeArea:
                greenAreas = Math.Max(0, greenAreas - 1);
                IsInGreenArea = greenAreas > 0;
                Changed();
                break;
            case LifeAreaTags.Seperated:
                playerAreas = Math.Max(0, playerAreas - 1);
                IsInPlayerGreenArea = playerAreas > 0;
                Changed();
                break;
        }
    }

    void Changed()
    {
        OnAreaEntered();
        OnAreaChangeEvent.Raise();
    }

    /// <summary>Works out again whether the green changed since last time, without telling anyone.</summary>
    public void OnAreaEntered()
    {
        bool now = IsInGreenAreaOverAll;
        HasAreaChanged = wasInLifeArea != now;
        wasInLifeArea = now;
    }
}
