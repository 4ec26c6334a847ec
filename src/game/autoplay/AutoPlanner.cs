using System.Globalization;

/// <summary>Picks what the scripted player does next from what the world shows: a fight it is in, pickups lying
/// about, the well's expand button, a site waiting for its hammer, the ship's gangway, else the first thing that
/// asks to be paid (the well's current request, then the unlock spots in the green, cash ones last) and what it
/// still needs for it, gathered from trees, bushes, the sawmill or the skeletons. It walks by the walkable way's
/// corners and stands still on pads; a pad that turns it down (its notice says why) is left alone for a while.</summary>
public sealed class AutoPlanner
{
    const float ThinkEvery = 0.2f, PathEvery = 0.1f;
    const float OnPad = 0.45f, PickupReach = 14f, CampKeepOff = 11f, ChaseNotice = 12f;
    const float RefusedFor = 20f, UnreachableFor = 45f, KeepOffRadius = 4.2f, GiveUpWalkAfter = 30f;

    readonly AutoWorld world = new();
    readonly NavMeshPath path = new();
    readonly List<(object what, double until)> shunned = new();
    readonly List<(ScriptableInventoryItem item, int owed)> owed = new();

    float sinceThink = ThinkEvery, sincePath = PathEvery, tapWait;
    Goal goal;
    Vector3 corner;
    // Being stuck: where the walk stood a while ago.
    Vector3 lastProgressAt;
    double lastProgressTime;
    int stuckCount;
    Vector2 sidestep;
    float sidestepFor, walkingFor, payWait;
    int carriedWhenPaying;
    const string PayingIn = "paying in";
    const float PayPatience = 12f;

    enum GoalKind { None, Walk, Stand, Tap, Wait }

    struct Goal
    {
        public GoalKind Kind;
        public Vector3 At;
        public Vector2 Screen;
        public object? Of;
        public float Reach;
        public string What;
    }

    /// <summary>What it is doing now, for the log and a failing test.</summary>
    public string Doing => (goal.What ?? "nothing") + (goal.Of is Component c && c.Exists() ? " (" + c.name + ")" : "");

    public AutoIntent Think(float dt)
    {
        sinceThink += dt;
        sincePath += dt;
        tapWait -= dt;
        if (!world.Refresh()) return AutoIntent.Stand;
        if (sinceThink >= ThinkEvery)
        {
            sinceThink = 0f;
            var before = goal;
            goal = Choose();
            // Chasing one pickup after another is one walk: a heap that cannot be reached is given up as a heap.
            if (!ReferenceEquals(before.What, goal.What)) walkingFor = 0f;
            if (!ReferenceEquals(before.Of, goal.Of)) { stuckCount = 0; lastProgressTime = Time.NowExact; lastProgressAt = world.Player!.transform.position; }
            // Into the log file only, and only when the plan changes: what it did is readable after a run.
            if (!ReferenceEquals(before.What, goal.What) || !ReferenceEquals(before.Of, goal.Of))
                Log.ToFile(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "Autoplay {0:0.0}s: {1}", Time.NowExact, Doing));
        }
        var player = world.Player!;
        var at = player.transform.position;
        switch (goal.Kind)
        {
            case GoalKind.Tap:
                if (tapWait > 0f) return AutoIntent.Stand;
                tapWait = 0.7f;
                return AutoIntent.Tap(goal.Screen);
            case GoalKind.Walk:
            case GoalKind.Stand:
                if (Flat(goal.At - at) <= goal.Reach)
                {
                    lastProgressTime = Time.NowExact;
                    // Standing on a pad is waiting for it; standing on a walk's end that does not end it is not.
                    if (goal.Kind == GoalKind.Walk) GiveUpAfterAWhile(dt);
                    // A pad that says why it does nothing for him is left alone for a while.
                    else if (goal.Of != null && (Refused(goal.At) || PaysNothing(dt))) { Shun(goal.Of, RefusedFor); sinceThink = ThinkEvery; }
                    return AutoIntent.Stand;
                }
                return Walk(at, dt);
            default:
                return AutoIntent.Stand;
        }
    }

    AutoIntent Walk(Vector3 at, float dt)
    {
        GiveUpAfterAWhile(dt);
        if (sidestepFor > 0f)
        {
            sidestepFor -= dt;
            return AutoIntent.Steer(sidestep);
        }
        if (Flat(at - lastProgressAt) > 1f) { lastProgressAt = at; lastProgressTime = Time.NowExact; }
        else if (Time.NowExact - lastProgressTime > 2.5)
        {
            // Pressed against something: a step aside, and after a few the target is given up for a while.
            lastProgressTime = Time.NowExact;
            if (++stuckCount >= 4 && goal.Of != null) { Shun(goal.Of, UnreachableFor); stuckCount = 0; }
            var d = Vector2.Normalize(new Vector2(goal.At.X - at.X, goal.At.Z - at.Z) + new Vector2(1e-3f, 0));
            sidestep = (stuckCount & 1) == 0 ? new Vector2(-d.Y, d.X) : new Vector2(d.Y, -d.X);
            sidestepFor = 0.6f;
            return AutoIntent.Steer(sidestep);
        }
        if (sincePath >= PathEvery)
        {
            sincePath = 0f;
            corner = NextCorner(at, goal.At);
        }
        var v = new Vector2(corner.X - at.X, corner.Z - at.Z);
        if (v.LengthSquared() < 1e-4f) return AutoIntent.Stand;
        // Close to where it goes the push stops: the pad may stand among the plants.
        if (Flat(goal.At - at) > KeepOffRadius) v = Vector2.Normalize(v) + KeepOff(at);
        if (v.LengthSquared() < 1e-4f) return AutoIntent.Stand;
        return AutoIntent.Steer(Vector2.Normalize(v));
    }

    /// <summary>A push away from plants whose harvest nothing asks for: walking past one swings the tool at it, and
    /// what it gives fills the backpack with what cannot be paid anywhere yet.</summary>
    Vector2 KeepOff(Vector3 at)
    {
        const float Near = KeepOffRadius;
        var push = Vector2.Zero;
        foreach (var r in world.Resources)
        {
            if (!r.Exists() || !r.IsAlive || ReferenceEquals(r, goal.Of) || AutoWorld.Yield(r) is not { } item || Wanted(item)) continue;
            var d = new Vector2(at.X - r.transform.position.X, at.Z - r.transform.position.Z);
            float len = d.Length();
            if (len < 1e-3f || len > Near) continue;
            push += d / len * (Near - len) / Near * 3f;
        }
        // The trading post's pad opens its panel: crossed only when going there.
        var post = world.Post;
        if (post.Exists() && post.gameObject.activeInHierarchy && !ReferenceEquals(goal.Of, post))
        {
            var d = new Vector2(at.X - post.transform.position.X, at.Z - post.transform.position.Z);
            float len = d.Length();
            if (len > 1e-3f && len < Near) push += d / len * (Near - len) / Near * 3f;
        }
        // Never more than the pull: it bends the walk, it does not turn it back.
        float l = push.Length();
        return l > 0.7f ? push * (0.7f / l) : push;
    }

    /// <summary>Standing to pay while nothing leaves the backpack, past a generous wait: the pad is taking nothing.</summary>
    bool PaysNothing(float dt)
    {
        if (!ReferenceEquals(goal.What, PayingIn)) { payWait = 0f; return false; }
        int carried = PlayerResourceCount.Value;
        if (carried != carriedWhenPaying) { carriedWhenPaying = carried; payWait = 0f; return false; }
        payWait += dt;
        if (payWait < PayPatience) return false;
        payWait = 0f;
        return true;
    }

    /// <summary>A walk that never gets it done (a pickup under a rock, a plant behind a fence) is given up for a while.</summary>
    void GiveUpAfterAWhile(float dt)
    {
        walkingFor += dt;
        if (walkingFor <= GiveUpWalkAfter || goal.Of == null) return;
        Shun(goal.Of, UnreachableFor);
        walkingFor = 0f;
        if (goal.Of is not Pickup given) return;
        foreach (var p in world.Pickups)
            if (p.Exists() && Flat(p.transform.position - given.transform.position) < 3f) Shun(p, UnreachableFor);
    }

    Vector3 NextCorner(Vector3 from, Vector3 to) => NextCorner(from, to, path);

    /// <summary>The next corner of the walkable way there, so a walk goes round the well and the buildings instead
    /// of into them; the last steps go straight (a tree or a pad is walked up to, not round).</summary>
    public static Vector3 NextCorner(Vector3 from, Vector3 to, NavMeshPath path)
    {
        if (Flat(to - from) < 3f) return to;
        if (!NavMesh.CalculatePath(from, to, -1, path) || path.status == NavMeshPathStatus.PathInvalid) return to;
        for (int i = 0; i < path.cornerCount; i++)
        {
            var c = path.GetCorner(i);
            if (Flat(c - from) > 0.4f) return c;
        }
        return to;
    }

    // --- choosing ----------------------------------------------------------------------------------

    Goal Choose()
    {
        var player = world.Player!;
        var at = player.transform.position;
        ForgetOldShuns();

        // The trading post's panel takes the controls: it is worked through its buttons, then closed.
        if (Page() is Goal page) return page;
        beforePage = goal;
        // A cinematic or a guided moment has the controls: taps move its dialogs on, else it is waited out.
        if (!player.InputConnected)
        {
            var cinematic = CinematicManager.Instance;
            if (cinematic.Exists() && cinematic.IsPlaying) return Tap(world.ScreenCentre, null, "tapping through a dialog");
            return Wait("waiting for the controls");
        }
        if (!player.IsAlive) return Wait("waiting to get up");

        if (Fight(at) is Goal fight) return fight;
        if (Reward() is Goal reward) return reward;
        CountWanted();
        if (NearestPickup(at) is Pickup p) return Walk(p.transform.position, 0.2f, p, "picking up what lies about");

        var well = world.Well;
        if (well.Exists() && well.IsExpandable && world.ExpandButton is { } button && button.gameObject.activeInHierarchy)
        {
            // Near the well, so its button is on screen, then a tap on it.
            if (Flat(WellPad() - at) > 4f) return Walk(WellPad(), 1f, well, "going to the well to grow it");
            if (world.ScreenPointOf(button) is Vector2 s) return Tap(s, button, "tapping the well's expand button");
        }

        if (Site(at) is Buildable site) return Stand(site.buildPoint!.position, site, "hammering a site");
        if (world.Gangway is { } board && board.gameObject.activeInHierarchy) return Stand(board.transform.position, board, "boarding the ship");

        if (Pay(at) is Goal pay) return pay;
        if (Unload() is Goal unload) return unload;
        // Nothing to do: back into the middle of the green.
        return well.Exists() ? Walk(well.transform.position + new Vector3(2.5f, 0, -2.5f), 1.5f, null, "waiting by the well") : Wait("idle");
    }

    Goal? Fight(Vector3 at)
    {
        Skeleton? chaser = null;
        float best = ChaseNotice;
        var me = world.Player!.transform;
        foreach (var s in world.Skeletons)
        {
            // One it stood by a long while without a blow landing (a fence between them) is walked away from.
            if (!s.Exists() || !s.IsAlive || !ReferenceEquals(s.Target, me) || IsShunned(s)) continue;
            float d = Flat(s.transform.position - at);
            if (d < best) { best = d; chaser = s; }
        }
        if (chaser == null) return null;
        return Walk(chaser.transform.position, 1.2f, chaser, "fighting off a skeleton");
    }

    Pickup? NearestPickup(Vector3 at)
    {
        if (PlayerResourceCount.LeftCapacity <= 0) return null;
        Pickup? best = null;
        float bestD = PickupReach;
        foreach (var p in world.Pickups)
        {
            if (!p.Exists() || !p.gameObject.activeInHierarchy || p.IsBeingAbsorbed || p.HasPickedUp || !p.CanAbsorb || IsShunned(p)) continue;
            // Only what something asks for: a backpack full of what nothing takes yet is a dead end.
            if (p.InventoryItem is ScriptableInventoryItem item && !Wanted(item)) continue;
            // Coins the skeletons dropped in their camp keep it there while they get up again: fetched only for a payment.
            if (ReferenceEquals(p.InventoryItem, ItemAssets.Shared.Cash) && !NeedsCash() && Flat(p.transform.position - CombatContent.CampCentre) < CampKeepOff) continue;
            float d = Flat(p.transform.position - at);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    Buildable? Site(Vector3 at)
    {
        Buildable? best = null;
        float bestD = float.MaxValue;
        foreach (var b in world.Sites)
        {
            if (!b.Exists() || !b.gameObject.activeInHierarchy || b.buildPoint == null || !b.IsBuildable || b.IsBuildingDone || IsShunned(b)) continue;
            float d = Flat(b.buildPoint.position - at);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    Vector3 WellPad() => world.WellPad.Exists() ? world.WellPad!.transform.position : world.Well!.transform.position;

    /// <summary>The first thing asking to be paid that it can get something for: pay what it carries, else go and get more.</summary>
    Goal? Pay(Vector3 at)
    {
        var well = world.Well;
        if (well.Exists() && well.IsProvidable && !well.IsAllDemandProvided && well.IsInGreenArea && !IsShunned(well)
            && OwedToWell(well) && Serve(well, WellPad()) is Goal w) return w;
        // Spots in the green, cash ones after the others.
        for (int pass = 0; pass < 2; pass++)
            foreach (var spot in world.Spots)
            {
                if (!Open(spot) || IsShunned(spot) || AsksCash(spot) != (pass == 1)) continue;
                OwedToSpot(spot);
                if (Serve(spot, spot.transform.position) is Goal g) return g;
            }
        return null;
    }

    static bool Open(Unlocker_Resource spot) =>
        spot.Exists() && spot.gameObject.activeInHierarchy && spot.IsShowning && !spot.hasBeenUnlocked && !spot.Data.IsUnlocked
        && !spot.ResourceData.IsResourceProvided;

    static bool AsksCash(Unlocker_Resource spot)
    {
        foreach (var r in spot.ResourceData.unlockResources)
            if (ReferenceEquals(r.item, ItemAssets.Shared.Cash)) return true;
        return false;
    }

    bool OwedToWell(BubbleDemander well)
    {
        owed.Clear();
        string key = well.Key;
        if (well.CurrentDemands is { } demands)
            foreach (var d in demands)
                if (d.item != null && d.GetProvidedAmount(key) < d.demandAmount) owed.Add((d.item, d.demandAmount - d.GetProvidedAmount(key)));
        return owed.Count > 0;
    }

    void OwedToSpot(Unlocker_Resource spot)
    {
        owed.Clear();
        string key = spot.ResourceData.PrefsKey;
        foreach (var r in spot.ResourceData.unlockResources)
            if (r.item != null && r.GetProvidedAmount(key) < r.amount) owed.Add((r.item, r.amount - r.GetProvidedAmount(key)));
    }

    /// <summary>For what <see cref="owed"/> lists: gather the first kind still short that can be had, else bring what
    /// it carries. Null when it can neither get nor bring anything for it.</summary>
    Goal? Serve(object payee, Vector3 pad)
    {
        var inventory = world.Player!.Inventory!;
        bool room = PlayerResourceCount.LeftCapacity > 0;
        bool carriesAny = false;
        for (int i = 0; i < owed.Count; i++)
        {
            var (item, n) = owed[i];
            int carried = inventory.GetItemAmount(item);
            if (carried > 0) carriesAny = true;
            if (carried >= n || !room && !ReferenceEquals(item, ItemAssets.Shared.Cash)) continue;
            if (Gather(item, n, payee) is Goal g) return g;
        }
        if (!carriesAny) return null;
        if (Refused(pad)) { Shun(payee, RefusedFor); return null; }
        return Stand(pad, payee, PayingIn);
    }

    /// <summary>A pad whose notice tells the one standing on it why it does nothing for him.</summary>
    bool Refused(Vector3 pad)
    {
        foreach (var n in world.Notices)
            if (n.Exists() && n.Visitor != null && n.Shown != null && n.area.Exists() && Flat(n.area.transform.position - pad) < 1.5f) return true;
        return false;
    }

    Goal? Gather(ScriptableInventoryItem item, int wanted, object payee)
    {
        var items = ItemAssets.Shared;
        if (ReferenceEquals(item, items.Plank)) return Planks(wanted, payee);
        if (ReferenceEquals(item, items.Cash)) return Cash(wanted);
        return Harvest(item);
    }

    /// <summary>The nearest living plant or tree that gives the kind (any kind the trading post pays for when null),
    /// walked to and stood at.</summary>
    Goal? Harvest(ScriptableInventoryItem? item)
    {
        var at = world.Player!.transform.position;
        Damagable_Resource? best = null;
        float bestD = float.MaxValue;
        foreach (var r in world.Resources)
        {
            if (!r.Exists() || !r.IsAlive || IsShunned(r) || AutoWorld.Yield(r) is not { } gives) continue;
            if (item != null ? !ReferenceEquals(gives, item) : gives.universalPriceValue <= 0) continue;
            if (r.TargetTool is { } tool && !tool.IsToolUnlocked) continue;
            if (Flat(r.transform.position - CombatContent.CampCentre) < CampKeepOff) continue;
            float d = Flat(r.transform.position - at);
            // For the post, what pays more is worth a longer walk.
            if (item == null) d /= gives.universalPriceValue;
            // One beside a plant nothing asks for comes after the others: the swing would take both.
            else if (NextToUnwanted(r)) d += 60f;
            if (d < bestD) { bestD = d; best = r; }
        }
        if (best == null) return null;
        var player = world.Player!;
        // In reach, it stands: the tool swings by itself.
        if (player.DamagablesInRange.Contains(best)) return Wait("harvesting", best);
        return Walk(best.transform.position, 0.3f, best, "going to a resource");
    }

    bool NextToUnwanted(Damagable_Resource target)
    {
        foreach (var r in world.Resources)
            if (!ReferenceEquals(r, target) && r.Exists() && r.IsAlive && AutoWorld.Yield(r) is { } item && !Wanted(item)
                && Flat(r.transform.position - target.transform.position) < KeepOffRadius) return true;
        return false;
    }

    /// <summary>A full backpack that nothing takes now: logs go into the sawmill while planks are asked for, else
    /// what nothing asks for is sold at the trading post.</summary>
    Goal? Unload()
    {
        if (Mill() is Goal mill) return mill;
        var post = world.Post;
        if (PlayerResourceCount.LeftCapacity > 0 || !post.Exists() || !post.gameObject.activeInHierarchy || !post.IsOpen || IsShunned(post)) return null;
        var inventory = world.Player!.Inventory!;
        foreach (var kind in SellKinds)
            if (inventory.GetItemAmount(kind) > 0 && !Wanted(kind)) return Stand(post.transform.position, post, Selling);
        return null;
    }

    Goal? Mill()
    {
        var items = ItemAssets.Shared;
        var mill = world.Sawmill;
        if (PlayerResourceCount.LeftCapacity > 0 || world.Player!.Inventory!.GetItemAmount(items.Wood) == 0 || WantedCount(items.Plank) == 0
            || !mill.Exists() || !mill.gameObject.activeInHierarchy || world.FillPad == null || mill.IsMaterialsFull(items.Wood) || IsShunned(world.FillPad)) return null;
        return Stand(world.FillPad.transform.position, world.FillPad, "making room at the sawmill");
    }

    /// <summary>Planks from the sawmill: take what is ready, wait for what is being sawn, else feed it logs
    /// (beyond what the payee wants in logs), else fetch logs for it.</summary>
    Goal? Planks(int wanted, object payee)
    {
        var mill = world.Sawmill;
        if (!mill.Exists() || !mill.gameObject.activeInHierarchy || world.FillPad == null || world.ProductPad == null || IsShunned(mill)) return null;
        var items = ItemAssets.Shared;
        int woodOwed = 0;
        foreach (var (item, n) in owed) if (ReferenceEquals(item, items.Wood)) woodOwed = n;
        int wood = world.Player!.Inventory!.GetItemAmount(items.Wood);
        if (mill.ProductsCount > 0 || mill.AllMaterialsCount > 0 || mill.IsProccessing)
            return Stand(world.ProductPad.transform.position, mill, "taking planks");
        if (wood - woodOwed >= LogsPerPlank(mill) && !IsShunned(world.FillPad)) return Stand(world.FillPad.transform.position, world.FillPad, "feeding the sawmill");
        int logs = Math.Min(woodOwed + wanted, woodOwed + Math.Max(1, PlayerResourceCount.LeftCapacity));
        return Gather(items.Wood, logs, payee);
    }

    static int LogsPerPlank(Factory mill)
    {
        var wood = ItemAssets.Shared.Wood;
        foreach (var info in mill.TradeInfo.tradableItems)
            if (info != null && ReferenceEquals(info.tradableItem, wood)) return Math.Max(1, info.Count);
        return 1;
    }

    /// <summary>Cash: what it carries sold at the trading post once that covers the need (or the backpack is full),
    /// else more harvested to sell; where there is no post yet, coins from the skeletons.</summary>
    Goal? Cash(int need)
    {
        var player = world.Player!;
        var post = world.Post;
        if (post.Exists() && post.gameObject.activeInHierarchy && post.IsOpen && !IsShunned(post))
        {
            int worth = SellWorth();
            if (worth > 0 && (worth >= need || PlayerResourceCount.LeftCapacity <= 0)) return Stand(post.transform.position, post, Selling);
            if (PlayerResourceCount.LeftCapacity > 0 && Harvest(null) is Goal more) return more;
            if (worth > 0) return Stand(post.transform.position, post, Selling);
        }
        if (player.hPHandler.Exists() && player.hPHandler.CurentHpPercentage < 0.7f) return null;
        var at = player.transform.position;
        Skeleton? best = null;
        float bestD = float.MaxValue;
        foreach (var s in world.Skeletons)
        {
            if (!s.Exists() || !s.IsAlive) continue;
            float d = Flat(s.transform.position - at);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best == null ? null : Walk(best.transform.position, 1.2f, best, "hunting skeletons for coins");
    }

    const string Selling = "selling at the trading post";

    /// <summary>What the backpack would bring at the post.</summary>
    int SellWorth()
    {
        var inventory = world.Player!.Inventory!;
        int worth = 0;
        foreach (var kind in SellKinds)
            worth += inventory.GetItemAmount(kind) * Math.Max(0, kind.universalPriceValue);
        return worth;
    }

    ScriptableInventoryItem[]? sellKinds;
    /// <summary>What it was doing when the trading post's panel opened.</summary>
    Goal beforePage;
    ScriptableInventoryItem[] SellKinds
    {
        get
        {
            var items = ItemAssets.Shared;
            return sellKinds ??= new ScriptableInventoryItem[] { items.Wood, items.Plank, items.Strawberry, items.Blueberry, items.Corn };
        }
    }

    /// <summary>The trading post's panel: the first visit's guide is followed (sell all, the upgrades tab, the
    /// backpack when it can be paid), everything is sold when cash is wanted, and then it is closed.</summary>
    Goal? Page()
    {
        var page = ServicesPage.Instance;
        if (!page.Exists() || !page.IsActive) return null;
        SellItemsPage? sell = null;
        UpgradePage? upgrades = null;
        foreach (var section in page.allSections)
        {
            if (section is SellItemsPage s) sell = s;
            else if (section is UpgradePage u) upgrades = u;
        }
        if (upgrades != null && upgrades.IsShowRunning) return Wait("watching the upgrade");
        bool closable = page.closeButton != null && world.ScreenPointOf(page.closeButton) != null;
        if (sell != null && sell.IsActive)
        {
            var tab = upgrades?.openPageButon;
            bool tabOpen = tab != null && world.ScreenPointOf(tab) != null;
            if (((forCash || ReferenceEquals(beforePage.What, Selling)) && PlayerResourceCount.Value > 0 || !closable && !tabOpen) && sell.sellAllButton != null
                && world.ScreenPointOf(sell.sellAllButton) is Vector2 all) return Tap(all, sell.sellAllButton, "selling everything");
            if (!closable && tabOpen && world.ScreenPointOf(tab!) is Vector2 t) return Tap(t, tab, "opening the upgrades");
        }
        if (upgrades != null && upgrades.IsActive && !closable)
            foreach (var row in upgrades.Rows)
                if (ReferenceEquals(row.data, upgrades.firstUpgrade) && row.upgrade_Button != null && world.ScreenPointOf(row.upgrade_Button) is Vector2 b)
                    return Tap(b, row.upgrade_Button, "buying the bigger backpack");
        if (closable && world.ScreenPointOf(page.closeButton!) is Vector2 c) return Tap(c, page.closeButton, "closing the trading post");
        return Wait("at the trading post");
    }

    /// <summary>A finished objective's reward button, tapped: its coins help pay.</summary>
    Goal? Reward()
    {
        var box = world.ObjectiveBox;
        if (!box.Exists() || box.rewardObject == null || !box.rewardObject.activeInHierarchy || box.rewardButton == null) return null;
        return world.ScreenPointOf(box.rewardButton) is Vector2 at ? Tap(at, box.rewardButton, "taking the objective's reward") : null;
    }

    // --- what is asked for ---------------------------------------------------------------------------

    readonly List<(ScriptableInventoryItem item, int owed)> wanted = new();
    /// <summary>Cash is asked for beyond what it carries and the post is open: whatever sells is worth picking up.</summary>
    bool forCash;

    /// <summary>Everything the well's request and the open spots still ask for, added up; logs for planks too.</summary>
    void CountWanted()
    {
        wanted.Clear();
        var well = world.Well;
        if (well.Exists() && well.IsProvidable && !well.IsAllDemandProvided && OwedToWell(well)) AddWanted();
        foreach (var spot in world.Spots)
            if (Open(spot)) { OwedToSpot(spot); AddWanted(); }
        var items = ItemAssets.Shared;
        int planks = WantedCount(items.Plank);
        if (planks > 0 && world.Sawmill.Exists() && world.Sawmill.gameObject.activeInHierarchy) AddWanted(items.Wood, planks);
        var post = world.Post;
        forCash = NeedsCash() && post.Exists() && post.gameObject.activeInHierarchy && post.IsOpen;
    }

    void AddWanted()
    {
        foreach (var (item, n) in owed) AddWanted(item, n);
    }

    void AddWanted(ScriptableInventoryItem item, int n)
    {
        for (int i = 0; i < wanted.Count; i++)
            if (ReferenceEquals(wanted[i].item, item)) { wanted[i] = (item, wanted[i].owed + n); return; }
        wanted.Add((item, n));
    }

    int WantedCount(ScriptableInventoryItem item)
    {
        for (int i = 0; i < wanted.Count; i++)
            if (ReferenceEquals(wanted[i].item, item)) return wanted[i].owed;
        return 0;
    }

    bool NeedsCash() => WantedCount(ItemAssets.Shared.Cash) > world.Player!.Inventory!.GetItemAmount(ItemAssets.Shared.Cash);

    bool Wanted(ScriptableInventoryItem item) =>
        ReferenceEquals(item, ItemAssets.Shared.Cash) || forCash && item.universalPriceValue > 0
        || WantedCount(item) > world.Player!.Inventory!.GetItemAmount(item);

    // --- goals and shunning --------------------------------------------------------------------------

    static Goal Walk(Vector3 at, float reach, object? of, string what) => new() { Kind = GoalKind.Walk, At = at, Reach = reach, Of = of, What = what };
    static Goal Stand(Vector3 at, object? of, string what) => new() { Kind = GoalKind.Stand, At = at, Reach = OnPad, Of = of, What = what };
    static Goal Tap(Vector2 screen, object? of, string what) => new() { Kind = GoalKind.Tap, Screen = screen, Of = of, What = what };
    static Goal Wait(string what, object? of = null) => new() { Kind = GoalKind.Wait, Of = of, What = what };

    void Shun(object what, float seconds)
    {
        for (int i = 0; i < shunned.Count; i++)
            if (ReferenceEquals(shunned[i].what, what)) { shunned[i] = (what, Time.NowExact + seconds); return; }
        shunned.Add((what, Time.NowExact + seconds));
    }

    bool IsShunned(object what)
    {
        for (int i = 0; i < shunned.Count; i++)
            if (ReferenceEquals(shunned[i].what, what)) return true;
        return false;
    }

    void ForgetOldShuns()
    {
        for (int i = shunned.Count - 1; i >= 0; i--)
            if (shunned[i].until <= Time.NowExact || shunned[i].what is Component c && !c.Exists()) shunned.RemoveAt(i);
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
