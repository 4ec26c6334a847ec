using System.Diagnostics;
using Lifebubble.Platform;

namespace Lifebubble.App;

/// <summary>Sits between the engine and the real backend: records every frame (its input, its time step and what
/// the window did) as a journal, or plays a recording back instead of the devices and the window's clock.
/// Everything else goes straight through.</summary>
public sealed class InputTape : IPlatformBackend
{
    readonly IPlatformBackend inner;
    readonly JournalWriter? recording;
    readonly JournalReplay? replay;
    readonly bool journal;
    int[] screen;
    bool finished;

    // The frame about to be played, read ahead so the loop knows its step and the window's state before it runs.
    JournalFrame? next;
    int awayStage;
    bool focused = true;

    // Recording: what the window did since the last frame.
    long minimizedAt = -1;
    double away;
    bool focusedWritten = true;
    float step;

    /// <summary>The device clock of a journal: the clock at the start moved by every frame's step (and by the time
    /// the window was minimised), the same in the run that records and in its replays.</summary>
    public ManualClock? Clock { get; }

    InputTape(IPlatformBackend inner, JournalWriter? recording, JournalReplay? replay, ManualClock? clock)
    {
        this.inner = inner;
        this.recording = recording;
        this.replay = replay;
        Clock = clock;
        journal = replay?.Header != null;
        screen = replay?.Header?.Screen is [int w, int h] ? [w, h] : [inner.ScreenWidth, inner.ScreenHeight];
        if (journal) ReadAhead();
    }

    /// <summary>Starts a journal with its header: the seed, the device clock now, the world asked for.</summary>
    public static InputTape Record(IPlatformBackend inner, string path, int seed, int? world, bool noTutorial)
    {
        var clock = new ManualClock(DeviceClock.UtcNow);
        var header = new JournalHeader
        {
            Journal = Journal.FormatVersion,
            Seed = seed,
            Clock = clock.UtcNow,
            World = world,
            Version = Journal.GameVersion,
            Screen = [inner.ScreenWidth, inner.ScreenHeight],
            NoTutorial = noTutorial ? true : null,
        };
        return new(inner, new JournalWriter(path, header), null, clock);
    }

    public static InputTape Replay(IPlatformBackend inner, JournalReplay replay)
        => new(inner, null, replay, replay.Header?.Clock is DateTime at ? new ManualClock(DateTime.SpecifyKind(at, DateTimeKind.Utc)) : null);

    public IPlatformBackend Inner => inner;

    /// <summary>True once a replay has fed its last recorded frame.</summary>
    public bool ReplayFinished => replay != null && (journal ? next == null : replay.AtEnd);

    public bool IsHeadless => inner.IsHeadless;
    // A replay sees the screen of the run it was recorded in, whatever window it is shown in.
    public int ScreenWidth => journal ? screen[0] : inner.ScreenWidth;
    public int ScreenHeight => journal ? screen[1] : inner.ScreenHeight;
    public void RenderFrame() => inner.RenderFrame();
    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);
    public void ToggleFullscreen() => inner.ToggleFullscreen();

    public void PollWindow(ref WindowState state)
    {
        inner.PollWindow(ref state);
        if (recording != null) NoteWindow(state);
        else if (journal) ReplayWindow(ref state);
    }

    void NoteWindow(in WindowState state)
    {
        if (state.Minimized && minimizedAt < 0) minimizedAt = Stopwatch.GetTimestamp();
        else if (!state.Minimized && minimizedAt >= 0)
        {
            // The device clock moves by the time away before the game hears that the window is back.
            double seconds = Stopwatch.GetElapsedTime(minimizedAt).TotalSeconds;
            minimizedAt = -1;
            away += seconds;
            Clock!.Advance(TimeSpan.FromSeconds(seconds));
        }
        focused = state.Focused;
    }

    void ReplayWindow(ref WindowState state)
    {
        // The window's own minimising and focus do not steer a replay; the recorded ones do.
        state.Minimized = false;
        if (next != null && next.Away is double seconds && seconds > 0)
        {
            if (awayStage == 0)
            {
                awayStage = 1;
                state.Minimized = true;
                state.Focused = focused;
                return;
            }
            if (awayStage == 1)
            {
                awayStage = 2;
                Clock!.Advance(TimeSpan.FromSeconds(seconds));
            }
        }
        if (next?.Focused is bool f) focused = f;
        state.Focused = focused;
    }

    /// <summary>The time step of the frame about to run: the recorded one in a replay (a frame of 1/60 s for
    /// recordings without steps and once the recording has ended), else the one measured. The journal's device
    /// clock moves by it.</summary>
    public float Step(float measured)
    {
        float s = replay == null ? measured : next?.Step ?? 1f / 60f;
        step = s;
        Clock?.Advance(TimeSpan.FromSeconds(s));
        return s;
    }

    public void SampleInput()
    {
        if (replay != null)
        {
            if (!journal)
            {
                // The first form is read as it is played, as it always was.
                bool playing = !replay.Ended;
                Input.Apply(replay.NextInput() ?? Empty);
                if (playing && replay.Ended) EndOfReplay();
                return;
            }
            Input.Apply(next?.Input ?? Empty);
            if (next?.Screen is [int w, int h]) screen = [w, h];
            ReadAhead();
            return;
        }
        inner.SampleInput();
        if (recording == null) return;
        int[]? size = null;
        if (inner.ScreenWidth != screen[0] || inner.ScreenHeight != screen[1]) size = screen = [inner.ScreenWidth, inner.ScreenHeight];
        bool? focus = focused != focusedWritten ? focused : null;
        focusedWritten = focused;
        recording.WriteFrame(step, Input.LastSnapshot, away > 0 ? away : null, focus, size);
        away = 0;
    }

    static readonly InputSnapshot Empty = new();

    void ReadAhead()
    {
        awayStage = 0;
        bool wasPlaying = next != null;
        next = replay!.NextFrame();
        if (wasPlaying && next == null) EndOfReplay();
    }

    void EndOfReplay()
    {
        Log.Info($"Replay ended after {replay!.LinesRead} frames; the devices stay let go.");
        SayBadLines();
    }

    bool badLinesSaid;

    void SayBadLines()
    {
        if (badLinesSaid) return;
        badLinesSaid = true;
        if (replay?.BadLinesSummary() is string summary) Log.Warning(summary);
    }

    /// <summary>Every way a run ends comes here: the summary of a replay's damaged lines, the rest of the
    /// recording written out.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        SayBadLines();
        recording?.Flush();
    }

    public void Dispose()
    {
        Finish();
        recording?.Dispose();
        replay?.Dispose();
        inner.Dispose();
    }
}
