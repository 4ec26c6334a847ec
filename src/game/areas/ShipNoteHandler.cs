/// <summary>The speech bubble over the ship: shown with a text, closed with its hide clip.</summary>
public sealed class ShipNoteHandler : Behaviour
{
    public const string HideClip = "ShipNote_Hide";

    public GameObject? content;
    public Text? text;
    public ClipPlayer? myAnimation;
    /// <summary>The card behind the text and its background, sized round the text each time a note is shown.</summary>
    public RectTransform? card;
    public Image? background;
    /// <summary>How wide a line may grow before it wraps, in canvas units.</summary>
    public float maxTextWidth = 460f;
    public Vector2 padding = new(70, 56);

    [NotCopied] Action? hideContent;
    [NotCopied] Vector3 shownScale = Vector3.One;

    public bool IsShown => content.Exists() && content.activeSelf;

    protected override void OnFirstFrame()
    {
        if (content.Exists()) shownScale = content.transform.localScale;
        content?.SetActive(false);
    }

    public void ShowNote(string note)
    {
        if (hideContent != null) CancelInvoke(hideContent);
        if (text.Exists())
        {
            text.text = note;
            HudLook.FitCard(text, text.rectTransform, card, background, maxTextWidth, padding, new Vector2(200, 100), 36f);
        }
        if (!content.Exists()) return;
        // The hide clip leaves it shrunk; a new note shows at full size.
        content.transform.localScale = shownScale;
        content.SetActive(true);
    }

    public void HideNote()
    {
        hideContent ??= HideContent;
        float length = 0f;
        if (myAnimation.Exists() && myAnimation.Play(HideClip)) length = myAnimation.GetLength(HideClip);
        CancelInvoke(hideContent);
        Invoke(hideContent, length);
    }

    void HideContent() => content?.SetActive(false);
}
