/*
 * Gathers the scene objects the scripted player may act on and works out where a button can be
 * pressed. Refresh comes first: when the scene has changed, a second has passed or the player is
 * gone, it calls Look, which fills the public lists and picks the first station of each kind. The
 * references are kept between scans, so an object destroyed meanwhile can still be listed and
 * needs an Exists check. ScreenPointOf and Yield depend on no scan.
 */
using System.Globalization;

/// <summary>What the scripted player looks at in the open world, found again when the world changes and every few
/// seconds (pickups come and go, sites switch on), into lists kept for the whole run.</summary>
public sealed class AutoWorld
{
    /// <summary>
    /// Seconds on Time.NowExact. A larger value leaves vanished pickups and newly enabled sites
    /// unnoticed for longer.
    /// </summary>
    const float LookAgainEvery = 1f;

    public readonly List<Skeleton> Skeletons = new();
    public readonly List<Pickup> Pickups = new();
    public readonly List<Buildable> Sites = new();
    public readonly List<Unlocker_Resource> Spots = new();
    public readonly List<Damagable_Resource> Resources = new();
    public readonly List<PadNotice> Notices = new();
    readonly List<PlayerController> players = new();
    readonly List<BubbleDemander> wells = new();
    readonly List<DemandStation> wellPads = new();
    readonly List<BubbleDemanderExpandButton> expandButtons = new();
    readonly List<ShipBoardStation> gangways = new();
    readonly List<Factory_WoodToPlank> mills = new();
    readonly List<FactoryFillStation> fillPads = new();
    readonly List<FactoryProductStation> productPads = new();
    readonly List<ServicesPageStation> posts = new();
    readonly List<GameTaskUIHandler> objectiveBoxes = new();

    Scene? scene;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first Refresh scans whatever the
    /// clock reads.
    /// </summary>
    double lookedAt = double.NegativeInfinity;

    public PlayerController? Player { get; private set; }
    public BubbleDemander? Well { get; private set; }
    public DemandStation? WellPad { get; private set; }
    public Button? ExpandButton { get; private set; }
    public ShipBoardStation? Gangway { get; private set; }
    public Factory_WoodToPlank? Sawmill { get; private set; }
    public FactoryFillStation? FillPad { get; private set; }
    public FactoryProductStation? ProductPad { get; private set; }
    /// <summary>The trading post's pad (there only while the green reaches the post).</summary>
    public ServicesPageStation? Post { get; private set; }
    public GameTaskUIHandler? ObjectiveBox { get; private set; }

    public Vector2 ScreenCentre
    {
        get
        {
            var b = Engine.Current.Backend;
            // Without a backend this is half of 1280 by 720, the same fallback AutoPlayer uses for
            // where the finger goes down.
            return b == null ? new Vector2(640, 360) : new Vector2(b.ScreenWidth, b.ScreenHeight) * 0.5f;
        }
    }

    /// <summary>True when there is a player with a backpack to play with.</summary>
    public bool Refresh()
    {
        var active = Engine.Current.Scenes.ActiveScene;
        // While there is no player the last test holds on each call, so the scan repeats every
        // time instead of waiting out the second.
        if (!ReferenceEquals(active, scene) || Time.NowExact - lookedAt >= LookAgainEvery || !Player.Exists())
        {
            // Has to come before scene is overwritten, or the change could no longer be seen and
            // logged.
            if (!ReferenceEquals(active, scene))
                Log.ToFile(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "Autoplay {0:0.0}s: in {1}", Time.NowExact, active.name));
            scene = active;
            lookedAt = Time.NowExact;
            Look();
        }
        return Player.Exists() && Player.Inventory != null;
    }

    void Look()
    {
        GameObject.FindAll(players);
        Player = players.Count > 0 ? players[0] : null;
        GameObject.FindAll(Skeletons);
        GameObject.FindAll(Pickups);
        GameObject.FindAll(Sites, includeInactive: true);
        GameObject.FindAll(Spots, includeInactive: true);
        GameObject.FindAll(Resources);
        GameObject.FindAll(Notices, includeInactive: true);
        Well = First(wells, false);
        WellPad = First(wellPads, true);
        var expand = First(expandButtons, true);
        // The button sits on the content object, which is switched off while nothing is offered.
        // It is still picked up here; ScreenPointOf turns it down while it is inactive.
        ExpandButton = expand.Exists() ? expand.content?.GetComponent<Button>() : null;
        Gangway = First(gangways, true);
        Sawmill = First(mills, true);
        FillPad = First(fillPads, true);
        ProductPad = First(productPads, true);
        Post = First(posts, true);
        ObjectiveBox = First(objectiveBoxes, true);
    }

    static T? First<T>(List<T> into, bool includeInactive) where T : class
    {
        GameObject.FindAll(into, includeInactive);
        return into.Count > 0 ? into[0] : null;
    }

    /// <summary>Where a button is on the screen, when it is on the screen and can be pressed.</summary>
    public Vector2? ScreenPointOf(Button button)
    {
        var rt = button.GetComponent<RectTransform>();
        var cam = Camera.main;
        if (rt == null || cam == null || !button.gameObject.activeInHierarchy || !button.IsInteractable()) return null;
        // The rectangle read next is only as fresh as the last layout pass, so pending layout is
        // brought up to date first.
        UISystem.UpdateLayout(force: false);
        var p = RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.center);
        var b = Engine.Current.Backend;
        // A one-pixel margin inside the screen edge counts as off screen, so a tap never lands
        // exactly on the border.
        if (b == null || p.X < 1 || p.Y < 1 || p.X > b.ScreenWidth - 1 || p.Y > b.ScreenHeight - 1) return null;
        if (rt.canvas is { renderMode: RenderMode.ScreenSpace }) return p;
        // Behind the camera reads as off screen.
        var v = cam.WorldToViewportPoint(rt.transform.position);
        return v.Z > 0 ? p : null;
    }

    /// <summary>What a plant or tree gives when it is harvested.</summary>
    public static ScriptableInventoryItem? Yield(Damagable_Resource r)
    {
        var items = ItemAssets.Shared;
        // A resource of another type gives null, which callers must read as no known yield.
        return r switch
        {
            Damagable_NormalTree => items.Wood,
            Damagable_Strawberry => items.Strawberry,
            Damagable_Blueberry => items.Blueberry,
            Damagable_Corn => items.Corn,
            _ => null,
        };
    }
}
