/// <summary>A round green area the world's materials are told about: where it is and how large.</summary>
public interface ILifeBubble
{
    int Index { get; set; }
    float Radius { get; }
    Listeners<ILifeBubble> RadiusChangedEvent { get; set; }
    Listeners<ILifeBubble> PositionChangedEvent { get; set; }
    Vector3 GetPosition();
}

/// <summary>Fills the unused places of the published arrays: no radius, at the origin, never changing.</summary>
public sealed class EmptyBubble : ILifeBubble
{
    public int Index { get; set; }
    public float Radius => 0f;
    public Listeners<ILifeBubble> RadiusChangedEvent { get; set; } = new();
    public Listeners<ILifeBubble> PositionChangedEvent { get; set; } = new();
    public Vector3 GetPosition() => Vector3.Zero;
}

/// <summary>The collider tags the area detectors read.</summary>
public static class LifeAreaTags
{
    public const string LifeArea = "LifeArea";
    public const string Seperated = "LifeArea_Seperated";
    public const string Small = "LifeArea_Small";
    public const string Big = "LifeArea_Big";
}

/// <summary>Where a world bubble learns the size it should have now. The well's demander answers this.</summary>
public interface IBubbleDemander
{
    float CurrentBubbleSize { get; }
}

/// <summary>A bubble size that never changes, for a bubble that has no well feeding it yet.</summary>
public sealed class FixedBubbleSize(float size) : IBubbleDemander
{
    public float size = size;
    public float CurrentBubbleSize => size;
}

/// <summary>The camera's part in an expansion: frame the bubble, say when it is framed, then go back.</summary>
public interface IBubbleExpansionCamera
{
    void FocusOn(Transform target, float focusTime, float delay, bool preciseFollow, bool cutInput, bool autoFocusBack);
    bool HasReachedTarget { get; }
    void FocusBackToMain();
}

/// <summary>What the player's bubble needs of the player's health.</summary>
public interface IPlayerHealth
{
    float CurrentHP { get; }
    float CurrentMaxHP { get; }
}
