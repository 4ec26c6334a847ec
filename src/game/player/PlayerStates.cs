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
    protected bool D => Player.DamagablesInRange.Count > 0;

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
        standUpEvent?.RegisterListener(AfterGetUp);
    }

    protected override void OnExit() => standUpEvent?.UnRegisterListener(AfterGetUp);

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

/// <summary>Harvesting: for now only when it begins and ends; the swing comes with the tools.</summary>
public sealed class PlayerState_Damage : PlayerState
{
    protected override void OnEnter() => Player.CanMove = true;

    protected override void OnExit() => Player.CanMove = false;

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        if (A) Go(Player.attackState);
        else if (D && !F) DeathCheck();
        else if (M) Go(Player.moveState);
        else Go(Player.idleState);
    }
}

/// <summary>Fighting: for now only when it begins and ends; the blows come with the weapons.</summary>
public sealed class PlayerState_Attack : PlayerState
{
    protected override void OnEnter() => Player.CanMove = true;

    protected override void OnExit() => Player.CanMove = false;

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        int sensed = Player.AttackableDetector.Exists() ? Player.AttackableDetector.AttackablesInSensAreaCount : 0;
        if (!A && sensed == 0)
        {
            if (!F && D) Go(Player.damageState);
            else if (M) Go(Player.moveState);
            else Go(Player.idleState);
        }
        else DeathCheck();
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
        var place = toolSpawnPlace.Exists() ? toolSpawnPlace : transform;
        var tool = EngineObject.Instantiate(hammer, place, false);
        tool.transform.localRotation = Quaternion.Identity;
        tool.transform.localScale = Vector3.One;
        _tool = tool;
    }

    protected override void OnExit()
    {
        if (_tool.Exists())
        {
            _tool.gameObject.SetActive(false);
            // Until tools come from a pool, a put-away hammer is done with.
            EngineObject.Destroy(_tool.gameObject);
        }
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

/// <summary>Fallen: for now only the way back up.</summary>
public sealed class PlayerState_Death : PlayerState
{
    public bool hasRecovered;

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        if (Player.IsAlive && hasRecovered) Go(Player.idleState);
    }
}
