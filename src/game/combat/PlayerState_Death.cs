using System.Collections;

/// <summary>Fallen: the player drops, is carried back to where the level started, lies still a moment, gets up, and
/// takes control again once both the get-up has finished and the health is back. Nothing carried is lost.</summary>
public sealed class PlayerState_Death : PlayerState
{
    public const float FallTime = 3f, HoldCamera = 1f, LieStill = 0.5f, GetUpTime = 3f;
    public const float GlideSmoothTime = 0.5f, PopSize = 2.5f;

    public ParticlePool? popParticle;
    public Transform? deathPlace;
    public PickupManager? pickupManager;
    public IParticleEffect? deathPs;
    /// <summary>The layers of the pads (stations, unlock spots) a fallen player steps off.</summary>
    public int spotLayers;

    public bool hasRecovered;
    [NotCopied] float smoothTime = float.NaN;
    [NotCopied] Vector3 originPosition;
    [NotCopied] StepHandle? sequence;
    [NotCopied] CameraBehaviourSystem? heldCamera;
    [NotCopied] bool inputHeld;
    [NotCopied] readonly List<Collider> spots = new();
    [NotCopied] List<Collider>? ownColliders;

    public Vector3 OriginPosition => originPosition;
    public bool IsInSequence => sequence != null && sequence.IsRunning;

    protected override void OnFirstFrame() => originPosition = transform.position;

    protected override void OnEnter()
    {
        hasRecovered = false;
        Player.GetInputOff();
        inputHeld = true;
        Player.CanMove = false;
        var anim = Anim;
        if (anim != null)
        {
            anim.applyRootMotion = true;
            anim.SetLayerWeight(1, 0f);
            anim.CrossFade("Empty", 0f, 1);
            anim.CrossFade("Falling Forward Death", 0f, 0);
        }
        if (pickupManager.Exists()) pickupManager.CanAbsorb = false;
        LeaveSpots();
        deathPs?.Play();
        sequence?.Stop();
        sequence = StartStep(Sequence());
    }

    IEnumerator Sequence()
    {
        yield return Wait.Seconds(FallTime);
        var place = deathPlace.Exists() ? deathPlace.position : transform.position;
        if (popParticle.Exists()) ParticlePool.Create(popParticle, place + new Vector3(0, 1, 0), PopSize);
        MoveTo(originPosition);
        var cam = CameraBehaviourSystem.Instance;
        if (cam.Exists())
        {
            heldCamera = cam;
            cam.IsAllowedToMove = false;
        }
        yield return Wait.Seconds(HoldCamera);
        if (cam.Exists())
        {
            smoothTime = cam.viewInfo.smoothTime;
            cam.viewInfo.smoothTime = GlideSmoothTime;
            cam.IsAllowedToMove = true;
        }
        var anim = Anim;
        if (anim != null)
        {
            anim.applyRootMotion = false;
            anim.SetFloat("GetUpSpeed", 0f);
            anim.CrossFade("Standing Up", 0f, 0);
        }
        yield return Wait.Seconds(LieStill);
        Anim?.SetFloat("GetUpSpeed", 1f);
        yield return Wait.Seconds(GetUpTime);
        RestoreCamera();
        hasRecovered = true;
        if (pickupManager.Exists()) pickupManager.CanAbsorb = true;
    }

    /// <summary>A payment or a build under way ends with the fall, as if the player had walked off the pad: each
    /// of the player's own colliders leaves the pads it touches now, not when the player is carried away (its later
    /// exit then finds nothing to end).</summary>
    void LeaveSpots()
    {
        if (spotLayers == 0) return;
        if (ownColliders == null)
        {
            ownColliders = new List<Collider>();
            foreach (var c in GetComponentsInChildren<Collider>(true))
                if (c.gameObject.layer == gameObject.layer) ownColliders.Add(c);
        }
        foreach (var own in ownColliders)
        {
            if (!own.Exists() || !own.enabled || !own.gameObject.activeInHierarchy) continue;
            var b = own.bounds;
            Physics.OverlapSphere(b.center, Math.Max(0.05f, Math.Min(b.extents.X, b.extents.Z)), spots, spotLayers, QueryTriggers.Collide);
            foreach (var c in spots)
            {
                var pad = c.Exists() ? c.GetComponent<SimpleTrigger>() : null;
                if (pad.Exists() && pad.isActiveAndEnabled) pad.onTriggerExitEvent.Raise(own);
            }
            spots.Clear();
        }
    }

    void MoveTo(Vector3 at)
    {
        var body = Player.Body;
        if (body.Exists())
        {
            body.velocity = Vector3.Zero;
            body.position = at;
        }
        transform.position = at;
    }

    void RestoreCamera()
    {
        if (heldCamera.Exists())
        {
            heldCamera.IsAllowedToMove = true;
            if (float.IsFinite(smoothTime)) heldCamera.viewInfo.smoothTime = smoothTime;
        }
        heldCamera = null;
        smoothTime = float.NaN;
    }

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        if (Player.IsAlive && hasRecovered) Go(Player.idleState);
    }

    protected override void OnExit() => Release();

    // Whatever way the fall ends, the camera, the pickups and the input are given back.
    protected override void OnDisabled()
    {
        if (sequence == null && !inputHeld) return;
        sequence?.Stop();
        sequence = null;
        RestoreCamera();
        if (pickupManager.Exists()) pickupManager.CanAbsorb = true;
        if (inputHeld && HasPlayer) Player.InputConnected = true;
        inputHeld = false;
    }

    void Release()
    {
        sequence?.Stop();
        sequence = null;
        RestoreCamera();
        if (pickupManager.Exists()) pickupManager.CanAbsorb = true;
        if (Anim is { } anim) anim.applyRootMotion = false;
        if (HasPlayer) Player.InputConnected = true;
        inputHeld = false;
    }
}
