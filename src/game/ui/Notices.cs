/// <summary>Places screen notices over the world: one per scene on the screen canvas.</summary>
public sealed class ObjectNotifHandler : Behaviour
{
    public static ObjectNotifHandler? Instance { get; private set; }

    public ObjectNotifPopUp? notifPrefab;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A notice that follows <paramref name="target"/> (its position plus the offset) until it closes.</summary>
    public ObjectNotifPopUp? CreateNotif(ObjectNotifContent? content, Transform target, Vector3 worldOffset, Vector3 scale, Action? onDisable)
    {
        var popup = Take(content, scale, onDisable);
        if (popup == null) return null;
        popup.target = target;
        popup.worldOffset = worldOffset;
        popup.isFollowingTarget = true;
        popup.Show();
        return popup;
    }

    /// <summary>A notice at a fixed world point.</summary>
    public ObjectNotifPopUp? CreateNotif(ObjectNotifContent? content, Vector3 worldPosition, Vector3 scale, Action? onDisable)
    {
        var popup = Take(content, scale, onDisable);
        if (popup == null) return null;
        popup.worldTargetPos = worldPosition;
        popup.target = null;
        popup.isFollowingTarget = false;
        popup.Show();
        return popup;
    }

    ObjectNotifPopUp? Take(ObjectNotifContent? content, Vector3 scale, Action? onDisable)
    {
        if (!notifPrefab.Exists()) { Log.Once("notif-no-template", $"{name}: no notice template; notices are not shown.", LogLevel.Warning); return null; }
        var popup = notifPrefab.GetPooled(transform, false);
        if (popup == null) return null;
        popup.DisableEvent.Clear();
        popup.isShowed = false;
        popup.transform.localScale = scale;
        popup.notifContent = content;
        if (onDisable != null) popup.DisableEvent.Add(onDisable);
        return popup;
    }
}

/// <summary>A notice on the screen over a point of the world; it closes itself after its time.</summary>
public sealed class ObjectNotifPopUp : PooledComponent
{
    public const string CloseClip = "ObjectNotifShow_Close";
    /// <summary>Time from the start of the closing to the notice being gone.</summary>
    public const float CloseSeconds = 1f;

    public RectTransform? myRectTransform;
    public Transform? content;
    public ClipPlayer? myAnimation;
    public float disableTime = 1.6f;

    [NotCopied] public ObjectNotifContent? notifContent;
    [NotCopied] public Transform? target;
    [NotCopied] public Vector3 worldOffset;
    [NotCopied] public Vector3 worldTargetPos;
    [NotCopied] public bool isFollowingTarget;
    [NotCopied] public bool isShowed;
    [NotCopied] bool closing;
    [NotCopied] Action? hide, deactivate;

    public readonly Listeners DisableEvent = new();

    /// <summary>The world point the notice stands over now.</summary>
    public Vector3 WorldPoint => isFollowingTarget && target.Exists() ? target.position + worldOffset : worldTargetPos;
    public bool IsClosing => closing;

    RectTransform Rect => myRectTransform.Exists() ? myRectTransform : RectTransform.GetOrAdd(gameObject);

    public override void ObjectInitiated() => myAnimation?.Prepare();

    public void Show()
    {
        closing = false;
        Place();
        if (notifContent.Exists() && content.Exists())
        {
            notifContent.transform.SetParent(content, false);
            notifContent.transform.localPosition = Vector3.Zero;
            notifContent.gameObject.SetActive(true);
        }
        isShowed = true;
        if (myAnimation.Exists()) { myAnimation.Rewind(); myAnimation.Play(); }
        CancelInvoke(hide ??= Hide);
        Invoke(hide, disableTime);
    }

    /// <summary>After the camera has moved this frame, so the notice sits where its point is drawn.</summary>
    protected override void OnAfterFrame()
    {
        if (isShowed && isFollowingTarget) Place();
    }

    void Place()
    {
        var cam = WorldCamera.Camera ?? Camera.main;
        var rt = Rect;
        if (cam == null) return;
        var v = cam.WorldToViewportPoint(WorldPoint);
        // Behind the camera there is nowhere to show it.
        bool seen = v.Z > 0f;
        if (content.Exists() && content.gameObject.activeSelf != seen) content.gameObject.SetActive(seen);
        var size = rt.canvas is { } c ? c.Size : Canvas.ReferenceSize;
        rt.anchoredPosition = new Vector2(size.X * (v.X - 0.5f), size.Y * (v.Y - 0.5f));
    }

    /// <summary>Starts closing: its listeners hear it now, one second before it is gone.</summary>
    public void Hide()
    {
        if (closing || !gameObject.activeSelf) return;
        closing = true;
        CancelInvoke(hide!);
        if (myAnimation.Exists()) myAnimation.Play(CloseClip);
        DisableEvent.Raise();
        DisableEvent.Clear();
        Invoke(deactivate ??= () => gameObject.SetActive(false), CloseSeconds);
    }

    protected override void OnDisabled()
    {
        isShowed = false;
        closing = false;
        if (notifContent.Exists()) notifContent.gameObject.SetActive(false);
        notifContent = null;
        target = null;
        base.OnDisabled();
    }
}

/// <summary>What a notice shows; pooled, put back with its notice.</summary>
public class ObjectNotifContent : PooledComponent
{
    public RectTransform? rectTransform;
}

/// <summary>A notice's content of one icon, with a short line under it when given.</summary>
public class ObjectNotifContent_SingleIcon : ObjectNotifContent
{
    public Image? image;
    public Text? caption;

    public string Caption => caption.Exists() && caption.gameObject.activeSelf ? caption.text : "";

    public static ObjectNotifContent_SingleIcon? Create(ObjectNotifContent_SingleIcon? template, Sprite? icon, string text = "")
    {
        if (!template.Exists()) return null;
        var c = template.GetPooled(enable: true);
        if (c == null) return null;
        if (c.image.Exists()) c.image.sprite = icon;
        if (c.caption.Exists())
        {
            if (c.caption.text != text) c.caption.text = text;
            c.caption.gameObject.SetActive(text.Length > 0);
        }
        return c;
    }
}

/// <summary>A number rising over the world and fading: "+3" with the item's icon over a harvested resource.</summary>
public sealed class NotifOverHead : PooledComponent
{
    /// <summary>Canvas units per unit of text size.</summary>
    public const float SizeScale = 9f;
    public const float LifeTime = 1f, Rise = 1.2f;

    public Text? countTxt;
    public Image? icon;
    public Color color = Color.white;

    [NotCopied] float startedAt;
    [NotCopied] Vector3 from;

    public string Shown => countTxt.Exists() ? countTxt.text : "";

    // "+n" and "-n" made once per number and mark.
    static readonly Dictionary<(string mark, int n), string> texts = new();

    public static string Text(string mark, int n)
    {
        if (texts.TryGetValue((mark, n), out var s)) return s;
        if (texts.Count > 4096) texts.Clear();
        return texts[(mark, n)] = mark + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static NotifOverHead? Create(NotifOverHead? template)
    {
        if (!template.Exists()) return null;
        var n = template.GetPooled(enable: false);
        if (n == null) return null;
        n.transform.localScale = Vector3.One;
        return n;
    }

    /// <summary>Places it and writes its mark and count (a whole number without a point), or the mark alone.</summary>
    public void SetData(Vector3 position, float count, Sprite? sprite, float textSize, string mark, bool showCount)
    {
        transform.position = position;
        from = position;
        startedAt = Time.Now;
        if (countTxt.Exists())
        {
            countTxt.fontSize = textSize * SizeScale;
            countTxt.fontSizeMax = textSize * SizeScale;
            countTxt.text = !showCount ? mark
                : MathF.Abs(count - MathF.Round(count)) < 1e-4f && MathF.Abs(count) < int.MaxValue ? Text(mark, (int)MathF.Round(count))
                : mark + count.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
            countTxt.color = color;
        }
        if (icon.Exists())
        {
            icon.sprite = sprite;
            icon.gameObject.SetActive(sprite != null);
        }
        gameObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        float k = (Time.Now - startedAt) / LifeTime;
        if (k >= 1f) { Disable(); return; }
        transform.position = from + new Vector3(0, Rise * k, 0);
        float a = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
        if (countTxt.Exists()) { var c = color; c.a = a; countTxt.color = c; }
        if (icon.Exists()) { var c = Color.white; c.a = a; icon.color = c; }
    }

    public void Disable() => gameObject.SetActive(false);
}
