using Pellix.Splash;

/// <summary>One item flying in an arc from where it was taken to a (possibly moving) receiver. Flights and their
/// models are pooled, so paying and feeding allocate nothing once the pools are warm.</summary>
public sealed class ItemArcFlight : SplashLerper
{
    // Room for a barn emptied into the backpack at once, so such a burst does not grow the pool in play.
    static readonly Stack<ItemArcFlight> free = Spares(32);

    static Stack<ItemArcFlight> Spares(int count)
    {
        var spares = new Stack<ItemArcFlight>(count);
        for (int i = 0; i < count; i++) spares.Push(new ItemArcFlight());
        return spares;
    }

    Vector3 start;
    Transform? end;
    Vector3 lastEnd;
    Transform? flying;
    float duration, arc;
    Vector3 startScale, endScale;
    Action<ItemArcFlight>? landed;
    bool live;
    SplashObject3D? carrier;
    readonly Action onCarrierHome;

    ItemArcFlight() => onCarrierHome = Land;

    public object? Payload { get; private set; }
    /// <summary>Flights of this kind under way, across every sender.</summary>
    public static int InFlight { get; private set; }

    protected override float SplashDuration => duration;

    /// <summary>Sends one item's model from <paramref name="from"/> to <paramref name="to"/>. <paramref name="onLanded"/>
    /// runs when it arrives, or at once when nothing can fly.</summary>
    public static void Send(ScriptableInventoryItem? kind, Vector3 from, Transform? to, Transform? under, float duration, float arc,
        Vector3 startScale, Vector3 endScale, Action<ItemArcFlight>? onLanded, object? payload)
    {
        var f = free.Count > 0 ? free.Pop() : new ItemArcFlight();
        f.start = from;
        f.end = to;
        f.lastEnd = to.Exists() ? to.position : from;
        f.duration = duration;
        f.arc = arc;
        f.startScale = startScale;
        f.endScale = endScale;
        f.landed = onLanded;
        f.Payload = payload;
        f.live = true;
        InFlight++;

        var handler = SplashHandler.Instance;
        var obj = handler.Exists() ? handler.Get3DSplashObject(null, under) : null;
        if (obj == null) { f.Land(); return; }
        obj.transform.position = from;
        obj.transform.localScale = startScale;
        var model = FlightModels.Get(kind);
        if (model != null) obj.Attach(model.gameObject);
        f.flying = obj.transform;
        // Sent home early (its scene left, its parent switched off): it counts as arrived, never as lost.
        f.carrier = obj;
        obj.OnDestroyEvent.Add(f.onCarrierHome);
        // One lerper, so no array of indexes is made for it.
        int started = handler!.StartSplash(f, obj);
        // It could not run, or it ran to its end inside its first step: either way it has landed.
        if (started < 0) f.Land();
    }

    public override void OnSplashStart() { }

    public override void OnSplashLoop(float t)
    {
        if (end.Exists()) lastEnd = end.position;
        float e = t * t * (3f - 2f * t);
        var p = Vector3.Lerp(start, lastEnd, e) + new Vector3(0, arc * 4f * t * (1f - t), 0);
        if (flying.Exists())
        {
            flying.position = p;
            flying.localScale = Vector3.Lerp(startScale, endScale, t);
        }
    }

    public override void OnSplashEnd() => Land();

    void Land()
    {
        if (!live) return;
        live = false;
        InFlight = Math.Max(0, InFlight - 1);
        var done = landed;
        landed = null;
        if (carrier.Exists()) carrier.OnDestroyEvent.Remove(onCarrierHome);
        carrier = null;
        end = null;
        flying = null;
        try { done?.Invoke(this); }
        finally
        {
            Payload = null;
            free.Push(this);
        }
    }
}

/// <summary>A pooled model of each item kind, for things that fly.</summary>
public static class FlightModels
{
    static readonly Dictionary<string, PickupGraphics> templates = new();
    static Engine? madeFor;

    public static PickupGraphics? Get(ScriptableInventoryItem? kind)
    {
        if (kind == null) return null;
        if (madeFor != Engine.Current) { templates.Clear(); madeFor = Engine.Current; }
        if (!templates.TryGetValue(kind.id, out var t) || !t.Exists())
        {
            var root = GameObject.CreateTemplate("Flight_" + kind.id);
            var model = new GameObject("Model", root.transform);
            HarvestLook.PickupModel(model.transform, kind.iconName);
            t = root.AddComponent<PickupGraphics>();
            t.initialPoolSize = 6;
            templates[kind.id] = t;
        }
        return t.GetPooled();
    }
}
