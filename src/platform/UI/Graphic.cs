namespace Lifebubble.Platform;

/// <summary>Something drawn on a canvas: a colour, and whether the pointer can land on it.</summary>
public abstract class Graphic : Behaviour, IAnimatableAlpha, IAnimatableColor
{
    public Color color = Color.white;
    /// <summary>When false the pointer passes through (and it never counts as UI under the pointer).</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a button or slider on the same object to show its pressed or disabled look.</summary>
    [NotCopied] internal Color tint = Color.white;

    public RectTransform rectTransform => RectTransform.GetOrAdd(gameObject);
    public Canvas? canvas => rectTransform.canvas;

    public float AnimAlpha { get => color.a; set => color.a = value; }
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
public sealed class CanvasGroup : Behaviour, IAnimatableAlpha
{
    float alphaValue = 1f;
    public bool interactable = true;
    /// <summary>When false nothing below it is hit by the pointer (it neither clicks nor counts as UI).</summary>
    public bool blocksRaycasts = true;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Mathf.Clamp01(Sanitize.Finite(value, 1f, "canvas group alpha"));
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
