/*
 * Checks how splash flights start, report progress, end and free their index, one fixed frame at a
 * time. Open builds a scene with a SplashHandler and has to come first, since Frame ticks the host
 * it creates. A test takes an object from the handler, builds lerpers on its transform and hands
 * both to StartSplash, which returns an index per flight. Progress arrives through SplashLoopEvent
 * and the end through SplashEndEvent, and the object is switched off once its longest flight is
 * over.
 */
using Pellix.Splash;

public class SplashTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    SplashHandler Open()
    {
        host = GameTestHost.StartScene(_ =>
        {
            var h = new GameObject("SplashHandler").AddComponent<SplashHandler>();
            h.splashObject3DPrefab = ItemsContent.SplashObject3DTemplate;
            h.splashObject2DPrefab = ItemsContent.SplashObject2DTemplate;
        });
        return SplashHandler.Instance!;
    }

    /// <summary>
    /// Ticks the engine by an exact time, so the progress of a flight can be worked out by hand.
    /// </summary>
    void Frame(float seconds = 0.1f) => host!.Engine.Tick(seconds);

    /// <summary>
    /// Flies from the origin to x = 10 without offset data, so x is ten times the progress.
    /// </summary>
    static SplashPosition_Vector3 Line(float duration, Transform target) =>
        new(Vector3.Zero, new Vector3(10, 0, 0), duration, target, null);

    [Fact]
    public void A_half_second_flight_at_tenth_second_frames_reports_fifths_and_ends_a_frame_after_one()
    {
        var handler = Open();
        var obj = handler.Get3DSplashObject(null, null)!;
        var lerper = Line(0.5f, obj.transform);
        var ts = new List<float>();
        int ends = 0;
        // Subscribed before StartSplash, because the start itself already reports progress 0.
        lerper.SplashLoopEvent.Add(ts.Add);
        lerper.SplashEndEvent.Add((_, _) => ends++);
        handler.StartSplash(lerper, obj);
        for (int i = 0; i < 5; i++) Frame();
        // Five frames give six values: 0 from the start, then 0.1 / 0.5 = 0.2 more per frame.
        // Rounding hides the float error of the sums.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, ts.Select(t => MathF.Round(t, 4)));
        Assert.Equal(0, ends);
        Assert.Equal(new Vector3(10, 0, 0), obj.transform.position);
        // Progress 1 was shown on the fifth frame; the end and the switching off wait for this
        // sixth one.
        Frame();
        Assert.Equal(1, ends);
        Assert.False(obj.gameObject.activeSelf);
    }

    [Fact]
    public void An_object_with_three_flights_goes_home_after_the_longest()
    {
        var handler = Open();
        var obj = handler.Get3DSplashObject(null, null)!;
        var t = obj.transform;
        handler.StartSplash(new ISplashLerper[]
        {
            Line(0.2f, t),
            new SplashRotation_Vector3(Vector3.Zero, new Vector3(0, 90, 0), 0.5f, t, null),
            new SplashScale_Vector3(Vector3.One, Vector3.One * 2, 0.3f, t, null),
        }, obj);
        // After 0.5 seconds the flights of 0.2 and 0.3 are over, but the one of 0.5 has only just
        // reached 1 and keeps the object out until the next frame.
        for (int i = 0; i < 5; i++) Frame();
        Assert.True(obj.gameObject.activeSelf);
        Frame();
        Assert.False(obj.gameObject.activeSelf);
        Assert.Equal(0, handler.RunningCount);
    }

    [Fact]
    public void A_stopped_flight_raises_no_end_and_its_index_serves_the_next()
    {
        var handler = Open();
        var obj = handler.Get3DSplashObject(null, null)!;
        var lerper = Line(1, obj.transform);
        int ends = 0;
        lerper.SplashEndEvent.Add((_, _) => ends++);
        int index = handler.StartSplash(lerper, obj);
        Frame();
        obj.StopSplash(index);
        // A flight of 1 second needs 10 frames to arrive and one more to end, so 12 more frames
        // would have shown an end had it not been stopped.
        for (int i = 0; i < 12; i++) Frame();
        Assert.Equal(0, ends);
        Assert.Equal(index, handler.StartSplash(Line(1, obj.transform), obj));
    }

    [Fact]
    public void A_stale_stop_leaves_the_stranger_on_its_index_flying()
    {
        var handler = Open();
        var first = handler.Get3DSplashObject(null, null)!;
        var finished = Line(0.1f, first.transform);
        // The 5 second flight keeps the object in use while the short one ends and gives its index
        // back.
        int old = handler.StartSplash(new ISplashLerper[] { finished, Line(5, first.transform) }, first)[0];
        // The first frame brings the short flight to 1 and the second ends it, which frees its
        // index for the stranger.
        Frame(); Frame();
        var stranger = Line(1, first.transform);
        Assert.Equal(old, handler.StartSplash(stranger, first));

        // Stopping a lerper that has ended must not reach whoever holds its old index now.
        handler.StopSplash(finished);
        Assert.True(handler.IsRunning(stranger));
        var other = handler.Get3DSplashObject(null, null)!;
        // An index stops a flight only together with the object that flies it, so the wrong object
        // changes nothing.
        handler.StopSplash(old, other);
        Assert.True(handler.IsRunning(stranger));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_flight_without_time_ends_on_its_first_step(float duration)
    {
        var handler = Open();
        var obj = handler.Get3DSplashObject(null, null)!;
        var lerper = Line(duration, obj.transform);
        var ts = new List<float>();
        int ends = 0;
        lerper.SplashLoopEvent.Add(ts.Add);
        lerper.SplashEndEvent.Add((_, _) => ends++);
        // The flight runs to its end inside this call, so there is no index to hand out and -1
        // comes back. No frame is ticked in this test.
        Assert.Equal(-1, handler.StartSplash(lerper, obj));
        Assert.Equal(new[] { 1f }, ts);
        Assert.Equal(1, ends);
        Assert.Equal(new Vector3(10, 0, 0), obj.transform.position);
    }

    [Fact]
    public void Switching_an_object_off_mid_flight_stops_its_flights()
    {
        var handler = Open();
        var obj = handler.Get3DSplashObject(null, null)!;
        handler.StartSplash(new ISplashLerper[] { Line(1, obj.transform), Line(2, obj.transform) }, obj);
        Frame();
        obj.gameObject.SetActive(false);
        // No frame passes after the switch, so the flights must be dropped at once and not on the
        // next tick.
        Assert.Equal(0, handler.RunningCount);
    }

    [Fact]
    public void Offsets_shift_the_ends_and_a_zero_detour_adds_nothing()
    {
        var handler = Open();
        var data = new GameObject("Data").AddComponent<SplashData>();
        // Equal bounds leave nothing to chance: the offset is 2 * 1.5 = 3 at the end of the
        // flight.
        data.endOffset.YAxis = new SingleAxisOffsetData { offsetRange = new Vector2(2, 2), offsetMultiplier = new Vector2(1.5f, 1.5f) };
        data.lerpOffset.YAxis.offsetMultiplier = Vector2.Zero;
        var obj = handler.Get3DSplashObject(null, null)!;
        handler.StartSplash(new SplashPosition_Vector3(Vector3.Zero, new Vector3(10, 0, 0), 0.2f, obj.transform, data), obj);
        Frame();
        // Half of 0.2 seconds gives progress 0.5, so x is 5 and the height half of 3. A detour
        // would show here, midway, more than at the end.
        Assert.Equal(new Vector3(5, 1.5f, 0), obj.transform.position);
        Frame();
        Assert.Equal(new Vector3(10, 3, 0), obj.transform.position);
    }

    [Fact]
    public void A_screen_flight_moves_the_icon_in_canvas_units_between_mapped_points()
    {
        var handler = Open();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var data = new GameObject("Data").AddComponent<SplashData2D>();
        data.startPosConverterCamera = cam; // world start, canvas end
        var icon = handler.Get2DSplshObject(data, null)!;
        // Straight ahead of an unmoved camera, so it maps to the middle of the screen.
        var ahead = new Vector3(0, 0, 10);
        var lerper = new SplashPosition2D_Vector3(ahead, new Vector3(400, 300, 0), 0.2f, icon.MyRectransform, data, handler.CanvasSize);
        handler.StartSplash(lerper, icon);
        Assert.Equal(Vector3.Zero, icon.MyRectransform.localPosition); // the centre of the screen is canvas 0,0
        // Two frames cover the 0.2 seconds and reach the canvas point, which is used as given; the
        // third ends the flight.
        Frame(); Frame();
        Assert.Equal(new Vector3(400, 300, 0), icon.MyRectransform.localPosition);
        Frame();
        Assert.False(icon.gameObject.activeSelf);
    }
}
