/// <summary>A pointing hand that taps at a spot on a page; taken from its pool and put back by deactivation.</summary>
public sealed class HandTutorial : PooledComponent
{
    /// <summary>The picture that moves; the object itself stays where it was put.</summary>
    public RectTransform? hand;
    public float tapDistance = 18f;
    public float tapSeconds = 0.8f;

    [NotCopied] float time;

    public static HandTutorial? Create(HandTutorial? template, Transform? parent)
    {
        if (!template.Exists() || parent == null) return null;
        var h = template.GetPooled(parent, true);
        if (h == null) return null;
        h.SetParent(parent);
        return h;
    }

    /// <summary>To the parent's origin.</summary>
    public void SetParent(Transform parent)
    {
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.Zero;
        transform.SetAsLastSibling();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        time = 0f;
    }

    protected override void OnFrame()
    {
        if (!hand.Exists()) return;
        // Unscaled: the hand keeps tapping while a page holds the game.
        time += Time.UnscaledDelta;
        float k = tapSeconds > 0f ? (time % tapSeconds) / tapSeconds : 0f;
        float push = MathF.Sin(k * MathF.PI);
        // The finger points up from the hand's origin and taps upward, at what it shows.
        hand.anchoredPosition = new Vector2(push * tapDistance * 0.3f, push * tapDistance);
        float s = 1f - 0.08f * push;
        hand.transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>An arrow pointing at a button; its owner turns and places it after <see cref="Create"/>.</summary>
public sealed class ArrowUI : PooledComponent
{
    public RectTransform? arrow;
    public float swing = 14f;

    [NotCopied] float time;

    public static ArrowUI? Create(ArrowUI? template, Transform? parent)
    {
        if (!template.Exists() || parent == null) return null;
        var a = template.GetPooled(parent, true);
        if (a == null) return null;
        a.SetParent(parent);
        return a;
    }

    public void SetParent(Transform parent)
    {
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.Zero;
        transform.SetAsLastSibling();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        time = 0f;
    }

    protected override void OnFrame()
    {
        if (!arrow.Exists()) return;
        time += Time.UnscaledDelta;
        // The arrow's own picture points along its local -x: it nudges toward what it shows.
        arrow.anchoredPosition = new Vector2(-(MathF.Sin(time * 6f) * 0.5f + 0.5f) * swing, 0f);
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
