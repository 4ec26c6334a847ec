namespace Lifebubble.Platform;

/// <summary>A component of a UI element: switching it on or off tells its canvas, which lays out and lists its
/// elements again; so does setting one of its values to something new (<see cref="Set{T}"/>).</summary>
public abstract class UIBehaviour : Behaviour
{
    protected internal override void OnEnabled() => UISystem.Changed(this);
    protected internal override void OnDisabled() => UISystem.Changed(this);

    /// <summary>Stores a value; a different one lays the canvas out again.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed) UISystem.Changed(this);
    }

    /// <summary>Stores a value only drawing reads; a different one lists what the canvas draws again.</summary>
    private protected void SetDrawn<T>(ref T field, T value)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed) UISystem.Redrawn(this);
    }
}

/// <summary>Something drawn on a canvas: a colour, and whether the pointer can land on it.</summary>
public abstract class Graphic : UIBehaviour, IAnimatableAlpha, IAnimatableColor
{
    Color colorValue = Color.white;
    public Color color { get => colorValue; set => SetDrawn(ref colorValue, value); }
    /// <summary>When false the pointer passes through (and it never counts as UI under the pointer).</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a button or slider on the same object to show its pressed or disabled look.</summary>
    [NotCopied] Color tintValue = Color.white;
    internal Color tint { get => tintValue; set => SetDrawn(ref tintValue, value); }

    public RectTransform rectTransform => RectTransform.GetOrAdd(gameObject);
    public Canvas? canvas => rectTransform.canvas;

    public float AnimAlpha { get => colorValue.a; set { var c = colorValue; c.a = value; color = c; } }
    public Color AnimColor { get => color; set => color = value; }

    protected internal override void OnCreated() => RectTransform.GetOrAdd(gameObject);

    /// <summary>The colour drawn: own colour × tint, alpha × every canvas group above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * tint;
            c.a *= CanvasGroup.AlphaAt(transform);
            return c;
        }
    }
}

/// <summary>Fades, disables or lets the pointer through a whole branch of UI at once.</summary>
public sealed class CanvasGroup : UIBehaviour, IAnimatableAlpha
{
    float alphaValue = 1f;
    bool interactableValue = true;
    /// <summary>Buttons below it take no clicks and show their disabled look.</summary>
    public bool interactable { get => interactableValue; set { if (interactableValue == value) return; interactableValue = value; Tell(layout: true); } }
    /// <summary>When false nothing below it is hit by the pointer (it neither clicks nor counts as UI).</summary>
    public bool blocksRaycasts = true;

    public float alpha
    {
        get => alphaValue;
        set
        {
            float v = Mathf.Clamp01(Sanitize.Finite(value, 1f, "canvas group alpha"));
            if (v == alphaValue) return;
            alphaValue = v;
            Tell(layout: false);
        }
    }

    protected internal override void OnEnabled() => Tell(layout: true);
    protected internal override void OnDisabled() => Tell(layout: true);

    // A group may sit above its canvas (on an object round it): then every canvas hears of it.
    void Tell(bool layout)
    {
        if (owner == null) return;
        if (CanvasAbove()) { if (layout) UISystem.Changed(this); else UISystem.Redrawn(this); }
        else UISystem.AllChanged();
    }

    bool CanvasAbove()
    {
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    public float AnimAlpha { get => alpha; set => alpha = value; }

    // Plain loops: walking the component list through its interface would allocate every frame.
    /// <summary>The product of the alphas of the enabled groups on the object and its ancestors.</summary>
    internal static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var list = p.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.isActiveAndEnabled) a *= g.alphaValue;
        }
        return a;
    }

    internal static bool BlocksAt(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var list = p.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.isActiveAndEnabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    internal static bool InteractableAt(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var list = p.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }
}
