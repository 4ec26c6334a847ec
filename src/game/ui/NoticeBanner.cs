/// <summary>
/// A banner near the top of the screen for what the player must be told once (a damaged save restored,
/// progress that cannot be saved): each notice fades in, stays a few seconds and fades out, the next one
/// after it. Runs on real time, so it still shows and goes while the game is paused.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    public Text? label;
    public CanvasGroup? group;
    public float fadeSeconds = 0.4f;
    public float showSeconds = 5f;

    // Seconds the current notice has been up; below 0 nothing is shown.
    [NotCopied] float shownFor = -1f;

    public bool IsShowing => shownFor >= 0f;
    public string Shown => label.Exists() ? label!.text : "";
    public float Alpha => group.Exists() ? group!.alpha : 0f;

    protected override void OnCreated() => SetAlpha(0f);

    protected override void OnFrame()
    {
        if (shownFor < 0f)
        {
            if (!PlayerNotices.TryTake(out var next)) return;
            if (label.Exists()) label!.text = next;
            shownFor = 0f;
        }
        else shownFor += Time.UnscaledDelta;

        float fade = MathF.Max(fadeSeconds, 0.01f);
        float total = 2f * fade + MathF.Max(showSeconds, 0f);
        if (shownFor >= total)
        {
            shownFor = -1f;
            SetAlpha(0f);
            return;
        }
        SetAlpha(MathF.Min(1f, MathF.Min(shownFor, total - shownFor) / fade));
    }

    void SetAlpha(float a)
    {
        if (group.Exists()) group!.alpha = a;
    }

    /// <summary>The banner on a screen canvas: top centre, below the backpack and clear of the corner groups,
    /// over the panels. A long text shrinks to fit.</summary>
    public static NoticeBanner Build(Transform canvas)
    {
        var rt = HudLook.Rect("NoticeBanner", canvas, new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(1240, 92));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        HudLook.Pill(rt, HudLook.CardColor);
        rt.gameObject.AddComponent<KeepLabelsClear>();
        var text = HudLook.Label(HudLook.Rect("Text", rt.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1170, 74)),
            "", 44, TextAnchor.MiddleCenter, HudLook.BadgeColor);
        var banner = rt.gameObject.AddComponent<NoticeBanner>();
        banner.label = text;
        banner.group = group;
        return banner;
    }
}
