/// <summary>
/// Checks how TweenerHandler runs tweens: the values reported in each frame, the moment of
/// completion, and the indices it hands out and takes back. The scene holds one handler, reached
/// through its static Instance. A tween wraps a value helper with start, end, duration, physics
/// flag, curve and callbacks. StartTween makes the first step at once and returns an index, and
/// later steps come from engine ticks of a chosen length.
/// </summary>
public class TweenTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ => new GameObject("Tweens").AddComponent<TweenerHandler>());
    TweenerHandler Tweens => TweenerHandler.Instance!;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ticks the engine directly, so a test sets the frame length and can count exact steps.
    /// </summary>
    void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) host.Engine.Tick(dt);
    }

    [Fact]
    public void A_vector_tween_reports_each_frames_progress_and_completes_the_frame_after_it_arrives()
    {
        host.Engine.Tick(0.1f);
        var ts = new List<float>();
        var values = new List<Vector3>();
        int completedAtCount = -1;
        // Declared ahead of its creation because the value callback reads the tween's own helper.
        Tweener_Vector3? tween = null;
        tween = new Tweener_Vector3(new TweenValueHelper<Vector3>(Vector3.Zero, new Vector3(10, 0, -5), 0.5f, false, null,
            v => { values.Add(v); ts.Add(tween!.valueHelper!.t); }, () => completedAtCount = values.Count));
        int ended = 0;
        tween.TweenEndEvent.Add(_ => ended++);
        int index = Tweens.StartTween(tween);
        Assert.Equal(0, index);
        Frames(4, 0.1f);
        Assert.Equal(-1, completedAtCount);
        Frames(1, 0.1f);
        Assert.Equal(-1, completedAtCount);
        Frames(1, 0.1f);

        // StartTween itself reports 0. The first five frames of 0.1 add 0.1 / 0.5 = 0.2 each and
        // reach 1, and the sixth completes the tween without reporting another value.
        float[] expected = { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f };
        Assert.Equal(expected.Length, ts.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], ts[i], 4);
        Assert.Equal(Vector3.Zero, values[0]);
        Assert.Equal(new Vector3(10, 0, -5), values[^1]);
        Assert.Equal(new Vector3(4, 0, -2).X, values[2].X, 4);
        Assert.Equal(6, completedAtCount);
        Assert.Equal(1, ended);
        Assert.Equal(-1, tween.TweenIndex);
        // The helper is let go at the end, so its progress can be read only while the tween runs.
        Assert.Null(tween.valueHelper);
    }

    [Fact]
    public void An_overshooting_curve_is_clamped_for_floats_vectors_and_colours()
    {
        // The curve peaks at 1.5 halfway. Without a clamp the float would reach 2 * 1.5 = 3 there
        // instead of its end value of 2.
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        float f = 0; Vector3 v = default; Color c = default;
        float fMax = float.MinValue;
        Tweens.StartTween(new ITweenerType[]
        {
            new Tweener_Float(new TweenValueHelper<float>(0, 2, 1, false, overshoot, x => { f = x; fMax = MathF.Max(fMax, x); })),
            new Tweener_Vector3(new TweenValueHelper<Vector3>(Vector3.Zero, Vector3.One, 1, false, overshoot, x => v = x)),
            new Tweener_Color(new TweenValueHelper<Color>(Color.black, Color.white, 1, false, overshoot, x => c = x)),
        });
        // Thirty frames of 1/60 make half a second, which is the peak of the curve; the forty that
        // follow run past the full second.
        Frames(30, 1f / 60f);
        Assert.Equal(2f, fMax);
        Assert.Equal(Vector3.One, v);
        Assert.Equal(Color.white, c);
        Frames(40, 1f / 60f);
        Assert.Equal(2f, f);
    }

    [Fact]
    public void A_quaternion_tween_blends_to_the_end_rotation()
    {
        Quaternion q = default;
        var to = Quat.Euler(0, 90, 0);
        Tweens.StartTween(new Tweener_Quaternioin(new TweenValueHelper<Quaternion>(Quaternion.Identity, to, 0.2f, false, null, x => q = x)));
        // Twenty frames last a third of a second, well past the tween's 0.2.
        Frames(20, 1f / 60f);
        Assert.True(Quat.Angle(q, to) < 0.01f);
    }

    [Fact]
    public void A_stopped_tween_never_completes_and_its_index_is_reused()
    {
        int done = 0;
        var first = new Tweener_Float(new TweenValueHelper<float>(0, 1, 1, false, null, _ => { }, () => done++));
        int a = Tweens.StartTween(first);
        int b = Tweens.StartTween(new Tweener_Float(new TweenValueHelper<float>(0, 1, 5, false, null, _ => { })));
        Frames(5, 0.1f);
        Tweens.StopTween(a);
        // Two more seconds would have finished the one-second tween, so a count of 0 shows that
        // stopping it does not call its completion.
        Frames(20, 0.1f);
        Assert.Equal(0, done);
        Assert.Equal(-1, first.TweenIndex);
        int c = Tweens.StartTween(new Tweener_Float(new TweenValueHelper<float>(0, 1, 1, false, null, _ => { })));
        // The second tween lasts five seconds and still holds index 1, so the third gets the freed
        // 0.
        Assert.Equal((0, 1, 0), (a, b, c));
    }

    [Fact]
    public void A_finished_tween_cannot_stop_the_stranger_that_took_its_index()
    {
        var old = new Tweener_Float(new TweenValueHelper<float>(0, 1, 0.1f, false, null, _ => { }));
        int oldIndex = Tweens.StartTween(old);
        Frames(10, 0.1f);
        int strangerDone = 0;
        var stranger = new Tweener_Float(new TweenValueHelper<float>(0, 1, 0.5f, false, null, _ => { }, () => strangerDone++));
        Assert.Equal(oldIndex, Tweens.StartTween(stranger));

        // A finished tween has index -1. Stopping it by object or by that index must do nothing,
        // even though the stranger now runs under its former index.
        Tweens.StopTween(old);
        Tweens.StopTween(old.TweenIndex);
        Frames(10, 0.1f);
        Assert.Equal(1, strangerDone);
    }

    /// <summary>
    /// NaN fails every comparison, so a plain test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_without_time_completes_on_its_first_step(float duration)
    {
        float last = -1;
        int done = 0;
        int index = Tweens.StartTween(new Tweener_Float(new TweenValueHelper<float>(3, 8, duration, false, null, x => last = x, () => done++)));
        // The tween has already ended when StartTween returns, so there is no index to give back.
        // The end value of 8 is still reported before completion.
        Assert.Equal(-1, index);
        Assert.Equal(8f, last);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_physics_tween_advances_by_the_fixed_step_whatever_the_frame_rate()
    {
        var passed = new List<float>();
        // The fourth argument, true here and false in the other tests, puts the tween on the
        // physics step.
        var tween = new Tweener_Float(new TweenValueHelper<float>(0, 1, 0.1f, true, null, _ => { }));
        tween.TweenLoopEvent.Add((p, _) => passed.Add(p));
        int done = 0;
        tween.TweenEndEvent.Add(_ => done++);
        Tweens.StartTween(tween);
        host.Engine.Tick(0.1f);
        // A single frame of 0.1 reports progress 0.02 apart, not one leap. Time passed is capped
        // at the duration, so the last entry repeats 0.1 instead of reading 0.12.
        Assert.Equal(new[] { 0.02f, 0.04f, 0.06f, 0.08f, 0.1f, 0.1f }, passed.Select(p => MathF.Round(p, 4)).ToArray());
        host.Engine.Tick(0.02f);
        Assert.Equal(1, done);
    }
}
