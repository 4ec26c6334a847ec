/// <summary>The wreck at the shore: its repair spot, the camera views while it is repaired, and the boarding that
/// sails it away along its exit path and opens the next world.</summary>
public sealed class ShipHandler : Behaviour
{
    public const float StationOnDelay = 1f;
    public const float ExitDelay = 1.5f;
    public const float LoadDelay = 3f;
    /// <summary>The repaired model's turn at departure, from facing the shore to facing out along the path.</summary>
    public static readonly Vector3 DepartureAngles = new(0f, -170f, 0f);

    public Unlocker_Resource_BaseArea? unlocker;
    public SimpleTrigger? areaTriggr;
    public int playerLayer;
    public Transform? buildView;
    public PlayerProvider? playerProvider;
    public GameObject? station;
    public GameObject? dummyPlayer;
    public GameObject? fixedShip;
    public SplinePath? exitPath;
    public float exitSpeed = 6f;
    public ShipNoteHandler? shipNoteHandler;
    /// <summary>What moves the ship along its exit path; found on the ship when missing.</summary>
    public SplineFollower? follower;

    [NotCopied] public float dstTravelled;
    [NotCopied] public bool isFocusedOnView;
    [NotCopied] public bool canExit;

    [NotCopied] Action? onUnlocked, stationOn, depart, loadNext;
    [NotCopied] Action<bool>? onShowState;
    [NotCopied] Action<Collider>? onEnter, onExit;
    [NotCopied] bool boarded, listening;

    public bool HasBoardedTheShip => canExit;
    public bool IsBoarding => boarded;

    Buildable? Site => unlocker.Exists() ? unlocker.data.buildable : null;

    protected override void OnCreated()
    {
        follower ??= GetComponent<SplineFollower>();
    }

    protected override void OnEnabled()
    {
        if (areaTriggr == null) return;
        onEnter ??= OnEnteredArea;
        onExit ??= OnExitedArea;
        areaTriggr.onTriggerEnterEvent.Add(onEnter);
        areaTriggr.onTriggerExitEvent.Add(onExit);
    }

    protected override void OnDisabled()
    {
        if (areaTriggr == null) return;
        areaTriggr.onTriggerEnterEvent.Remove(onEnter);
        areaTriggr.onTriggerExitEvent.Remove(onExit);
    }

    protected override void OnFirstFrame()
    {
        if (!unlocker.Exists())
        {
            Log.Warning($"{name}: the ship has no repair spot; it can never be boarded.");
            station?.SetActive(false);
            return;
        }
        onUnlocked = OnRepaired;
        onShowState = OnRepairSpotShown;
        unlocker.onUnlockedEvent.Add(onUnlocked);
        unlocker.showStateEvent.Add(onShowState);
        listening = true;
        bool repaired = unlocker.Data.IsUnlocked;
        station?.SetActive(repaired);
        // Repaired while the game was closed (the last hits landed offline): the way on is open all the same.
        if (repaired) RaiseWorldNumber();
    }

    protected override void OnDestroyed()
    {
        if (listening && unlocker.Exists())
        {
            unlocker.onUnlockedEvent.Remove(onUnlocked);
            unlocker.showStateEvent.Remove(onShowState);
        }
        listening = false;
    }

    /// <summary>This world's place in the world list, or −1 when the active scene is not a world.</summary>
    public static int ThisWorldPosition()
    {
        var levels = LevelManager.Instance;
        string scene = SceneManager.Current.ActiveScene.name;
        return levels.Exists() ? levels.allScenes.IndexOf(scene) : -1;
    }

    /// <summary>The world after this one counts as reached (the last world's ship reaches the last world again);
    /// raising it twice for the same ship changes nothing.</summary>
    void RaiseWorldNumber()
    {
        int here = ThisWorldPosition();
        if (here < 0)
        {
            Log.Warning($"{name}: the scene '{SceneManager.Current.ActiveScene.name}' is not in the world list; the world number stays {WorldNumber.Value}.");
            return;
        }
        LevelManager.Instance!.RaiseReached(here + 1);
    }

    void OnRepairSpotShown(bool shown)
    {
        if (!shown || !unlocker.Exists()) return;
        var camera = CameraBehaviourSystem.Instance;
        if (!camera.Exists()) return;
        camera.AddFocusTarget(new CameraFocusData(unlocker.transform, 2f, 4f, false, true, true));
    }

    void OnRepaired()
    {
        RaiseWorldNumber();
        playerProvider?.PlayerController?.GetInputOff();
        stationOn ??= AfterRepair;
        Invoke(stationOn, StationOnDelay);
    }

    void AfterRepair()
    {
        isFocusedOnView = false;
        var camera = CameraBehaviourSystem.Instance;
        if (camera.Exists()) camera.FocusOnMainTarget(out _, true);
        station?.SetActive(true);
    }

    public void OnEnteredArea(Collider other)
    {
        if (isFocusedOnView || !other.Exists()) return;
        if (!InLayer(other, playerLayer) || !Site.Exists() || !Site.IsBuildable) return;
        var camera = CameraBehaviourSystem.Instance;
        if (!camera.Exists() || !buildView.Exists()) return;
        isFocusedOnView = true;
        camera.AddFocusTarget(new CameraFocusData(buildView, 5f, 0.5f, false, false, false));
    }

    public void OnExitedArea(Collider other)
    {
        // Once the camera looks at the repair, any leaving contact brings it back.
        if (!isFocusedOnView && (!other.Exists() || !InLayer(other, playerLayer))) return;
        if (!Site.Exists() || !Site.IsBuildable) return;
        isFocusedOnView = false;
        var camera = CameraBehaviourSystem.Instance;
        if (camera.Exists()) camera.FocusOnMainTarget(out _, true);
    }

    /// <summary>The player steps aboard: hidden, a figure on deck, the ship turns and sails, the next world loads.</summary>
    public void BoardTheShip()
    {
        if (boarded) return;
        boarded = true;
        var player = playerProvider?.PlayerController;
        if (player.Exists())
        {
            player.GetInputOff();
            player.gameObject.SetActive(false);
        }
        var camera = CameraBehaviourSystem.Instance;
        if (camera.Exists()) camera.AddFocusTarget(new CameraFocusData(transform, 5f, 0.5f, false, false, false));
        dummyPlayer?.SetActive(true);
        depart ??= Depart;
        loadNext ??= LoadNextWorld;
        Invoke(depart, ExitDelay);
        Invoke(loadNext, LoadDelay);
    }

    void Depart()
    {
        canExit = true;
        if (fixedShip.Exists()) fixedShip.transform.localEulerAngles = DepartureAngles;
        station?.SetActive(false);
        if (follower.Exists() && exitPath != null)
        {
            follower.path = exitPath;
            follower.speed = exitSpeed;
            follower.Play(0f);
        }
    }

    void LoadNextWorld()
    {
        var levels = LevelManager.Instance;
        if (!levels.Exists())
        {
            Log.Error($"{name}: no level manager to load the next world.");
            return;
        }
        levels.LoadDelayedLevelAsync(WorldNumber.Value, -1f);
    }

    protected override void OnFrame()
    {
        if (!canExit) return;
        if (follower.Exists() && follower.path != null)
        {
            dstTravelled = MathF.Min(follower.distance, follower.path.Length);
            return;
        }
        // No follower: move the ship here, stopping at the path's end.
        if (exitPath == null) return;
        dstTravelled = MathF.Min(dstTravelled + exitSpeed * Time.Delta, exitPath.Length);
        transform.SetPositionAndRotation(exitPath.GetPoint(dstTravelled), exitPath.GetRotation(dstTravelled));
    }

    static bool InLayer(Collider other, int mask) => (mask & (1 << (other.gameObject.layer & 31))) != 0;
}
