/// <summary>Whether something stands inside a green area, as resources read it. The bubbles' own area detector
/// answers this; <see cref="LifeAreaFlag"/> answers it where no bubble triggers are wired.</summary>
public interface IAreaDetector
{
    /// <summary>Inside a world bubble.</summary>
    bool IsInGreenArea { get; }
    /// <summary>Inside a world bubble or the player's own bubble.</summary>
    bool IsInGreenAreaOverAll { get; }
    /// <summary>The detector has seen its first change of area.</summary>
    bool HasAreaChanged { get; }
    Listeners OnAreaChangeEvent { get; }
}

/// <summary>A green-area answer set by whoever placed the object, for resources whose bubble is not simulated.</summary>
public sealed class LifeAreaFlag : Behaviour, IAreaDetector
{
    public bool startsInside;

    [NotCopied] bool inside, changed, started;

    public bool IsInGreenArea => started ? inside : startsInside;
    public bool IsInGreenAreaOverAll => IsInGreenArea;
    public bool HasAreaChanged => started ? changed : startsInside;
    public Listeners OnAreaChangeEvent { get; } = new();

    /// <summary>Moves the object into or out of the green; the first call always counts as a change.</summary>
    public void SetInside(bool value)
    {
        bool was = IsInGreenArea;
        changed = !started || was != value || changed;
        started = true;
        inside = value;
        OnAreaChangeEvent.Raise();
    }
}
