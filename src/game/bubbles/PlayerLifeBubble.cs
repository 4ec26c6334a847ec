/// <summary>The player's own small bubble. It rides under the player and shrinks and flattens as health falls,
/// never below <see cref="minBubleSize"/>. It greens what is near the player but keeps nobody safe.</summary>
public sealed class PlayerLifeBubble : LifeBubble_Base
{
    public const float GraphicFactor = 2.05f;
    const float FlattestDome = 0.25f;

    public float bubbleSize = 3.5f;
    public float bubbleHeight = 1f;
    public float minBubleSize = 1.2f;
    public Transform? bubbleAreaTr;
    public Transform? bubbleGraphicTr;

    [NotCopied] public Vector3 scale;
    [NotCopied] public float TargetRadius;
    [NotCopied] float domeHeight = float.NaN;
    [NotCopied] bool warnedArea;

    public override float Radius => ScaleX(bubbleAreaTr, ref warnedArea);
    public override bool IsStable => false;

    public float DomeHeight => float.IsNaN(domeHeight) ? bubbleHeight : domeHeight;

    protected override void OnCreated() => TargetRadius = bubbleSize;

    protected override void OnFirstFrame() => SetRadius(bubbleSize);

    /// <summary>Sizes the bubble by a 0..1 share of its full size.</summary>
    public void ChangeRadius(float radiusPercentage)
    {
        if (TargetRadius == bubbleSize * radiusPercentage) return;
        float p = float.IsNaN(radiusPercentage) ? 0f : Mathf.Clamp01(radiusPercentage);
        TargetRadius = MathF.Max(bubbleSize * p, minBubleSize);
        domeHeight = FlattestDome + p * (bubbleHeight - FlattestDome);
        SetRadius(TargetRadius);
    }

    public void SetRadius(float value)
    {
        value = Safe(value, "radius", name);
        if (bubbleGraphicTr != null)
            bubbleGraphicTr.localScale = new Vector3(GraphicFactor * value, DomeHeight, GraphicFactor * value);
        if (bubbleAreaTr != null) bubbleAreaTr.localScale = new Vector3(value, value, 1f);
        scale = new Vector3(value, value, 1f);
        RadiusChangedEvent.Raise(this);
    }
}
