/*
 * Runs small physics scenes and checks how rigid bodies fall, rest, slide and react to changes
 * made from outside. Each test builds colliders through Kit, adds a Rigidbody to what should move,
 * ticks the engine for a set time and compares transforms, velocities or raycast hits with simple
 * arithmetic. Forces and steering that must act in each physics step are applied through a
 * StepAction on the body. The tolerances leave room for the solver's small penetration and for
 * stepping error.
 */
namespace Lifebubble.Platform.Tests;

public class BodyTests
{
    /// <summary>
    /// Resets the engine, the physics settings and the step counter for each test, since they are
    /// static and would otherwise carry over.
    /// </summary>
    public BodyTests() => Kit.Fresh();

    static Rigidbody Capsule(Vector3 position)
    {
        var go = Kit.Object("player", position);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 2f;
        var rb = go.AddComponent<Rigidbody>();
        // Locking x and z keeps the capsule upright, while turning about y stays free.
        rb.freezeRotationX = true;
        rb.freezeRotationZ = true;
        return rb;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_falling_capsule_comes_to_rest_on_the_floor(string floor)
    {
        // Both floors have their surface at y = 0, so the same resting height applies to either
        // shape.
        if (floor == "box") Kit.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        else Kit.Quad("floor", Vector3.Zero, 10, Quaternion.Identity);
        // Off the quad's diagonal seam: Jitter2's edge filter lets a body dropped exactly onto a shared edge settle deep.
        var rb = Capsule(new Vector3(2, 3, -3));

        Kit.Seconds(3);

        // A capsule 2 high that stands on y = 0 has its centre at 1.
        Kit.Near(1f, rb.transform.position.Y, 0.05f, "capsule centre height");
        Kit.Near(0f, rb.velocity.Length(), 0.05f, "speed at rest");
    }

    [Theory]
    [InlineData("solid floor", false, false, false)]
    [InlineData("trigger floor", true, false, true)]
    [InlineData("layers ignored", false, true, true)]
    public void Triggers_and_ignored_layers_let_a_body_through(string why, bool triggerFloor, bool ignoreLayers, bool fallsThrough)
    {
        Kit.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), trigger: triggerFloor, layer: 4);
        var ball = Kit.Sphere("ball", new Vector3(0, 2, 0), 0.5f, layer: 6).gameObject.AddComponent<Rigidbody>();
        if (ignoreLayers) Physics.IgnoreLayerCollision(4, 6);

        Kit.Seconds(1.5f);

        // The comparison with -1 binds before ==, so this asks whether falling below -1 matches
        // what the row expects. A ball held by the floor stays near 0.5.
        Assert.True(ball.transform.position.Y < -1f == fallsThrough, $"{why}: ball at {ball.transform.position.Y}");
    }

    /// <summary>A still solid switched off keeps its shape for when it comes back: while off nothing rests on it,
    /// and back on it stands where it is then, at its size then.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_solid_switched_off_drops_what_rests_on_it_and_comes_back_where_it_is(bool byObject, bool resized)
    {
        var floor = Kit.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var ball = Kit.Sphere("ball", new Vector3(0, 1, 0), 0.5f).gameObject.AddComponent<Rigidbody>();
        Kit.Seconds(1);
        Kit.Near(0.5f, ball.transform.position.Y, 0.05f, "ball resting");

        if (byObject) floor.gameObject.SetActive(false); else floor.enabled = false;
        Kit.Seconds(0.5f);
        Assert.True(ball.transform.position.Y < -0.5f, $"ball kept up by a floor that is off: {ball.transform.position.Y}");
        // The ray passes through the ball's column, so the ball is ignored and only the
        // switched-off floor could be hit.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, ignoreBody: ball));

        // The ball is made kinematic and parked high up, so it neither falls nor touches anything
        // while the floor is moved and switched on again.
        ball.isKinematic = true;
        ball.transform.position = new Vector3(0, 50, 0);
        floor.transform.position = new Vector3(10, -0.5f, 0);
        if (resized) floor.size = new Vector3(1, 1, 1);
        if (byObject) floor.gameObject.SetActive(true); else floor.enabled = true;
        Kit.Frames(1);

        // The old place must be empty: a shape kept while off must not come back where it was
        // switched off.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, ignoreBody: ball));
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 20f, ignoreBody: ball));
        Assert.Same(floor, hit.collider);
        Kit.Near(0f, hit.point.Y, 0.01f, "top of the floor");
        // At its old size the floor covers x from 8 to 12 and the ray at 11.2 hits. Resized to 1
        // it covers 9.5 to 10.5 and the ray misses.
        Assert.Equal(!resized, Physics.Raycast(new Vector3(11.2f, 5, 0), -Vector3.UnitY, 20f, ignoreBody: ball));

        ball.isKinematic = false;
        ball.transform.position = new Vector3(10, 1, 0);
        // Clears any speed left from the earlier fall, so the ball drops onto the floor from rest.
        ball.velocity = Vector3.Zero;
        Kit.Seconds(1);
        Kit.Near(0.5f, ball.transform.position.Y, 0.05f, "ball resting on the floor back on");
    }

    /// <summary>A still solid moved by its transform takes what rests on it along: lowered, the ball follows it
    /// down and rests again; slid away, the ball falls.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_floor_moved_by_its_transform_is_where_bodies_meet_it(bool slidAway)
    {
        var floor = Kit.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var ball = Kit.Sphere("ball", new Vector3(0, 1, 0), 0.5f).gameObject.AddComponent<Rigidbody>();
        Kit.Seconds(1.5f);
        Kit.Near(0.5f, ball.transform.position.Y, 0.05f, "ball resting");

        // Lowered by 1, the floor's top is at -1 and the ball of radius 0.5 rests at -0.5. Slid to
        // x = 10 it covers 8 to 12, and nothing is left under the ball.
        floor.transform.position = slidAway ? new Vector3(10, -0.5f, 0) : new Vector3(0, -1.5f, 0);
        Kit.Seconds(1.5f);

        if (slidAway) Assert.True(ball.transform.position.Y < -2f, $"ball kept up where the floor was: {ball.transform.position.Y}");
        else Kit.Near(-0.5f, ball.transform.position.Y, 0.05f, "ball resting on the lowered floor");
    }

    [Fact]
    public void A_body_with_locked_tilt_is_stopped_by_a_wall_without_tipping()
    {
        Kit.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Kit.Box("wall", new Vector3(3, 2, 0), new Vector3(1, 4, 10));
        var rb = Capsule(new Vector3(0, 1, 0));
        // The x and z speeds are set anew in each step, as a character mover does, while y is kept
        // so that gravity still acts.
        rb.gameObject.AddComponent<StepAction>().action = () => rb.velocity = new Vector3(5, rb.velocity.Y, 1);

        Kit.Seconds(2);

        var p = rb.transform.position;
        // The wall's near face is at x = 2.5, so a capsule of radius 0.5 stops with its centre at
        // 2.0. The bounds of 1.9 and 2.05 allow for slight penetration or a small gap.
        Assert.True(p.X < 2.05f, $"went through the wall: x = {p.X}");
        Assert.True(p.X > 1.9f, $"never reached the wall: x = {p.X}");
        // Unhindered, a speed of 1 gives 2 units in 2 seconds, so more than 1 shows that the wall
        // stops only the motion into it.
        Assert.True(p.Z > 1f, $"did not slide along the wall: z = {p.Z}");
        var up = Vector3.Transform(Vector3.UnitY, rb.transform.rotation);
        Assert.True(up.Y > 0.999f, $"tipped over: up = {up}");
    }

    [Fact]
    public void Acceleration_is_mass_independent_and_gravity_can_be_switched_off()
    {
        var light = Kit.Sphere("light", new Vector3(0, 10, 0), 0.5f).gameObject.AddComponent<Rigidbody>();
        var heavy = Kit.Sphere("heavy", new Vector3(5, 10, 0), 0.5f).gameObject.AddComponent<Rigidbody>();
        heavy.mass = 50f;
        foreach (var rb in new[] { light, heavy })
        {
            rb.useGravity = false;
            var body = rb;
            // An acceleration of 2 over one second gives speed 2 whatever the mass. If it were
            // applied as a force, the body of mass 50 would end far slower.
            rb.gameObject.AddComponent<StepAction>().action = () => body.AddAcceleration(new Vector3(0, 0, 2));
        }

        Kit.Seconds(1);

        Kit.Near(2f, light.velocity.Z, 0.05f, "light body speed");
        Kit.Near(2f, heavy.velocity.Z, 0.05f, "heavy body speed");
        Kit.Near(10f, light.transform.position.Y, 1e-3f, "height without gravity");
    }

    [Fact]
    public void Gravity_is_settable()
    {
        Physics.gravity = new Vector3(0, -1, 0);
        var rb = Kit.Sphere("ball", new Vector3(0, 10, 0), 0.5f).gameObject.AddComponent<Rigidbody>();
        Kit.Seconds(1);
        Kit.Near(-1f, rb.velocity.Y, 0.05f, "fall speed after a second");
    }

    [Fact]
    public void A_teleported_transform_moves_the_body_and_a_body_position_is_seen_by_queries_at_once()
    {
        var rb = Kit.Box("crate", Vector3.Zero, Vector3.One).gameObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // Lets the physics world take in the new body before its transform is moved, so the next
        // write counts as a teleport.
        Kit.Frames(2);

        rb.transform.position = new Vector3(20, 0, 0);
        Kit.Frames(2);
        Kit.Near(new Vector3(20, 0, 0), rb.position, 1e-3f, "body after teleport");

        rb.position = new Vector3(40, 0, 0);
        // No frame runs between setting the position and this ray, so the query has to see the
        // move at once.
        Assert.True(Physics.Raycast(new Vector3(40, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void Kinematic_switch_keeps_the_body_still_until_it_is_launched()
    {
        var c = Kit.Sphere("drop", new Vector3(0, 5, 0), 0.2f);
        var rb = c.Kinematic();
        Kit.Seconds(0.5f);
        Kit.Near(5f, c.transform.position.Y, 1e-4f, "kinematic height");

        rb.isKinematic = false;
        // The launch speed is given after the body stops being kinematic, so it acts on a moving
        // body. At 3 units a second, half a second covers about 1.5.
        rb.velocity = new Vector3(3, 0, 0);
        Kit.Seconds(0.5f);
        Assert.True(c.transform.position.X > 1.3f, $"not launched: {c.transform.position}");
        Assert.True(c.transform.position.Y < 4.5f, $"not falling: {c.transform.position}");
    }

    [Fact]
    public void Bad_numbers_are_logged_and_survived()
    {
        // Capturing starts before the bad values are set, so that a warning raised right at the
        // assignment is caught too.
        using var log = Log.Capture();
        var box = Kit.Box("flat", Vector3.Zero, new Vector3(1, 0, 1));
        var rb = Kit.Sphere("ball", new Vector3(5, 0, 0), 0.5f).gameObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.mass = 0f;
        var lost = Kit.Sphere("lost", new Vector3(-5, 0, 0), 0.5f);
        lost.transform.position = new Vector3(float.NaN, 0, 0);

        // Some bad values may be noticed only when the physics world takes them in, so a few
        // frames run before the log is read.
        Kit.Frames(3);

        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("'flat'") && t.Contains("size y"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("velocity"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("mass"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("'lost'"));
        // The NaN velocity must not reach the body, which keeps its zero speed.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        // A box of zero height is still solid enough to be hit, so the bad size does not remove
        // the collider.
        Assert.Same(box, hit.collider);
    }
}
