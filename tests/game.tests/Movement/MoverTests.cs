/*
 * Checks how a mover follows slopes, climbs low steps, decides it has arrived, steers in place of
 * a navigation agent and turns a body. The tests with physics build boxes and a body in the scene
 * callback, step the host so that the body is in the world, then call the mover directly and read
 * the result at once. The arrival and steering tests need only an empty scene, the latter with
 * FakeAgent standing for the agent.
 */
using Pellix.Movement;

public class MoverTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Tilts the ground by minus degrees about X, so it rises towards +Z and a forward motion
    /// climbs. The normal is the up axis turned by the same tilt, for checking that a motion lies
    /// in the surface.
    /// </summary>
    Mover OnSlope(float degrees, out Vector3 normal)
    {
        Mover? mover = null;
        var tilt = Quat.Euler(-degrees, 0, 0);
        host = GameTestHost.StartScene(_ =>
        {
            PlayerTestWorld.Box("Slope", GameLayers.Ground, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), tilt);
            mover = PlayerTestWorld.Body(new Vector3(0, 0.05f, 0));
        });
        host.Step();
        normal = Vector3.Transform(Vector3.UnitY, tilt);
        return mover!;
    }

    /// <summary>
    /// Exactly 3 degrees still counts as flat, and 50 is beyond the mover's limit. In both cases
    /// the motion must come back exactly as asked.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(3f, false)]
    [InlineData(20f, true)]
    [InlineData(50f, false)]
    public void Only_slopes_steeper_than_3_degrees_and_within_the_limit_count(float degrees, bool isSlope)
    {
        var mover = OnSlope(degrees, out _);
        var body = mover.GetComponent<Rigidbody>()!;
        var asked = new Vector3(0, 0, 4);
        var fixedMotion = mover.FixMotionBySlope(body.rotation, asked);
        Assert.Equal(isSlope, mover.IsOnSlope);
        if (!isSlope) Assert.Equal(asked, fixedMotion);
    }

    [Fact]
    public void Along_a_valid_slope_the_speed_is_the_requested_speed()
    {
        var mover = OnSlope(20f, out var normal);
        var body = mover.GetComponent<Rigidbody>()!;
        var along = mover.FixMotionBySlope(body.rotation, new Vector3(1.5f, 0, 4));
        Assert.True(mover.IsOnSlope);
        // Projecting onto the 20 degree slope alone would shorten the motion from about 4.27 to
        // 4.05, so the mover has to stretch it back to the requested length.
        Assert.Equal(new Vector3(1.5f, 0, 4).Length(), along.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(along, normal), 4);
        Assert.True(along.Y > 0.5f, $"climbs: {along}");
    }

    [Fact]
    public void A_low_step_ahead_lifts_the_body_by_smoothStep_times_the_fixed_step()
    {
        Mover? mover = null;
        host = GameTestHost.StartScene(_ =>
        {
            PlayerTestWorld.Ground();
            // The step's top is at 0.2 and its front face at z = 0.5, just ahead of the body at
            // the origin.
            PlayerTestWorld.Box("Step", GameLayers.Obstacle, new Vector3(0, 0.1f, 1.0f), new Vector3(4, 0.2f, 1));
            mover = PlayerTestWorld.Body(new Vector3(0, 0, 0));
        });
        // Lets the body settle, so the height read next is its resting height and the difference
        // after Move is the lift alone.
        host.Step(5);
        var body = mover!.GetComponent<Rigidbody>()!;
        float before = body.position.Y;
        mover.Move(body, new Vector3(0, 0, 2));
        // One call raises the body by a small fixed amount and does not jump to the top of the
        // step, so a climb takes several calls.
        Assert.Equal(before + mover.smoothStep * Time.FixedDelta, body.position.Y, 4);
        Assert.NotEqual(Vector3.Zero, mover.TopOfObstaclePos);
    }

    [Fact]
    public void A_wall_taller_than_a_step_is_not_climbed_and_zero_slices_count_as_one()
    {
        Mover? mover = null;
        host = GameTestHost.StartScene(_ =>
        {
            PlayerTestWorld.Ground();
            PlayerTestWorld.Box("Wall", GameLayers.Obstacle, new Vector3(0, 1.5f, 1.0f), new Vector3(4, 3, 1));
            mover = PlayerTestWorld.Body(Vector3.Zero);
            // The height check is cut into this many slices. With 0 it must still run, as one
            // slice, and say so in the log.
            mover.stepHeightAccuracy = 0;
        });
        host.Step(5);
        var body = mover!.GetComponent<Rigidbody>()!;
        float before = body.position.Y;
        var lines = new List<string>();
        Action<LogLevel, string> seen = (_, t) => lines.Add(t);
        Log.Written += seen;
        try { mover.Move(body, new Vector3(0, 0, 2)); }
        finally { Log.Written -= seen; }
        Assert.Equal(before, body.position.Y, 4);
        Assert.Contains(lines, l => l.Contains("stepHeightAccuracy 0"));
    }

    /// <summary>
    /// The first two rows place the mover's own distance at 0.4 or more and below 0.6, since the
    /// 0.1 passed in can explain neither result.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.1f, true)]   // a smaller stopping distance still uses the mover's own
    [InlineData(0.6f, 0.1f, false)]
    [InlineData(0.9f, 1.0f, true)]   // a larger one widens it
    public void HasRaeched_uses_the_larger_of_the_two_stopping_distances(float distance, float stoppingDst, bool reached)
    {
        host = GameTestHost.StartScene(_ => { });
        var mover = new GameObject("M").AddComponent<Mover>();
        Assert.Equal(reached, mover.HasRaeched(Vector3.Zero, new Vector3(distance, 0, 0), stoppingDst));
    }

    /// <summary>
    /// Plain settable properties that start with both update flags true, so the test can see Move
    /// switch updatePosition off.
    /// </summary>
    sealed class FakeAgent(Transform t) : INavigationAgent
    {
        public bool updatePosition { get; set; } = true;
        public bool updateRotation { get; set; } = true;
        public Vector3 destination { get; set; }
        public Vector3 steeringTarget { get; set; }
        public Vector3 nextPosition { get; set; }
        public Transform transform => t;
    }

    [Fact]
    public void Manual_steering_lands_exactly_on_a_near_steering_target_and_takes_over_the_agent()
    {
        host = GameTestHost.StartScene(_ => { });
        var mover = new GameObject("Walker").AddComponent<Mover>();
        // The steering target is 0.5 away (0.3, 0.4) and the step allows 1, so the mover must stop
        // on it and not overshoot. The destination (5, 0, 5) is only handed to the agent.
        var agent = new FakeAgent(mover.transform) { steeringTarget = new Vector3(0.3f, 0, 0.4f) };
        mover.Move(agent, new Vector3(5, 0, 5), maxDistanceDelta: 1f, maxAngleData: 10f, updateRotation: true);
        Assert.Equal(new Vector3(0.3f, 0, 0.4f), mover.transform.position);
        // The agent is told where the mover went; otherwise its own position would drift from the
        // transform.
        Assert.Equal(mover.transform.position, agent.nextPosition);
        Assert.False(agent.updatePosition);
        Assert.Equal(new Vector3(5, 0, 5), agent.destination);
    }

    [Fact]
    public void A_zero_direction_leaves_the_body_facing_where_it_faced()
    {
        Mover? mover = null;
        host = GameTestHost.StartScene(_ => { PlayerTestWorld.Ground(); mover = PlayerTestWorld.Body(Vector3.Zero); });
        host.Step();
        var body = mover!.GetComponent<Rigidbody>()!;
        // A yaw of 90 degrees faces +X. The zero direction has no heading to turn to, so this must
        // stay.
        body.rotation = Quat.Euler(0, 90, 0);
        mover.RotateTo(body, Vector3.Zero, 45f);
        Assert.True(Vector3.Dot(body.forward, Vector3.UnitX) > 0.999f);
        // +Z is 90 degrees away, but one call may turn by at most 30.
        mover.RotateTo(body, Vector3.UnitZ, 30f);
        Assert.Equal(30f, Vec3.Angle(Vector3.UnitX, body.forward), 2);
    }
}
