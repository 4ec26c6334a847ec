/// <summary>Every bubble component: tells whoever listens where it is each frame and when its size changes.</summary>
public abstract class LifeBubble_Base : Behaviour, ILifeBubble
{
    public int Index { get; set; } = -1;
    public Listeners<ILifeBubble> PositionChangedEvent { get; set; } = new();
    public Listeners<ILifeBubble> RadiusChangedEvent { get; set; } = new();

    public Transform Transform => transform;
    public abstract float Radius { get; }
    /// <summary>Whether standing in it keeps the player safe.</summary>
    public abstract bool IsStable { get; }

    public Vector3 GetPosition() => transform.position;

    protected override void OnFrame() => PositionChangedEvent.Raise(this);

    /// <summary>The x of a transform's local scale, or 0 (said once) when the designer left it out.</summary>
    protected float ScaleX(Transform? area, ref bool warned)
    {
        if (area != null) return area.localScale.X;
        if (!warned)
        {
            warned = true;
            Log.Warning($"{GetType().Name} on '{name}' has no bubbleAreaTr; its radius counts as 0.");
        }
        return 0f;
    }

    protected static float Safe(float value, string what, string owner)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"Bubble '{owner}': {what} {value} is not a size; using 0.");
        return 0f;
    }
}
