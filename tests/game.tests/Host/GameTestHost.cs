/// <summary>Plays the game headless for tests: a fresh engine, an in-memory store, a clock that moves only when
/// told, and frames of exactly 1/60 s.</summary>
public sealed class GameTestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly Action<Engine> start;
    IDisposable? clockScope;
    bool disposed;

    public Engine Engine { get; private set; } = null!;
    public MemoryPreferences Store { get; private set; }
    public ManualClock Clock { get; }

    GameTestHost(Action<Engine> start, MemoryPreferences? store, DateTime? now)
    {
        this.start = start;
        Store = store ?? new MemoryPreferences();
        Clock = new ManualClock(now ?? new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc));
        clockScope = DeviceClock.Use(Clock);
        Boot();
    }

    /// <summary>The app's own start: the build list, the "Loading" scene, then the stored (or asked-for) world.</summary>
    public static GameTestHost StartGame(int? world = null, MemoryPreferences? store = null, DateTime? now = null)
        => new(e => GameSetup.Start(e, world), store, now);

    /// <summary>One scene of the app's build list, loaded at once.</summary>
    public static GameTestHost StartScene(string sceneName, MemoryPreferences? store = null, DateTime? now = null)
        => new(e =>
        {
            e.Scenes.SetBuildList(GameScenes.BuildList);
            e.Scenes.LoadScene(sceneName);
        }, store, now);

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
        Engine.Preferences = Store;
        start(Engine);
    }

    public Scene ActiveScene => Engine.Scenes.ActiveScene;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(FrameTime);
    }

    public void RunFor(float gameSeconds)
    {
        double end = Time.NowExact + gameSeconds - 1e-6;
        while (Time.NowExact < end) Engine.Tick(FrameTime);
    }

    /// <summary>Plays frames until the condition holds; fails with what it waited for and where the game was.</summary>
    public void RunUntil(Func<bool> condition, float maxGameSeconds, string description, Func<string>? seen = null)
    {
        double end = Time.NowExact + maxGameSeconds;
        while (!condition())
        {
            if (Time.NowExact >= end)
                throw new WaitFailedException($"Waited {maxGameSeconds} s of game time for: {description}. " +
                    $"Saw: scene \"{ActiveScene.name}\" at {Time.NowExact:0.###} s, frame {Time.Frame}" +
                    (seen != null ? "; " + seen() : "") + ".");
            Engine.Tick(FrameTime);
        }
    }

    public T? Find<T>() where T : class => GameObject.FindFirst<T>();
    public List<T> FindAll<T>() where T : class => GameObject.FindAll<T>();

    public void Pause(bool paused) => Engine.RaisePause(paused);
    public void Focus(bool focused) => Engine.RaiseFocus(focused);

    /// <summary>Quits, then starts again the same way on a copy of the store, as a relaunch would.</summary>
    public void Restart()
    {
        Engine.Quit();
        Store = Store.Clone();
        Boot();
    }

    // Input helpers (Press, DragTo, Release, Steer, Click) arrive with the touch input.

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Quit();
        clockScope?.Dispose();
        clockScope = null;
    }
}

public sealed class WaitFailedException(string message) : Exception(message);
