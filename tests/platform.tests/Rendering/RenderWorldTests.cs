/*
 * Builds small scenes before one camera, runs RenderWorld.Build and compares what it leaves in the
 * world object with what should be drawn. Opaque renderers end up in Batches, grouped by mesh and
 * shader, with those that would hide the target or crowd the camera in see-through batches;
 * transparent ones go to a sorted list of their own. Each test calls Setup first, since the
 * engine's state and the camera are shared, then places renderers with Add. Several tests call
 * Build repeatedly on one world, because it keeps batches and cached renderer data from frame to
 * frame.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// Replaced by Setup at the start of each test, so changes to its fade or target settings don't
    /// carry over into the next one.
    /// </summary>
    static Camera cam = null!;

    static void Setup()
    {
        // Build is given a camera but no list of renderers, so it finds them through the engine's
        // shared state. The reset comes first to keep an earlier test's objects out of the counts,
        // and would take the new camera with it if it came later.
        Engine.Reset();
        var go = new GameObject("cam");
        cam = go.AddComponent<Camera>();
    }

    /// <summary>
    /// Puts one mesh into the scene at a world position and returns its renderer for further
    /// changes. The material is shared, not copied per call: tests recolour it later and expect the
    /// renderer to follow.
    /// </summary>
    static MeshRenderer Add(Mesh mesh, Vector3 position, Material material)
    {
        var go = new GameObject(mesh.name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(0, 0, -10, false)]     // behind
    [InlineData(0, 0, -0.6f, false)]   // just behind the near plane
    [InlineData(0, 0, 2000, false)]    // past the far plane
    [InlineData(40, 0, 10, false)]     // far off to the side
    [InlineData(3.4f, 0, 3, true)]     // centre outside, corner inside the right edge
    public void Culling_keeps_only_what_the_frustum_touches(float x, float y, float z, bool visible)
    {
        Setup();
        // The cube is one unit wide, so its half size of 0.5 decides the close cases. At z = -0.6
        // it ends at -0.1, still behind the camera. At (3.4, 0, 3) its centre has a slope of x/z =
        // 1.13, outside the right edge, but its far inner corner (2.9, 3.5) has 0.83, inside.
        Add(Mesh.Cube, new Vector3(x, y, z), new Material());
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        Assert.Equal(visible ? 1 : 0, world.VisibleCount);
        // The counter and the batches are checked separately, so a renderer counted as visible but
        // lost on its way into a batch is noticed.
        Assert.Equal(visible ? 1 : 0, world.Batches.Sum(b => b.count));
    }

    [Fact]
    public void Opaque_renderers_group_by_mesh_and_shader_with_their_own_colours()
    {
        Setup();
        var lit = new Material("lit");
        // Own colours must not split a batch, so 50 cubes share one material and differ only in
        // red. Many sit on the same spot, which doesn't matter, as hidden ones aren't sorted out.
        for (int i = 0; i < 50; i++) Add(Mesh.Cube, new Vector3(i % 5, 0, 10), lit).color = new Color(i / 50f, 0, 0);
        for (int i = 0; i < 7; i++) Add(Mesh.Sphere, new Vector3(0, 1, 12), lit);
        Add(Mesh.Cube, new Vector3(0, 2, 12), new Material("flat", ShaderKind.Unlit));

        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);

        // Lit cubes, lit spheres and one unlit cube: the last shares its mesh with the first
        // group, but its shader kind sets it apart.
        Assert.Equal(3, world.Batches.Count);
        var cubes = world.Batches.Single(b => b.mesh == Mesh.Cube && b.kind == ShaderKind.Lit);
        Assert.Equal(50, cubes.count);
        // Only the first count entries of the array belong to the batch. The reds are sorted
        // because the order within a batch is not part of the rule.
        var reds = cubes.colors.Take(cubes.count).Select(c => c.X).OrderBy(r => r).ToArray();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i / 50f), reds);
        // Seen this small, the spheres draw at a coarser level of detail, all in one batch.
        Assert.Equal(7, world.Batches.Single(b => b.mesh.name.StartsWith("Sphere")).count);
    }

    [Theory]
    [InlineData(1.5f, 720)]    // fills much of the screen: the full sphere
    [InlineData(20f, 288)]     // about 30 pixels across
    [InlineData(60f, 100)]     // about 10 pixels across
    [InlineData(200f, 36)]     // a speck
    public void Round_meshes_small_on_screen_draw_with_fewer_triangles(float distance, int triangles)
    {
        Setup();
        Add(Mesh.Sphere, new Vector3(0, 0, distance), new Material());
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f, 720);
        var batch = Assert.Single(world.Batches);
        // The triangles array holds three indices per triangle. Size on screen falls with
        // distance, so about 30 pixels at 20 m become 10 at 60 m and 3 at 200 m, each with a
        // coarser mesh.
        Assert.Equal(triangles, batch.mesh.triangles.Length / 3);
        Assert.Equal(1, batch.count);
    }

    [Fact]
    public void What_stands_between_the_camera_and_its_target_is_drawn_see_through()
    {
        Setup();
        var lit = new Material("lit");
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, -0.9f, 20);
        var body = Add(Mesh.Capsule, new Vector3(0, 0, 20), lit);
        // True keeps the body where it stands in the world while it becomes part of the target.
        body.transform.SetParent(player.transform, true);
        cam.seeThroughTarget = player.transform;
        var between = Add(Mesh.Cube, new Vector3(0, 0, 10), lit);
        var beside = Add(Mesh.Cube, new Vector3(6, 0, 10), lit);
        var behind = Add(Mesh.Cube, new Vector3(0, 0, 25), lit);

        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);

        Assert.Equal(1, world.SeeThroughCount);
        var thin = Assert.Single(world.Batches, b => b.seeThrough);
        Assert.Equal(between.transform.localToWorldMatrix, thin.transforms[0]);
        // Three solid ones (the body, the cube beside the line of sight and the one behind the
        // target) plus the thin one make four: a renderer drawn see-through must not be drawn
        // solid as well.
        Assert.Equal(4, world.Batches.Where(b => !b.seeThrough).Sum(b => b.count) + thin.count);
        // The point lies 0.9 above the target's own position of y = -0.9, at the middle of the
        // body.
        Assert.Equal(new Vector3(0, 0, 20), world.SeeThroughPoint);

        cam.seeThroughTarget = null;
        world.Build(cam, 16f / 9f);
        Assert.DoesNotContain(world.Batches, b => b.seeThrough);
        _ = beside; _ = behind;
    }

    [Fact]
    public void What_comes_close_to_the_camera_is_drawn_see_through_but_never_its_target()
    {
        Setup();
        var lit = new Material("lit");
        cam.nearFadeDistance = 8f;
        cam.nearFadeFullDistance = 5f;
        var player = new GameObject("player");
        var arm = Add(Mesh.Cube, new Vector3(2, 0, 6), lit);
        // The arm's nearest edge, at x = 1.5 and z = 5.5, is about 5.7 m away and so within the 8
        // m range. Only its place under the target keeps it solid.
        arm.transform.SetParent(player.transform, true);
        cam.seeThroughTarget = player.transform;
        // The near corner of this box is 7.5 m away, the far one's 8.5 m.
        var near = Add(Mesh.Cube, new Vector3(0, 0, 8), lit);
        var far = Add(Mesh.Cube, new Vector3(0, 0, 9), lit);
        var glass = Add(Mesh.Cube, new Vector3(-1, 0, 4), new Material("glass", ShaderKind.Transparent));

        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        var thin = Assert.Single(world.Batches, b => b.seeThrough);
        Assert.Equal(1, thin.count);
        Assert.Equal(near.transform.localToWorldMatrix, thin.transforms[0]);
        Assert.Equal((8f, 5f), (world.NearFadeDistance, world.NearFadeFullDistance));
        // The glass is closer still, but it is blended already and stays in the transparent list
        // instead of joining a see-through batch.
        Assert.Single(world.Transparent);

        // Off, or a range that fades nothing: all solid again.
        cam.nearFadeDistance = 0f;
        world.Build(cam, 16f / 9f);
        Assert.DoesNotContain(world.Batches, b => b.seeThrough);
        // The fade would now start at 4 m, nearer than the 5 m where it is complete, so the range
        // is empty. No solid box comes within 4 m anyway; the reported distance of 0 is what shows
        // that the fade was switched off.
        cam.nearFadeDistance = 4f;
        world.Build(cam, 16f / 9f);
        Assert.DoesNotContain(world.Batches, b => b.seeThrough);
        Assert.Equal(0f, world.NearFadeDistance);
        _ = far; _ = glass;
    }

    [Fact]
    public void Transparent_renderers_are_drawn_one_by_one_far_to_near()
    {
        Setup();
        var glass = new Material("glass", ShaderKind.Transparent);
        // Added as 5, 30, 15 so that neither the order of adding nor its reverse happens to give
        // the expected 30, 15, 5. Blending needs the far ones first, as each is laid over what is
        // already there.
        var near = Add(Mesh.Cube, new Vector3(0, 0, 5), glass);
        var far = Add(Mesh.Cube, new Vector3(0, 0, 30), glass);
        var middle = Add(Mesh.Cube, new Vector3(0, 0, 15), glass);

        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);

        Assert.Empty(world.Batches);
        Assert.Equal(new[] { far, middle, near }, world.Transparent.Select(t => t.renderer));
    }

    /// <summary>A batch left idle long enough is let go and taken up again by the next new mesh: what it draws
    /// then is that mesh's alone, and the mesh that comes back into view is drawn whole.</summary>
    [Fact]
    public void A_batch_dropped_after_a_long_time_out_of_view_is_reused_for_what_comes_into_view()
    {
        Setup();
        var lit = new Material("lit");
        var cubes = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++) cubes.Add(Add(Mesh.Cube, new Vector3(i % 5, 0, 10), lit));
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        // Kept to tell later whether the very same batch object is taken up again.
        var cubeBatch = Assert.Single(world.Batches);

        // Switched off rather than destroyed, so the same renderers, with whatever they remember
        // of their old batch, can come back below.
        foreach (var c in cubes) c.enabled = false;
        for (int i = 0; i < 400; i++) world.Build(cam, 16f / 9f);
        Assert.Empty(world.Batches);

        var sphere = Add(Mesh.Sphere, new Vector3(0, 1, 12), lit);
        world.Build(cam, 16f / 9f);
        var sphereBatch = Assert.Single(world.Batches);
        Assert.Same(cubeBatch, sphereBatch);
        Assert.NotSame(Mesh.Cube, sphereBatch.mesh);
        // The batch held 20 cubes before; a count left over from then would show up here.
        Assert.Equal(1, sphereBatch.count);

        // The cubes' old batch now belongs to the sphere, so they need another one. A cube still
        // clinging to the old batch would upset the counts of 20 and 1.
        foreach (var c in cubes) c.enabled = true;
        world.Build(cam, 16f / 9f);
        Assert.Equal(2, world.Batches.Count);
        Assert.Equal(20, world.Batches.Single(b => b.mesh == Mesh.Cube).count);
        Assert.Equal(1, world.Batches.Single(b => b.mesh != Mesh.Cube).count);
    }

    /// <summary>The frame that lets go of batches long out of view allocates nothing, the first time too.</summary>
    [Fact]
    public void Dropping_idle_batches_allocates_nothing()
    {
        Setup();
        var lit = new Material("lit");
        var shown = new List<MeshRenderer>();
        foreach (var mesh in new[] { Mesh.Cube, Mesh.Sphere, Mesh.Quad })
            for (int i = 0; i < 4; i++) shown.Add(Add(mesh, new Vector3(i, 0, 10), lit));
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        Assert.Equal(3, world.Batches.Count);

        foreach (var r in shown) r.enabled = false;
        // This frame notices that everything was switched off and stays outside the measurement,
        // which is about the idle frames after it.
        world.Build(cam, 16f / 9f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // After as many idle frames the test above finds its batch free for reuse, so the letting
        // go falls within this run. The three batches went idle together.
        for (int i = 0; i < 400; i++) world.Build(cam, 16f / 9f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(world.Batches);
    }

    /// <summary>Renderers keep what they draw with between frames; whatever changed since the last frame (the object or
    /// a parent, the mesh or its bounds, the material or its colour, on and off) is drawn as it is now.</summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("moved out of view")]
    [InlineData("parent moved")]
    [InlineData("parent turned and moved twice")]
    [InlineData("parent set where it was, then moved")]
    [InlineData("rescaled through the parent")]
    [InlineData("re-parented")]
    [InlineData("moved while switched off")]
    [InlineData("mesh swapped")]
    [InlineData("mesh vertices moved out of view")]
    [InlineData("mesh bounds set")]
    [InlineData("own colour")]
    [InlineData("shared material recoloured")]
    [InlineData("recoloured while switched off")]
    [InlineData("material swapped")]
    [InlineData("made unlit")]
    public void What_changed_since_the_last_frame_is_drawn_as_it_is_now(string change)
    {
        Setup();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 0, 2);
        var other = new GameObject("other");
        other.transform.position = new Vector3(-1, 1, 6);
        var shared = new Material("shared") { color = new Color(0.5f, 0.5f, 0.5f) };
        // A copy, because some cases below change the vertices or bounds, and Mesh.Cube is shared
        // with the other tests.
        var mesh = Mesh.Cube.Clone("box");
        var r = Add(mesh, new Vector3(0, 0, 10), shared);
        // Keeps the world position, so the box now sits at (0, 0, 8) relative to its parent. The
        // parent cases build on that offset.
        r.transform.SetParent(parent.transform, true);
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        Assert.Equal(1, world.VisibleCount);

        switch (change)
        {
            case "moved": r.transform.position = new Vector3(1, 1, 12); break;
            case "moved out of view": r.transform.position = new Vector3(0, 0, -10); break;
            case "parent moved": parent.transform.position = new Vector3(-2, 0, 3); break;
            case "parent turned and moved twice":
                parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
                parent.transform.position = new Vector3(1, 0, 4);
                break;
            case "parent set where it was, then moved":
                // Writing the same position changes nothing, and a frame is built on it. The real
                // move afterwards must still be noticed.
                parent.transform.position = parent.transform.position;
                world.Build(cam, 16f / 9f);
                parent.transform.position = new Vector3(2, 1, 4);
                break;
            // Scaling the parent moves the box too: its offset of 8 doubles to 16, which puts it
            // at z = 18, three wide and two deep.
            case "rescaled through the parent": parent.transform.localScale = new Vector3(3, 1, 2); break;
            // False keeps the offset instead of the world position, so the box jumps to (-1, 1,
            // 14).
            case "re-parented": r.transform.SetParent(other.transform, false); break;
            case "moved while switched off":
                r.enabled = false;
                // A frame without the renderer comes between, so the move happens while it isn't
                // being drawn and must be picked up on its return.
                world.Build(cam, 16f / 9f);
                r.transform.position = new Vector3(0, 2, 14);
                r.enabled = true;
                break;
            case "mesh swapped": r.mesh = Mesh.Quad; break;
            // The object stays put; only bounds worked out anew from the vertices can tell that
            // the box has left the view.
            case "mesh vertices moved out of view": mesh.vertices = mesh.vertices.Select(v => v + new Vector3(60, 0, 0)).ToArray(); break;
            case "mesh bounds set": mesh.boundsMin = new Vector3(-80, -1, -1); mesh.boundsMax = new Vector3(-60, 1, 1); break;
            case "own colour": r.color = new Color(1, 0, 0); break;
            case "shared material recoloured": shared.color = new Color(0, 1, 0); break;
            case "recoloured while switched off":
                // Off and on again without a frame between: at the next Build the switch looks
                // untouched, yet the colour is new.
                r.enabled = false;
                shared.color = new Color(0, 0, 1);
                r.enabled = true;
                break;
            case "material swapped": r.sharedMaterial = new Material("blue") { color = new Color(0, 0, 1) }; break;
            case "made unlit": shared.shader = ShaderKind.Unlit; break;
            // A misspelt case name fails here instead of testing a scene in which nothing changed.
            default: throw new ArgumentException(change);
        }
        world.Build(cam, 16f / 9f);

        // Works out visibility afresh from the renderer's present bounds, as a yardstick for what
        // Build made of its cached data.
        var planes = Frustum.CalculatePlanes(cam.transform.position, cam.transform.rotation, cam.fieldOfView, 16f / 9f, cam.nearClipPlane, cam.farClipPlane);
        var (min, max) = r.bounds;
        bool seen = Frustum.TestPlanesAABB(planes, Bounds.FromMinMax(min, max));
        Assert.Equal(seen ? 1 : 0, world.VisibleCount);
        // Names the three cases that must be out of view, so bounds that are out of date on both
        // sides can't agree with each other unnoticed.
        Assert.Equal(seen, !change.Contains("out of view") && change != "mesh bounds set");
        if (!seen) { Assert.Empty(world.Batches); return; }
        var batch = Assert.Single(world.Batches);
        Assert.Same(r.mesh, batch.mesh);
        Assert.Equal(r.sharedMaterial!.shader, batch.kind);
        Assert.Equal(1, batch.count);
        Assert.Equal(r.transform.localToWorldMatrix, batch.transforms[0]);
        var c = r.color;
        // The expected values are read from the renderer after the change, so one set of checks
        // serves all the visible cases.
        Assert.Equal(new Vector4(c.r, c.g, c.b, c.a), batch.colors[0]);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        Setup();
        var m = new Material();
        for (int i = 0; i < 500; i++) Add(i % 2 == 0 ? Mesh.Cube : Mesh.Sphere, new Vector3(i % 20 - 10, 0, 5 + i / 20), m);
        // Two transparent cubes, so that sorting them has something to compare and is measured as
        // well.
        Add(Mesh.Cube, new Vector3(0, 0, 8), new Material("glass", ShaderKind.Transparent));
        Add(Mesh.Cube, new Vector3(1, 0, 9), new Material("glass", ShaderKind.Transparent));
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        // The frames before the measurement let lists and caches grow to their full size; only
        // what a settled scene costs is counted.
        world.Build(cam, 16f / 9f);

        // Counts this thread's allocations alone, so other threads' work can't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) world.Build(cam, 16f / 9f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
