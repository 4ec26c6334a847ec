namespace Lifebubble.Platform.Tests.Rendering;

public class RenderWorldTests
{
    static Camera cam = null!;

    static void Setup()
    {
        Engine.Reset();
        var go = new GameObject("cam");
        cam = go.AddComponent<Camera>();
    }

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
        Add(Mesh.Cube, new Vector3(x, y, z), new Material());
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        Assert.Equal(visible ? 1 : 0, world.VisibleCount);
        Assert.Equal(visible ? 1 : 0, world.Batches.Sum(b => b.count));
    }

    [Fact]
    public void Opaque_renderers_group_by_mesh_and_shader_with_their_own_colours()
    {
        Setup();
        var lit = new Material("lit");
        for (int i = 0; i < 50; i++) Add(Mesh.Cube, new Vector3(i % 5, 0, 10), lit).color = new Color(i / 50f, 0, 0);
        for (int i = 0; i < 7; i++) Add(Mesh.Sphere, new Vector3(0, 1, 12), lit);
        Add(Mesh.Cube, new Vector3(0, 2, 12), new Material("flat", ShaderKind.Unlit));

        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);

        Assert.Equal(3, world.Batches.Count);
        var cubes = world.Batches.Single(b => b.mesh == Mesh.Cube && b.kind == ShaderKind.Lit);
        Assert.Equal(50, cubes.count);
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
        Assert.Equal(4, world.Batches.Where(b => !b.seeThrough).Sum(b => b.count) + thin.count);
        Assert.Equal(new Vector3(0, 0, 20), world.SeeThroughPoint);

        cam.seeThroughTarget = null;
        world.Build(cam, 16f / 9f);
        Assert.DoesNotContain(world.Batches, b => b.seeThrough);
        _ = beside; _ = behind;
    }

    [Fact]
    public void Transparent_renderers_are_drawn_one_by_one_far_to_near()
    {
        Setup();
        var glass = new Material("glass", ShaderKind.Transparent);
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
        var cubeBatch = Assert.Single(world.Batches);

        foreach (var c in cubes) c.enabled = false;
        for (int i = 0; i < 400; i++) world.Build(cam, 16f / 9f);
        Assert.Empty(world.Batches);

        var sphere = Add(Mesh.Sphere, new Vector3(0, 1, 12), lit);
        world.Build(cam, 16f / 9f);
        var sphereBatch = Assert.Single(world.Batches);
        Assert.Same(cubeBatch, sphereBatch);
        Assert.NotSame(Mesh.Cube, sphereBatch.mesh);
        Assert.Equal(1, sphereBatch.count);

        foreach (var c in cubes) c.enabled = true;
        world.Build(cam, 16f / 9f);
        Assert.Equal(2, world.Batches.Count);
        Assert.Equal(20, world.Batches.Single(b => b.mesh == Mesh.Cube).count);
        Assert.Equal(1, world.Batches.Single(b => b.mesh != Mesh.Cube).count);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        Setup();
        var m = new Material();
        for (int i = 0; i < 500; i++) Add(i % 2 == 0 ? Mesh.Cube : Mesh.Sphere, new Vector3(i % 20 - 10, 0, 5 + i / 20), m);
        Add(Mesh.Cube, new Vector3(0, 0, 8), new Material("glass", ShaderKind.Transparent));
        Add(Mesh.Cube, new Vector3(1, 0, 9), new Material("glass", ShaderKind.Transparent));
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        world.Build(cam, 16f / 9f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) world.Build(cam, 16f / 9f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
