using System.Collections;
using Pellix.FSM;
using Pellix.Movement;

/// <summary>
/// A character the player rescues and then hires. He belongs to one worker storage: once he first stands in the
/// green with it he walks to its rest point and counts as rescued; before it is bought he builds only that
/// storage; once it is bought he helps on any site that still wants workers and otherwise harvests his one kind,
/// walks home when he or the storage is full or his resource falls, and is unloaded at the rest point. He walks on
/// the walkable ground, steered by the mover.
/// </summary>
public sealed class Worker : StateMachine<WorkerState>, Imover
{
    public WorkerState_Idle? idleState;
    public WorkerState_MoveToResource? moveToResourceState;
    public WorkerState_Damage? damageState;
    public WorkerState_ReturnToBase? returnToBaseState;
    public WorkerState_Building? buildingState;
    public float linearSpeed = 3.5f;
    /// <summary>Radians per second.</summary>
    public float angularSpeed = 10f;
    public Animator? myAnimator;
    public Transform? toolSpawnPlace;
    public DamagableDetector? damagableDetector;
    public WorkerResourceStorage? resourceStorage;
    public BaseAreaDetector? baseAreaDetector;
    public Builder? builder;
    public ScriptableInventoryItem? targetItem;

    [NotCopied] Mover? mover;
    [NotCopied] NavMeshAgent? agent;
    [NotCopied] WorkerInventory? inventory;
    [NotCopied] bool isMoving;
    [NotCopied] bool isRunningStateMachineValid;
    [NotCopied] Action<IDamagable, bool>? onDetected;
    [NotCopied] Action<IDamagable, IInventory?>? onZeroHP;
    [NotCopied] Action? onStorageUnlocked;
    [NotCopied] DamagableDetector? listenedDetector;
    [NotCopied] WorkerResourceStorage? listenedStorage;

    public Vector3 Destination { get; set; }
    public Vector3 MoveDirection { get; set; }
    public bool CanMove { get; set; }
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = value; }
    public float LinearSpeed { get => linearSpeed; set => linearSpeed = value; }
    public Damagable_Resource? TargetDamagable { get; set; }
    public Tool? CurrentTool { get; private set; }
    public IBuildable? Buildable { get; set; }
    public WorkerInventory? Inventory => inventory;
    public readonly List<IDamagable> DamagablesInRange = new();

    public readonly Listeners<bool> MoveStateChangeEvent = new();
    public readonly Listeners<IDamagable> NewDamagableEvent = new();
    public readonly Listeners<List<IDamagable>> DamagablesChangedEvent = new();

    public Mover? Mover => mover;
    public NavMeshAgent? Agent => agent;
    public WorkerResourceStorage? ResourceStorage => resourceStorage;
    public Animator? MyAnimator => myAnimator;
    public Builder? Builder => builder;
    public ScriptableInventoryItem? TargetItem => targetItem;

    public bool IsStorageUnlocked => resourceStorage.Exists() && resourceStorage.IsUnlocked;
    public bool IsMyStorageBuiladble => resourceStorage.Exists() && resourceStorage.IsStorageBuildable;
    public bool IsFull => inventory.Exists() && inventory.ItemsCount >= inventory.Capacity;
    public bool IsInGreenArea => baseAreaDetector.Exists() && baseAreaDetector.IsInGreenArea;

    /// <summary>Both the worker and his storage stand in the green.</summary>
    public bool IsInGreenWithStorage => IsInGreenArea && resourceStorage.Exists() && resourceStorage.IsInGreenArea;

    /// <summary>Writing a new value tells the listeners first.</summary>
    public bool IsMoving
    {
        get => isMoving;
        set
        {
            if (isMoving != value) MoveStateChangeEvent.Raise(value);
            isMoving = value;
        }
    }

    /// <summary>The states run only while this holds; a cinematic pauses and resumes the worker through it, and a
    /// resumed worker starts again from idle.</summary>
    public bool IsRunningStateMachineValid
    {
        get => isRunningStateMachineValid;
        set
        {
            if (value == isRunningStateMachineValid) return;
            isRunningStateMachineValid = value;
            var state = CurrentState;
            if (!state.Exists()) return;
            if (value) state.OnResumeTheStateMachine();
            else state.OnPauseTheStateMachine();
        }
    }

    protected override void OnCreated()
    {
        initialState ??= idleState;
        base.OnCreated();
        mover = GetComponent<Mover>();
        agent = GetComponent<NavMeshAgent>();
        inventory = GetComponent<WorkerInventory>();
    }

    // The machine's own first-frame entry waits for the start-up below.
    protected override void OnFirstFrame()
    {
        if (damagableDetector.Exists())
        {
            listenedDetector = damagableDetector;
            listenedDetector.DamagableChangedEvent.Add(onDetected ??= OnResourceDamagableDetected);
        }
        if (resourceStorage.Exists())
        {
            listenedStorage = resourceStorage;
            listenedStorage.StorageUnlockedEvent.Add(onStorageUnlocked ??= OnStorageUnlocked);
        }
        else Log.Warning($"{name}: the worker has no storage; he stands idle.");
        if (myAnimator.Exists()) myAnimator.applyRootMotion = false;
        StartStep(StartUp());
    }

    IEnumerator StartUp()
    {
        yield return Wait.PhysicsStep;
        // Rescued in an earlier run: he is home at once.
        var rest = resourceStorage.Exists() ? resourceStorage.WorkerRestPoint : null;
        if (rest.Exists() && IsInGreenWithStorage && IsThereAValidPathToDestination(rest.position, AllBuildables.WorkerAreaMask))
        {
            if (agent.Exists()) agent.Warp(rest.position);
            else transform.position = rest.position;
            transform.rotation = rest.rotation;
            // Home through the green: a rescue the last run did not get to record counts now.
            if (!resourceStorage!.IsUnlocked) resourceStorage.OnWorkerRescued();
        }
        if (initialState.Exists()) initialState._OnEnter();
        yield return Wait.EndOfFrame;
        isRunningStateMachineValid = true;
    }

    protected override void OnFrame()
    {
        if (isRunningStateMachineValid) base.OnFrame();
        if (!CanMove || !isMoving || !agent.Exists() || !agent.isOnNavMesh || !mover.Exists()) return;
        // Paused on the way (a cinematic took him), nothing of his own stops him: he stands once he is there.
        if (!isRunningStateMachineValid && HasReached(Destination))
        {
            CanMove = false;
            IsMoving = false;
            myAnimator?.CrossFade(WorkerAnimations.HappyIdle, 0.1f);
            return;
        }
        MoveDirection = Vec3.Normalized(Destination - transform.position);
        float dt = Time.FrameDelta;
        mover.Move(agent, Destination, linearSpeed * dt, angularSpeed * dt, true);
    }

    protected override void OnDestroyed()
    {
        if (listenedDetector.Exists()) listenedDetector.DamagableChangedEvent.Remove(onDetected);
        if (listenedStorage.Exists()) listenedStorage.StorageUnlockedEvent.Remove(onStorageUnlocked);
        listenedDetector = null;
        listenedStorage = null;
        for (int i = 0; i < DamagablesInRange.Count; i++) DamagablesInRange[i].ZeroHPEvent.Remove(onZeroHP);
        DamagablesInRange.Clear();
    }

    void OnStorageUnlocked()
    {
        AllBuildables.ActiveWorkersCount += 1;
        Log.Info($"{name}: hired; {AllBuildables.ActiveWorkersCount} worker(s) at work in this world.");
    }

    // --- what is in reach ------------------------------------------------------------------------

    /// <summary>Resources whose tool is still locked are not noticed at all.</summary>
    public void OnResourceDamagableDetected(IDamagable damagable, bool added)
    {
        if (damagable == null) return;
        var tool = damagable.TargetTool;
        if (tool != null && !tool.IsToolUnlocked) return;
        onZeroHP ??= OnDamagableZeroHP;
        if (added)
        {
            if (DamagablesInRange.Contains(damagable)) return;
            damagable.ZeroHPEvent.Add(onZeroHP);
            DamagablesInRange.Add(damagable);
            NewDamagableEvent.Raise(damagable);
        }
        else
        {
            if (!DamagablesInRange.Remove(damagable)) return;
            damagable.ZeroHPEvent.Remove(onZeroHP);
        }
        DamagablesChangedEvent.Raise(DamagablesInRange);
    }

    void OnDamagableZeroHP(IDamagable damagable, IInventory? by)
    {
        damagable.ZeroHPEvent.Remove(onZeroHP);
        if (DamagablesInRange.Remove(damagable)) DamagablesChangedEvent.Raise(DamagablesInRange);
    }

    // --- tools ------------------------------------------------------------------------------------

    public void SpawnTool(Tool? template)
    {
        if (!template.Exists()) { DisableTool(); return; }
        if (CurrentTool.Exists() && CurrentTool.id == template.id) return;
        DisableTool();
        var tool = Tool.Create(template);
        if (tool == null) return;
        var place = toolSpawnPlace.Exists() ? toolSpawnPlace : transform;
        tool.transform.SetParent(place, false);
        tool.transform.localEulerAngles = Vector3.Zero;
        tool.transform.localScale = Vector3.One;
        CurrentTool = tool;
    }

    public void DisableTool()
    {
        // Put away: the pool takes it back.
        if (CurrentTool.Exists()) CurrentTool.gameObject.SetActive(false);
        CurrentTool = null;
    }

    // --- the way -----------------------------------------------------------------------------------

    public bool IsThereAValidPathToDestination(Vector3 des, int area) => NavMesh.HasCompletePath(transform.position, des, area);

    /// <summary>Arrived: within the mover's stopping distance of the point, across the ground.</summary>
    public bool HasReached(Vector3 point)
    {
        var p = transform.position;
        var flat = new Vector3(point.X, p.Y, point.Z);
        return mover.Exists() ? mover.HasRaeched(flat) : Vector3.Distance(p, flat) <= 0.5f;
    }

    /// <summary>Turns toward a direction at the worker's own turning speed.</summary>
    public void TurnTo(Vector3 direction)
    {
        if (mover.Exists()) mover.RotateTo(transform, direction, angularSpeed * Time.FrameDelta);
    }
}
