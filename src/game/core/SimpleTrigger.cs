/// <summary>Passes the trigger contacts of the collider on this object to whoever listens: pickup areas, stations,
/// unlock spots, detectors.</summary>
public class SimpleTrigger : Behaviour
{
    public readonly Listeners<Collider> onTriggerEnterEvent = new();
    public readonly Listeners<Collider> onTriggerStayEvent = new();
    public readonly Listeners<Collider> onTriggerExitEvent = new();
    /// <summary>Raised when the relay is switched off, hidden or destroyed: its contacts end without exits, so
    /// whoever counted someone inside lets him go here.</summary>
    public readonly Listeners onTriggerOffEvent = new();

    [NotCopied] Collider? ownCollider;

    /// <summary>The collider this relay speaks for, found when it is enabled.</summary>
    public Collider? TriggerCollider => ownCollider;

    protected override void OnEnabled()
    {
        ownCollider = GetComponent<Collider>();
        if (ownCollider == null) Log.Warning($"SimpleTrigger on '{name}' has no collider to relay.");
    }

    protected override void OnDisabled()
    {
        if (onTriggerOffEvent.HasListeners) onTriggerOffEvent.Raise();
    }

    /// <summary>Who comes, who goes, and the relay going off.</summary>
    public void Listen(Action<Collider> enter, Action<Collider> exit, Action off)
    {
        onTriggerEnterEvent.Add(enter);
        onTriggerExitEvent.Add(exit);
        onTriggerOffEvent.Add(off);
    }

    public void StopListening(Action<Collider>? enter, Action<Collider>? exit, Action? off)
    {
        onTriggerEnterEvent.Remove(enter);
        onTriggerExitEvent.Remove(exit);
        onTriggerOffEvent.Remove(off);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onTriggerEnterEvent.HasListeners) onTriggerEnterEvent.Raise(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (onTriggerStayEvent.HasListeners) onTriggerStayEvent.Raise(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (onTriggerExitEvent.HasListeners) onTriggerExitEvent.Raise(other);
    }
}
