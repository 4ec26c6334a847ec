/*
 * Checks which trigger contacts are reported, to whom and at which physics step. A test builds
 * colliders with Kit, attaches a ContactLog to those whose events matter, runs frames, and
 * compares the logged kinds, partners and step numbers. Contacts are worked out in physics steps,
 * so a change to a transform, layer or switch shows in a log only after frames have run. The two
 * later classes cover colliders that are switched off and on again, and they also ask the physics
 * world directly with overlap queries, which shows whether a shape is present even when nobody is
 * listening.
 */
namespace Lifebubble.Platform.Tests;

public class TriggerTests
{
    public TriggerTests() => Kit.Fresh();

    /// <summary>A kinematic body (rigid body on the parent, sphere on a child) walked in by its transform.</summary>
    static (Transform mover, SphereCollider sphere, ContactLog parentLog, ContactLog childLog) Walker(Vector3 start)
    {
        // The logs sit on both the object with the rigid body and the child with the collider,
        // because a contact of the child has to reach both of them.
        var parent = Kit.Object("walker", start);
        parent.AddComponent<Rigidbody>().isKinematic = true;
        var parentLog = parent.AddComponent<ContactLog>();
        var child = new GameObject("feet", parent.transform);
        child.transform.localPosition = Vector3.Zero;
        var sphere = child.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        return (parent.transform, sphere, parentLog, child.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_body_moved_by_its_transform_enters_stays_every_step_and_exits()
    {
        // The area reaches 1 from the centre and the sphere has radius 0.5, so they touch while
        // the walker is within 1.5 of the origin, about frames 25 to 55 of the walk from -4 to 4.
        var area = Kit.Box("area", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var areaLog = area.Listen();
        var (mover, sphere, parentLog, childLog) = Walker(new Vector3(-4, 0, 0));

        for (int i = 0; i <= 80; i++)
        {
            mover.position = new Vector3(-4 + i * 0.1f, 0, 0);
            Kit.Frames(1);
        }

        foreach (var log in new[] { areaLog, parentLog, childLog })
        {
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
            var enter = log.events.First(e => e.kind == "enter").step;
            var exit = log.events.First(e => e.kind == "exit").step;
            var stays = log.events.Where(e => e.kind == "stay").Select(e => e.step).ToList();
            // One stay is due on each step strictly between enter and exit. Entering at step 25
            // and leaving at step 55 would need 26 to 54, which is 29 stays, with no gap and no
            // repeat.
            Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), stays);
        }
        // The area is told of the child's collider, not of the parent that carries the rigid body.
        Assert.All(areaLog.events, e => Assert.Same(sphere, e.other));
        Assert.All(childLog.events, e => Assert.Same(area, e.other));
        Assert.Equal(childLog.events, parentLog.events);
    }

    [Fact]
    public void Two_triggers_report_each_other()
    {
        var pickup = Kit.Sphere("pickup", new Vector3(0.5f, 0, 0), 0.5f, trigger: true);
        // One of the two needs a rigid body for a contact to be reported at all, so the pickup
        // gets one and the hand stays without.
        pickup.Kinematic();
        var hand = Kit.Sphere("hand", Vector3.Zero, 1f, trigger: true);
        var pickupLog = pickup.Listen();
        var handLog = hand.Listen();

        Kit.Frames(2);

        // The whole list is compared, so a second enter or any other event would fail the test as
        // well.
        Assert.Equal(new[] { ("enter", (Collider)hand) }, pickupLog.events.Select(e => (e.kind, e.other)));
        Assert.Equal(new[] { ("enter", (Collider)pickup) }, handLog.events.Select(e => (e.kind, e.other)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_a_collider_on_inside_an_area_gives_an_enter_at_the_next_step(bool byActivatingTheObject)
    {
        var area = Kit.Box("area", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var areaLog = area.Listen();
        var visitor = Kit.Sphere("visitor", Vector3.Zero, 0.5f);
        visitor.Kinematic();
        // Switched off before any frame has run, so the area has had no chance to meet the
        // visitor.
        if (byActivatingTheObject) visitor.gameObject.SetActive(false);
        else visitor.enabled = false;
        Kit.Frames(3);
        Assert.Empty(areaLog.events);

        if (byActivatingTheObject) visitor.gameObject.SetActive(true);
        else visitor.enabled = true;
        // Switching on must not raise events from within the call. The enter waits for the next
        // step.
        Assert.Empty(areaLog.events);
        Kit.Frames(1);

        // Only the first event is checked, so the test does not depend on how many steps the frame
        // held.
        Assert.Equal("enter", areaLog.events.First().kind);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Switching_off_or_destroying_reports_no_exit(string how)
    {
        var area = Kit.Box("area", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var areaLog = area.Listen();
        var visitor = Kit.Sphere("visitor", Vector3.Zero, 0.5f);
        visitor.Kinematic();
        var visitorLog = visitor.Listen();
        Kit.Frames(3);
        // The contact has to be there first. Without this check, finding no exit below would prove
        // nothing.
        Assert.Equal(1, areaLog.Count("enter"));

        switch (how)
        {
            case "disable": visitor.enabled = false; break;
            case "deactivate": visitor.gameObject.SetActive(false); break;
            default: EngineObject.Destroy(visitor.gameObject); break;
        }
        Kit.Frames(5);

        // Neither side hears an exit, so code that counts visitors by enter and exit must handle
        // switching off and destruction itself.
        Assert.Equal(0, areaLog.Count("exit"));
        Assert.Equal(0, visitorLog.Count("exit"));
    }

    [Fact]
    public void Switching_back_on_gives_a_fresh_enter()
    {
        var area = Kit.Box("area", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var areaLog = area.Listen();
        var visitor = Kit.Sphere("visitor", Vector3.Zero, 0.5f);
        visitor.Kinematic();
        Kit.Frames(3);
        Assert.Equal(1, areaLog.Count("enter"));

        visitor.enabled = false;
        Kit.Frames(3);
        visitor.enabled = true;
        Kit.Frames(2);
        // A second enter with no exit before it: the enters and exits of one visitor need not
        // balance.
        Assert.Equal(2, areaLog.Count("enter"));

        // Off and on again between two steps still counts as a new arrival.
        visitor.enabled = false;
        visitor.enabled = true;
        Kit.Frames(2);
        Assert.Equal(3, areaLog.Count("enter"));
        Assert.Equal(0, areaLog.Count("exit"));
    }

    [Fact]
    public void A_growing_bubble_reaches_a_static_detector()
    {
        var bubble = Kit.Sphere("bubble", Vector3.Zero, 1f, trigger: true);
        bubble.Kinematic();
        var detector = Kit.Box("tree", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var detectorLog = detector.Listen();
        Kit.Frames(2);
        Assert.Empty(detectorLog.events);

        // Bubble areas scale as (v, v, 1): the sphere takes the largest axis.
        float reached = 0f;
        // Zero means not reached yet. The loop ends at the first enter, and if none comes the
        // value stays 0 and fails the check below.
        for (float v = 1f; v <= 6f && reached == 0f; v += 0.1f)
        {
            bubble.transform.localScale = new Vector3(v, v, 1f);
            Kit.Frames(1);
            if (detectorLog.Count("enter") > 0) reached = v;
        }

        // The detector's near face is at 5 - 0.25 = 4.75 and the bubble has radius 1, so contact
        // is due at scale 4.75. The tolerance of 0.15 leaves room for the 0.1 growth per frame.
        Kit.Near(4.75f, reached, 0.15f, "scale at which the bubble reached the tree");
        Assert.Same(bubble, detectorLog.events[0].other);
    }

    [Fact]
    public void An_area_grown_in_place_is_found_by_what_comes_in_after_it_at_its_new_size()
    {
        // As a refuge's area is set: a flat capsule on a child of a kinematic root, sized after it settled.
        var root = Kit.Object("refuge", Vector3.Zero);
        root.AddComponent<Rigidbody>().isKinematic = true;
        var area = new GameObject("area", root.transform);
        area.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var capsule = area.AddComponent<CapsuleCollider>();
        capsule.direction = 2;
        capsule.radius = 1f;
        capsule.height = 10f;
        capsule.isTrigger = true;
        Kit.Frames(5);
        // Scaled after five frames at the old size, so the world already holds the shape with
        // radius 1 and has to replace it with one of radius 4.2.
        area.transform.localScale = new Vector3(4.2f, 4.2f, 1.05f);
        Kit.Frames(5);

        // Its centre is at z = 3 and its radius is 0.3, so it comes no nearer than 2.7: outside
        // the old radius of 1 and well inside the new 4.2. An enter can come only from the grown
        // shape.
        var detector = Kit.Sphere("detector", new Vector3(0, 0.3f, 3f), 0.3f, trigger: true);
        detector.Kinematic();
        var log = detector.Listen();
        Kit.Frames(2);
        Assert.Equal(1, log.Count("enter"));
        Assert.Same(capsule, log.events[0].other);
    }

    [Fact]
    public void No_contact_without_a_rigid_body_on_either_side()
    {
        // All three overlap at the origin, so the missing rigid body is what keeps them silent.
        var a = Kit.Box("a", Vector3.Zero, Vector3.One, trigger: true).Listen();
        var b = Kit.Sphere("b", Vector3.Zero, 1f, trigger: true).Listen();
        var c = Kit.Box("c", Vector3.Zero, Vector3.One).Listen();
        Kit.Frames(3);
        Assert.Empty(a.events);
        Assert.Empty(b.events);
        Assert.Empty(c.events);
    }

    [Fact]
    public void The_layer_matrix_keeps_a_pair_apart()
    {
        var area = Kit.Box("area", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: 9);
        var areaLog = area.Listen();
        var visitor = Kit.Sphere("visitor", Vector3.Zero, 0.5f, layer: 8);
        visitor.Kinematic();
        // Set as (8, 9), read as (9, 8) and lifted as (9, 8) below: the order of the two layers
        // must make no difference.
        Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Kit.Frames(3);
        Assert.Empty(areaLog.events);

        Physics.IgnoreLayerCollision(9, 8, false);
        // Nothing has moved since the pair was kept apart, so lifting the rule must itself bring
        // the overlap to light at the next step.
        Kit.Frames(1);
        Assert.Equal("enter", areaLog.events.Single().kind);
    }

    [Fact]
    public void A_trigger_on_the_dynamic_player_meets_a_trigger_in_its_path()
    {
        var player = Kit.Sphere("player", new Vector3(-3, 0, 0), 0.5f);
        var rb = player.gameObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(3, 0, 0);
        // The second collider is on a child and has no body of its own, so it belongs to the
        // player's rigid body and moves with it.
        var reach = new GameObject("reach", player.transform).AddComponent<SphereCollider>();
        reach.radius = 1f;
        reach.isTrigger = true;
        var pickup = Kit.Sphere("pickup", Vector3.Zero, 0.2f, trigger: true);
        var pickupLog = pickup.Listen();
        var playerLog = player.Listen();

        // At speed 3 the player gets from x = -3 to about 3. The reach meets the pickup 1.2 before
        // the centre and the body 0.7 before it, and both are well past by the end.
        Kit.Seconds(2);

        // Both the body and its reach area touch the pickup; the reach comes first.
        Assert.Equal(reach, pickupLog.events.First(e => e.kind == "enter").other);
        Assert.Contains(pickupLog.events, e => e.kind == "enter" && e.other == player);
        Assert.Contains(playerLog.events, e => e.kind == "exit" && e.other == pickup);
    }

    /// <summary>Pairs of shapes that both stay where they are keep their contact from step to step; what changes
    /// such a pair without moving either side must still start or end it.</summary>
    [Theory]
    [InlineData("layer")]
    [InlineData("trigger switch")]
    [InlineData("area moved")]
    public void A_pair_of_still_shapes_keeps_staying_and_changes_only_with_what_changed(string what)
    {
        var area = Kit.Box("area", Vector3.Zero, new Vector3(2, 2, 2), trigger: what != "trigger switch", layer: 9);
        var areaLog = area.Listen();
        var visitor = Kit.Sphere("visitor", new Vector3(0.5f, 0, 0), 0.5f, layer: 8);
        visitor.Kinematic();
        // Layer 10 is closed to the area's layer 9 while layer 8 stays open, so changing the
        // visitor's layer is enough to part the pair.
        Physics.IgnoreLayerCollision(9, 10);
        // In this case the area starts out of reach, so the pair does not exist until the area is
        // moved back.
        if (what == "area moved") area.transform.position = new Vector3(6, 0, 0);
        Kit.Frames(3);
        // The layer case alone begins in contact. In the other two the area is solid or too far
        // away, so the next change starts the pair instead of ending it.
        Assert.Equal(what == "layer" ? 1 : 0, areaLog.Count("enter"));

        // Start the pair if it is not on, or end it if it is, without moving the visitor.
        switch (what)
        {
            case "layer": visitor.gameObject.layer = 10; break;
            case "trigger switch": area.isTrigger = true; break;
            default: area.transform.position = Vector3.Zero; break;
        }
        // Cleared after the change and before any frame: what is logged from here on comes from
        // the steps that follow.
        areaLog.events.Clear();
        int from = StepCounter.Steps;
        Kit.Frames(30);
        // Steps are counted instead of taken from the number of frames, since the two need not
        // match.
        int steps = StepCounter.Steps - from;
        if (what == "layer") Assert.Equal(new[] { "exit" }, areaLog.events.Select(e => e.kind));
        else
        {
            Assert.Equal("enter", areaLog.events[0].kind);
            // The first step gives the enter and each later one a stay, so n steps make n - 1
            // stays. Fewer would mean that the resting pair had been dropped.
            Assert.Equal(steps - 1, areaLog.Count("stay"));
        }

        // And back.
        switch (what)
        {
            case "layer": visitor.gameObject.layer = 8; break;
            case "trigger switch": area.isTrigger = false; break;
            default: area.transform.position = new Vector3(-6, 0, 0); break;
        }
        areaLog.events.Clear();
        from = StepCounter.Steps;
        Kit.Frames(3);
        steps = StepCounter.Steps - from;
        // The parts are now swapped: the layer case comes back into contact and gives an enter
        // followed by stays, while the other two give a single exit.
        var expected = what == "layer" ? Enumerable.Repeat("stay", steps - 1).Prepend("enter") : new[] { "exit" };
        Assert.Equal(expected, areaLog.events.Select(e => e.kind));
    }

    /// <summary>A moving trigger keeps one contact with a mesh while it crosses from triangle to triangle, and leaves
    /// it once past the edge.</summary>
    [Fact]
    public void A_trigger_moving_over_a_mesh_stays_in_one_contact_across_its_triangles()
    {
        var floor = Kit.Quad("floor", Vector3.Zero, 2f, Quaternion.Identity);
        var floorLog = floor.Listen();
        var hand = Kit.Sphere("hand", new Vector3(-1.5f, 0, 1.5f), 0.3f, trigger: true);
        hand.Kinematic();

        // Corner to corner across the diagonal seam, then off the far side.
        for (int i = 0; i <= 60; i++)
        {
            // The hand moves 0.07 along x and z each frame, from (-1.5, 1.5) to (2.7, -2.7).
            hand.transform.position = new Vector3(-1.5f + i * 0.07f, 0, 1.5f - i * 0.07f);
            Kit.Frames(1);
        }

        Assert.Equal(1, floorLog.Count("enter"));
        Assert.Equal(1, floorLog.Count("exit"));
        var enter = floorLog.events.First(e => e.kind == "enter").step;
        var exit = floorLog.events.First(e => e.kind == "exit").step;
        // Unbroken stays show that the change of triangle is not seen as leaving one contact and
        // starting another.
        Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), floorLog.events.Where(e => e.kind == "stay").Select(e => e.step));
    }

    /// <summary>Only what listens hears contacts: a listener added to an object already in contact hears the stays
    /// from then on, and a removed one hears nothing more.</summary>
    [Fact]
    public void A_listener_added_or_removed_during_a_contact_hears_from_then_on_or_no_more()
    {
        var area = Kit.Box("area", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var visitor = Kit.Sphere("visitor", Vector3.Zero, 0.5f);
        visitor.Kinematic();
        Kit.Frames(3);

        var late = area.Listen();
        Kit.Frames(3);
        Assert.NotEmpty(late.events);
        // The contact began before this listener existed, so it gets no enter, only the stays from
        // then on.
        Assert.All(late.events, e => Assert.Equal("stay", e.kind));

        EngineObject.Destroy(late);
        Kit.Frames(1);
        // Counted one frame after the destroy, so that the removal has taken hold. The list can
        // still be read because the log object itself remains referenced here.
        int heard = late.events.Count;
        Kit.Frames(3);
        Assert.Equal(heard, late.events.Count);
        // A new listener on the same object must hear again: removing the last one must not leave
        // the collider silent.
        var again = area.Listen();
        Kit.Frames(2);
        Assert.NotEmpty(again.events);
    }
}

/// <summary>
/// Covers triggers that are switched off, moved, resized or destroyed while off. Each case is
/// checked both through contact logs and through Found, since a shape left at its old place could
/// show up in queries without causing any contact.
/// </summary>
public class SleepingTriggerTests
{
    public SleepingTriggerTests() => Kit.Fresh();

    static bool Found(Vector3 at, Collider c)
    {
        var hits = new List<Collider>();
        // Triggers have to be asked for here, or the query would not be certain to return the
        // shapes under test. The probe radius of 0.2 keeps a hit close to the asked point.
        Physics.OverlapSphere(at, 0.2f, hits, triggers: QueryTriggers.Collide);
        return hits.Contains(c);
    }

    /// <summary>A trigger switched off keeps its shape for when it comes back; it must come back where it is then,
    /// at its size then, and meet what is there afresh.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_trigger_switched_off_moved_and_on_again_is_found_only_where_it_is_now(bool byObject, bool resized)
    {
        var pickup = Kit.Sphere("pickup", Vector3.Zero, 0.5f, trigger: true);
        pickup.Kinematic();
        var hand = Kit.Sphere("hand", new Vector3(10, 0, 0), 0.6f, trigger: true);
        var handLog = hand.Listen();
        Kit.Frames(2);
        // Shows that the query does find the pickup while it is on, which gives the later negative
        // checks their meaning.
        Assert.True(Found(Vector3.Zero, pickup));

        if (byObject) pickup.gameObject.SetActive(false); else pickup.enabled = false;
        Kit.Frames(2);
        Assert.False(Found(Vector3.Zero, pickup));
        pickup.transform.position = new Vector3(10, 0, 0.7f);
        // The radius is changed while the collider is off, so a shape kept from before would come
        // back with the old size.
        if (resized) pickup.radius = 0.05f;
        // On and off again before any step: it stays out.
        if (byObject) { pickup.gameObject.SetActive(true); pickup.gameObject.SetActive(false); }
        else { pickup.enabled = true; pickup.enabled = false; }
        Kit.Frames(1);
        // The pickup already lies within the hand's reach at this point, so a short on and off
        // that let it in would show up as an enter.
        Assert.Empty(handLog.events);

        if (byObject) pickup.gameObject.SetActive(true); else pickup.enabled = true;
        Kit.Frames(2);
        Assert.False(Found(Vector3.Zero, pickup));
        Assert.True(Found(new Vector3(10, 0, 0.7f), pickup));
        // The centres are 0.7 apart. At full size the radii add up to 0.5 + 0.6 = 1.1 and the two
        // meet; resized they make 0.05 + 0.6 = 0.65 and just miss.
        Assert.Equal(resized ? 0 : 1, handLog.Count("enter"));
    }

    /// <summary>A pool makes its instances and switches them off before any step: they must stay out unseen until
    /// used, then be found where they are then and meet what is there once.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_switched_off_before_any_step_comes_in_where_it_is_when_used(bool moved)
    {
        var hand = Kit.Sphere("hand", Vector3.Zero, 0.6f, trigger: true);
        var handLog = hand.Listen();
        var pickup = Kit.Sphere("pickup", Vector3.Zero, 0.5f, trigger: true);
        pickup.Kinematic();
        // Switched off before the first frame, so no step has seen this collider. It lies right on
        // the hand, and any leak into the world would be logged.
        pickup.gameObject.SetActive(false);
        Kit.Frames(3);
        Assert.False(Found(Vector3.Zero, pickup));
        Assert.Empty(handLog.events);

        var at = moved ? new Vector3(5, 0, 0) : Vector3.Zero;
        pickup.transform.position = at;
        pickup.gameObject.SetActive(true);
        Kit.Frames(2);
        Assert.True(Found(at, pickup));
        // Unmoved, it lies on the hand and must enter once. At x = 5 it is far beyond the combined
        // radii of 1.1 and must not enter at all.
        Assert.Equal(moved ? 0 : 1, handLog.Count("enter"));

        EngineObject.Destroy(pickup.gameObject);
        Kit.Frames(1);
        Assert.False(Found(at, pickup));
    }

    [Fact]
    public void A_trigger_destroyed_while_off_leaves_nothing_behind()
    {
        var pickup = Kit.Sphere("pickup", Vector3.Zero, 0.5f, trigger: true);
        Kit.Frames(2);
        pickup.gameObject.SetActive(false);
        // This frame lets the world handle the switch-off before the destroy, so the collider is
        // destroyed while it is already out.
        Kit.Frames(1);
        EngineObject.Destroy(pickup.gameObject);
        Kit.Frames(1);
        // A new trigger of the same size at the same spot would expose leftovers: the query must
        // return this one and not the destroyed one.
        var other = Kit.Sphere("other", Vector3.Zero, 0.5f, trigger: true);
        Kit.Frames(2);
        Assert.False(Found(Vector3.Zero, pickup));
        Assert.True(Found(Vector3.Zero, other));
    }
}

public class SleepingSolidTests
{
    public SleepingSolidTests() => Kit.Fresh();

    /// <summary>
    /// Kept as a field so that Found reuses one list. Found runs inside the stretch whose
    /// allocations are measured, and a new list there would be counted.
    /// </summary>
    readonly List<Collider> hits = new();

    bool Found(Vector3 at, Collider c)
    {
        Physics.OverlapSphere(at, 0.2f, hits);
        return hits.Contains(c);
    }

    /// <summary>A character's body (a solid on its kinematic rigid body) goes off at its death and on at its revival:
    /// it keeps its physics body meanwhile, comes back where it is then, still blocks what falls on it, and the off
    /// and on again makes nothing new.</summary>
    [Fact]
    public void A_solid_on_a_kinematic_body_switched_off_and_on_comes_back_where_it_is_without_a_new_body()
    {
        var guard = Kit.Box("guard", Vector3.Zero, new Vector3(1, 1, 1));
        guard.Kinematic();
        Kit.Frames(2);
        Assert.True(Found(Vector3.Zero, guard));

        long spent = 0;
        for (int round = 0; round < 3; round++)
        {
            // Each round starts where the guard stands and moves it 3 along x, so after rounds 0,
            // 1 and 2 it ends at x = 9.
            var at = new Vector3(round * 3f, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            guard.gameObject.SetActive(false);
            Kit.Frames(2);
            Assert.False(Found(at, guard));
            guard.transform.position = at + new Vector3(3f, 0, 0);
            guard.gameObject.SetActive(true);
            Kit.Frames(2);
            // The first round is left out, since it may allocate things that are made once and
            // kept. The later rounds must allocate nothing at all on this thread, or the sum is
            // not 0.
            if (round > 0) spent += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(Found(at, guard));
            Assert.True(Found(at + new Vector3(3f, 0, 0), guard));
        }
        Assert.Equal(0, spent);

        // Still a solid: a ball dropped on it comes to rest on its top.
        var ball = Kit.Sphere("ball", new Vector3(9, 3, 0), 0.25f).gameObject.AddComponent<Rigidbody>();
        // Dropped at x = 9, where the last round left the guard. The guard's top is at 0.5 and the
        // ball's radius is 0.25, so it should rest with its centre at 0.75.
        Kit.Seconds(2);
        Kit.Near(0.75f, ball.transform.position.Y, 0.08f, "ball resting on the guard");
    }
}
