using Pellix.FSM;

/// <summary>A state of the player; the controller on the same object is its context.</summary>
public abstract class PlayerState : State
{
    [NotCopied] protected PlayerController? playerController;

    protected PlayerController Player => playerController.Exists() ? playerController : (playerController = GetComponent<PlayerController>())!;

    protected override void OnCreated() => playerController = GetComponent<PlayerController>();

    protected bool HasPlayer => Player.Exists();

    // The terms of the transition rules.
    protected bool A => Player.AttackablesInRange.Count > 0;
    protected bool B => Player.Builder.Exists() && Player.Builder.IsBuilding;
    protected bool M => Player.IsMoving;
    protected static bool F => PlayerResourceCount.IsResourceFull;
    /// <summary>Something in reach to harvest and a tool to do it with: a swing always has a target to hit.</summary>
    protected bool D => Player.DamagablesInRange.Count > 0 && Player.damageState.Exists() && Player.damageState.HasTool;

    /// <summary>The shared last rule: a player that is no longer alive falls. True when it changed the state.</summary>
    protected bool DeathCheck()
    {
        if (Player.IsAlive || !Player.deathState.Exists()) return false;
        Player.ChangeState(Player.deathState);
        return Player.CurrentState != this;
    }

    protected override void OnUpdate()
    {
        if (HasPlayer) DeathCheck();
    }

    protected void Go(PlayerState? state) => Player.ChangeState(state);

    protected Animator? Anim => Player.Animator.Exists() ? Player.Animator : null;
}

public sealed class PlayerState_Idle : PlayerState
{
    public GameEvent? standUpEvent;
    public GameObject? zzzParticlePrefab;
    public Transform? zzzPlace;

    [NotCopied] GameObject? zzzParticle;
    [NotCopied] bool isPlayDead;

    public bool IsPlayDead => isPlayDead;

    protected override void OnEnter()
    {
        Anim?.CrossFade("Movement", 0f, 0);
        Anim?.SetLayerWeight(1, 0f);
        standUpEvent?.RegisterListener(afterGetUp ??= AfterGetUp);
    }

    // The state is entered and left all the time: its listener is made once.
    [NotCopied] Action? afterGetUp;

    protected override void OnExit() => standUpEvent?.UnRegisterListener(afterGetUp ??= AfterGetUp);

    // The event asset outlives the player (a world left, a restart): a player gone while standing must not hear it.
    protected override void OnDestroyed()
    {
        if (afterGetUp != null) standUpEvent?.UnRegisterListener(afterGetUp);
    }

    protected override void OnUpdate()
    {
        if (!HasPlayer || isPlayDead) return;
        if (A) Go(Player.attackState);
        else if (B && !M) Go(Player.buildState);
        else if (!F && D) Go(Player.damageState);
        else if (M) Go(Player.moveState);
        else DeathCheck();
    }

    void AfterGetUp() => Anim?.CrossFade("Movement", 0.1f, 0);

    /// <summary>Lies asleep until woken; nothing around is noticed meanwhile.</summary>
    public void PlayDead()
    {
        if (zzzParticlePrefab.Exists())
        {
            var place = zzzPlace.Exists() ? zzzPlace : transform;
            zzzParticle = EngineObject.Instantiate(zzzParticlePrefab, place.position, Quaternion.Identity);
            zzzParticle.transform.localScale = Vector3.One * 0.5f;
            if (Camera.main is { } cam) zzzParticle.transform.forward = cam.transform.forward;
        }
        Anim?.CrossFade("DeathPos", 0f, 0);
        isPlayDead = true;
    }

    public void PlayAlive(float getUpSpeed)
    {
        if (HasPlayer) Player.SetDirectionAtStart();
        Anim?.SetFloat("GetUpSpeed", getUpSpeed);
        Anim?.CrossFade("Standing Up", 0f, 0);
        if (zzzParticle.Exists()) zzzParticle.SetActive(false);
        isPlayDead = false;
    }
}

public sealed class PlayerState_Move : PlayerState
{
    /// <summary>Speed factor of the walk clips.</summary>
    public float moveSpeed = 1f;

    protected override void OnEnter()
    {
        Player.CanMove = true;
        Anim?.CrossFade("Movement", 0f, 0);
        Anim?.SetFloat("MovementSpeed", moveSpeed);
        Anim?.SetLayerWeight(1, 0f);
    }

    protected override void OnExit()
    {
        Player.CanMove = false;
        Anim?.SetFloat("MovementSpeed", 1.25f);
    }

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        if (A) Go(Player.attackState);
        else if (B && !M) Go(Player.buildState);
        else if (!F && D) Go(Player.damageState);
        else if (M) DeathCheck();
        else Go(Player.idleState);
    }
}

/// <summary>Harvesting: the selected tool in the hand, the cut swing on the whole body when standing and on the
/// upper body while walking, and at the hit moment of each swing one hit on every resource in reach.</summary>
public sealed class PlayerState_Damage : PlayerState
{
    public const string CutState = "CH@Cut";
    public const float EnterOffset = 0.37f;

    /// <summary>Speed factor of the swing.</summary>
    public float damageSpeed = 1.3f;
    /// <summary>The cut clip, for its length.</summary>
    public AnimationClip? damageClip;
    public Transform? toolSpawnPlace;
    public ToolSelector? toolSelector;
    public GameEvent? damageAnimEvent;

    [NotCopied] bool hasDamagables;
    [NotCopied] bool listening;
    [NotCopied] readonly HashSet<string> powerlessToolsLogged = new();

    public float DamageAnimLength { get; set; }
    public bool HasDamagables => hasDamagables;

    protected override void OnFirstFrame()
    {
        damageAnimEvent?.RegisterListener(Damage);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) damageAnimEvent?.UnRegisterListener(Damage);
        listening = false;
    }

    protected override void OnEnter()
    {
        hasDamagables = Player.DamagablesInRange.Count > 0;
        SpawnTool(Selected);
        Player.MoveStateChangeEvent.Add(onMoveStateChanged ??= OnMoveStateChanged);
        Player.DamagablesChangedEvent.Add(onDamagablesChanged ??= OnDamagablesChanged);
        Player.CanMove = true;
        Anim?.SetFloat("SteadyDamageSpeed", damageSpeed);
        Anim?.SetFloat("MovingDamageSpeed", damageSpeed);
        HandleDamagingAnim(Player.IsMoving, true);
    }

    protected override void OnExit()
    {
        Player.MoveStateChangeEvent.Remove(onMoveStateChanged ??= OnMoveStateChanged);
        Player.DamagablesChangedEvent.Remove(onDamagablesChanged ??= OnDamagablesChanged);
        DisableTool();
        Player.CanMove = false;
        Anim?.CrossFade("Empty", 0f, 1);
    }

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        if (A) Go(Player.attackState);
        else if (hasDamagables && !F && HasTool)
        {
            if (!Player.CurrentTool.Exists()) SpawnTool(Selected);
            DeathCheck();
        }
        else if (M) Go(Player.moveState);
        else Go(Player.idleState);
    }

    Tool? Selected => toolSelector.Exists() ? toolSelector.currentToolRefrence : null;

    /// <summary>The selector has a tool for what is in reach; without one a swing would hit nothing, so none plays.</summary>
    public bool HasTool => Selected != null;

    void SpawnTool(Tool? template)
    {
        if (template == null)
        {
            DisableTool();
            return;
        }
        var inHand = Player.CurrentTool;
        if (inHand.Exists())
        {
            if (inHand.id == template.id) return;
            DisableTool();
        }
        var tool = Tool.Create(template);
        if (tool == null) return;
        var place = toolSpawnPlace.Exists() ? toolSpawnPlace : transform;
        tool.transform.SetParent(place, false);
        tool.transform.localRotation = Quaternion.Identity;
        tool.transform.localScale = Vector3.One;
        Player.CurrentTool = tool;
    }

    void DisableTool()
    {
        var tool = Player.CurrentTool;
        // Put away: the pool takes it back.
        if (tool.Exists()) tool.gameObject.SetActive(false);
        Player.CurrentTool = null;
    }

    void HandleDamagingAnim(bool isMoving, bool start)
    {
        var anim = Anim;
        float offset = EnterOffset;
        int layer;
        if (isMoving)
        {
            if (!start && anim != null) offset = Phase.Fraction(anim.GetCurrentNormalizedTime(0));
            anim?.SetLayerWeight(1, 1f);
            anim?.CrossFade("Movement", 0f, 0);
            layer = 1;
        }
        else
        {
            if (!start && anim != null) offset = Phase.Fraction(anim.GetCurrentNormalizedTime(1));
            anim?.CrossFade("Empty", 0.1f, 1);
            anim?.SetLayerWeight(1, 0f);
            layer = 0;
        }
        anim?.CrossFade(CutState, 0f, layer, offset);
        float speed = damageSpeed > 0f ? damageSpeed : 1f;
        DamageAnimLength = (damageClip?.length ?? 0f) / speed;
    }

    void OnMoveStateChanged(bool isMoving) => HandleDamagingAnim(isMoving, false);

    // The state is entered every time a target comes into reach: its listeners are made once.
    [NotCopied] Action<bool>? onMoveStateChanged;
    [NotCopied] Action<List<IDamagable>>? onDamagablesChanged;
    [NotCopied] List<IDamagable>? settlingList;
    [NotCopied] StepHandle? settler;

    void OnDamagablesChanged(List<IDamagable> list)
    {
        if (!isActiveAndEnabled) return;
        settlingList = list;
        if (settler == null || !settler.IsRunning) settler = StartStep(AfterSelectorSettles());
    }

    // The tool selector hears the same detector; at the end of the frame its choice is final. One step function
    // looks at the end of every frame, rather than a new one for each change.
    System.Collections.IEnumerator AfterSelectorSettles()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var list = settlingList;
            if (list == null) continue;
            settlingList = null;
            hasDamagables = list.Count > 0;
            if (Player.CurrentState == this) SpawnTool(Selected);
        }
    }

    /// <summary>The hit moment of the swing: with room in the backpack and a tool in the hand, every resource in
    /// reach takes the tool's damage, rewarded by the tool's power.</summary>
    public void Damage()
    {
        if (!HasPlayer || Player.CurrentState != this) return;
        int left = PlayerResourceCount.LeftCapacity;
        int n = Player.DamagablesInRange.Count;
        var tool = Player.CurrentTool;
        if (left < 0 || Math.Min(n, left) <= 0 || !tool.Exists()) return;
        Player.DamageEvent.Raise(tool.damage, Player.Inventory, ToolPower(tool));
    }

    int ToolPower(Tool tool)
    {
        var provider = Player.PlayerProvider;
        if (provider != null && provider.toolsUpgradeData.TryGetValue(tool.id, out var upgrade) && upgrade != null)
            return (int)upgrade.GetToolPower();
        // A tool nobody gave a power still cuts, at the plain rate.
        if (powerlessToolsLogged.Add(tool.id))
            Log.Warning($"Tool \"{tool.id}\" has no tool-power upgrade in the player provider; it swings with power 1.");
        return 1;
    }
}

public sealed class PlayerState_Build : PlayerState
{
    public Tool_Hammer? hammer;
    public Transform? toolSpawnPlace;
    public GameEvent? hitEvent;

    [NotCopied] Tool? _tool;
    [NotCopied] bool listening;

    public Tool? ToolInHand => _tool;

    protected override void OnFirstFrame()
    {
        hitEvent?.RegisterListener(OnBuildHit);
        listening = true;
        // The hammer is made at the start, not in the frame of the first build.
        if (hammer.Exists()) hammer.PreLoad();
    }

    protected override void OnDestroyed()
    {
        if (listening) hitEvent?.UnRegisterListener(OnBuildHit);
        listening = false;
    }

    protected override void OnEnter()
    {
        Player.CanMove = false;
        Anim?.CrossFade("Building", 0f, 0);
        Anim?.SetLayerWeight(1, 0f);
        if (!hammer.Exists())
        {
            Player.CurrentTool = null;
            return;
        }
        var tool = Tool.Create(hammer);
        if (tool == null) return;
        var place = toolSpawnPlace.Exists() ? toolSpawnPlace : transform;
        tool.transform.SetParent(place, false);
        tool.transform.localRotation = Quaternion.Identity;
        tool.transform.localScale = Vector3.One;
        _tool = tool;
    }

    protected override void OnExit()
    {
        // Put away: the pool takes it back.
        if (_tool.Exists()) _tool.gameObject.SetActive(false);
        _tool = null;
    }

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        if (DeathCheck()) return;
        if (M) Go(Player.moveState);
        else if (!B) Go(Player.idleState);
    }

    void OnBuildHit()
    {
        if (_tool.Exists()) _tool.OnUsed();
    }
}
