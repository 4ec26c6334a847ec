/// <summary>Draws the world-change cover: one screen-wide image above everything, as opaque as the cover is.</summary>
public sealed class SceneCoverView : Behaviour
{
    public static readonly Color CoverColor = new(0.05f, 0.12f, 0.16f, 1f);

    [NotCopied] SceneTransitionHandler? handler;
    [NotCopied] GameObject? canvasObject;
    [NotCopied] Image? cover;

    public Image? Cover => cover;

    public static SceneCoverView AddTo(SceneTransitionHandler handler)
    {
        var view = handler.GetComponent<SceneCoverView>() ?? handler.gameObject.AddComponent<SceneCoverView>();
        view.handler = handler;
        return view;
    }

    protected override void OnCreated()
    {
        handler ??= GetComponent<SceneTransitionHandler>();
        canvasObject = new GameObject("SceneCoverCanvas", transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var rt = HudLook.Stretch("Cover", canvasObject.transform);
        cover = rt.gameObject.AddComponent<Image>();
        cover.color = CoverColor;
        // While it covers, taps land on it and not on the world being left.
        cover.raycastTarget = true;
        canvasObject.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        float alpha = handler.Exists() ? Mathf.Clamp01(handler.CoverAlpha) : 0f;
        bool on = alpha > 0.001f;
        if (canvasObject.Exists() && canvasObject.activeSelf != on) canvasObject.SetActive(on);
        if (cover.Exists()) cover.color = new Color(CoverColor.r, CoverColor.g, CoverColor.b, alpha);
    }
}
