using System.Collections;

/// <summary>A world bubble fed by its well: hidden at size 0, and grown one step each time the well is satisfied,
/// with the camera on it, a dummy bubble swelling first and then the radius easing out.</summary>
public sealed class LifeBubble : LifeBubble_Base
{
    public const float GraphicFactor = 2.05f;

    public IBubbleDemander? bubbleDemander;
    public Transform? bubbleAreaTr;
    public Transform? bubbleGraphicTr;
    /// <summary>Switched on while the expansion sparkles (stands in for its particle).</summary>
    public GameObject? dummyBubbleParticle;
    /// <summary>The dummy bubble's highlight, switched on while it swells.</summary>
    public Behaviour? dummyBubbleEffect;
    public GameObject? dummyBubble;
    public float bubbleHeight = 1f;
    public float changeSizeTime = 1.6f;
    public AnimationCurve? changeSizeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Who frames the bubble while it grows; without one the growth plays where the camera is.</summary>
    public static IBubbleExpansionCamera? expansionCamera;

    [NotCopied] public float size;
    [NotCopied] public Vector3 scale;
    [NotCopied] public Tweener_Float? tweener;
    public readonly Listeners AfterBubleExpandedEvent = new();

    [NotCopied] bool warnedArea, warnedDemander;
    [NotCopied] StepHandle? expansion;

    public override float Radius => ScaleX(bubbleAreaTr, ref warnedArea);
    public override bool IsStable => true;

    public bool IsExpanding => expansion is { IsRunning: true };

    public float CurrentSize
    {
        get
        {
            if (bubbleDemander == null)
            {
                if (!warnedDemander) { warnedDemander = true; Log.Warning($"LifeBubble '{name}' has no bubbleDemander; its size is 0."); }
                return 0f;
            }
            return Safe(bubbleDemander.CurrentBubbleSize, "demanded size", name);
        }
    }

    protected override void OnCreated()
    {
        size = CurrentSize;
        SetRadius(size);
    }

    protected override void OnFirstFrame()
    {
        if (dummyBubbleEffect != null) dummyBubbleEffect.enabled = false;
        dummyBubble?.SetActive(false);
    }

    public void SetRadius(float value)
    {
        value = Safe(value, "radius", name);
        if (bubbleAreaTr != null)
        {
            bubbleAreaTr.gameObject.SetActive(size > 0f);
            bubbleAreaTr.localScale = new Vector3(value, value, 1f);
        }
        if (bubbleGraphicTr != null)
            bubbleGraphicTr.localScale = new Vector3(GraphicFactor * value, bubbleHeight, GraphicFactor * value);
        scale = new Vector3(value, value, 1f);
        RadiusChangedEvent.Raise(this);
    }

    /// <summary>The well finished a step: grow to the size it now asks for.</summary>
    public void OnDemandProvided()
    {
        if (IsExpanding)
        {
            Log.Warning($"LifeBubble '{name}' is already growing; the new step shows when it is done.");
            return;
        }
        expansion = StartStep(Expand());
    }

    IEnumerator Expand()
    {
        var cam = expansionCamera;
        if (cam != null)
        {
            cam.FocusOn(transform, 3f, 0.5f, false, true, false);
            yield return Wait.Until(() => cam.HasReachedTarget);
        }

        float oldSize = size;
        size = CurrentSize;
        dummyBubbleParticle?.SetActive(true);
        yield return Wait.Seconds(1.2f);

        if (oldSize > 0f && dummyBubble != null)
        {
            if (dummyBubbleEffect != null) dummyBubbleEffect.enabled = true;
            dummyBubble.transform.localScale = Vector3.Zero;
            dummyBubble.SetActive(true);
            var dummy = dummyBubble.transform;
            Run(new Tweener_Float(new TweenValueHelper<float>(0f, 2f * size, 2f * changeSizeTime, false, changeSizeCurve,
                s => dummy.localScale = new Vector3(s, s, s))));
            yield return Wait.Seconds(changeSizeTime);
        }

        tweener = new Tweener_Float(new TweenValueHelper<float>(oldSize, size, changeSizeTime, false, changeSizeCurve, SetRadius,
            () => { tweener = null; AfterBubleExpandedEvent.Raise(); }));
        Run(tweener);
        dummyBubbleParticle?.SetActive(false);
        yield return Wait.Until(() => tweener == null);

        if (dummyBubbleEffect != null) dummyBubbleEffect.enabled = false;
        dummyBubble?.SetActive(false);
        yield return Wait.Seconds(0.65f);
        cam?.FocusBackToMain();
    }

    static void Run(Tweener_Float tween)
    {
        var runner = TweenerHandler.Instance;
        if (runner != null) { runner.StartTween(tween); return; }
        // No tween runner in this scene: jump to the end so the growth still lands.
        Log.Warning("No TweenerHandler in the scene; the bubble jumps to its new size.");
        tween.OnTweenLoop(tween.Duration, 1f);
        tween.OnTweenEnd();
    }
}
