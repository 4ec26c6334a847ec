/// <summary>Shows the virtual stick while a finger's drag is under way: a faint ring at the centre and a dot under the finger,
/// drawn on a screen canvas of their own that the pointer passes through.</summary>
public sealed class JoystickView : Behaviour
{
    public InputManager? inputManager;
    /// <summary>The setting: off hides the stick.</summary>
    public bool visible = true;
    public Color ringColor = new(1f, 1f, 1f, 0.35f);
    public Color dotColor = new(1f, 1f, 1f, 0.7f);
    /// <summary>Dot radius as a part of the ring's.</summary>
    public float dotScale = 0.35f;

    [NotCopied] Canvas? canvas;
    [NotCopied] Image? ring, dot;

    public bool IsShown => canvas.Exists() && canvas.gameObject.activeSelf;
    public Image? Ring => ring;
    public Image? Dot => dot;

    protected override void OnCreated()
    {
        inputManager ??= GetComponent<InputManager>();
        var go = new GameObject("JoystickCanvas", transform);
        canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        ring = Shape("JoystickRing", "Ring", ringColor);
        dot = Shape("JoystickDot", "Circle", dotColor);
        go.SetActive(false);
    }

    Image Shape(string shapeName, string sprite, Color color)
    {
        var image = new GameObject(shapeName, canvas!.transform).AddComponent<Image>();
        image.sprite = ItemIcons.Get(sprite);
        image.color = color;
        // The stick must never count as UI under the finger that drives it.
        image.raycastTarget = false;
        return image;
    }

    protected override void OnAfterFrame()
    {
        var input = inputManager;
        // Only a finger's drag has a stick to show: keys and the pad steer without one.
        bool on = visible && input.Exists() && input.IsDragging && !input.IsKeySteering && input.MaxDragRadius > 0f && canvas.Exists();
        if (canvas.Exists() && canvas.gameObject.activeSelf != on) canvas.gameObject.SetActive(on);
        if (!on || !ring.Exists() || !dot.Exists()) return;
        float radius = input!.MaxDragRadius / canvas!.ScaleFactor;
        Place(ring, input.CenterPos, radius);
        Place(dot, input.HandlePos, radius * dotScale);
    }

    void Place(Image image, Vector3 screen, float radius)
    {
        var rt = image.rectTransform;
        rt.sizeDelta = new Vector2(radius * 2f);
        rt.anchoredPosition = canvas!.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }
}
