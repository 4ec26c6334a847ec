using System.Collections;
using System.Globalization;

/// <summary>Owns the world list, the scene loads with their listener lists, and the save signal.</summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? Instance { get; private set; }

    /// <summary>A load is about to start; the argument is the scene being left.</summary>
    public static readonly Listeners<string> BeforeSceneLoadEvent = new();
    /// <summary>A load started: the running load and the scene being left.</summary>
    public static readonly Listeners<SceneLoadOperation, string> LoadSceneEvent = new();
    /// <summary>A load finished; the argument is the scene now active.</summary>
    public static readonly Listeners<string> AfterLoadSceneEvent = new();
    /// <summary>The save signal: whoever keeps state in memory writes it now.</summary>
    public static readonly Listeners SaveEvent = new();

    /// <summary>Per-world key prefix, from the scene active when the key is built.</summary>
    public static string LevelPrefix =>
        "LVL_" + SceneManager.Current.ActiveScene.buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>World scenes in world order; entry n is world n.</summary>
    public List<string> allScenes = new();
    public float defalutDelayOnLoading = 1f;

    WaitSeconds? loadDelay;
    StepHandle? delayedLoad;
    SceneLoadOperation? runningLoad;

    public int GetTotalLevelCount() => allScenes.Count;

    /// <summary>True while a delayed load waits or a load runs; a further request is then ignored.</summary>
    public bool IsLoading =>
        (delayedLoad != null && delayedLoad.IsRunning) || (runningLoad != null && !runningLoad.IsDone) || SceneManager.Current.IsLoading;

    protected override void OnCreated()
    {
        Instance = this;
        SaveEvent.Clear();
        // A static method compares equal to itself, so it is on the list once however many scenes start.
        BeforeSceneLoadEvent.Remove(RaiseSaveBeforeLoad);
        BeforeSceneLoadEvent.Add(RaiseSaveBeforeLoad);
    }

    static void RaiseSaveBeforeLoad(string leaving) => SaveEvent.Raise();

    protected override void OnFirstFrame()
    {
        loadDelay = Wait.Seconds(defalutDelayOnLoading);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        SaveEvent.Raise();
    }

    protected override void OnApplicationPause(bool paused) => SaveEvent.Raise();
    protected override void OnApplicationFocus(bool focused) => SaveEvent.Raise();
    protected override void OnApplicationQuit() => SaveEvent.Raise();

    /// <summary>Loads the world <see cref="WorldNumber.CurrentWorldNumber"/> now.</summary>
    public SceneLoadOperation? LoadLevelAsync()
    {
        if (RefuseOverlap("LoadLevelAsync")) return runningLoad;
        if (!TryClampToList(WorldNumber.CurrentWorldNumber, out int level)) return null;
        return StartLoad(allScenes[level]);
    }

    /// <summary>Reloads the world <see cref="WorldNumber.CurrentWorldNumber"/> after the delay.</summary>
    public void LoadDelayedLevelAsync(float delay)
    {
        if (RefuseOverlap("LoadDelayedLevelAsync")) return;
        if (!TryClampToList(WorldNumber.CurrentWorldNumber, out int level)) return;
        StartDelayed(level, delay);
    }

    /// <summary>Loads a world the player has reached after the delay, and makes it the world to open.</summary>
    public void LoadDelayedLevelAsync(int level, float delay)
    {
        if (RefuseOverlap("LoadDelayedLevelAsync")) return;
        int reached = Math.Max(0, WorldNumber.Value);
        int wanted = Math.Clamp(level, 0, reached);
        if (!TryClampToList(wanted, out int world)) return;
        WorldNumber.CurrentWorldNumber = world;
        StartDelayed(world, delay);
    }

    public void NextLevelDelayed(float delay)
    {
        if (RefuseOverlap("NextLevelDelayed")) return;
        RaiseReached(WorldNumber.Value + 1);
        LoadDelayedLevelAsync(WorldNumber.Value, delay);
    }

    /// <summary>The highest world reached becomes at least <paramref name="world"/>, but never a world past the list:
    /// after the last world the last one is reached, and the saved counter stays one of the worlds there are.</summary>
    public void RaiseReached(int world)
    {
        int reached = Math.Min(world, Math.Max(0, allScenes.Count - 1));
        if (WorldNumber.Value < reached) WorldNumber.Value = reached;
    }

    public void RestartLevelDelayed(float delay) => LoadDelayedLevelAsync(delay);

    /// <summary>Loads a scene of the build list by index now, with the same signals as a world load.</summary>
    public SceneLoadOperation? LoadSceneByBuildIndex(int buildIndex)
    {
        if (RefuseOverlap("LoadSceneByBuildIndex")) return runningLoad;
        var list = SceneManager.Current.BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            Log.Error($"Scene index {buildIndex} is outside the build list (0..{list.Count - 1}); nothing loaded.");
            return null;
        }
        return StartLoad(list[buildIndex].Name);
    }

    bool RefuseOverlap(string what)
    {
        if (!IsLoading) return false;
        Log.Warning($"{what} ignored: a scene load is already on its way.");
        return true;
    }

    bool TryClampToList(int world, out int level)
    {
        level = 0;
        if (allScenes.Count == 0)
        {
            Log.Error("LevelManager has no world scenes; nothing to load.");
            return false;
        }
        level = Math.Clamp(world, 0, allScenes.Count - 1);
        // A save from an older build may still ask for the world after the last; opening the last one again is
        // what is meant, so it is noted once a run.
        if (level != world && clampNotedFor != Engine.Current)
        {
            clampNotedFor = Engine.Current;
            Log.Info($"World {world} has no scene (worlds 0..{allScenes.Count - 1}); loading world {level}.");
        }
        return true;
    }

    static Engine? clampNotedFor;

    SceneLoadOperation StartLoad(string sceneName)
    {
        string leaving = SceneManager.Current.ActiveScene.name;
        BeforeSceneLoadEvent.Raise(leaving);
        return Begin(sceneName, leaving);
    }

    static SceneLoadOperation Begin(string sceneName, string leaving)
    {
        var op = SceneManager.Current.LoadSceneAsync(sceneName);
        if (Instance != null) Instance.runningLoad = op;
        LoadSceneEvent.Raise(op, leaving);
        if (op.IsDone)
        {
            if (op.Failed) Log.Error($"Loading \"{sceneName}\" failed.");
        }
        else op.Completed.Add(static _ => AfterLoadSceneEvent.Raise(SceneManager.Current.ActiveScene.name));
        return op;
    }

    void StartDelayed(int level, float delay)
    {
        float seconds = delay > 0f ? delay : defalutDelayOnLoading;
        if (loadDelay == null || loadDelay.seconds != seconds) loadDelay = Wait.Seconds(seconds);
        string leaving = SceneManager.Current.ActiveScene.name;
        BeforeSceneLoadEvent.Raise(leaving);
        delayedLoad = StartStep(DelayedLoad(allScenes[level], leaving, loadDelay));
    }

    static IEnumerator DelayedLoad(string sceneName, string leaving, WaitSeconds wait)
    {
        yield return wait;
        Begin(sceneName, leaving);
    }

    /// <summary>Drops the static listeners (a fresh run in tests).</summary>
    internal static void ResetStatics()
    {
        BeforeSceneLoadEvent.Clear();
        LoadSceneEvent.Clear();
        AfterLoadSceneEvent.Clear();
        SaveEvent.Clear();
        Instance = null;
    }
}
