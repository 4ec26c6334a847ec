/// <summary>
/// Exercises pooled components from the first request to the return. A test opens an empty scene,
/// builds a template, takes instances with GetPooled and hands them back by switching them or their
/// parent off. A return makes an instance available at once, but the move under the pool's own
/// transform waits for the next frame, so tests that look at parents step the host first. The
/// particle tests go through ParticlePool.Create, which adds place, size, delay and the automatic
/// return. Dispose ends the host, so no scene carries over to the next test.
/// </summary>
public class PoolTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    sealed class Thing : PooledComponent
    {
        public int initiated, calls;
        public override void ObjectInitiated() => initiated++;
        public void Call() => calls++;
    }

    static Thing Template(int size = 1)
    {
        var t = GameObject.CreateTemplate("Thing").AddComponent<Thing>();
        t.initialPoolSize = size;
        return t;
    }

    void Open() => host = GameTestHost.StartScene(_ => { });

    [Fact]
    public void A_pool_of_one_grows_by_one_for_a_second_request()
    {
        Open();
        var template = Template();
        var a = template.GetPooled()!;
        var b = template.GetPooled()!;
        Assert.NotSame(a, b);
        // The instance made when the pool of one ran dry is numbered from 0 again, so a name does
        // not identify an instance.
        Assert.Equal(("Thing0", "Thing0"), (a.gameObject.name, b.gameObject.name));
        Assert.Equal(1, a.initiated);
        Assert.Equal(0, Pool.GetPool(template).AvailableCount);
    }

    [Fact]
    public void A_returned_instance_moves_under_its_pool_next_frame_unless_taken_again()
    {
        Open();
        var template = Template();
        var holder = new GameObject("Hand");
        var a = template.GetPooled(holder.transform, true)!;
        var b = template.GetPooled(holder.transform, true)!;
        // The order of these two returns matters: the pool hands out the longest waiting instance
        // first, so the next request gets a and leaves b waiting.
        a.gameObject.SetActive(false);
        b.gameObject.SetActive(false);
        var again = template.GetPooled()!;
        Assert.Same(a, again);
        host!.Step();
        var pool = Pool.GetPool(template);
        // The second request named no parent, so a stays under the hand it had before. Only b was
        // still waiting when the frame came, and it moved.
        Assert.Same(holder.transform, a.transform.parent);
        Assert.Same(pool.transform, b.transform.parent);
    }

    [Fact]
    public void Switching_off_the_parent_returns_the_instance()
    {
        Open();
        var template = Template();
        var holder = new GameObject("Hand");
        var a = template.GetPooled(holder.transform, true)!;
        holder.SetActive(false);
        // The instance's own switch goes off, not just its visibility through the parent;
        // switching the holder on again would not bring it back.
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(1, Pool.GetPool(template).AvailableCount);
        host!.Step();
        Assert.Same(Pool.GetPool(template).transform, a.transform.parent);
        Assert.Same(a, template.GetPooled());
    }

    [Fact]
    public void Instances_destroyed_while_waiting_are_skipped()
    {
        Open();
        var template = Template(2);
        var pool = Pool.GetPool(template);
        // The queue holds [1, 2]. Taking 1 and returning it gives [2, 1], so the next request gets
        // 2, and after both returns the queue is [1, 2] again.
        var first = template.GetPooled()!;
        first.gameObject.SetActive(false);
        var other = template.GetPooled()!; // the second of the two
        other.gameObject.SetActive(false);
        // Immediate destruction leaves two dead entries in the queue before the next request,
        // which has to pass over both and build a new instance.
        EngineObject.DestroyImmediate(first.gameObject);
        EngineObject.DestroyImmediate(other.gameObject);
        var fresh = template.GetPooled();
        Assert.True(fresh.Exists());
        Assert.NotSame(first, fresh);
        Assert.NotSame(other, fresh);
    }

    [Fact]
    public void A_returned_instance_keeps_none_of_its_delayed_calls()
    {
        Open();
        var template = Template();
        var a = template.GetPooled()!;
        // The call is due at 0.5 s. The same instance is active again long before that, so a call
        // that outlived the return would be counted within the second that follows.
        a.Invoke(a.Call, 0.5f);
        a.gameObject.SetActive(false);
        var again = template.GetPooled()!;
        Assert.Same(a, again);
        host!.RunFor(1);
        Assert.Equal(0, a.calls);
    }

    [Fact]
    public void A_new_scene_gets_a_new_pool()
    {
        Open();
        var template = Template();
        var before = Pool.GetPool(template);
        // The pool is destroyed with its scene while the template lives on, so the next lookup
        // must notice the dead pool and build another.
        host!.Engine.Scenes.LoadScene(new SceneDefinition("Next", _ => { }));
        Assert.False(before.Exists());
        var after = Pool.GetPool(template);
        Assert.True(after.Exists());
        Assert.Equal("Pool-Thing", after.name);
        Assert.True(template.GetPooled().Exists());
    }

    [Fact]
    public void A_delayed_particle_shows_later_at_its_place_and_size_and_goes_home_when_done()
    {
        Open();
        var go = GameObject.CreateTemplate("Sparks");
        var template = go.AddComponent<ParticlePool>();
        var effect = go.AddComponent<SimpleParticleEffect>();
        effect.duration = 1f;
        template.Particle = effect;

        var p = ParticlePool.Create(template, new Vector3(1, 2, 3), 2f, autoPlay: true, oneTimeUse: true, delay: 0.5f)!;
        var shown = (SimpleParticleEffect)p.Particle!;
        // The copy has to drive its own effect; a reference still pointing at the template's would
        // play nothing in the scene.
        Assert.NotSame(effect, shown);
        Assert.False(shown.IsPlaying);
        host!.RunFor(0.4f);
        Assert.False(shown.IsPlaying);
        host.RunFor(0.2f);
        Assert.True(shown.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), p.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), p.transform.localScale);
        // The clock now stands at 1.7 s, past the 0.5 s delay plus the 1 s duration, so the
        // instance has switched itself off.
        host.RunFor(1.1f);
        Assert.False(p.gameObject.activeSelf);
    }

    /// <summary>Each pooled effect is first played long into play, at a hit: that frame makes nothing for it.</summary>
    [Fact]
    public void A_pooled_particle_played_for_the_first_time_allocates_nothing()
    {
        Open();
        ParticlePool Sparks(string name)
        {
            var go = GameObject.CreateTemplate(name);
            var template = go.AddComponent<ParticlePool>();
            template.initialPoolSize = 4;
            template.Particle = go.AddComponent<SimpleParticleEffect>();
            // Building the four instances here keeps their construction out of the measured
            // stretch.
            template.PreLoad(4);
            return template;
        }
        // Another effect played as many at once first, so what every effect shares has its room.
        var warm = Sparks("Warm");
        var first = Sparks("First");
        for (int i = 0; i < 4; i++) ParticlePool.Create(warm, Vector3.Zero);
        host!.RunFor(1.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) ParticlePool.Create(first, new Vector3(i, 0, 0));
        // The difference is worked out before Assert runs, so what the assertion itself allocates
        // is not counted. No frame is stepped in between: the measure covers the four Create
        // calls.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
