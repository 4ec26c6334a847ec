using Pellix.FSM;

/// <summary>A state of a worker; the worker on the same object is its context. Every state but building first
/// looks for a site to build and goes to build it when it can be reached.</summary>
public abstract class WorkerState : State
{
    [NotCopied] Worker? worker;

    public Worker Worker => worker.Exists() ? worker : (worker = GetComponent<Worker>())!;

    protected override void OnCreated() => worker = GetComponent<Worker>();

    /// <summary>Called when the worker's own behaviour is paused (a cinematic took him).</summary>
    public virtual void OnPauseTheStateMachine() { }

    /// <summary>Called when it runs again: he starts over from idle.</summary>
    public virtual void OnResumeTheStateMachine() => Go(Worker.idleState);

    protected void Go(WorkerState? state) => Worker.ChangeState(state);

    protected Animator? Anim => Worker.MyAnimator.Exists() ? Worker.MyAnimator : null;

    protected void Fade(string state, float seconds, int layer = 0) => Anim?.CrossFade(state, seconds, layer);

    protected void UpperWeight(float weight) => Anim?.SetLayerWeight(WorkerAnimations.UpperLayer, weight);

    /// <summary>His own storage first, while it is not bought and is open for building; once it is bought, any
    /// site that still wants workers.</summary>
    protected void FindBuildable()
    {
        var w = Worker;
        if (w.Buildable != null) return;
        var storage = w.ResourceStorage;
        if (!storage.Exists()) return;
        if (!storage.IsUnlocked && storage.IsStorageBuildable) w.Buildable = storage.Buildable;
        else if (storage.IsUnlocked) w.Buildable = AllBuildables.GetAvailableBuildable(w);
    }

    /// <summary>A site can be reached: the builder is sent to it. Otherwise the worker forgets it.</summary>
    protected bool ShouldGoToBuildState()
    {
        var w = Worker;
        var b = w.Buildable;
        var point = b?.BuildPoint;
        if (b != null && point.Exists() && !b.IsBuildingDone && w.IsThereAValidPathToDestination(point.position, AllBuildables.WorkerAreaMask))
        {
            w.Builder?.SetBuildable(b);
            return true;
        }
        w.Buildable = null;
        return false;
    }

    /// <summary>The common start of every update but the building one; true when the worker went to build.</summary>
    protected bool WentToBuild()
    {
        FindBuildable();
        if (!ShouldGoToBuildState()) return false;
        Go(Worker.buildingState);
        return true;
    }
}

public sealed class WorkerState_Idle : WorkerState
{
    /// <summary>The resources this worker may harvest.</summary>
    public List<Damagable_Resource> targetDamagables = new();
    public int damagablePathArea = AllBuildables.WorkerAreaMask;

    [NotCopied] Damagable_Resource? targetDamagable;
    [NotCopied] readonly List<Damagable_Resource> available = new();

    protected override void OnEnter()
    {
        var w = Worker;
        w.IsMoving = false;
        w.CanMove = false;
        UpperWeight(0f);
        Fade(WorkerAnimations.HappyIdle, 0f);
    }

    protected override void OnUpdate()
    {
        if (WentToBuild()) return;
        var w = Worker;
        var storage = w.ResourceStorage;
        if (!storage.Exists()) return;
        var rest = storage.WorkerRestPoint;
        // The rescue walk: both in the green, and he is not home yet.
        if (w.IsInGreenWithStorage && !storage.IsUnlocked && rest.Exists() && !w.HasReached(rest.position)) { Go(w.returnToBaseState); return; }
        if (!storage.IsUnlocked || storage.IsFull) return;
        if (w.IsFull) { Go(w.returnToBaseState); return; }
        if (PickResource(out targetDamagable))
        {
            w.TargetDamagable = targetDamagable;
            Go(w.moveToResourceState);
            return;
        }
        FaceCamera();
    }

    /// <summary>One of his resources still standing that he can walk to, picked at random.</summary>
    bool PickResource(out Damagable_Resource? picked)
    {
        picked = null;
        var w = Worker;
        available.Clear();
        for (int i = 0; i < targetDamagables.Count; i++)
        {
            var r = targetDamagables[i];
            if (!r.Exists() || !r.IsAlive) continue;
            if (w.IsThereAValidPathToDestination(r.transform.position, damagablePathArea)) available.Add(r);
        }
        if (available.Count > 0) picked = available[GameRandom.Shared.Range(0, available.Count)];
        available.Clear();
        return picked != null;
    }

    void FaceCamera()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var d = cam.transform.position - transform.position;
        d.Y = 0f;
        Worker.TurnTo(Vec3.Normalized(d));
    }
}

public sealed class WorkerState_MoveToResource : WorkerState
{
    [NotCopied] public bool hasRechedToDamagableArea;
    [NotCopied] Action<IDamagable>? onNew;

    protected override void OnEnter()
    {
        var w = Worker;
        w.IsMoving = true;
        w.CanMove = true;
        hasRechedToDamagableArea = false;
        if (w.TargetDamagable.Exists())
        {
            w.Destination = w.TargetDamagable.transform.position;
            // Already in sight when he set off: no new sighting would ever come.
            hasRechedToDamagableArea = w.DamagablesInRange.Contains(w.TargetDamagable);
        }
        UpperWeight(0f);
        Fade(WorkerAnimations.Running, 0f);
        w.NewDamagableEvent.Add(onNew ??= OnNewDamagable);
    }

    void OnNewDamagable(IDamagable d)
    {
        if (ReferenceEquals(d, Worker.TargetDamagable)) hasRechedToDamagableArea = true;
    }

    protected override void OnUpdate()
    {
        if (WentToBuild()) return;
        var w = Worker;
        if (w.IsFull) { Go(w.returnToBaseState); return; }
        var target = w.TargetDamagable;
        if (target.Exists() && target.IsDamagable)
        {
            if (hasRechedToDamagableArea) Go(w.damageState);
        }
        else Go(w.idleState);
    }

    protected override void OnExit()
    {
        var w = Worker;
        w.IsMoving = false;
        w.CanMove = false;
        w.NewDamagableEvent.Remove(onNew);
    }
}

/// <summary>Cutting: the axe in hand, the cut swing standing (or on the upper body while walking), and at the hit
/// of each swing every resource of his kind in reach takes a blow, up to the room he has left.</summary>
public sealed class WorkerState_Damage : WorkerState
{
    public float damageSpeed = 1.1f;
    public Tool? refrenceTool;
    public List<UpgradeItemData_ToolPower> toolsUpgradeDataItems = new();

    [NotCopied] readonly Dictionary<string, UpgradeItemData_ToolPower> toolsUpgradeData = new();
    [NotCopied] public bool hasDamagable, isTargetDamagable;
    // The range list as it was when the cut landed: hits can take resources out of the live one.
    [NotCopied] IDamagable[] struck = new IDamagable[8];
    [NotCopied] bool checkPending;
    [NotCopied] List<IDamagable>? pendingList;
    [NotCopied] Damagable_Resource? listenedTarget;
    [NotCopied] Action<bool>? onMove;
    [NotCopied] Action<List<IDamagable>>? onChanged;
    [NotCopied] Action<IDamagable, IInventory?>? onTargetDown;
    [NotCopied] readonly HashSet<string> powerlessLogged = new();
    [NotCopied] int steadyHash, movingHash;

    protected override void OnFirstFrame()
    {
        foreach (var u in toolsUpgradeDataItems)
            if (u?.toolRefrence is Tool t) toolsUpgradeData[t.id] = u;
        steadyHash = Animator.StringToHash(WorkerAnimations.SteadyDamageSpeed);
        movingHash = Animator.StringToHash(WorkerAnimations.MovingDamageSpeed);
        if (refrenceTool.Exists()) refrenceTool.PreLoad();
        Worker.SpawnTool(refrenceTool);
    }

    protected override void OnEnter()
    {
        var w = Worker;
        w.SpawnTool(refrenceTool);
        isTargetDamagable = true;
        RequestCheck(w.DamagablesInRange);
        w.MoveStateChangeEvent.Add(onMove ??= OnMoveStateChanged);
        w.DamagablesChangedEvent.Add(onChanged ??= RequestCheck);
        listenedTarget = w.TargetDamagable;
        if (listenedTarget.Exists()) listenedTarget.ZeroHPEvent.Add(onTargetDown ??= OnTargetDown);
        Anim?.SetFloat(steadyHash, damageSpeed);
        Anim?.SetFloat(movingHash, damageSpeed);
    }

    protected override void OnExit()
    {
        var w = Worker;
        if (listenedTarget.Exists()) listenedTarget.ZeroHPEvent.Remove(onTargetDown);
        listenedTarget = null;
        w.MoveStateChangeEvent.Remove(onMove);
        w.DamagablesChangedEvent.Remove(onChanged);
        checkPending = false;
        pendingList = null;
    }

    void OnTargetDown(IDamagable d, IInventory? by) => isTargetDamagable = false;

    void OnMoveStateChanged(bool moving) => ChooseCuttingAnimation(moving);

    /// <summary>The range list is read after the next physics step, once the detector has settled.</summary>
    void RequestCheck(List<IDamagable> list)
    {
        pendingList = list;
        checkPending = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!checkPending || Worker.CurrentState != this) return;
        checkPending = false;
        hasDamagable = pendingList != null && pendingList.Count > 0;
        ChooseCuttingAnimation(Worker.IsMoving);
    }

    void ChooseCuttingAnimation(bool moving)
    {
        bool cut = hasDamagable && !Worker.IsFull;
        if (moving)
        {
            UpperWeight(0f);
            Fade(WorkerAnimations.Running, 0f);
            if (cut)
            {
                UpperWeight(1f);
                Fade(WorkerAnimations.Cut, 0f, WorkerAnimations.UpperLayer);
            }
        }
        else
        {
            Fade(WorkerAnimations.Empty, 0.1f, WorkerAnimations.UpperLayer);
            UpperWeight(0f);
            if (cut) Fade(WorkerAnimations.Cut, 0f);
        }
    }

    protected override void OnUpdate()
    {
        if (WentToBuild()) return;
        var w = Worker;
        var storage = w.ResourceStorage;
        if (w.IsFull || (storage.Exists() && storage.IsFull) || !isTargetDamagable) { Go(w.returnToBaseState); return; }
        var target = w.TargetDamagable;
        if (target.Exists()) w.TurnTo(Vec3.Normalized(target.transform.position - transform.position));
    }

    /// <summary>The hit of a swing: every resource in reach, in the order they came, up to the room left in his
    /// inventory, stopping at the first that does not give his kind.</summary>
    public void Damage()
    {
        var w = Worker;
        var tool = w.CurrentTool;
        var inventory = w.Inventory;
        if (w.CurrentState != this || !tool.Exists() || inventory == null) return;
        int n = Math.Min(w.DamagablesInRange.Count, inventory.RoomLeft);
        if (n <= 0) return;
        if (struck.Length < n) struck = new IDamagable[Math.Max(n, struck.Length * 2)];
        w.DamagablesInRange.CopyTo(0, struck, 0, n);
        int power = ToolPower(tool);
        for (int i = 0; i < n; i++)
        {
            var d = struck[i];
            struck[i] = null!;
            if (d == null) continue;
            if (!ReferenceEquals(d.RewardItem, w.TargetItem)) { Array.Clear(struck, i, n - i); break; }
            d.ApplyDamage(tool.damage, inventory, power);
        }
    }

    int ToolPower(Tool tool)
    {
        if (toolsUpgradeData.TryGetValue(tool.id, out var upgrade) && upgrade != null) return (int)upgrade.GetToolPower();
        // A tool nobody gave a power still cuts, at the plain rate.
        if (powerlessLogged.Add(tool.id)) Log.Warning($"Tool \"{tool.id}\" has no tool-power upgrade in the worker's cutting; it hits with power 1.");
        return 1;
    }
}

public sealed class WorkerState_ReturnToBase : WorkerState
{
    [NotCopied] public bool hasReached;

    protected override void OnEnter()
    {
        var w = Worker;
        hasReached = false;
        w.CanMove = true;
        w.IsMoving = true;
        Fade(WorkerAnimations.Running, 0.1f);
        UpperWeight(0f);
    }

    protected override void OnUpdate()
    {
        if (WentToBuild()) return;
        var w = Worker;
        var storage = w.ResourceStorage;
        var rest = storage.Exists() ? storage.WorkerRestPoint : null;
        if (!rest.Exists()) return;
        w.Destination = rest.position;
        if (!w.IsThereAValidPathToDestination(rest.position, AllBuildables.WorkerAreaMask))
        {
            // No way home yet (the bridge is not built): he waits where he stands.
            if (w.IsMoving) Fade(WorkerAnimations.HappyIdle, 0.1f);
            w.CanMove = false;
            w.IsMoving = false;
            return;
        }
        if (!hasReached)
        {
            if (!w.IsMoving) Fade(WorkerAnimations.Running, 0.1f);
            if (w.IsInGreenWithStorage && !storage!.IsUnlocked) storage.OnWorkerRescued();
            w.CanMove = true;
            w.IsMoving = true;
        }
        if (!w.HasReached(rest.position)) return;
        if (!hasReached)
        {
            Fade(WorkerAnimations.HappyIdle, 0.1f);
            hasReached = true;
            transform.rotation = rest.rotation;
            w.CanMove = false;
            w.IsMoving = false;
        }
        // The pad at the rest point empties him meanwhile.
        if (w.Inventory == null || w.Inventory.ItemsCount == 0) Go(w.idleState);
    }

    protected override void OnExit() => Worker.CanMove = false;
}

public sealed class WorkerState_Building : WorkerState
{
    public Tool_Hammer? hammer;

    [NotCopied] public bool hasReached;
    [NotCopied] IBuildable? site;

    protected override void OnFirstFrame()
    {
        if (hammer.Exists()) hammer.PreLoad();
    }

    protected override void OnEnter()
    {
        var w = Worker;
        w.SpawnTool(hammer);
        w.CanMove = true;
        w.IsMoving = true;
        Fade(WorkerAnimations.Running, 0.1f);
        UpperWeight(0f);
        site = w.Buildable;
        hasReached = false;
        if (site != null)
        {
            site.CurrentWorkersCount += 1;
            if (site.BuildPoint.Exists()) w.Destination = site.BuildPoint.position;
        }
    }

    protected override void OnUpdate()
    {
        var w = Worker;
        if (site == null || site.IsBuildingDone || !site.BuildPoint.Exists()) { Go(w.idleState); return; }
        if (w.HasReached(site.BuildPoint.position))
        {
            if (hasReached) return;
            var facing = site.BuilDirection;
            facing.Y = 0f;
            if (facing.LengthSquared() > 1e-8f) transform.forward = Vec3.Normalized(facing);
            Fade(WorkerAnimations.Building, 0.1f);
            hasReached = true;
            w.CanMove = false;
            w.IsMoving = false;
        }
        else
        {
            w.CanMove = true;
            w.IsMoving = true;
        }
    }

    /// <summary>The hit of the hammer swing: the hammer shows its effect; the site's pad lands the hit itself.</summary>
    public void OnBuildHit()
    {
        var tool = Worker.CurrentTool;
        if (Worker.CurrentState == this && tool.Exists()) tool.OnUsed();
    }

    protected override void OnExit()
    {
        var w = Worker;
        w.CanMove = false;
        if (site != null) site.CurrentWorkersCount -= 1;
        site = null;
        w.Buildable = null;
        // Whatever ended the build, the builder no longer builds.
        if (w.Builder.Exists())
        {
            w.Builder.IsBuilding = false;
            w.Builder.SetBuildable(null);
        }
        hasReached = false;
        w.DisableTool();
    }
}
