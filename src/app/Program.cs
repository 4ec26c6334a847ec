using System.Diagnostics;
using System.Text.Json;
using Lifebubble.App;
using Lifebubble.Platform;

return GameProgram.Run(args);

static class GameProgram
{
    const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("lifebubble: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp) { Console.WriteLine(AppOptions.Usage); return 0; }

        try { return Play(options); }
        catch (Exception e)
        {
            Console.Error.WriteLine("lifebubble: " + e.Message);
            try { Log.Error("Unhandled error: " + e); } catch { /* the log itself may be what failed */ }
            return 1;
        }
    }

    static int Play(AppOptions options)
    {
        string dir = DataDirectory.Resolve(options.DataDir);
        if (!DataDirectory.TryAcquireInstanceLock(dir, out var instanceLock))
        {
            Console.Error.WriteLine(DataDirectory.AlreadyRunningMessage);
            return 1;
        }
        using var _ = instanceLock;
        Log.OpenFile(dir);
        Analytics.Directory = dir;
        if (options.Reset) MoveSaveAside(dir);

        using var prefs = new SqlitePreferences(dir);
        GameRandom.Reseed(options.Seed ?? (options.Headless || options.ReplayPath != null ? 1 : Environment.TickCount));

        IPlatformBackend backend = options.Headless
            ? new HeadlessBackend(options.Width, options.Height)
            : new RaylibBackend(new WindowOptions { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, Uncapped = options.Uncapped });
        FrameProfiler.SyncPasses = options.Profile;
        if (options.ReplayPath != null) backend = InputTape.Replay(backend, options.ReplayPath);
        else if (options.RecordPath != null) backend = InputTape.Record(backend, options.RecordPath);
        using var backendScope = backend;

        var engine = Engine.Current;
        engine.Backend = backend;
        engine.Preferences = prefs;
        GameSetup.Start(engine, options.World);

        RunLoop(engine, backend, options);

        if (options.ScreenshotPath != null && !backend.TakeScreenshot(options.ScreenshotPath))
        {
            Log.Error("Could not write the screenshot to " + options.ScreenshotPath);
            engine.Quit();
            return 1;
        }
        var report = options.ReportPath != null ? EndReport.Build() : null;
        if (report != null)
        {
            report["frameStats"] = FrameStats.Report();
            if (options.Profile) report["profile"] = FrameProfiler.MeanMs();
        }
        engine.Quit();
        prefs.Commit();
        if (report != null) WriteReport(options.ReportPath!, report);
        Log.Info("Bye.");
        return 0;
    }

    static void RunLoop(Engine engine, IPlatformBackend backend, AppOptions options)
    {
        var state = new WindowState { Focused = true };
        bool minimized = false, focused = true;
        var clock = Stopwatch.StartNew();
        double last = 0, worldShownAt = -1, lastEnd = 0;
        long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        long frames = 0;
        (backend as RaylibBackend ?? (backend as InputTape)?.Inner as RaylibBackend)?.SetTargetFrameRate(options.Uncapped ? 0 : 60);

        while (true)
        {
            backend.PollWindow(ref state);
            if (state.CloseRequested || engine.QuitRequested) break;
            if (state.Minimized != minimized) { minimized = state.Minimized; engine.RaisePause(minimized); }
            if (state.Focused != focused) { focused = state.Focused; engine.RaiseFocus(focused); }

            double now = clock.Elapsed.TotalSeconds;
            if (minimized && !options.Headless)
            {
                // Minimised is paused: nothing runs, and coming back does not jump by the time away.
                Thread.Sleep(50);
                last = lastEnd = clock.Elapsed.TotalSeconds;
                continue;
            }
            // A replay plays frame by frame like the recording, even where drawing is slower than 60 a second.
            float dt = options.Headless || options.ReplayPath != null ? 1f / 60f : (float)(now - last);
            last = now;
            // A frame of a world (not the start-up scene) counts for the frame figures; the first two seconds warm up.
            bool inWorld = engine.Scenes.ActiveScene.buildIndex > 0;
            engine.Tick(dt);
            frames++;
            // Frame to frame, end to end: window events and present are in it as the player sees them.
            double end = clock.Elapsed.TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            FrameStats.FrameEnd(end - lastEnd, allocated - lastAllocated);
            lastEnd = end;
            lastAllocated = allocated;
            // The warm-up is counted on the engine's real-time clock: wall time in the window, 1/60 s a frame headless.
            if (inWorld && worldShownAt < 0) { FrameStats.WorldFirstFrame(); worldShownAt = Time.RealTimeExact; }
            if (worldShownAt >= 0 && !FrameStats.Counting && Time.RealTimeExact - worldShownAt >= 2.0) FrameStats.BeginCounting();

            if (options.Frames is int maxFrames && frames >= maxFrames) break;
            if (options.Seconds is float maxSeconds && Time.NowExact >= maxSeconds) break;
        }
    }

    /// <summary>--reset keeps the old save next to the new one instead of deleting it.</summary>
    static void MoveSaveAside(string dir)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var file = Path.Combine(dir, SqlitePreferences.FileName + suffix);
            if (!File.Exists(file)) continue;
            var target = Path.Combine(dir, $"{SqlitePreferences.FileName}.reset-{stamp}{suffix}");
            File.Move(file, target, overwrite: true);
            Log.Info($"Moved {file} aside to {target}.");
        }
    }

    static void WriteReport(string path, Dictionary<string, object?> report)
    {
        try
        {
            var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(path, json + Environment.NewLine);
        }
        catch (Exception e) { Log.Error($"Could not write the report to {path}: {e.Message}"); }
    }
}
