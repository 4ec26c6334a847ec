using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Lifebubble.App;
using Lifebubble.Platform;

return GameProgram.Run(args);

static class GameProgram
{
    const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        StartTrace.Mark("main");
        // Before any file is opened: a start that waits on one (a named pipe, say) still ends on the first signal.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("lifebubble: " + error);
            if (!AppOptions.IsPathError(error)) Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp) { Console.WriteLine(AppOptions.Usage); return 0; }

        // A recording is read through before the game starts, so a damaged one is refused in one line.
        JournalReplay? replay = null;
        if (options.ReplayPath != null && (replay = Journal.OpenReplay(options.ReplayPath, out error)) == null)
        {
            Console.Error.WriteLine("lifebubble: " + error);
            return ExitUsage;
        }

        try { return Play(options, replay); }
        catch (Exception e)
        {
            // One line for the player; the trace for the log file.
            Console.Error.WriteLine("lifebubble: " + e.Message);
            Log.ToFile(LogLevel.Error, "Unhandled error: " + e);
            return 1;
        }
        finally { replay?.Dispose(); }
    }

    // Set by SIGTERM/SIGINT on a thread of their own; the frame loop sees it and quits the normal way.
    static volatile string? quitSignal;
    // Until the save and the window are open nothing has been played: a signal then ends the process at once.
    static volatile bool started;

    static void OnQuitSignal(PosixSignalContext context)
    {
        if (!started)
        {
            try { Console.Error.WriteLine($"lifebubble: {context.Signal} while starting; quitting."); }
            catch (Exception) { }
            return;
        }
        // A second signal while the first is being handled ends the process the hard way.
        if (quitSignal != null) return;
        context.Cancel = true;
        quitSignal = context.Signal.ToString();
    }

    static int Play(AppOptions options, JournalReplay? replay)
    {
        string dir = DataDirectory.Resolve(options.DataDir);
        // Where nothing can be written the game still runs, from memory, and says so once.
        string? trouble = DataDirectory.Prepare(dir);
        IDisposable instanceLock = Nothing.Instance;
        if (trouble == null)
        {
            // The lock before the log: a game refused on a running game's save writes nothing into that game's log.
            switch (DataDirectory.TryAcquireInstanceLock(dir, out instanceLock, out var lockTrouble))
            {
                case InstanceLock.HeldElsewhere:
                    Console.Error.WriteLine(DataDirectory.AlreadyRunningMessage);
                    return 1;
                case InstanceLock.Unavailable:
                    trouble = lockTrouble;
                    break;
            }
            Log.OpenFile(dir, reportFailure: false);
            if (trouble != null) Log.ToFile(LogLevel.Warning, "No instance lock: " + trouble);
        }
        using var _ = instanceLock;
        if (trouble == null) StartJitProfile(dir);
        Analytics.Directory = trouble == null ? dir : null;
        if (options.Reset)
        {
            if (trouble == null) SqlitePreferences.MoveAsideForReset(dir);
            else Log.Warning("--reset ignored: nothing can be moved in " + dir);
        }

        // A journal replays with the seed, world and screen it was recorded with.
        var header = replay?.Header;
        replay?.Announce();
        int? world = options.World;
        int seed = options.Seed ?? (options.Headless || replay != null ? 1 : Environment.TickCount);
        int width = options.Width, height = options.Height;
        if (header != null)
        {
            if (options.Seed != null && options.Seed != header.Seed) Log.Warning($"--seed {options.Seed} ignored: the recording was made with seed {header.Seed}.");
            if (options.World != null && options.World != header.World) Log.Warning($"--world {options.World} ignored: the recording was made with {(header.World is int w ? "--world " + w : "the saved world")}.");
            seed = header.Seed!.Value;
            world = header.World;
            if (!options.SizeGiven && header.Screen is [int sw, int sh]) (width, height) = (sw, sh);
            // The tutorial takes the controls for a while: played otherwise than recorded, the input lands elsewhere.
            bool recordedWithout = header.NoTutorial == true;
            if (options.NoTutorial && !recordedWithout) Log.Warning("--no-tutorial ignored: the recording was made with the tutorial.");
            options.NoTutorial = recordedWithout;
        }
        TutorialContent.Enabled = !options.NoTutorial;

        StartTrace.Mark("log and lock");
        // The save opens and the icons are painted on workers while the window opens here; none needs the others.
        if (!options.Headless) Task.Run(GameSetup.Prepare);
        var opening = Task.Run(() => trouble == null ? new SqlitePreferences(dir) : SqlitePreferences.OpenReadOnly(dir, trouble));
        IPlatformBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(width, height)
                : new RaylibBackend(new WindowOptions { Width = width, Height = height, Fullscreen = options.Fullscreen, Uncapped = options.Uncapped, Sound = options.RecordAudioPath == null });
        }
        catch
        {
            // The save is still closed cleanly when the window cannot open.
            try { opening.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) { Log.ToFile(LogLevel.Error, "The save could not be opened either: " + e); }
            throw;
        }
        SqlitePreferences opened;
        try { opened = opening.GetAwaiter().GetResult(); }
        catch
        {
            backend.Dispose();
            throw;
        }
        using var prefs = opened;
        // The display gone for good: what is saved so far is committed before the process ends.
        RaylibBackend.DisplayLost = () =>
        {
            prefs.Commit();
            Log.Info("Saved; the game ends without its display.");
        };
        StartTrace.Mark("save open");
        GameRandom.Reseed(seed);

        FrameProfiler.SyncPasses = options.Profile;
        if (replay != null) backend = InputTape.Replay(backend, replay);
        else if (options.RecordPath != null)
        {
            try { backend = InputTape.Record(backend, options.RecordPath, seed, world, options.NoTutorial); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot record to {options.RecordPath}: {e.Message}. The game goes on without recording.");
            }
        }
        using var backendScope = backend;
        var tape = backend as InputTape;
        // Replays and recordings read the journal's device clock, so offline progress and stamps play the same.
        using var clockScope = tape?.Clock != null ? DeviceClock.Use(tape.Clock) : null;

        if (options.RecordAudioPath != null)
        {
            try { Audio.StartRecording(options.RecordAudioPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot record the sound to {options.RecordAudioPath}: {e.Message}. The game goes on without it.");
            }
        }
        else if (options.Headless) Audio.NoOutput("a headless run has no sound device", atFirstSound: true);

        var engine = Engine.Current;
        // What the command line asks for wins over the stored settings.
        Display.FullscreenForced = options.Fullscreen;
        Display.UncappedForced = options.Uncapped;
        engine.Backend = backend;
        engine.Preferences = prefs;
        StartTrace.Mark("backend");
        started = true;
        var autoplay = options.Autoplay ? AutoPlayer.Start() : null;
        GameSetup.Start(engine, world);
        StartTrace.Mark("start-up scene");

        RunLoop(engine, backend, options);
        autoplay?.Stop();
        tape?.Finish();

        // Every way out (the pause panel, Ctrl+Q, the close button, SIGTERM/SIGINT, the end of a scripted
        // run) quits the same way: the last commit, the quit stamp, the backup, "Bye.".
        int exit = 0;
        if (options.ScreenshotPath != null && !backend.TakeScreenshot(options.ScreenshotPath))
        {
            Log.Error("Could not write the screenshot to " + options.ScreenshotPath);
            exit = 1;
        }
        var report = options.ReportPath != null ? EndReport.Build() : null;
        if (report != null)
        {
            report["frameStats"] = FrameStats.Report();
            if (options.Profile) report["profile"] = FrameProfiler.MeanMs();
        }
        engine.Quit();
        if (!Audio.StopRecording()) exit = 1;
        prefs.Commit();
        if (report != null && !WriteReport(options.ReportPath!, report)) exit = 1;
        prefs.Dispose();
        Log.Info("Bye.");
        return exit;
    }

    static void RunLoop(Engine engine, IPlatformBackend backend, AppOptions options)
    {
        var state = new WindowState { Focused = true };
        bool minimized = false, focused = true;
        var clock = Stopwatch.StartNew();
        double last = 0, worldShownAt = -1, lastEnd = 0;
        bool sceneLoaded = false;
        long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        long frames = 0;
        (backend as RaylibBackend ?? (backend as InputTape)?.Inner as RaylibBackend)?.SetTargetFrameRate(Display.AppliedFrameCap);
        var tape = backend as InputTape;
        // Headless, a replay with no length of its own lasts as long as the recording.
        var replayToEnd = options.Headless && options.ReplayPath != null && options.Frames == null && options.Seconds == null ? tape : null;

        while (true)
        {
            backend.PollWindow(ref state);
            if (quitSignal != null)
            {
                Log.Info($"{quitSignal} received; saving and quitting.");
                break;
            }
            if (state.CloseRequested || engine.QuitRequested) break;
            if (state.Minimized != minimized) { minimized = state.Minimized; engine.RaisePause(minimized); }
            if (state.Focused != focused) { focused = state.Focused; engine.RaiseFocus(focused); }

            double now = clock.Elapsed.TotalSeconds;
            if (minimized)
            {
                // Minimised is paused: nothing runs, and coming back does not jump by the time away.
                if (!options.Headless) Thread.Sleep(50);
                last = lastEnd = clock.Elapsed.TotalSeconds;
                continue;
            }
            float dt = options.Headless ? 1f / 60f : (float)(now - last);
            // A scene's first frame shows it a third of a second in, as it did when loading took longer than that
            // (the frame step's limit): however quickly a world is built, what comes alive at its start has by then.
            if (sceneLoaded && !options.Headless) dt = MathF.Max(dt, Time.MaxFrameDelta);
            // A replay plays the recorded steps, even where drawing is slower than the recording; a recording keeps them.
            if (tape != null) dt = tape.Step(dt);
            last = now;
            // A frame of a world (not the start-up scene) counts for the frame figures; the first two seconds warm up.
            var scene = engine.Scenes.ActiveScene;
            bool inWorld = scene.buildIndex > 0;
            engine.Tick(dt);
            Audio.Record(dt);
            sceneLoaded = !ReferenceEquals(engine.Scenes.ActiveScene, scene);
            frames++;
            if (StartTrace.Enabled && frames <= 4) StartTrace.Mark($"frame {frames} ({scene.name})");
            // Frame to frame, end to end: window events and present are in it as the player sees them.
            double end = clock.Elapsed.TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            FrameStats.FrameEnd(end - lastEnd, allocated - lastAllocated);
            lastEnd = end;
            lastAllocated = allocated;
            // The warm-up is counted on the engine's real-time clock: wall time in the window, 1/60 s a frame headless.
            if (inWorld && worldShownAt < 0) { FrameStats.WorldFirstFrame(); worldShownAt = Time.RealTimeExact; }
            if (worldShownAt >= 0 && !FrameStats.Counting && Time.RealTimeExact - worldShownAt >= 2.0) FrameStats.BeginCounting();
            // The first second in the world is in the profile; writing it stays out of the counted frames.
            if (worldShownAt >= 0 && Time.RealTimeExact - worldShownAt >= 1.0) StopJitProfile();

            if ((Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) && Input.GetKeyDown(Key.Q))
            {
                Log.Info("Ctrl+Q: saving and quitting.");
                break;
            }
            if (options.Frames is int maxFrames && frames >= maxFrames) break;
            if (options.Seconds is float maxSeconds && Time.NowExact >= maxSeconds) break;
            if (replayToEnd != null && replayToEnd.ReplayFinished) break;
        }
    }

    const string JitProfileName = "startup.jitprofile";
    static bool jitProfiling;

    /// <summary>The runtime notes which methods it compiles while the game opens and, at the next start, compiles
    /// them ahead on another core from this file, so the main thread finds most of them ready. Only a cache: a
    /// missing, stale or damaged file costs that speed and nothing else.</summary>
    static void StartJitProfile(string dir)
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
            jitProfiling = true;
        }
        catch (Exception e) { Log.ToFile(LogLevel.Warning, "Start-up compile profile unavailable: " + e.Message); }
    }

    /// <summary>Ends the recording and writes the file.</summary>
    static void StopJitProfile()
    {
        if (!jitProfiling) return;
        jitProfiling = false;
        System.Runtime.ProfileOptimization.StartProfile(null);
    }

    sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    static bool WriteReport(string path, Dictionary<string, object?> report)
    {
        try
        {
            var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(path, json + Environment.NewLine);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write the report to {path}: {e.Message}");
            return false;
        }
    }
}
