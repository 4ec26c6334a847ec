/// <summary>A player stand-in that only has controls to switch.</summary>
public sealed class SwitchablePlayer : Behaviour, IPlayerInputSwitch
{
    /// <summary>
    /// Starts connected, so a false value shows that the camera has switched the controls off.
    /// </summary>
    public bool InputConnected { get; private set; } = true;
    public void GetInputOn() => InputConnected = true;
    public void GetInputOff() => InputConnected = false;
}

/// <summary>The camera follows a player, pans to requests in turn, holds, and comes back.</summary>
public class CameraBehaviourTests : IDisposable
{
    GameTestHost host = null!;
    CameraBehaviourSystem cam = null!;
    SwitchablePlayer player = null!;
    GameObject spot = null!;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Builds the scene with the player at the origin and the spot at (12, 0, 4), then steps twice
    /// so the camera can take its place before a test begins. The fields above are null until this
    /// has run.
    /// </summary>
    void Open()
    {
        host = GameTestHost.StartScene(_ =>
        {
            player = new GameObject("Player").AddComponent<SwitchablePlayer>();
            spot = new GameObject("Spot");
            spot.transform.position = new Vector3(12, 0, 4);
            var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            go.AddComponent<Camera>();
            cam = go.AddComponent<CameraBehaviourSystem>();
            cam.viewInfo = CameraContent.MainView();
            cam.target = player.transform;
            cam.playerInput = player;
        });
        host.Step(2);
    }

    /// <summary>
    /// Measures to the pose from which the camera would view t, not to t itself, so it is near 0
    /// when the camera has arrived.
    /// </summary>
    float DistanceToView(Transform t) => Vector3.Distance(cam.transform.position, cam.GetTargetInfo(t, cam.ViewInfo).position);

    /// <summary>
    /// Passed to the waits as a function, so a failure describes the state at that moment. A
    /// destroyed spot is reported as -1, since its transform can no longer be measured.
    /// </summary>
    string Seen() => $"camera at {cam.transform.position}, {DistanceToView(player.transform):0.###} from the player's view, " +
        $"{(spot.Exists() ? DistanceToView(spot.transform) : -1):0.###} from the spot's, queue {cam.FocusQueue.Count}, changing {cam.IsChangingFocus}";

    /// <summary>
    /// Counts a request's events and keeps the time of the latest of each. The counts reveal an
    /// event raised twice, and the times let the hold be measured. It hears only what is raised
    /// after it is created.
    /// </summary>
    sealed class Record
    {
        public int Started, Reached, Ended;
        public float StartedAt, ReachedAt, EndedAt;

        public Record(CameraFocusData data)
        {
            data.FucuseStartedEvent.Add(() => { Started++; StartedAt = Time.Now; });
            data.CameraReachedTargetEvent.Add(() => { Reached++; ReachedAt = Time.Now; });
            data.FucuseEndedEvent.Add(() => { Ended++; EndedAt = Time.Now; });
        }
    }

    void RunUntilBackOnThePlayer()
    {
        // Being near the player's view is not enough, as the camera may pass it or rest there with
        // a request still waiting; the queue must be empty and no change under way.
        host.RunUntil(() => DistanceToView(player.transform) < 0.05f && !cam.IsChangingFocus && cam.FocusQueue.Count == 0, 5,
            "the camera to be back on the player", Seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_with_input_cut_and_focus_back_pans_arrives_once_holds_returns_and_gives_input_back(bool preciseFollow)
    {
        Open();
        Assert.True(DistanceToView(player.transform) < 0.01f, Seen());

        const float hold = 3f;
        var request = new CameraFocusData(spot.transform, hold, 0, preciseFollow, cutOffInput: true, autoFocusBack: true);
        var seen = new Record(request);
        float farthestWhilePanning = 0;
        request.CameraPaning.Add((d, r) => { Assert.Same(request, r); farthestWhilePanning = MathF.Max(farthestWhilePanning, d); });
        cam.AddFocusTarget(request);
        host.Step();
        Assert.Equal(1, seen.Started);
        Assert.False(player.InputConnected);

        host.RunUntil(() => seen.Reached > 0, 3, "the camera to reach the spot", Seen);
        // The spot is about 12.6 from the player, so a largest value above 10 shows that reporting
        // began near the start of the pan.
        Assert.True(farthestWhilePanning > 10f, $"reported the pan from afar: {farthestWhilePanning}");
        Assert.True(DistanceToView(spot.transform) <= cam.PanDstLimit, Seen());

        // The asserts sit inside the condition, so they are repeated at each check of the wait and
        // catch a drift or an early return of the controls during the hold.
        host.RunUntil(() =>
        {
            Assert.True(DistanceToView(spot.transform) <= cam.PanDstLimit, "holds on the spot: " + Seen());
            Assert.False(player.InputConnected);
            return seen.Ended > 0;
        }, hold + 3, "the hold to end", Seen);
        // A precise request holds from its arrival, the other kind from its start, so the pan
        // counts towards the latter's 3 seconds. Up to 2.5 frames late is accepted.
        float held = seen.EndedAt - (preciseFollow ? seen.ReachedAt : seen.StartedAt);
        Assert.InRange(held, hold, hold + 2.5f * GameTestHost.FrameTime);

        RunUntilBackOnThePlayer();
        Assert.True(player.InputConnected);
        Assert.Equal((1, 1, 1), (seen.Started, seen.Reached, seen.Ended));
    }

    [Fact]
    public void A_request_for_the_player_while_following_it_is_dropped_and_still_ends()
    {
        Open();
        cam.FocusOnMainTarget(out var data, isExternal: false);
        // The request is already handed in when the record is attached, yet its end is still
        // counted, because it is dropped in a later step and not within the call.
        var seen = new Record(data);
        host.Step(2);
        Assert.Equal((0, 1), (seen.Started, seen.Ended));
        Assert.Empty(cam.FocusQueue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_whose_target_is_destroyed_ends_and_the_camera_returns_with_the_controls(bool beforeItStarts)
    {
        Open();
        int errors = Log.ErrorCount;
        var request = new CameraFocusData(spot.transform, 3, beforeItStarts ? 0.5f : 0, false, cutOffInput: true, autoFocusBack: true);
        var seen = new Record(request);
        cam.AddFocusTarget(request);
        // One step stays inside the half-second delay, so the request has not started. Twenty
        // steps put it in the middle of the pan, started but not arrived, which is why Reached
        // stays 0 in both cases.
        host.Step(beforeItStarts ? 1 : 20);
        Assert.Equal(beforeItStarts ? 0 : 1, seen.Started);

        GameObject.Destroy(spot);
        host.RunUntil(() => seen.Ended > 0, 1, "the request to end", Seen);
        RunUntilBackOnThePlayer();
        Assert.True(player.InputConnected);
        Assert.Equal(1, seen.Ended);
        Assert.Equal(0, seen.Reached);
        // The error count is shared by the whole run, so it is compared with its value from before
        // the request.
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Fact]
    public void Two_requests_in_a_row_for_the_same_target_each_hold_and_end()
    {
        Open();
        // Without the return to the player the camera stays on the spot, so the second request
        // begins where it is meant to arrive. It must still start, arrive and hold its full
        // second.
        var first = new CameraFocusData(spot.transform, 1f, 0, false, cutOffInput: true, autoFocusBack: false);
        var second = new CameraFocusData(spot.transform, 1f, 0, true, cutOffInput: true, autoFocusBack: true);
        var a = new Record(first);
        var b = new Record(second);
        cam.AddFocusTarget(first);
        host.RunUntil(() => a.Ended > 0, 3, "the first request to end", Seen);
        cam.AddFocusTarget(second);
        host.RunUntil(() => b.Ended > 0, 3, "the second request to end", Seen);
        Assert.Equal((1, 1, 1), (b.Started, b.Reached, b.Ended));
        Assert.InRange(b.EndedAt - b.ReachedAt, 1f, 1f + 2.5f * GameTestHost.FrameTime);
        RunUntilBackOnThePlayer();
        Assert.True(player.InputConnected);
    }

    [Fact]
    public void A_delayed_request_joins_the_queue_only_after_its_delay()
    {
        Open();
        var request = new CameraFocusData(spot.transform, 1f, 2f, false, false, true);
        var seen = new Record(request);
        float addedAt = Time.Now;
        cam.AddFocusTarget(request);
        // Stops just short of the 2-second delay, when the request must not yet be in the queue;
        // the wait below then allows half a second for it to start.
        host.RunFor(1.9f);
        Assert.Empty(cam.FocusQueue);
        host.RunUntil(() => seen.Started > 0, 0.5f, "the request to start", Seen);
        Assert.InRange(seen.StartedAt - addedAt, 2f, 2f + 2.5f * GameTestHost.FrameTime);
    }

    [Fact]
    public void A_camera_on_its_view_stays_put()
    {
        Open();
        // Open has already let the camera settle, so any change over the next second is drift and
        // not arrival.
        var rest = (cam.transform.position, cam.transform.rotation);
        host.RunFor(1f);
        Assert.True(Vector3.Distance(rest.position, cam.transform.position) < 1e-4f, Seen());
        Assert.True(Quat.Angle(rest.rotation, cam.transform.rotation) < 0.01f, $"turned {Quat.Angle(rest.rotation, cam.transform.rotation)}°");
    }

    /// <summary>
    /// The offset is (0, 10, -10) and the target is turned 90 degrees. In world space the offset
    /// stays as it is, and zoom 2 halves it to (0, 5, -5). In the target's space the turn carries
    /// -Z to -X, giving (-10, 10, 0), and the target's yaw of 90 is added to the view.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 0f, 10f, -10f, 45f, 0f)]
    [InlineData(false, false, 2f, 0f, 5f, -5f, 45f, 0f)]
    [InlineData(true, true, 1f, -10f, 10f, 0f, 45f, 90f)]
    public void The_view_of_a_target_follows_its_spaces_and_the_zoom(bool positionSpace, bool rotationSpace, float zoom,
        float x, float y, float z, float pitch, float yaw)
    {
        Open();
        var t = spot.transform;
        t.rotation = Quat.Euler(0, 90, 0);
        var view = new CameraViewInfo { positionSpace = positionSpace, rotationSpace = rotationSpace, positionOffset = new Vector3(0, 10, -10) };
        cam.Zoom = zoom;
        var (position, angles) = cam.GetTargetInfo(t, view);
        Assert.True(Vector3.Distance(t.position + new Vector3(x, y, z), position) < 1e-4f, $"{position}");
        // Compared as rotations, because different sets of angles can describe the same one.
        Assert.True(Quat.Angle(Quat.Euler(pitch, yaw, 0), Quat.Euler(angles)) < 0.01f, $"{angles}");
    }
}
