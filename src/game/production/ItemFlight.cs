using Pellix.Splash;
using Pellix.Stacking;

/// <summary>Looks of item kinds for piles and flights.</summary>
public static class ProductionVisuals
{
    /// <summary>The look of the kind's pickup, the template piles and flights copy.</summary>
    public static PickupGraphics? GraphicTemplate(ScriptableInventoryItem? kind) =>
        kind?.PickupPrefab is Pickup p && p.Graphics.Exists() ? p.Graphics : null;

    /// <summary>A pooled look of the kind, its model put back at the visual's origin; null without a template.</summary>
    public static PickupGraphics? Create(ScriptableInventoryItem? kind, bool disableWithParent)
    {
        var g = PickupGraphics.Create(GraphicTemplate(kind), disableWithParent);
        if (g == null) return null;
        var inner = g.Graphic;
        if (inner != null) inner.transform.localPosition = Vector3.Zero;
        return g;
    }

    public static void Place(Transform t, in StackPlace p)
    {
        t.SetPositionAndRotation(p.position, p.rotation);
        t.localScale = p.scale;
    }
}

/// <summary>Hears how one flight ended.</summary>
public interface IItemFlightListener
{
    /// <summary>The position flight reached its end, or was ended early on purpose.</summary>
    void OnFlightLanded(ItemFlight flight);
    /// <summary>The flight stopped before it landed (its splash object went home: scene left, object disabled).</summary>
    void OnFlightCutShort(ItemFlight flight);
}

/// <summary>One item visual flying in the world: position, rotation and scale flights on a pooled splash object,
/// and exactly one of landed or cut short reported to its listener. Without a splash handler it lands at once.</summary>
public sealed class ItemFlight
{
    public GameObject? graphic;
    public SplashObject3D? splashObject;
    public IItemFlightListener? listener;
    /// <summary>Whatever the listener needs back: the buyer, the place served.</summary>
    public object? payload;
    /// <summary>Where the flight ends.</summary>
    public StackPlace target;
    public bool finished, landed;

    ISplashLerper? position;

    public bool IsFlying => !finished;

    public struct Course
    {
        public Vector3 fromPosition, fromEuler, fromScale;
        public Vector3 toPosition, toEuler, toScale;
        /// <summary>Followed to its current position instead of toPosition (an inventory on the move).</summary>
        public Transform? follow;
        public SplashData3D? positionData, rotationData, scaleData;
        /// <summary>Durations drawn from these; each falls back to the data that moves it.</summary>
        public SplashData3D? positionTime, rotationTime, scaleTime;
        public Transform? under;
    }

    /// <summary>The three flights of one item and their listeners, made once and reused once none of them runs.</summary>
    sealed class Lerpers
    {
        public readonly SplashPosition_Vector3 straight = new(default, default, 0f, null, null);
        public readonly PickUpAbsorbSplashPos following = new(default, null, 0f, null, null);
        public readonly SplashRotation_Vector3 rotation = new(default, default, 0f, null, null);
        public readonly SplashScale_Vector3 scale = new(default, default, 0f, null, null);
        public readonly ISplashLerper[] straightSet, followingSet;
        public readonly Action onHome;
        public ItemFlight? owner;

        public Lerpers()
        {
            straightSet = new ISplashLerper[] { straight, rotation, scale };
            followingSet = new ISplashLerper[] { following, rotation, scale };
            Action<ISplashLerper, ISplashObject> onEnd = (_, _) => owner?.Land();
            straight.SplashEndEvent.Add(onEnd);
            following.SplashEndEvent.Add(onEnd);
            onHome = () => owner?.OnObjectHome();
        }

        public bool Busy(SplashHandler h) =>
            h.IsRunning(straight) || h.IsRunning(following) || h.IsRunning(rotation) || h.IsRunning(scale);
    }

    static readonly List<Lerpers> lerperSets = new();
    Lerpers? lerpers;

    static Lerpers TakeLerpers(SplashHandler handler)
    {
        for (int i = 0; i < lerperSets.Count; i++)
        {
            var l = lerperSets[i];
            if ((l.owner == null || l.owner.finished) && !l.Busy(handler)) return l;
        }
        var made = new Lerpers();
        lerperSets.Add(made);
        return made;
    }

    static void Aim(SplashVector3Lerper l, Vector3 from, Vector3 to, float duration, Transform target, SplashData3D? data)
    {
        l.Start = from;
        l.End = to;
        l.CurrentValue = default;
        l.duration = duration;
        l.targetTransform = target;
    }

    public static ItemFlight Start(GameObject? graphic, in Course course, IItemFlightListener? listener, object? payload, in StackPlace target)
    {
        var f = new ItemFlight { graphic = graphic, listener = listener, payload = payload, target = target };
        var handler = SplashHandler.Instance;
        if (course.positionData != null) course.positionData.graphic = graphic;
        var obj = handler.Exists() && graphic != null ? handler.Get3DSplashObject(course.positionData, course.under) : null;
        if (course.positionData != null) course.positionData.graphic = null;
        if (obj == null)
        {
            // Nothing to fly with: it is where it was going at once.
            f.Land();
            return f;
        }
        f.splashObject = obj;
        obj.transform.position = course.fromPosition;
        obj.transform.eulerAngles = course.fromEuler;
        obj.transform.localScale = course.fromScale;
        float tp = Duration(course.positionTime ?? course.positionData);
        float tr = Duration(course.rotationTime ?? course.rotationData);
        float ts = Duration(course.scaleTime ?? course.scaleData);
        var l = TakeLerpers(handler!);
        l.owner = f;
        f.lerpers = l;
        ISplashLerper pos;
        if (course.follow != null)
        {
            var p = l.following;
            p.startPos = course.fromPosition;
            p.Start = null;
            p.End = course.follow;
            p.CurrentValue = default;
            p.duration = tp;
            p.targetTransform = obj.transform;
            p.splashData = course.positionData;
            pos = p;
        }
        else
        {
            Aim(l.straight, course.fromPosition, course.toPosition, tp, obj.transform, course.positionData);
            l.straight.splashData = course.positionData;
            pos = l.straight;
        }
        Aim(l.rotation, course.fromEuler, course.toEuler, tr, obj.transform, course.rotationData);
        l.rotation.splashData = course.rotationData;
        Aim(l.scale, course.fromScale, course.toScale, ts, obj.transform, course.scaleData);
        l.scale.splashData = course.scaleData;
        f.position = pos;
        obj.OnDestroyEvent.Add(l.onHome);
        handler!.StartSplashes(course.follow != null ? l.followingSet : l.straightSet, obj);
        return f;
    }

    static float Duration(SplashData3D? d) => d != null ? d.GetDuration() : 0.4f;

    void OnObjectHome()
    {
        if (finished) return;
        Finish();
        listener?.OnFlightCutShort(this);
    }

    void Land()
    {
        if (finished) return;
        Finish();
        landed = true;
        listener?.OnFlightLanded(this);
    }

    void Finish()
    {
        finished = true;
        if (splashObject.Exists() && lerpers != null) splashObject.OnDestroyEvent.Remove(lerpers.onHome);
    }

    /// <summary>Ends the flight now where it is, as if it had landed there.</summary>
    public void EndNow()
    {
        if (finished) return;
        Finish();
        if (splashObject.Exists()) splashObject.StopAllSplashes();
        landed = true;
        listener?.OnFlightLanded(this);
    }

    /// <summary>Stops the flight without a report (its owner has dealt with it).</summary>
    public void Drop()
    {
        if (finished) return;
        Finish();
        if (splashObject.Exists()) splashObject.StopAllSplashes();
    }

    /// <summary>Sends the splash object home, keeping the graphic out of it first if asked.</summary>
    public void ReleaseSplashObject(bool keepGraphic)
    {
        var obj = splashObject;
        if (!obj.Exists()) return;
        if (keepGraphic && graphic.Exists() && graphic.transform.parent == obj.transform) graphic.transform.SetParent(null, true);
        if (obj.graphic == graphic) obj.graphic = null;
        if (obj.gameObject.activeSelf) obj.gameObject.SetActive(false);
    }
}
