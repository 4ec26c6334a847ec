/*
 * Shows a sign over an object while the player's resource count is full. MaxSignHandler.Check
 * decides: it runs on count changes and shortly after the start, gets a sign through Create and
 * sets it up with Initial. The sign then eases after its target in OnFrame until Check deactivates
 * it, which ends following and blinking in OnDisabled.
 */
using System.Collections;

/// <summary>The "MAX" badge that follows a target while its backpack is full; pooled.</summary>
public sealed class MaxSign : PooledComponent
{
    public const string MaxClip = "MaxSign_Blink";

    public ClipPlayer? maxAnimation;
    public float speed = 12f;

    [NotCopied] Transform? target;
    [NotCopied] Action? onSignDone;
    [NotCopied] bool followTarget, deactiveOnDone;
    [NotCopied] StepHandle? blinking;
    [NotCopied] WaitSeconds? blinkWait;

    public ClipPlayer? MaxAnimation => maxAnimation;
    public Transform? Target => target;

    public static MaxSign? Create(MaxSign template) => template.GetPooled(false);

    /// <summary>
    /// A blinkOffset of zero or less plays no clip here; a positive one plays it now and again
    /// after each such wait in seconds.
    /// </summary>
    public void Initial(Transform? target, bool deactiveOnDone, float blinkOffset, Action? onSignDone)
    {
        this.target = target;
        this.deactiveOnDone = deactiveOnDone;
        this.onSignDone = onSignDone;
        if (target.Exists()) transform.position = target.position;
        gameObject.SetActive(true);
        if (blinkOffset > 0f)
        {
            maxAnimation?.Play(MaxClip);
            if (blinkWait == null || blinkWait.seconds != blinkOffset) blinkWait = Wait.Seconds(blinkOffset);
            blinking = StartStep(Blink(blinkWait));
        }
        followTarget = true;
    }

    IEnumerator Blink(WaitSeconds wait)
    {
        while (true)
        {
            yield return wait;
            maxAnimation?.Play(MaxClip);
        }
    }

    protected override void OnFrame()
    {
        if (!followTarget || !target.Exists()) return;
        // The share of the remaining gap closed this frame: at speed 12 and 1/60 s it is 0.2. The
        // cap at 1 keeps a long frame from overshooting the target.
        float t = Math.Clamp(speed * Time.Delta, 0f, 1f);
        transform.position += (target.position - transform.position) * t;
    }

    /// <summary>The end of the sign's clip.</summary>
    public void OnMaxAnimDone()
    {
        onSignDone?.Invoke();
        if (deactiveOnDone) gameObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        followTarget = false;
        blinking?.Stop();
        blinking = null;
        base.OnDisabled();
    }
}

/// <summary>Shows one max sign over its object while the player's backpack is full.</summary>
public sealed class MaxSignHandler : Behaviour
{
    public MaxSign? maxSignPrefab;

    [NotCopied] public MaxSign? maxObject;
    [NotCopied] Action<int>? onCount;
    [NotCopied] Action? check;
    [NotCopied] static readonly Action noCompletion = static () => { };

    protected override void OnFirstFrame()
    {
        onCount = _ => Check();
        check = Check;
        // The sign is made at the start (in the second frame, so the first one shows the world as soon as it can),
        // not in the frame the backpack first fills.
        Invoke(PreLoadSign);
        PlayerResourceCount.Register(onCount);
        // Catches a backpack that is already full before any count change arrives.
        Invoke(check, 0.5f);
    }

    void PreLoadSign()
    {
        if (maxSignPrefab.Exists()) maxSignPrefab.PreLoad();
    }

    protected override void OnDestroyed()
    {
        // Still null when the object is destroyed before its first frame, with nothing registered.
        if (onCount != null) PlayerResourceCount.UnRegister(onCount);
    }

    public void Check()
    {
        if (PlayerResourceCount.IsResourceFull)
        {
            if (maxObject.Exists() && maxObject.gameObject.activeSelf) return;
            // Also drops a preload or first check still pending, since the sign is made right
            // here.
            CancelAllInvoke();
            if (maxSignPrefab == null) return;
            maxObject = MaxSign.Create(maxSignPrefab);
            maxObject?.Initial(transform, false, -1f, noCompletion);
        }
        else if (maxObject != null)
        {
            // The reference is dropped as well, so the next full backpack asks for a sign again.
            if (maxObject.Exists()) maxObject.gameObject.SetActive(false);
            maxObject = null;
        }
    }
}
