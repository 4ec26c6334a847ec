using System.Collections;
using Pellix.Movement;

/// <summary>Names a character that cinematics can use, and holds the one that answers to it in the running scene.</summary>
public class ActorProvider
{
    /// <summary>The name shown in the character's dialog bubbles.</summary>
    public string actorName = "";
    public bool isPlayer;
    [NotCopied] public IActor? actor;

    public string ActorName => actorName;
    public bool IsPlayer => isPlayer;
}

public sealed class PlayerActorProvider : ActorProvider { }
public sealed class WorkerActorProvider : ActorProvider { }

/// <summary>A character a cinematic takes out of its own behaviour while it plays: it can walk to a point and
/// speak from its dialog point.</summary>
public interface IActor
{
    ActorProvider? ActorProvider { get; }
    void MoveTo(Vector3 pos, Action? callBack, Vector3 faceDirection);
    Transform? DialogPoint { get; }
    void StartAct();
    void FinishAct();

    /// <summary>Makes this the provider's actor and registers the provider with the scene's cinematics.</summary>
    void Initiate()
    {
        var provider = ActorProvider;
        if (provider == null) { Log.Warning($"An actor without a provider cannot be used by cinematics."); return; }
        provider.actor = this;
        if (CinematicManager.Instance.Exists()) CinematicManager.Instance.AddActor(provider);
        else Log.Warning($"No cinematic manager in the scene for the actor '{provider.actorName}'.");
    }
}

/// <summary>The player as an actor: his controls are taken while he acts and given back after; a walk puts him
/// at the point at once.</summary>
public sealed class PlayerActingHandler : Behaviour, IActor
{
    public ActorProvider? actorProvider;
    public Transform? dialogPoint;
    public PlayerController? playerController;

    public ActorProvider? ActorProvider => actorProvider;
    public Transform? DialogPoint => dialogPoint.Exists() ? dialogPoint : transform;

    protected override void OnFirstFrame() => ((IActor)this).Initiate();

    public void StartAct()
    {
        if (playerController.Exists()) playerController.GetInputOff();
    }

    public void FinishAct()
    {
        if (playerController.Exists()) playerController.InputConnected = true;
    }

    public void MoveTo(Vector3 pos, Action? callBack, Vector3 faceDirection)
    {
        if (playerController.Exists())
        {
            var body = playerController.Body;
            if (body.Exists()) { body.velocity = Vector3.Zero; body.position = pos; }
            playerController.transform.position = pos;
            if (faceDirection.LengthSquared() > 1e-8f) playerController.transform.forward = Vec3.Normalized(faceDirection);
        }
        callBack?.Invoke();
    }
}

/// <summary>A worker as an actor: his own behaviour pauses while he acts, and starts again from idle after; a walk
/// sends him along the walkable ground at his own pace.</summary>
public sealed class WorkerActingHandler : Behaviour, IActor
{
    public ActorProvider? actorProvider;
    public Transform? dialogPoint;
    public Worker? worker;

    [NotCopied] StepHandle? walking;

    public ActorProvider? ActorProvider => actorProvider;
    public Transform? DialogPoint => dialogPoint.Exists() ? dialogPoint : transform;

    protected override void OnFirstFrame() => ((IActor)this).Initiate();

    public void StartAct()
    {
        if (worker.Exists()) worker.IsRunningStateMachineValid = false;
    }

    public void FinishAct()
    {
        StopStep(walking);
        walking = null;
        if (worker.Exists()) worker.IsRunningStateMachineValid = true;
    }

    public void MoveTo(Vector3 pos, Action? callBack, Vector3 faceDirection)
    {
        if (!worker.Exists()) { callBack?.Invoke(); return; }
        worker.CanMove = true;
        worker.IsMoving = true;
        worker.Destination = pos;
        worker.MyAnimator?.CrossFade(WorkerAnimations.Running, 0f);
        StopStep(walking);
        walking = StartStep(Walk(pos, callBack, faceDirection));
    }

    IEnumerator Walk(Vector3 pos, Action? callBack, Vector3 faceDirection)
    {
        var w = worker!;
        while (w.Exists() && !w.HasReached(pos)) yield return null;
        if (!w.Exists()) { callBack?.Invoke(); yield break; }
        w.CanMove = false;
        w.IsMoving = false;
        yield return Wait.EndOfFrame;
        w.MyAnimator?.CrossFade(WorkerAnimations.HappyIdle, 0f);
        walking = null;
        callBack?.Invoke();
        if (faceDirection.LengthSquared() > 1e-8f) w.transform.forward = Vec3.Normalized(faceDirection);
    }
}

/// <summary>Plays cinematics: their steps one after the other, the cover bars, the taps that advance dialogs, and
/// the actors taken for the scene and given back at its end. A cinematic asked for while another plays waits for
/// it to end.</summary>
public sealed class CinematicManager : Behaviour
{
    public const string CoverUpClip = "CinematicUI_Coverup", CoverDownClip = "CinematicUI_CoverDown";

    public static CinematicManager? Instance { get; private set; }

    public InputProvider? input;

    [NotCopied] Sequence[]? sequences;
    [NotCopied] Action? finishEvent;
    [NotCopied] int sequenceIndex;
    [NotCopied] Sequence? currentSequence;
    [NotCopied] ClipPlayer? anim;
    [NotCopied] readonly Dictionary<ActorProvider, IActor> actors = new();
    [NotCopied] readonly List<IActor> grabbedActors = new();
    [NotCopied] readonly Queue<(Sequence[] sequences, Action? finish)> waiting = new();
    [NotCopied] Action<bool>? onTouch;
    [NotCopied] Action? onSequenceEnd, startWaiting;
    [NotCopied] InputProvider? listenedInput;
    [NotCopied] bool playing;

    public bool IsPlaying => playing;
    public Sequence? CurrentSequence => currentSequence;
    public int WaitingCount => waiting.Count;

    protected override void OnCreated()
    {
        Instance = this;
        anim = GetComponentInChildren<ClipPlayer>(true);
    }

    protected override void OnFirstFrame()
    {
        if (input == null) { Log.Warning($"{name}: the cinematic manager has no input; taps do not advance dialogs."); return; }
        onTouch = OnTouch;
        listenedInput = input;
        listenedInput.OnTouch += onTouch;
    }

    protected override void OnDestroyed()
    {
        // The input outlives the scene: a tap must never reach a manager that is gone.
        if (listenedInput != null) listenedInput.OnTouch -= onTouch;
        listenedInput = null;
        if (playing)
        {
            playing = false;
            CinematicStateEvent.Invoke(false);
        }
        if (Instance == this) Instance = null;
    }

    public void AddActor(ActorProvider provider)
    {
        if (provider?.actor == null) return;
        actors[provider] = provider.actor;
    }

    /// <summary>The provider's actor, taken for the scene on first use; none for a provider never registered.</summary>
    public IActor? getActor(ActorProvider? provider)
    {
        if (provider == null || !actors.TryGetValue(provider, out var actor)) return null;
        if (actor is Component c && !c.Exists()) return null;
        if (!grabbedActors.Contains(actor))
        {
            actor.StartAct();
            grabbedActors.Add(actor);
        }
        return actor;
    }

    public void PlaySequence(Sequence[]? list, Action? FinishEvent)
    {
        if (playing)
        {
            waiting.Enqueue((list ?? Array.Empty<Sequence>(), FinishEvent));
            return;
        }
        if (list == null || list.Length == 0)
        {
            FinishEvent?.Invoke();
            return;
        }
        sequences = list;
        finishEvent = FinishEvent;
        sequenceIndex = 0;
        playing = true;
        anim?.Play(CoverUpClip);
        StartCurrent();
    }

    void StartCurrent()
    {
        CinematicStateEvent.Invoke(true);
        var s = sequences![sequenceIndex];
        if (!s.Exists())
        {
            Log.Warning($"{name}: step {sequenceIndex} of a cinematic is missing; it is skipped.");
            SequenceFinished();
            return;
        }
        currentSequence = s;
        s.SequenceEndEvent.Add(onSequenceEnd ??= SequenceFinished);
        s.StartSequence();
    }

    void SequenceFinished()
    {
        if (!playing) return;
        if (currentSequence.Exists()) currentSequence.SequenceEndEvent.Remove(onSequenceEnd);
        currentSequence = null;
        sequenceIndex++;
        if (sequences != null && sequenceIndex < sequences.Length) StartCurrent();
        else Finish();
    }

    void Finish()
    {
        playing = false;
        sequences = null;
        var done = finishEvent;
        finishEvent = null;
        done?.Invoke();
        CinematicStateEvent.Invoke(false);
        anim?.Play(CoverDownClip);
        for (int i = 0; i < grabbedActors.Count; i++) grabbedActors[i].FinishAct();
        grabbedActors.Clear();
        // The controls come back whether or not the player acted in the scene.
        foreach (var (provider, actor) in actors)
            if (provider.isPlayer && actor is Component c && c.Exists()) actor.FinishAct();
        if (waiting.Count > 0) Invoke(startWaiting ??= StartWaiting);
    }

    void StartWaiting()
    {
        if (playing || waiting.Count == 0) return;
        var (list, finish) = waiting.Dequeue();
        PlaySequence(list, finish);
    }

    void OnTouch(bool press)
    {
        if (press && currentSequence.Exists()) currentSequence.OnClick();
    }
}

/// <summary>A cinematic placed in a world: played once per run, and remembered per world once it has ended.</summary>
public sealed class CinematicSequenceContainer : Behaviour
{
    public const string EndedKeyPart = "IsEnded";

    public string key = "";
    public Sequence[] sequences = Array.Empty<Sequence>();
    public float playDelay;
    public readonly Listeners onSequenceEnd = new();

    [NotCopied] bool isPlayed;
    public readonly Listeners cinematicFinishedEvent = new();

    [NotCopied] readonly CachedKey endedKey = new();
    [NotCopied] Action? onEnd, play, raiseFinished;

    public bool IsPlayed => isPlayed;

    public bool IsSequnceEnded
    {
        get => PrefsStore.GetBool(endedKey.Get(EndedKeyPart, key));
        set => PrefsStore.SetBool(endedKey.Get(EndedKeyPart, key), value);
    }

    protected override void OnFirstFrame() => cinematicFinishedEvent.Add(onEnd ??= OnSequenceEnd);

    protected override void OnDestroyed() => cinematicFinishedEvent.Clear();

    /// <summary>Only the first call of a run plays; a delay of 0 means the container's own.</summary>
    public void PlaySequence(float delay = 0f)
    {
        if (isPlayed) return;
        isPlayed = true;
        float wait = delay == 0f ? playDelay : delay;
        Invoke(play ??= Play, Math.Max(0f, wait));
    }

    void Play()
    {
        var manager = CinematicManager.Instance;
        if (!manager.Exists())
        {
            Log.Warning($"{name}: no cinematic manager to play '{key}'; it counts as played.");
            cinematicFinishedEvent.Raise();
            return;
        }
        manager.PlaySequence(sequences, raiseFinished ??= cinematicFinishedEvent.Raise);
    }

    void OnSequenceEnd()
    {
        IsSequnceEnded = true;
        onSequenceEnd.Raise();
    }
}

/// <summary>One step of a cinematic: it starts, may hear taps, and says when it is over.</summary>
public abstract class Sequence : Behaviour
{
    public readonly Listeners SequenceEndEvent = new();

    public abstract void StartSequence();
    public virtual void OnClick() { }
    public virtual void FinishSequence() => SequenceEndEvent.Raise();

    protected static IActor? Grab(ActorProvider? provider, string what)
    {
        var manager = CinematicManager.Instance;
        var actor = manager.Exists() ? manager.getActor(provider) : null;
        if (actor == null) Log.Warning($"{what}: the actor '{provider?.actorName}' is not in the scene; the step is skipped.");
        return actor;
    }
}

/// <summary>A dialog bubble over an actor that types its text; a tap completes the typing, the next closes it.</summary>
public sealed class Sequence_Dialog : Sequence
{
    public const float AfterClose = 0.3f;

    public ActorProvider? actorProvider;
    public string Dialog = "";
    public DialogBox? dialogBox_pref;
    /// <summary>Seconds after which the bubble is tapped by itself; 0 waits for taps.</summary>
    public float timer;

    [NotCopied] DialogBox? currentbox;
    [NotCopied] Action? onTimer, onFinish, finish;

    public DialogBox? CurrentBox => currentbox;

    public override void StartSequence()
    {
        var actor = Grab(actorProvider, name);
        if (actor == null) { FinishSequence(); return; }
        currentbox = DialogBox.Create(dialogBox_pref, actor, Dialog, onFinish ??= DialogFinish);
        if (currentbox == null) { FinishSequence(); return; }
        if (timer > 0f) Invoke(onTimer ??= OnTimer, timer);
    }

    void OnTimer()
    {
        if (currentbox.Exists()) currentbox.OnClick();
        DialogFinish();
    }

    public override void OnClick()
    {
        if (currentbox.Exists()) currentbox.OnClick();
    }

    public void DialogFinish()
    {
        if (onTimer != null) CancelInvoke(onTimer);
        currentbox = null;
        Invoke(finish ??= FinishSequence, AfterClose);
    }
}

/// <summary>An actor walks to a point (a worker onto the walkable ground near it).</summary>
public sealed class Sequence_MoveTo : Sequence
{
    public ActorProvider? actorProvider;
    public Transform? targetPoint;

    [NotCopied] Action? onReach;

    public override void StartSequence()
    {
        var actor = Grab(actorProvider, name);
        if (actor == null || !targetPoint.Exists()) { FinishSequence(); return; }
        if (actorProvider is { isPlayer: false } && NavMesh.SamplePosition(targetPoint.position, out var hit, 1f, NavMesh.AllAreas))
            targetPoint.position = hit.position;
        actor.MoveTo(targetPoint.position, onReach ??= FinishSequence, targetPoint.forward);
    }
}

/// <summary>The camera goes to look at something for a while; the step ends with the camera's request.</summary>
public sealed class Sequence_PanCamera : Sequence
{
    public Transform? target;
    public float focusTime = 2f;
    public float delay;
    public bool percisePan;
    public bool panBackToMainTarget;

    [NotCopied] CameraFocusData? request;
    [NotCopied] Action? onEnded;

    public override void StartSequence()
    {
        var camera = CameraBehaviourSystem.Instance;
        if (!camera.Exists()) { FinishSequence(); return; }
        request = new CameraFocusData(target, focusTime, delay, percisePan, true, panBackToMainTarget);
        request.FucuseEndedEvent.Add(onEnded ??= OnEnded);
        camera.AddFocusTarget(request);
    }

    void OnEnded()
    {
        request?.FucuseEndedEvent.Remove(onEnded);
        request = null;
        FinishSequence();
    }
}

/// <summary>The camera goes back to the player; the step ends with that request.</summary>
public sealed class Sequence_PanCameraBackToMain : Sequence
{
    [NotCopied] CameraFocusData? request;
    [NotCopied] Action? onEnded;

    public override void StartSequence()
    {
        var camera = CameraBehaviourSystem.Instance;
        if (!camera.Exists()) { FinishSequence(); return; }
        camera.FocusOnMainTarget(out var data, true);
        request = data;
        data.FucuseEndedEvent.Add(onEnded ??= OnEnded);
    }

    void OnEnded()
    {
        request?.FucuseEndedEvent.Remove(onEnded);
        request = null;
        FinishSequence();
    }
}

/// <summary>Takes the player's controls, or gives them back; over at once.</summary>
public sealed class Sequence_PlayerControll : Sequence
{
    public bool cutInput;
    public PlayerProvider? playerProvider;

    public override void StartSequence()
    {
        var player = playerProvider?.PlayerController;
        if (player.Exists())
        {
            if (cutInput) player.GetInputOff();
            else player.GetInputOn();
        }
        FinishSequence();
    }
}

/// <summary>Fades a HUD group out while a cinematic plays, and lets the pointer through it meanwhile.</summary>
public sealed class HideOnCinematic_UI : Behaviour
{
    [NotCopied] CanvasGroup? group;
    [NotCopied] Action<bool>? onState;

    public CanvasGroup? Group => group;

    protected override void OnCreated() => group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void OnFirstFrame()
    {
        CinematicStateEvent.Register(onState ??= OnState);
        OnState(CinematicStateEvent.IsActive);
    }

    protected override void OnDestroyed()
    {
        if (onState != null) CinematicStateEvent.UnRegister(onState);
    }

    void OnState(bool active)
    {
        if (!group.Exists()) return;
        group.alpha = active ? 0f : 1f;
        group.blocksRaycasts = !active;
    }
}
