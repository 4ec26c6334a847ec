using Pellix.Splash;

/// <summary>A pooled thing that flies; it stops its flights when it goes back to the pool.</summary>
public class SplashObject : PooledComponent, ISplashObject
{
    [NotCopied] public List<int> splsahIndexes = new();
    [NotCopied] public Splasher? splasher;

    public Transform Transform => transform;
    public Splasher? Splasher { get => splasher; set => splasher = value; }
    public List<int> SplashIndexes { get => splsahIndexes; set => splsahIndexes = value ?? new(); }

    protected override void OnEnabled() => splsahIndexes.Clear();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        StopAllSplashes();
    }

    protected override void OnDestroyed() => StopAllSplashes();

    public void AddSplash(int index) => splsahIndexes.Add(index);
    public void RemoveSplash(int index) => splsahIndexes.Remove(index);

    public void StopSplash(int index)
    {
        if (splasher.Exists()) splasher.StopSplash(index, this);
        splsahIndexes.Remove(index);
    }

    public void StopAllSplashes()
    {
        // Latest first: stopping takes the index out of the list.
        for (int k = splsahIndexes.Count - 1; k >= 0; k--)
            if (k < splsahIndexes.Count && splasher.Exists()) splasher.StopSplash(splsahIndexes[k], this);
        splsahIndexes.Clear();
    }

    public virtual void OnSplashEnds() { }
}

/// <summary>Carries a scene object through the world and goes home after its last flight.</summary>
public class SplashObject3D : SplashObject
{
    [NotCopied] public GameObject? graphic;

    public GameObject? Graphic => graphic;

    public void Attach(GameObject? g)
    {
        graphic = g;
        if (!g.Exists()) return;
        g.transform.SetParent(transform, false);
        g.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        g.transform.localScale = Vector3.One;
    }

    public override void OnSplashEnds()
    {
        if (splsahIndexes.Count > 0) return;
        graphic = null;
        gameObject.SetActive(false);
    }
}

/// <summary>A screen icon that flies in canvas units; the UI draws what <see cref="Initial"/> sets.</summary>
public class SplashObject2D : SplashObject
{
    public Transform? myRectransform;
    public Transform? imageRectransform;
    [NotCopied] public Sprite? shownSprite;
    [NotCopied] public Vector2 shownSize;
    [NotCopied] public bool shownPreserveAspect;

    public Transform MyRectransform => myRectransform.Exists() ? myRectransform : transform;

    public virtual void Initial(Transform? parent, Sprite? sprite, Vector2 size, bool preserveAspect)
    {
        shownSprite = sprite;
        shownSize = size;
        shownPreserveAspect = preserveAspect;
        MyRectransform.localPosition = Vector3.Zero;
    }

    public override void OnSplashEnds()
    {
        if (splsahIndexes.Count == 0) gameObject.SetActive(false);
    }
}

/// <summary>The flying level number: it shows the player's level instead of an icon.</summary>
public class LevelSplashObject : SplashObject2D
{
    public Text? lvlText;

    public override void Initial(Transform? parent, Sprite? sprite, Vector2 size, bool preserveAspect)
    {
        shownPreserveAspect = preserveAspect;
        if (lvlText.Exists()) lvlText.text = CountText.Of(Math.Max(0, LevelNumber.Value));
    }
}

/// <summary>A reward icon that stays for its owner after it landed.</summary>
public class TaskRewardSplashObject : SplashObject2D
{
    public override void OnSplashEnds() { }
}

/// <summary>The game's splasher: pooled splash objects for world and screen flights.</summary>
public sealed class SplashHandler : Splasher
{
    public static SplashHandler? Instance { get; private set; }

    public SplashObject2D? splashObject2DPrefab;
    public SplashObject3D? splashObject3DPrefab;
    public Transform? myCanvas;
    public Transform? mainCanvasRect;
    /// <summary>The screen canvas's reference size, in canvas units.</summary>
    public Vector2 canvasSize = new(1920, 1080);

    public Vector2 CanvasSize => canvasSize;

    protected override void OnCreated() => Instance = this;

    // The flights' objects are made at the start, not in the frame of the first throw or the first icon; in the
    // second frame, so the first one still shows the world as soon as it can.
    protected override void OnFirstFrame() => Invoke(PreLoadFlights);

    void PreLoadFlights()
    {
        if (splashObject3DPrefab.Exists()) splashObject3DPrefab.PreLoad();
        if (splashObject2DPrefab.Exists()) splashObject2DPrefab.PreLoad();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A pooled world splash object under the parent, carrying the data's graphic.</summary>
    public SplashObject3D? Get3DSplashObject(SplashData3D? splashData, Transform? parent)
    {
        if (!splashObject3DPrefab.Exists()) { Log.Once("no-3d-splash", "SplashHandler has no 3D splash template; flights are skipped.", LogLevel.Warning); return null; }
        var o = splashObject3DPrefab.GetPooled(parent, false);
        if (o == null) return null;
        o.Attach(splashData?.graphic);
        return o;
    }

    /// <summary>A pooled screen splash object under the parent (or the handler), showing the data's icon.</summary>
    public SplashObject2D? Get2DSplshObject(SplashData2D? splashData, Transform? parent)
    {
        if (!splashObject2DPrefab.Exists()) { Log.Once("no-2d-splash", "SplashHandler has no 2D splash template; flights are skipped.", LogLevel.Warning); return null; }
        var under = parent ?? transform;
        var o = splashObject2DPrefab.GetPooled(under, false);
        if (o == null) return null;
        o.Initial(under, splashData?.splashSprite, splashData?.imageSize ?? new Vector2(64, 64), splashData?.preserveAspect ?? true);
        return o;
    }
}
