/// <summary>A bubble of a fixed size that no well feeds, such as a campfire refuge.</summary>
public sealed class SimpleLifeBubble : LifeBubble_Base
{
    public float radius = 4f;
    public bool isStable = true;
    public Transform? bubbleAreaTr;
    public Transform? bubbleGraphicTr;
    public float bubbleHeight = 1f;

    [NotCopied] public Vector3 scale;

    public override float Radius => radius;
    public override bool IsStable => isStable;

    protected override void OnFirstFrame() => SetRadius(radius);

    public void SetRadius(float value)
    {
        value = Safe(value, "radius", name);
        // Kept, so what the ground is told matches the area that was set.
        radius = value;
        if (bubbleGraphicTr != null) bubbleGraphicTr.localScale = new Vector3(2.1f * value, bubbleHeight, 2.1f * value);
        // The area reaches a little past the drawn green, so standing on the soft edge already counts as inside.
        if (bubbleAreaTr != null) bubbleAreaTr.localScale = new Vector3(1.05f * value, 1.05f * value, 1.05f);
        scale = new Vector3(value, value, 1f);
        RadiusChangedEvent.Raise(this);
    }
}
