/// <summary>The look of a pickup and of stacked items; the first child is the model.</summary>
public sealed class PickupGraphics : PooledComponent
{
    public MeshRenderer? myRenderer;
    public Vector3 preferdStackScale = Vector3.One;

    [NotCopied] Vector3 initialLocalPos, initialLocalScale = Vector3.One;
    [NotCopied] Quaternion initialRotation = Quaternion.Identity;
    /// <summary>
    /// True until the model's first pose has been stored; OnCreated clears it so that a later run
    /// can't store a moved or shrunken pose as the initial one.
    /// </summary>
    [NotCopied] bool instantiated = true;
    [NotCopied] GameObject? graphic;

    public MeshRenderer? Renderer => myRenderer;
    public Vector3 PreferdStackScale => preferdStackScale;
    public GameObject? Graphic => graphic.Exists() ? graphic : null;

    /// <summary>
    /// World height of the renderer's bounds times the stack scale, or 0 without a renderer: bounds
    /// from 0.2 to 0.7 with a Y scale of 2 give 1.
    /// </summary>
    public float Height
    {
        get
        {
            if (!myRenderer.Exists()) return 0f;
            var (min, max) = myRenderer.bounds;
            return (max.Y - min.Y) * preferdStackScale.Y;
        }
    }

    protected override void OnCreated()
    {
        // Without a child, graphic stays null: attaching and detaching do nothing, and a suction
        // flight ends at once.
        if (transform.childCount == 0) { Log.Once("pickupgraphics.nomodel." + name, $"{name} has no model under it.", LogLevel.Warning); return; }
        graphic = transform.GetChild(0).gameObject;
        if (instantiated)
        {
            instantiated = false;
            initialLocalPos = graphic.transform.localPosition;
            initialLocalScale = graphic.transform.localScale;
            initialRotation = graphic.transform.localRotation;
        }
        Apply();
    }

    void Apply()
    {
        if (!graphic.Exists()) return;
        graphic.transform.SetLocalPositionAndRotation(initialLocalPos, initialRotation);
        graphic.transform.localScale = initialLocalScale;
    }

    public static PickupGraphics? Create(PickupGraphics? template, bool disableOnParentDiable)
    {
        if (!template.Exists()) return null;
        var g = template.GetPooled();
        // Set on every take, because a pooled instance may still hold the choice of its previous
        // user.
        if (g != null) g.DisableOnParentDisable = disableOnParentDiable;
        return g;
    }

    /// <summary>Puts the model back under this object with its first local pose.</summary>
    public void ReAttachGraphic()
    {
        if (!graphic.Exists()) return;
        if (graphic.transform.parent != transform) graphic.transform.SetParent(transform, false);
        // Needed even when the parent is already right, since a flight can leave the model with
        // another position, rotation or scale.
        Apply();
    }

    /// <summary>Takes the model out from under this object, to fly or stand on its own.</summary>
    public GameObject? DeAttachGraphic()
    {
        if (!graphic.Exists()) return null;
        // The world pose is kept, so the model doesn't jump. The graphic field still points to it,
        // which is how ReAttachGraphic finds it again.
        graphic.transform.SetParent(null, true);
        return graphic;
    }
}
