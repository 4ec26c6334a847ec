/// <summary>A pointer of the guides, put at its parent's origin; taken from its pool and put back by
/// deactivation. It moves on unscaled time, so it keeps pointing while a page holds the game.</summary>
public abstract class UIPointer : PooledComponent
{
    [NotCopied] protected float time;

    protected static T? Create<T>(T? template, Transform? parent) where T : UIPointer
    {
        if (!template.Exists() || parent == null) return null;
        var p = template.GetPooled(parent, true);
        if (p == null) return null;
        p.SetParent(parent);
        return p;
    }

    /// <summary>To the parent's origin, drawn over its siblings.</summary>
    public void SetParent(Transform parent)
    {
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.Zero;
        transform.SetAsLastSibling();
    }

    /// <summary>Placed and turned under its parent (degrees about the screen's axis).</summary>
    public void Place(Vector2 at, float degrees)
    {
        transform.localPosition = new Vector3(at, 0);
        transform.localRotation = Quat.Euler(0, 0, degrees);
    }

    /// <summary>Back to its pool, and forgotten.</summary>
    public static void PutAway<T>(ref T? pointer) where T : UIPointer
    {
        if (pointer.Exists()) pointer.gameObject.SetActive(false);
        pointer = null;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        time = 0f;
    }

    protected override void OnFrame()
    {
        time += Time.UnscaledDelta;
        Move();
    }

    protected abstract void Move();
}

/// <summary>A pointing hand that taps at a spot on a page.</summary>
public sealed class HandTutorial : UIPointer
{
    /// <summary>The picture that moves; the object itself stays where it was put.</summary>
    public RectTransform? hand;
    public float tapDistance = 18f;
    public float tapSeconds = 0.8f;

    public static HandTutorial? Create(HandTutorial? template, Transform? parent) => Create<HandTutorial>(template, parent);

    protected override void Move()
    {
        if (!hand.Exists()) return;
        float k = tapSeconds > 0f ? (time % tapSeconds) / tapSeconds : 0f;
        float push = MathF.Sin(k * MathF.PI);
        // The finger points up from the hand's origin and taps upward, at what it shows.
        hand.anchoredPosition = new Vector2(push * tapDistance * 0.3f, push * tapDistance);
        float s = 1f - 0.08f * push;
        hand.transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>An arrow pointing at a button; its owner turns and places it after <see cref="Create"/>.</summary>
public sealed class ArrowUI : UIPointer
{
    public RectTransform? arrow;
    public float swing = 14f;

    public static ArrowUI? Create(ArrowUI? template, Transform? parent) => Create<ArrowUI>(template, parent);

    protected override void Move()
    {
        // The arrow's own picture points along its local -x: it nudges toward what it shows.
        if (arrow.Exists()) arrow.anchoredPosition = new Vector2(-(MathF.Sin(time * 6f) * 0.5f + 0.5f) * swing, 0f);
    }
}

/// <summary>Plays a UI object's opening (its default clip), closing (<c>Prefix_Close</c>) and notice
/// (<c>Prefix_notif</c>) clips, bound to buttons and clip events.</summary>
public sealed class AnimationPlayer : Behaviour
{
    public string Prefix = "";
    public ClipPlayer? Anim;

    [NotCopied] public float pretime;
    [NotCopied] string? closeClip, notifClip;

    public bool IsActive => gameObject.activeSelf;

    string CloseClip => closeClip ??= Prefix + "_Close";
    string NotifClip => notifClip ??= Prefix + "_notif";

    protected override void OnEnabled()
    {
        if (!Anim.Exists()) return;
        Anim.Rewind();
        Anim.Play();
    }

    protected override void OnDisabled() => pretime = Time.Now;

    public void Activate(bool active)
    {
        if (active) gameObject.SetActive(true);
        else if (Anim.Exists() && gameObject.activeInHierarchy) Anim.Play(CloseClip);
        else gameObject.SetActive(false);
    }

    public void Notif()
    {
        if (!gameObject.activeSelf || !Anim.Exists() || Anim.IsPlaying()) return;
        Anim.Play(NotifClip);
    }

    public void Deactive() => gameObject.SetActive(false);
}
