/// <summary>What the main view shows in World 1: near things thin out rather than cover the screen.</summary>
public class CameraFramingTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Theory]
    // North of the hut: its roof looms at the bottom left.
    [InlineData(-3.6f, 15.8f, "Hut", "Roof")]
    // South of the start: the pines beside the way down.
    [InlineData(0f, -14.9f, null, null)]
    public void Tall_things_near_the_camera_are_thinned_and_nothing_solid_near_it_fills_the_view(float x, float z, string? holder, string? part)
    {
        host = GameTestHost.StartGame(tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        var player = host.Find<PlayerController>()!;
        player.transform.position = new Vector3(x, 0, z);
        host.RunFor(2f);
        var camera = Camera.main!;
        var world = new RenderWorld();
        world.Build(camera, 16f / 9f, 720);

        if (holder != null)
        {
            var roof = host.FindAll<MeshRenderer>().Single(r => r.name == part && r.transform.parent?.name == holder);
            var m = roof.transform.localToWorldMatrix;
            Assert.Contains(world.Batches, b => b.seeThrough && b.transforms.Take(b.count).Contains(m));
        }

        // Whatever is drawn solid and stands within a few metres of the nearest the ground comes covers only a
        // small part of the window.
        var screen = new Vector2(1280, 720);
        float covered = 0f;
        foreach (var b in world.Batches)
        {
            if (b.seeThrough || b.kind != ShaderKind.Lit) continue;
            for (int i = 0; i < b.count; i++)
            {
                var (min, max) = Box(b.mesh, b.transforms[i]);
                // The slab under the sea lies under everything.
                if (max.X - min.X > 20f || max.Z - min.Z > 20f) continue;
                var nearest = Vector3.Clamp(camera.transform.position, min, max);
                if (Vector3.Distance(nearest, camera.transform.position) > 18f) continue;
                covered += ScreenArea(camera, min, max, screen);
            }
        }
        Assert.True(covered < 0.1f, $"solid things near the camera cover {covered:P0} of the window");
    }

    static (Vector3 min, Vector3 max) Box(Mesh mesh, Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? mesh.boundsMin.X : mesh.boundsMax.X, (i & 2) == 0 ? mesh.boundsMin.Y : mesh.boundsMax.Y, (i & 4) == 0 ? mesh.boundsMin.Z : mesh.boundsMax.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>The part of the window a box's outline covers (boxes partly behind the eye count in full).</summary>
    static float ScreenArea(Camera camera, Vector3 min, Vector3 max, Vector2 screen)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = camera.WorldToViewportPoint(c);
            if (v.Z <= 0.01f) return 1f;
            lo = Vector2.Min(lo, new Vector2(v.X, v.Y));
            hi = Vector2.Max(hi, new Vector2(v.X, v.Y));
        }
        lo = Vector2.Clamp(lo, Vector2.Zero, Vector2.One);
        hi = Vector2.Clamp(hi, Vector2.Zero, Vector2.One);
        return MathF.Max(0, hi.X - lo.X) * MathF.Max(0, hi.Y - lo.Y);
    }
}
