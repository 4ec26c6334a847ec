namespace Lifebubble.Platform;

/// <summary>Hooks the engine calls into the collision world during each physics step.</summary>
public interface IPhysicsSystem
{
    /// <summary>Push transforms moved by game code (and enabled flags, scale changes) into the collision world.</summary>
    void SyncTransforms();
    /// <summary>Simulate one fixed step, write bodies back to transforms and raise trigger contacts.</summary>
    void Simulate(float fixedDelta);
}

/// <summary>The frame loop and everything that lives for the whole run: call lists, scheduler, scenes.</summary>
public sealed class Engine
{
    static Engine? current;
    static long creationCounter;

    /// <summary>The running engine. Made on first use so plain object tests need no set-up.</summary>
    public static Engine Current => current ??= new Engine();

    public Scheduler Scheduler { get; } = new();
    public SceneManager Scenes { get; }
    public IPlatformBackend? Backend { get; internal set; }
    public IPhysicsSystem? Physics { get; internal set; }
    /// <summary>The save store; pending writes are committed at the end of every frame and at quit.</summary>
    public IPreferences? Preferences { get; set; }

    /// <summary>Raised in the animation phase, after step functions and before after-frame calls.</summary>
    public Listeners AnimationPhase { get; } = new();
    /// <summary>Raised right after input is sampled, before first-frame calls.</summary>
    public Listeners InputPhase { get; } = new();
    /// <summary>Raised last in every frame (the preferences store commits here).</summary>
    public Listeners FrameCompleted { get; } = new();

    readonly ComponentList frameList = new(), afterFrameList = new(), physicsList = new(), appList = new();
    readonly List<Component> firstFrameQueue = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineObject> destroyWalk = new();
    int suspendDepth;
    double accumulator;
    bool shutDown;

    public bool IsShutDown => shutDown;

    /// <summary>Set when the game asks to close (a Quit button); the app ends its loop and quits normally.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;
    internal bool LifecycleSuspended => suspendDepth > 0;

    Engine()
    {
        Scenes = new SceneManager(this);
    }

    /// <summary>The seed of the shared random sequence in a fresh engine.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Starts a fresh engine, dropping the previous one (tests start each case this way).</summary>
    internal static Engine Reset()
    {
        current?.ShutdownQuietly();
        Time.Reset();
        Input.Reset();
        Audio.Reset();
        Vibration.Reset();
        Display.Reset();
        RenderSettings.Reset();
        ShaderGlobals.Clear();
        FrameProfiler.Reset();
        // Seeded as a headless run of the app is, so two fresh engines fed the same input play the same game.
        GameRandom.Reseed(DefaultSeed);
        current = new Engine();
        return current;
    }

    internal static long NextCreationId() => Interlocked.Increment(ref creationCounter);

    internal void Suspend() => suspendDepth++;
    internal void Resume() => suspendDepth--;

    // --- call lists ---------------------------------------------------------------

    internal void Register(Component c)
    {
        if ((c.hooks & HookSet.ApplicationEvents) != 0) appList.Add(c);
        if (!c.started)
        {
            if (!c.queuedForFirstFrame) { c.queuedForFirstFrame = true; firstFrameQueue.Add(c); }
            return;
        }
        AddToFrameLists(c);
    }

    void AddToFrameLists(Component c)
    {
        if ((c.hooks & HookSet.Frame) != 0) frameList.Add(c);
        if ((c.hooks & HookSet.AfterFrame) != 0) afterFrameList.Add(c);
        if ((c.hooks & HookSet.PhysicsStep) != 0) physicsList.Add(c);
    }

    internal void Unregister(Component c)
    {
        if ((c.hooks & HookSet.ApplicationEvents) != 0) appList.Remove(c);
        if ((c.hooks & HookSet.Frame) != 0) frameList.Remove(c);
        if ((c.hooks & HookSet.AfterFrame) != 0) afterFrameList.Remove(c);
        if ((c.hooks & HookSet.PhysicsStep) != 0) physicsList.Remove(c);
    }

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    // --- the frame ----------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="elapsedSeconds"/> of real time.</summary>
    internal void Tick(float elapsedSeconds)
    {
        if (shutDown) return;
        if (float.IsNaN(elapsedSeconds) || elapsedSeconds < 0) elapsedSeconds = 0;
        Time.frame++;
        Time.unscaledDelta = elapsedSeconds;
        Time.realTime += elapsedSeconds;
        Time.frameDelta = MathF.Min(elapsedSeconds, Time.MaxFrameDelta) * Time.scale;
        Time.now += Time.frameDelta;

        accumulator += Time.frameDelta;
        double step = Time.fixedDelta;
        long t = FrameProfiler.Stamp();
        while (accumulator + 1e-7 >= step)
        {
            accumulator -= step;
            PhysicsStep();
        }
        if (accumulator < 0) accumulator = 0;
        FrameProfiler.End(FramePhase.Physics, t);

        t = FrameProfiler.Stamp();
        Backend?.SampleInput();
        InputPhase.Raise();
        FrameProfiler.End(FramePhase.Input, t);

        t = FrameProfiler.Stamp();
        RunFirstFrames();
        Walk(frameList, static c => c.OnFrame(), "OnFrame");
        Scheduler.ResumeFrame();
        FrameProfiler.End(FramePhase.FrameHooks, t);
        t = FrameProfiler.Stamp();
        AnimationPhase.Raise();
        FrameProfiler.End(FramePhase.Animation, t);
        t = FrameProfiler.Stamp();
        Walk(afterFrameList, static c => c.OnAfterFrame(), "OnAfterFrame");
        FlushDestroyQueue();
        FrameProfiler.End(FramePhase.AfterFrame, t);
        // The backend times its own passes.
        Backend?.RenderFrame();
        Scheduler.ResumeEndOfFrame();
        FlushDestroyQueue();
        Scenes.ProcessPendingLoad();
        FrameCompleted.Raise();
        Preferences?.Commit();
        FrameProfiler.FrameDone();
    }

    void PhysicsStep()
    {
        Time.inPhysicsStep = true;
        try
        {
            Physics?.SyncTransforms();
            Walk(physicsList, static c => c.OnPhysicsStep(), "OnPhysicsStep");
            Physics?.Simulate(Time.fixedDelta);
            Scheduler.ResumePhysics();
        }
        finally { Time.inPhysicsStep = false; }
    }

    void RunFirstFrames()
    {
        // Components enabled while this runs are handled in the same pass.
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.queuedForFirstFrame = false;
            if (!c.enabledState || c.started || c.isDestroyed) continue;
            c.started = true;
            if ((c.hooks & HookSet.FirstFrame) != 0) Lifecycle.Call(c, static x => x.OnFirstFrame(), "OnFirstFrame");
            if (c.enabledState) AddToFrameLists(c);
        }
        firstFrameQueue.Clear();
    }

    static void Walk(ComponentList list, Action<Component> hook, string what)
    {
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || !c.enabledState) continue;
                try { hook(c); }
                catch (Exception e) { Log.Error($"{what} of {c.name} ({c.GetType().Name}) failed: {e}"); }
            }
        }
        finally { list.EndWalk(); }
    }

    internal void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            destroyWalk.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var obj in destroyWalk) DestroyNow(obj);
            destroyWalk.Clear();
        }
    }

    // --- application events ---------------------------------------------------------

    internal void RaisePause(bool paused) => WalkApp(c => c.OnApplicationPause(paused), "OnApplicationPause");
    internal void RaiseFocus(bool focused) => WalkApp(c => c.OnApplicationFocus(focused), "OnApplicationFocus");

    /// <summary>Quit: every component hears it, then everything is destroyed, survivors last.</summary>
    internal void Quit()
    {
        if (shutDown) return;
        WalkApp(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        Scenes.UnloadAll();
        FlushDestroyQueue();
        FrameCompleted.Raise();
        Preferences?.Commit();
        shutDown = true;
    }

    void WalkApp(Action<Component> hook, string what) => Walk(appList, hook, what);

    void ShutdownQuietly()
    {
        if (shutDown) return;
        try { Scenes.UnloadAll(); FlushDestroyQueue(); }
        catch (Exception e) { Log.Error("Engine shutdown failed: " + e); }
        shutDown = true;
    }
}
