namespace Lifebubble.Platform;

/// <summary>A UI element the pointer can press. It tints the graphic on its own object by state.</summary>
public abstract class Selectable : UIBehaviour
{
    bool interactableValue = true;
    Graphic? target;
    Color normal = Color.white, pressedTint = new(0.78f, 0.78f, 0.78f, 1f), disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
    Color highlighted = new(1.12f, 1.12f, 1.12f, 1f);

    public bool interactable { get => interactableValue; set => Set(ref interactableValue, value); }
    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? targetGraphic { get => target; set => Set(ref target, value); }
    public Color normalColor { get => normal; set => Set(ref normal, value); }
    public Color pressedColor { get => pressedTint; set => Set(ref pressedTint, value); }
    public Color disabledColor { get => disabled; set => Set(ref disabled, value); }
    /// <summary>The tint while the pointer rests over it (a mouse; a finger never hovers).</summary>
    public Color highlightedColor { get => highlighted; set => Set(ref highlighted, value); }

    [NotCopied] internal bool pressed, hovered;

    public bool IsPressed => pressed;
    public bool IsHovered => hovered;

    public RectTransform rectTransform => RectTransform.GetOrAdd(gameObject);

    protected internal override void OnCreated() => RectTransform.GetOrAdd(gameObject);

    /// <summary>Active, enabled, interactable and not switched off by a canvas group.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);

    internal Graphic? Target => targetGraphic != null && Exists(targetGraphic) ? targetGraphic : gameObject.GetComponent<Graphic>();

    internal void ApplyTint()
    {
        var g = Target;
        if (g == null) return;
        g.tint = !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;
    }

    protected internal override void OnDisabled()
    {
        pressed = false;
        hovered = false;
        ApplyTint();
        base.OnDisabled();
    }

    internal virtual void PointerPressed(Vector2 screen) { }
    internal virtual void PointerDragged(Vector2 screen) { }
    internal virtual void PointerClicked() { }
}

/// <summary>Clicks when the pointer is released over the same button it was pressed on.</summary>
public sealed class Button : Selectable
{
    /// <summary>The designer wiring: what a click calls.</summary>
    public Listeners onClick = new();

    internal override void PointerClicked() => onClick.Raise();
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the
/// slider's rectangle, left to right. It moves <see cref="fillRect"/> and <see cref="handleRect"/>.</summary>
public sealed class Slider : Selectable
{
    float min, max = 1f;
    RectTransform? fill, handle;

    public float minValue { get => min; set => Set(ref min, value); }
    public float maxValue { get => max; set => Set(ref max, value); }
    public RectTransform? fillRect { get => fill; set => Set(ref fill, value); }
    public RectTransform? handleRect { get => handle; set => Set(ref handle, value); }
    public Listeners<float> onValueChanged = new();
    float current;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;
        set => Set(minValue + (maxValue - minValue) * Mathf.Clamp01(value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Sanitize.Finite(v, minValue, "slider value");
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (v == current) { UpdateVisuals(); return; }
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Raise(v);
    }

    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null && Exists(fillRect))
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null && Exists(handleRect))
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    internal override void PointerPressed(Vector2 screen) => PointerDragged(screen);

    internal override void PointerDragged(Vector2 screen)
    {
        if (!UISystem.ScreenToLocal(rectTransform, screen, out var local)) return;
        var r = rectTransform.rect;
        if (r.width <= 0) return;
        normalizedValue = (local.X - r.x) / r.width;
    }
}
