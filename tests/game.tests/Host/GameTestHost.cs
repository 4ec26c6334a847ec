/// <summary>Plays the game headless for tests: a fresh engine, an in-memory store, a clock that moves only when
/// told, and frames of exactly 1/60 s.</summary>
public sealed class GameTestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly Action<Engine> start;
    readonly bool tutorial;
    IDisposable? clockScope;
    bool disposed;

    public Engine Engine { get; private set; } = null!;
    /// <summary>The screen the game sees; its <c>Next</c> snapshot is the input of the coming frames.</summary>
    public HeadlessBackend Screen { get; private set; } = null!;
    public MemoryPreferences Store { get; private set; }
    public ManualClock Clock { get; }
    /// <summary>When set, the device clock moves on by each frame's time, as in real play (it stays still otherwise).</summary>
    public bool ClockFollowsFrames { get; set; }
    /// <summary>What the frame loop hands the engine for a frame of <see cref="FrameTime"/>: a tape between the engine
    /// and the screen takes the step here, as the app's loop gives it each frame's.</summary>
    public Func<float, float>? FrameStep { get; set; }
    /// <summary>After every frame played.</summary>
    public event Action? FramePlayed;

    GameTestHost(Action<Engine> start, MemoryPreferences? store, DateTime? now, bool tutorial = true)
    {
        this.start = start;
        this.tutorial = tutorial;
        Store = store ?? new MemoryPreferences();
        Clock = new ManualClock(now ?? new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc));
        clockScope = DeviceClock.Use(Clock);
        Boot();
    }

    /// <summary>The app's own start: the build list, the "Loading" scene, then the stored (or asked-for) world.
    /// <paramref name="tutorial"/> false plays it as --no-tutorial does, for scenarios that steer from the first frame.</summary>
    public static GameTestHost StartGame(int? world = null, MemoryPreferences? store = null, DateTime? now = null, bool tutorial = true)
        => new(e => GameSetup.Start(e, world), store, now, tutorial);

    /// <summary>One scene of the app's build list, loaded at once.</summary>
    public static GameTestHost StartScene(string sceneName, MemoryPreferences? store = null, DateTime? now = null, bool tutorial = true)
        => new(e =>
        {
            e.Scenes.SetBuildList(GameScenes.BuildList);
            e.Scenes.LoadScene(sceneName);
        }, store, now, tutorial);

    /// <summary>A scene of the test's own, outside the build list (or inside a build list of its own).</summary>
    public static GameTestHost StartScene(Action<Scene> build, IEnumerable<SceneDefinition>? buildList = null,
        MemoryPreferences? store = null, DateTime? now = null, string name = "Test")
        => new(e =>
        {
            if (buildList != null) e.Scenes.SetBuildList(buildList);
            var def = e.Scenes.BuildList.FirstOrDefault(d => d.Name == name) ?? new SceneDefinition(name, build);
            e.Scenes.LoadScene(def);
        }, store, now);

    void Boot()
    {
        Engine = Engine.Reset();
        // Statics and data assets of the last run belong to that run.
        LevelManager.ResetStatics();
        GameAssets.ResetForNewRun();
        TutorialContent.Enabled = tutorial;
        Engine.Preferences = Store;
        Screen = new HeadlessBackend(1280, 720);
        Engine.Backend = Screen;
        start(Engine);
    }

    public Scene ActiveScene => Engine.Scenes.ActiveScene;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Tick();
    }

    void Tick()
    {
        if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(FrameTime));
        Engine.Tick(FrameStep?.Invoke(FrameTime) ?? FrameTime);
        FramePlayed?.Invoke();
    }

    public void RunFor(float gameSeconds)
    {
        if (Time.Scale <= 0f) throw new InvalidOperationException("Game time is stopped (the game is paused); step frames instead.");
        double end = Time.NowExact + gameSeconds - 1e-6;
        while (Time.NowExact < end) Tick();
    }

    /// <summary>Plays frames until the condition holds; fails with what it waited for and where the game was.</summary>
    public void RunUntil(Func<bool> condition, float maxGameSeconds, string description, Func<string>? seen = null)
    {
        double end = Time.NowExact + maxGameSeconds;
        long lastFrame = Time.Frame + (long)(maxGameSeconds / FrameTime) * 4 + 600;
        while (!condition())
        {
            // A paused game never reaches its game-time limit; a frame limit ends the wait anyway.
            if (Time.Frame > lastFrame)
                throw new WaitFailedException($"Waited {lastFrame} frames for: {description}; game time did not move (paused?).");
            if (Time.NowExact >= end)
                throw new WaitFailedException($"Waited {maxGameSeconds} s of game time for: {description}. " +
                    $"Saw: scene \"{ActiveScene.name}\" at {Time.NowExact:0.###} s, frame {Time.Frame}" +
                    (seen != null ? "; " + seen() : "") + ".");
            Tick();
        }
    }

    public T? Find<T>() where T : class => GameObject.FindFirst<T>();
    public List<T> FindAll<T>() where T : class => GameObject.FindAll<T>();

    public void Pause(bool paused) => Engine.RaisePause(paused);
    public void Focus(bool focused) => Engine.RaiseFocus(focused);

    /// <summary>Quits, then starts again the same way on a copy of the store, as a relaunch would; the clock moves on by
    /// <paramref name="away"/> (and <paramref name="whileClosed"/> runs: a clock set, a reboot) in between.</summary>
    public void Restart(TimeSpan away = default, Action? whileClosed = null)
    {
        Engine.Quit();
        Store = Store.Clone();
        StartAgain(away, whileClosed);
    }

    /// <summary>Ends the run between two frames as a kill would (no quit, no save signal: only what the frames committed
    /// survives), then starts again as <see cref="Restart"/> does.</summary>
    public void Kill(TimeSpan away = default, Action? whileClosed = null)
    {
        Store = Store.Clone();
        // What the old run still does as its engine goes goes to the old store, which nobody reads again.
        StartAgain(away, whileClosed);
    }

    void StartAgain(TimeSpan away, Action? whileClosed)
    {
        Clock.Advance(away);
        whileClosed?.Invoke();
        Boot();
    }

    // --- input: the pointer is the finger; positions are screen pixels from the bottom-left -------------

    public Vector2 ScreenCentre => new(Screen.ScreenWidth / 2f, Screen.ScreenHeight / 2f);

    /// <summary>Puts the finger down at a point and plays one frame.</summary>
    public void Press(Vector2 at)
    {
        Screen.Next.PointerHeld = true;
        Screen.Next.PointerX = at.X;
        Screen.Next.PointerY = at.Y;
        Step();
    }

    /// <summary>Moves the held finger to a point in a straight line over the given game time.</summary>
    public void DragTo(Vector2 to, float seconds = 0.2f)
    {
        var from = new Vector2(Screen.Next.PointerX, Screen.Next.PointerY);
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Screen.Next.PointerX = p.X;
            Screen.Next.PointerY = p.Y;
            Step();
        }
    }

    /// <summary>A click shorter than a frame: down and up again at a point before the next frame, which then plays.</summary>
    public void Tap(Vector2 at)
    {
        Screen.Next.PointerX = at.X;
        Screen.Next.PointerY = at.Y;
        Screen.Next.PointerHeld = false;
        Screen.Next.PointerPressed = Screen.Next.PointerReleased = true;
        Step();
    }

    /// <summary>Where a UI element's middle is on the screen.</summary>
    public static Vector2 ScreenPointOf(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        return rt.canvas!.CanvasToScreen(rt.LocalToCanvas(rt.rect.center));
    }

    /// <summary>Lifts the finger and plays one frame.</summary>
    public void Release()
    {
        Screen.Next.PointerHeld = false;
        Step();
    }

    /// <summary>A whole drag: press at the centre, pull toward a screen direction, hold it there, release.</summary>
    public void Steer(Vector2 screenDirection, float seconds, float distancePixels = 150)
    {
        var dir = screenDirection.LengthSquared() > 0 ? Vector2.Normalize(screenDirection) : Vector2.Zero;
        Press(ScreenCentre);
        DragTo(ScreenCentre + dir * distancePixels, 0.1f);
        RunFor(seconds);
        Release();
    }

    /// <summary>Presses at the centre and holds the finger pulled toward a screen direction until the watch says stop
    /// or the game time runs out, then lets go.</summary>
    public void SteerUntil(Vector2 screenDirection, float maxSeconds, Func<bool> done, float distancePixels = 150)
    {
        var dir = screenDirection.LengthSquared() > 0 ? Vector2.Normalize(screenDirection) : Vector2.Zero;
        Press(ScreenCentre);
        DragTo(ScreenCentre + dir * distancePixels, 0.1f);
        double end = Time.NowExact + maxSeconds;
        while (Time.NowExact < end && !done()) Step();
        Release();
    }

    /// <summary>Clicks a UI element at its middle, as the pointer would: down for a frame, then up.</summary>
    public void Click(Component element)
    {
        // Where the player sees it: laid out for the screen as it is now.
        UISystem.UpdateLayout();
        Press(ScreenPointOf(element));
        Release();
    }

    /// <summary>Presses a key for one frame and lets it go the next.</summary>
    public void PressKey(Key key)
    {
        Screen.Next.Hold(key);
        Step();
        Screen.Next.Release(key);
        Step();
    }

    /// <summary>Holds a key for a while, then lets it go.</summary>
    public void HoldKey(Key key, float seconds)
    {
        Screen.Next.Hold(key);
        RunFor(seconds);
        Screen.Next.Release(key);
        Step();
    }

    /// <summary>Declares an error this test makes the game log on purpose (any part of the line); an error
    /// not declared fails the test, and so does a declared one that never comes.</summary>
    public void ExpectError(string textPart) => LogGuard.Expect(textPart);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // A host kept by the test class is quit after the test's own check: its quit is checked here.
        bool afterTest = !LogGuard.InTest;
        int mark = LogGuard.Mark();
        Engine.Quit();
        clockScope?.Dispose();
        clockScope = null;
        if (afterTest && LogGuard.TakeSince(mark) is { Count: > 0 } quitErrors)
            throw new EngineErrorException("The engine logged errors while quitting:\n" + LogGuard.Describe(quitErrors));
    }
}

public sealed class WaitFailedException(string message) : Exception(message);
