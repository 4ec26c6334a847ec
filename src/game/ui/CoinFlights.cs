/// <summary>
/// Coins flying on the screen to the HUD's cash counter, which bounces as each one lands: straight from a point
/// of the UI or the world (a sale, a claimed task), or in two legs, first out onto the ground around the player
/// and then one after another to the counter (an objective's reward).
/// </summary>
public sealed class CoinFlights : Behaviour
{
    public static CoinFlights? Instance { get; private set; }

    /// <summary>The coin picture; it stays where it landed until its owner sends it on.</summary>
    public TaskRewardSplashObject? coinPrefab;
    /// <summary>A flight straight to the counter.</summary>
    public SplashData2D? directData;
    /// <summary>The first leg, out to the ground (world camera at both ends).</summary>
    public SplashData2D? splashData;
    /// <summary>The second leg, from the ground to the counter.</summary>
    public SplashData2D? splashDataPart2;
    /// <summary>Where coins fly: a layer stretched over the screen canvas, centred.</summary>
    public Transform? layer;
    public Transform? cashIcon;
    public UIDisplayerBouncer? bouncer;
    /// <summary>At most this many coins of one sale fly; the rest is already counted.</summary>
    public int maxDirect = 12;

    sealed class Coin
    {
        public readonly SplashPosition2D_Vector3 first = new(default, default, 0f, null, null, default);
        public readonly SplashPosition2D_Vector3 second = new(default, default, 0f, null, null, default);
        public TaskRewardSplashObject? obj;
        public Group? group;
        public bool busy;
        /// <summary>Landed and waiting to set off on the second leg at this time; below 0 when not waiting.</summary>
        public float secondLegAt = -1f;
    }

    /// <summary>One launch: its coins and what to do when the last one lands.</summary>
    sealed class Group
    {
        public int left;
        public Action? onAllArrived;
    }

    [NotCopied] readonly List<Coin> coins = new();
    [NotCopied] int inFlight;

    public int InFlight => inFlight;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        var ui = UICamera.Camera;
        var world = WorldCamera.Camera ?? ui;
        if (directData != null) directData.startPosConverterCamera = directData.endPosConverterCamera = ui;
        if (splashData != null) splashData.startPosConverterCamera = splashData.endPosConverterCamera = world;
        if (splashDataPart2 != null) { splashDataPart2.startPosConverterCamera = world; splashDataPart2.endPosConverterCamera = ui; }
    }

    Vector3 Target => cashIcon.Exists() ? RectTransform.GetOrAdd(cashIcon.gameObject).WorldPosition : Vector3.Zero;

    Vector2 CanvasSize => layer.Exists() && RectTransform.GetOrAdd(layer.gameObject).canvas is { } c ? c.Size
        : SplashHandler.Instance.Exists() ? SplashHandler.Instance.CanvasSize : Canvas.ReferenceSize;

    Coin? Take(Group group)
    {
        if (!coinPrefab.Exists() || !SplashHandler.Instance.Exists() || !cashIcon.Exists()) return null;
        Coin? c = null;
        foreach (var k in coins) if (!k.busy) { c = k; break; }
        if (c == null)
        {
            c = new Coin();
            var coin = c;
            c.first.SplashEndEvent.Add((_, _) => FirstLanded(coin));
            c.second.SplashEndEvent.Add((_, _) => Arrived(coin));
            coins.Add(c);
        }
        var obj = coinPrefab.GetPooled(layer, true);
        if (obj == null) return null;
        var data = directData ?? splashDataPart2;
        obj.Initial(layer, ItemIcons.Get("Coin"), data?.imageSize ?? new Vector2(64, 64), true);
        SplashIconView.Show(obj);
        c.obj = obj;
        c.group = group;
        c.busy = true;
        inFlight++;
        return c;
    }

    /// <summary>Flies up to <see cref="maxDirect"/> coins from a point (a UI element's or the world's, seen through
    /// the UI camera) to the counter, a little apart.</summary>
    public void Send(Vector3 from, int count, Action? onAllArrived = null)
    {
        count = Math.Clamp(count, 0, Math.Max(1, maxDirect));
        var group = new Group { left = count, onAllArrived = onAllArrived };
        int launched = 0;
        for (int i = 0; i < count; i++)
        {
            var c = Take(group);
            if (c == null) break;
            launched++;
            var l = c.second;
            l.Start = from;
            l.End = Target;
            l.splashData = directData;
            l.canvasSize = CanvasSize;
            l.target = c.obj!.MyRectransform;
            l.duration = (directData?.GetDuration() ?? 0.5f) + i * 0.05f;
            SplashHandler.Instance!.StartSplash(l, c.obj);
        }
        group.left -= count - launched;
        if (group.left <= 0) onAllArrived?.Invoke();
    }

    /// <summary>Throws coins from the player onto the ground around it, then sends them one after another to the
    /// counter: each waits a little longer than the one before.</summary>
    public void SendAround(Transform player, int count, Vector2 range, Action? onAllArrived)
    {
        var group = new Group { left = count, onAllArrived = onAllArrived };
        float step = count > 0 ? 0.65f / count : 0f;
        float wait = step;
        int launched = 0;
        for (int i = 0; i < count; i++)
        {
            var c = Take(group);
            if (c == null) break;
            launched++;
            var rnd = GameRandom.Aside;
            var disc = rnd.InsideUnitCircle;
            var ground = player.position + new Vector3(disc.X * rnd.Range(range.X, range.Y), 0f, disc.Y * rnd.Range(range.X, range.Y));
            var l = c.first;
            l.Start = player.position + new Vector3(0, 1f, 0);
            l.End = ground;
            l.splashData = splashData;
            l.canvasSize = CanvasSize;
            l.target = c.obj!.MyRectransform;
            l.duration = splashData?.GetDuration() ?? 0.35f;
            c.second.Start = ground;
            c.second.duration = wait;
            wait += step;
            SplashHandler.Instance!.StartSplash(l, c.obj);
        }
        group.left -= count - launched;
        if (group.left <= 0) onAllArrived?.Invoke();
    }

    void FirstLanded(Coin c)
    {
        if (!c.busy || !c.obj.Exists()) return;
        // The second leg's duration field holds the wait before it sets off.
        c.secondLegAt = Time.Now + c.second.duration;
        waiting++;
    }

    [NotCopied] int waiting;

    protected override void OnFrame()
    {
        if (waiting == 0) return;
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (c.secondLegAt < 0f || Time.Now < c.secondLegAt) continue;
            c.secondLegAt = -1f;
            waiting--;
            SecondLeg(c);
        }
    }

    void SecondLeg(Coin c)
    {
        if (!c.busy || !c.obj.Exists() || !SplashHandler.Instance.Exists()) { Arrived(c); return; }
        var l = c.second;
        l.End = Target;
        l.splashData = splashDataPart2;
        l.canvasSize = CanvasSize;
        l.target = c.obj.MyRectransform;
        l.duration = splashDataPart2?.GetDuration() ?? 0.5f;
        SplashHandler.Instance.StartSplash(l, c.obj);
    }

    void Arrived(Coin c)
    {
        if (!c.busy) return;
        c.busy = false;
        if (c.secondLegAt >= 0f) { c.secondLegAt = -1f; waiting = Math.Max(0, waiting - 1); }
        inFlight = Math.Max(0, inFlight - 1);
        if (c.obj.Exists()) c.obj.gameObject.SetActive(false);
        c.obj = null;
        if (bouncer.Exists() && cashIcon.Exists()) bouncer.PlayBounceAnima(cashIcon);
        var g = c.group;
        c.group = null;
        if (g == null) return;
        g.left--;
        if (g.left == 0) g.onAllArrived?.Invoke();
    }

    protected override void OnDisabled()
    {
        // Whatever is in the air is over: its counts were added when it set off.
        foreach (var c in coins)
            if (c.busy) Arrived(c);
    }
}
