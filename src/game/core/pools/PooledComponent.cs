/// <summary>Anything spawned again and again: taken from its template's pool, given back by being deactivated.</summary>
public class PooledComponent : Behaviour
{
    public int initialPoolSize = 1;
    public bool OneTimeUse;
    public bool disableOnParentDisable = true;

    /// <summary>Set by the pool: gives this instance back to it.</summary>
    public readonly Listeners OnDestroyEvent = new();

    // The template this instance was made from; a Get on an instance then serves the same pool.
    [NotCopied] internal PooledComponent? pooledFrom;

    public int InitialPoolSize => initialPoolSize;
    public bool DisableOnParentDisable { get => disableOnParentDisable; set => disableOnParentDisable = value; }

    /// <summary>Called once per instance right after its pool made it.</summary>
    public virtual void ObjectInitiated() { }

    public virtual void PreLoad() => Pool.GetPool(Template);
    public virtual void PreLoad(int Count) => Pool.GetPool(Template, Count);

    PooledComponent Template => pooledFrom != null && pooledFrom.Exists() ? pooledFrom : this;

    /// <summary>One instance from this template's pool, activated if asked.</summary>
    public PooledComponent? Get(bool enable)
    {
        var instance = Pool.GetPool(Template).Get();
        if (instance == null) return null;
        if (enable) instance.gameObject.SetActive(true);
        return instance;
    }

    /// <summary>An active instance under the parent, optionally at its origin with no rotation.</summary>
    public PooledComponent? Get(Transform? parent, bool resetTransform)
    {
        var instance = Pool.GetPool(Template).Get();
        if (instance == null) return null;
        instance.transform.SetParent(parent, false);
        if (resetTransform) instance.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        instance.gameObject.SetActive(true);
        return instance;
    }

    public PooledComponent? Get(Transform? parent, Vector3 relativePosition, Quaternion relativeRotation, bool enable)
    {
        var instance = Pool.GetPool(Template).Get();
        if (instance == null) return null;
        instance.transform.SetParent(parent, false);
        instance.transform.SetLocalPositionAndRotation(relativePosition, relativeRotation);
        if (enable) instance.gameObject.SetActive(true);
        return instance;
    }

    /// <summary>The return to the pool: subclasses that override this run it first.</summary>
    protected override void OnDisabled()
    {
        // Disabled because a parent went off: switch off by itself too, so it is really free.
        if (disableOnParentDisable && gameObject.activeSelf) gameObject.SetActive(false);
        if (gameObject.activeSelf) return;
        // Nothing it scheduled may run on whoever takes it next.
        CancelAllInvoke();
        OnDestroyEvent.Raise();
    }
}

public static class PooledComponentExtensions
{
    /// <summary>An instance of the template's own class.</summary>
    public static T? GetPooled<T>(this T template, bool enable = true) where T : PooledComponent => template.Get(enable) as T;

    public static T? GetPooled<T>(this T template, Transform? parent, bool resetTransform) where T : PooledComponent
        => template.Get(parent, resetTransform) as T;
}
