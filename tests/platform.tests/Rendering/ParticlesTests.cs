/*
 * Runs ParticleSystem through simulated frames of 1/60 s and checks its emission, lifetimes,
 * stopping and restarting, what RenderWorld draws for it, and how it handles bad settings. Make
 * resets the engine, configures a system while its object is inactive and then activates it;
 * Frames ticks the engine. Because of that reset, cameras and other objects have to be created
 * after Make. The drawing tests build a RenderWorld and read the transforms and colours of its
 * batches.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class ParticlesTests
{
    const float Frame = 1 / 60f;

    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Current.Tick(Frame); }

    static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        Engine.Reset();
        var go = new GameObject("fx");
        // The object stays inactive during setup, so the system first plays with the test's
        // settings and not with its defaults.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.loop = false;
        ps.startLifetime = 1f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(8)]
    [InlineData(3)]
    [InlineData(0)]
    public void The_first_burst_releases_its_count_on_the_first_frame(int count)
    {
        var ps = Make(p => p.SetBurstCount(0, count));
        Assert.Equal(0, ps.particleCount);
        Frames(1);
        Assert.Equal(count, ps.particleCount);
        Frames(10);
        Assert.Equal(count, ps.particleCount);
    }

    [Fact]
    public void Rate_over_time_emits_that_many_per_second()
    {
        var ps = Make(p => { p.rateOverTime = 30f; p.loop = true; p.startLifetime = 5f; p.maxParticles = 1000; });
        // 120 frames are 2 s, so 30 a second gives 60, with one either way for rounding. The 5 s
        // lifetime and the cap of 1000 keep deaths and the limit out of the count.
        Frames(120);
        Assert.InRange(ps.particleCount, 59, 61);
    }

    [Fact]
    public void Without_loop_emission_ends_after_the_duration_and_playing_ends_when_the_last_dies()
    {
        var ps = Make(p => { p.duration = 0.5f; p.rateOverTime = 20f; p.startLifetime = 0.3f; });
        // 20 frames are 0.33 s, inside the 0.5 s duration. The later checks fall at 32 frames,
        // 0.53 s, and 52 frames, 0.87 s, when a particle born at 0.5 s has outlived its 0.3 s.
        Frames(20);
        Assert.True(ps.isEmitting);
        Frames(12); // past 0.5 s
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.True(ps.particleCount > 0);
        Frames(20); // past the last particle's 0.3 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_burst_fires_again_every_cycle()
    {
        var ps = Make(p => { p.loop = true; p.duration = 0.5f; p.startLifetime = 10f; p.SetBurstCount(0, 4); });
        Frames(61); // cycles start at 0, 0.5 and 1.0 s
        // Three bursts of 4, all still alive because of the 10 s lifetime.
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void Stop_lets_particles_finish_while_Clear_removes_them()
    {
        var ps = Make(p => { p.loop = true; p.rateOverTime = 50f; p.startLifetime = 0.5f; });
        Frames(10);
        ps.Stop();
        int left = ps.particleCount;
        Assert.True(left > 0);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        // Once stopped, the count may only fall, and 41 frames later, 0.68 s, the last 0.5 s
        // particle is gone.
        Frames(1);
        Assert.True(ps.particleCount > 0 && ps.particleCount <= left);
        Frames(40);
        Assert.False(ps.isPlaying);

        ps.Play();
        Frames(10);
        // Clear only empties the system: emission goes on, so at 50 a second the next 5 frames
        // bring about 4 new particles.
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isEmitting);
        Frames(5);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_afresh()
    {
        var ps = Make(p => p.SetBurstCount(0, 5));
        Frames(30);
        ps.gameObject.SetActive(false);
        Assert.False(ps.isPlaying);
        Assert.Empty(ParticleSystem.All);
        ps.gameObject.SetActive(true);
        Frames(1);
        // Exactly 5 shows both that the old particles went, or there would be 10, and that the
        // burst fired again.
        Assert.Equal(5, ps.particleCount);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Drawn_size_and_spread_follow_the_local_scale(float scale)
    {
        var ps = Make(p =>
        {
            p.startSize = 0.2f;
            p.startSpeed = 2f;
            p.startLifetime = 10f;
            p.SetBurstCount(0, 1);
            p.transform.localScale = new Vector3(scale);
            p.transform.position = new Vector3(0, 0, 10);
        });
        var cam = new GameObject("cam").AddComponent<Camera>();
        Frames(31); // half a second of flight

        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        Assert.Equal(1, world.ParticleCount);
        var batch = world.Batches.Single(b => b.mesh == Mesh.Cube);
        var m = batch.transforms[0];
        // The first row of the matrix is the X axis, so its length is the drawn width.
        Assert.Equal(0.2f * scale, new Vector3(m.M11, m.M12, m.M13).Length(), 3);
        float flown = Vector3.Distance(m.Translation, new Vector3(0, 0, 10));
        // Speed 2 for about 0.5 s, times the scale, with slack on both sides: at scale 2.5 the
        // range is 2.25 to 4.125.
        Assert.InRange(flown, 2f * 0.5f * scale * 0.9f, (2f * 0.5f + 0.5f) * scale * 1.1f);
    }

    [Fact]
    public void A_cone_emits_along_the_objects_forward()
    {
        var ps = Make(p =>
        {
            p.shapeRadius = 0f;
            p.shapeAngle = 5f;
            p.startLifetime = 10f;
            p.simulationSpace = ParticleSpace.World;
            p.SetBurstCount(0, 20);
            p.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0); // forward = +X
        });
        Frames(30);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        var batch = world.Batches.Single();
        for (int i = 0; i < batch.count; i++)
        {
            // With no radius the particles start at the origin, so a position is also a direction
            // of flight; 5 degrees off the axis still gives X = 0.996.
            var dir = Vector3.Normalize(batch.transforms[i].Translation);
            Assert.True(dir.X > 0.99f, $"particle went {dir}");
        }
    }

    [Fact]
    public void Colour_moves_to_the_end_colour_and_quads_face_the_camera()
    {
        var ps = Make(p =>
        {
            p.look = ParticleLook.Quad;
            p.shader = ShaderKind.Unlit;
            p.startSpeed = 0f;
            p.startColor = new Color(1, 0, 0);
            p.endColor = new Color(0, 0, 1);
            p.SetBurstCount(0, 1);
            p.transform.position = new Vector3(0, 0, 10);
        });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0);
        Frames(31);
        var world = new RenderWorld();
        world.Build(cam, 16f / 9f);
        var batch = world.Batches.Single(b => b.mesh == Mesh.Quad && b.kind == ShaderKind.Unlit);
        // 31 frames are about half of the 1 s life, so red and blue should each be near 0.5.
        Assert.InRange(batch.colors[0].X, 0.4f, 0.6f);
        Assert.InRange(batch.colors[0].Z, 0.4f, 0.6f);
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, batch.transforms[0]));
        // The quad must lie parallel to the view plane; turned towards the camera's position
        // instead, it would give only about 0.975 here.
        Assert.True(Vector3.Dot(normal, -cam.transform.forward) > 0.999f);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var ps = Make(p => { p.loop = true; p.rateOverTime = 200f; p.startLifetime = 0.5f; p.maxParticles = 500; p.gravityModifier = 1f; p.spinSpeed = new ParticleRange(90, 360); });
        var cam = new GameObject("cam").AddComponent<Camera>();
        ps.transform.position = new Vector3(0, 0, 8);
        var world = new RenderWorld();
        // One second is twice the lifetime, so about 100 particles are alive and births balance
        // deaths before measuring starts.
        for (int i = 0; i < 60; i++) { Engine.Current.Tick(Frame); world.Build(cam, 16f / 9f); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) { ps.Simulate(Frame); world.Build(cam, 16f / 9f); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(ps.particleCount > 50);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Bad_settings_get_a_log_line_and_a_safe_value()
    {
        var lines = new List<string>();
        void Capture(LogLevel _, string text) => lines.Add(text);
        // The event outlives this test, so the handler is taken off in the finally block even when
        // an assertion fails.
        Log.Written += Capture;
        try
        {
            var ps = Make(p => { p.maxParticles = -5; p.duration = 0f; p.loop = true; p.rateOverTime = float.NaN; });
            ps.SetBurstCount(-1, 3);
            ps.SetBurstCount(0, -3);
            // A looping duration of zero and a NaN rate must still let ten frames finish, with
            // nothing emitted.
            Frames(10);
            Assert.Equal(0, ps.particleCount);
            Assert.Equal(0, ps.GetBurstCount(0));
        }
        finally { Log.Written -= Capture; }
        Assert.Contains(lines, l => l.Contains("max particles -5"));
        Assert.Contains(lines, l => l.Contains("burst index -1"));
        Assert.Contains(lines, l => l.Contains("burst count -3"));
    }
}
