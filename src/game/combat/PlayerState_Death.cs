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

    public bool hasRecovered;
    [NotCopied] float smoothTime = float.NaN;
    [NotCopied] Vector3 originPosition;
    [NotCopied] StepHandle? sequence;
    [NotCopied] CameraBehaviourSystem? heldCamera;
    [NotCopied] bool inputHeld;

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
