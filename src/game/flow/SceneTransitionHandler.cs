/// <summary>The screen cover shown while a world changes. It survives scene loads. Its two clips drive
/// <see cref="CoverAlpha"/>; the UI draws the cover from it.</summary>
public sealed class SceneTransitionHandler : Behaviour
{
    public const string StartClip = "SceneTransition_Start";
    public const string EndClip = "SceneTransition_End";

    public static SceneTransitionHandler? Instance { get; private set; }

    /// <summary>Clip lengths in seconds, by clip name.</summary>
    public static readonly IReadOnlyDictionary<string, float> ClipLengths = new Dictionary<string, float>
    {
        [StartClip] = 0.4f,
        [EndClip] = 0.4f,
    };

    /// <summary>Seconds the cover stays after the new scene is in, before it uncovers.</summary>
    public float hideDelay = 0.5f;

    bool isHideAnimEnd;
    Tweener? myAnimation;
    Tweener_Float? playing;

    /// <summary>0 = the screen is clear, 1 = fully covered.</summary>
    public float CoverAlpha { get; private set; }
    /// <summary>Whether the panel is shown at all.</summary>
    public bool IsShown { get; private set; }
    public string? PlayingClip { get; private set; }
    public bool IsHideAnimEnd => isHideAnimEnd;

    protected override void OnCreated()
    {
        if (EngineObject.Exists(Instance) && Instance != this)
        {
            // Coming back to the start-up scene builds a second cover; the first one stays in charge.
            Log.Info("A scene transition cover already exists; the new copy removes itself.");
            EngineObject.Destroy(gameObject);
            return;
        }
        Instance = this;
        GameObject.KeepAcrossLoads(gameObject);
        myAnimation = GetComponent<Tweener>() ?? gameObject.AddComponent<Tweener>();
        SceneCoverView.AddTo(this);
        LevelManager.BeforeSceneLoadEvent.Add(OnBeforeSceneLoad);
        LevelManager.LoadSceneEvent.Add(OnLoadScene);
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        LevelManager.BeforeSceneLoadEvent.Remove(OnBeforeSceneLoad);
        LevelManager.LoadSceneEvent.Remove(OnLoadScene);
    }

    void OnBeforeSceneLoad(string leaving)
    {
        if (leaving == GameScenes.Loading) return;
        isHideAnimEnd = false;
        CancelInvoke(Hide);
        Play(StartClip);
        IsShown = true;
    }

    void OnLoadScene(SceneLoadOperation load, string leaving)
    {
        if (leaving == GameScenes.Loading) return;
        if (load.IsDone) HideLater();
        else load.Completed.Add(_ => HideLater());
    }

    void HideLater()
    {
        if (!isActiveAndEnabled) return;
        Invoke(Hide, hideDelay);
    }

    void Hide()
    {
        if (isHideAnimEnd) { IsShown = false; return; }
        Play(EndClip);
    }

    /// <summary>The end clip's finish.</summary>
    public void OnHideAnimEnd()
    {
        isHideAnimEnd = true;
        IsShown = false;
    }

    void Play(string clip)
    {
        if (myAnimation == null) return;
        if (playing != null) myAnimation.StopTween(playing);
        float target = clip == StartClip ? 1f : 0f;
        Action? onEnd = clip == EndClip ? OnHideAnimEnd : null;
        PlayingClip = clip;
        var tween = new Tweener_Float(new TweenValueHelper<float>(CoverAlpha, target, ClipLengths[clip], false, null,
            a => CoverAlpha = a, () => { PlayingClip = null; onEnd?.Invoke(); }));
        playing = tween;
        myAnimation.StartTween(tween);
    }
}
