using System.Collections;

/// <summary>A world's opening: the camera starts frozen on the ship, the player sleeps, the ship note speaks, the
/// camera glides to the player, who gets up; then what the world shows next.</summary>
public abstract class TutorialStep_Opening : TutorialBase
{
    public CameraBehaviourSystem? cameraBehaviour;
    public ShipHandler? shipHandler;
    public CameraViewInfo? shipViewInfo;
    public PlayerProvider? playerProvider;

    [NotCopied] bool cameraFrozen;
    [NotCopied] float savedSmoothTime = -1f;

    protected abstract string NoteText { get; }

    /// <summary>Between the note hiding and the camera let go.</summary>
    protected virtual IEnumerator AfterNoteHidden() { yield break; }

    /// <summary>Once the player stands: what the world shows before the controls come back.</summary>
    protected abstract IEnumerator AfterWakingUp();

    protected virtual IEnumerator AfterInputBack() { yield return PaceWaits.Get(0.5f); }

    protected override void OnCreated()
    {
        if (!myHelper.IsThisAvailable || !cameraBehaviour.Exists() || !shipHandler.Exists() || shipViewInfo == null) return;
        cameraBehaviour.IsAllowedToMove = false;
        cameraFrozen = true;
        var (pos, angles) = cameraBehaviour.GetTargetInfo(shipHandler.transform, shipViewInfo);
        cameraBehaviour.transform.SetPositionAndRotation(pos, Quat.Euler(angles));
    }

    public override IEnumerator TutorialProcess()
    {
        HideTutorial();
        Drawer?.SetHelper(myHelper);
        TakeInput();
        yield return Wait.EndOfFrame;
        var idle = Player?.idleState;
        idle?.PlayDead();
        yield return PaceWaits.Get(1f);

        var note = shipHandler.Exists() ? shipHandler.shipNoteHandler : null;
        note?.ShowNote(NoteText);
        var cam = cameraBehaviour;
        if (cam.Exists())
        {
            savedSmoothTime = cam.viewInfo.smoothTime;
            cam.viewInfo.smoothTime = 0.5f;
        }
        yield return PaceWaits.Get(2f);

        note?.HideNote();
        yield return AfterNoteHidden();
        if (cam.Exists())
        {
            cam.FirstFrame = false;
            ReleaseCamera();
            float waited = 0f;
            // Glides to the player; a camera that never settles does not hold the player asleep.
            while (cam.Exists() && !cam.IsFocusOnTarget && waited < 8f) { waited += Time.FrameDelta; yield return null; }
        }
        RestoreSmoothing();
        if (cam.Exists() && originTr.Exists()) cam.Target = cam.MainTarget;
        idle?.PlayAlive(1.4f);
        yield return PaceWaits.Get(2.5f);

        yield return AfterWakingUp();
        GiveInputBack();
        yield return AfterInputBack();
    }

    void ReleaseCamera()
    {
        if (!cameraFrozen) return;
        cameraFrozen = false;
        if (cameraBehaviour.Exists()) cameraBehaviour.IsAllowedToMove = true;
    }

    void RestoreSmoothing()
    {
        if (savedSmoothTime < 0f) return;
        if (cameraBehaviour.Exists()) cameraBehaviour.viewInfo.smoothTime = savedSmoothTime;
        savedSmoothTime = -1f;
    }

    protected override void OnStepEnded()
    {
        ReleaseCamera();
        RestoreSmoothing();
        if (Player?.idleState is { IsPlayDead: true } idle) idle.PlayAlive(1.4f);
        if (shipHandler.Exists() && shipHandler.shipNoteHandler is { IsShown: true } note) note.HideNote();
    }

    // Made available but never run (the tutorial switched off, or an earlier step still waiting): the camera
    // must not stay frozen on the ship.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        ReleaseCamera();
    }
}

/// <summary>Arriving on a new island: the wreck is seen first ("This boat could be rebuilt !"), the player gets up,
/// and the world's intro cinematic plays before the controls come back.</summary>
public sealed class TutorialStep_PreviewShip : TutorialStep_Opening
{
    public const string ShipNote = "This boat could be rebuilt !";

    public Transform? worker;
    public CinematicSequenceContainer? cinematicSequence;

    [NotCopied] bool isCinematicSequenceFinished;
    [NotCopied] Action? onFinished;
    [NotCopied] CinematicSequenceContainer? listened;

    public bool IsCinematicSequenceFinished => isCinematicSequenceFinished;

    protected override string NoteText => ShipNote;

    protected override void OnFirstFrame()
    {
        if (!cinematicSequence.Exists()) return;
        listened = cinematicSequence;
        listened.cinematicFinishedEvent.Add(onFinished ??= () => isCinematicSequenceFinished = true);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists() && onFinished != null) listened.cinematicFinishedEvent.Remove(onFinished);
        listened = null;
    }

    protected override IEnumerator AfterNoteHidden() { yield return PaceWaits.Get(0.5f); }

    protected override IEnumerator AfterWakingUp()
    {
        if (!cinematicSequence.Exists() || cinematicSequence.IsPlayed) { isCinematicSequenceFinished = true; yield break; }
        isCinematicSequenceFinished = false;
        cinematicSequence.PlaySequence();
        // Its dialogs wait for the player's taps; the cinematic always ends once they come.
        while (!isCinematicSequenceFinished) yield return null;
    }
}
