/// <summary>The tool-needed sign: the needed tool turning slowly over the player's head with its name under it,
/// for a few seconds, then it closes itself.</summary>
public sealed class LockedToolSign : Behaviour
{
    public float showTime = 2.5f;
    public float turnSpeed = 90f;
    /// <summary>Hand tools are small; over the head they are shown larger.</summary>
    public float lookSize = 2.2f;
    public float fontSize = 30f;
    public Color textColor = new(1f, 0.92f, 0.55f);
    /// <summary>Closing puts the sign away, inactive, to be shown again, instead of destroying it.</summary>
    public bool keepOnClose;

    public readonly Listeners<LockedToolSign> Closed = new();

    [NotCopied] Transform? target;
    [NotCopied] Vector3 offset;
    [NotCopied] Transform? look;
    [NotCopied] ScreenText? label;
    [NotCopied] float shownFor;
    [NotCopied] bool closing;
    // The tool the look and the text were made for: shown again for it, they are kept.
    [NotCopied] string? lookOf, textOf;

    public string Text => label.Exists() ? label.text : "";
    public Transform? Target => target;

    public void Show(Tool tool, Transform over, Vector3 worldOffset, float scale)
    {
        target = over;
        offset = worldOffset;
        shownFor = 0f;
        closing = false;
        transform.localScale = Vector3.One * scale;
        if (!gameObject.activeSelf) gameObject.SetActive(true);

        if (!look.Exists() || lookOf != tool.id)
        {
            if (look.Exists()) Destroy(look.gameObject);
            look = new GameObject("Look", transform).transform;
            look.localScale = Vector3.One * lookSize;
            ToolLooks.Build(tool.id, look);
            lookOf = tool.id;
        }
        look.localRotation = Quaternion.Identity;
        if (!label.Exists())
        {
            label = new GameObject("Label", transform).AddComponent<ScreenText>();
            label.fontSize = fontSize * scale;
            label.color = textColor;
            textOf = null;
        }
        if (textOf != tool.id)
        {
            label.text = "Needs the " + tool.DisplayName.ToLowerInvariant();
            textOf = tool.id;
        }
        Follow();
    }

    protected override void OnFrame()
    {
        if (closing) return;
        shownFor += Time.FrameDelta;
        if (look.Exists()) look.localRotation = Quat.AngleAxis(shownFor * turnSpeed, Vector3.UnitY);
        Follow();
        if (shownFor >= showTime || !target.Exists()) Close();
    }

    void Follow()
    {
        if (!target.Exists()) return;
        transform.position = target.position + offset;
        if (!label.Exists()) return;
        // A point behind the camera has no place on the screen.
        var cam = Camera.main;
        if (cam == null) return;
        var v = cam.WorldToViewportPoint(transform.position + new Vector3(0f, -1.6f, 0f));
        label.enabled = v.Z > 0f;
        label.anchor = new Vector2(v.X, v.Y);
    }

    public void Close()
    {
        if (closing) return;
        closing = true;
        Closed.Raise(this);
        gameObject.SetActive(false);
        if (!keepOnClose) Destroy(gameObject);
    }
}
