/*
 * Pins down the order in which the engine calls components when objects are made, switched,
 * destroyed and carried through scene loads. Most tests build Probe objects through TestWorld,
 * step frames by hand and compare Probe.Journal with the exact list of calls expected. The journal
 * is cleared between steps so that each comparison covers one action. Small Behaviour classes
 * stand in where a lookup, a static instance or application events are tested.
 */
namespace Lifebubble.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a reset
    /// engine and an empty journal.
    /// </summary>
    public LifecycleTests() => TestWorld.Fresh();

    [Fact]
    public void Scene_objects_are_all_created_and_enabled_before_any_first_frame()
    {
        var engine = Engine.Current;
        engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("S", _ =>
            {
                var a = TestWorld.Make("a");
                TestWorld.Make("b", a.transform);
                TestWorld.Make("c");
                // Inside a scene build nothing runs yet, so designer fields can be set after AddComponent.
                Assert.Empty(Probe.Journal);
            }),
        });
        engine.Scenes.LoadScene("S");
        // LoadScene has done its work when it returns. Objects come parent first and depth first,
        // so b, the child of a, precedes c, and each is created and enabled before the next one
        // starts.
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled", "c.created", "c.enabled" }, Probe.Journal);

        Probe.Journal.Clear();
        TestWorld.Frames(2);
        // All first-frame calls come before the first frame call of any object, and the second
        // frame has none.
        Assert.Equal(new[] { "a.first", "b.first", "c.first", "a.frame", "b.frame", "c.frame", "a.frame", "b.frame", "c.frame" }, Probe.Journal);
    }

    [Fact]
    public void A_component_made_mid_frame_gets_its_first_frame_next_frame()
    {
        var spawner = TestWorld.Make("s");
        Probe? late = null;
        // Uses up the spawner's own first frame, so that later journals show just its frame calls.
        TestWorld.Frames(1);
        // Delayed calls run after the frame calls, i.e. mid-frame.
        spawner.Invoke(() => late = TestWorld.Make("late"));
        Probe.Journal.Clear();
        TestWorld.Frames(1);
        Assert.Contains("late.enabled", Probe.Journal);
        Assert.DoesNotContain("late.first", Probe.Journal);
        Probe.Journal.Clear();
        TestWorld.Frames(1);
        // The late first-frame call comes ahead of the frame calls, even that of the older s, and
        // late then gets its frame call in the same tick.
        Assert.Equal(new[] { "late.first", "s.frame", "late.frame" }, Probe.Journal);
        Assert.NotNull(late);
    }

    [Fact]
    public void Inactive_object_is_created_on_first_activation_and_deactivation_keeps_active_self_of_children()
    {
        var parent = TestWorld.Make("p", active: false);
        // The child is active itself, but its parent is not, so it is not created yet either.
        var child = TestWorld.Make("c", parent.transform);
        Assert.Empty(Probe.Journal);

        parent.gameObject.SetActive(true);
        Assert.Equal(new[] { "p.created", "p.enabled", "c.created", "c.enabled" }, Probe.Journal);

        Probe.Journal.Clear();
        parent.gameObject.SetActive(false);
        Assert.Equal(new[] { "p.disabled", "c.disabled" }, Probe.Journal);
        // A parent's own flag is already false when its OnDisabled runs. The child went off
        // through its parent alone, so its flag stays true, and that is what brings it back when
        // the parent is activated again.
        Assert.False(parent.seenActiveSelfInDisable);
        Assert.True(child.seenActiveSelfInDisable);

        Probe.Journal.Clear();
        parent.gameObject.SetActive(true);
        // Creation happens once; a second activation only enables.
        Assert.Equal(new[] { "p.enabled", "c.enabled" }, Probe.Journal);
    }

    [Fact]
    public void An_object_may_deactivate_itself_while_being_enabled()
    {
        var go = new GameObject("self");
        // Switched off first, so that the label and the hook are in place before OnEnabled runs.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.label = "x";
        p.onEnabled = q => q.gameObject.SetActive(false);
        go.SetActive(true);
        // The disable call made inside OnEnabled still arrives, after the enable call, so the
        // pairs stay balanced.
        Assert.Equal(new[] { "x.created", "x.enabled", "x.disabled" }, Probe.Journal);
        Assert.False(p.isActiveAndEnabled);
        TestWorld.Frames(1);
        Assert.DoesNotContain("x.first", Probe.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_exists_is_false()
    {
        var a = TestWorld.Make("a");
        var child = TestWorld.Make("k", a.transform);
        TestWorld.Frames(1);
        Probe.Journal.Clear();

        EngineObject.Destroy(a.gameObject);
        // Destroy only schedules: until the next tick ends the object still exists and has heard
        // nothing.
        Assert.True(a.gameObject.Exists());
        Assert.Empty(Probe.Journal);

        TestWorld.Frames(1);
        Assert.False(a.gameObject.Exists());
        Assert.False(child.Exists());
        // The doomed objects still get a full frame. After that the whole branch is disabled
        // before any of it is destroyed, parent ahead of child in both passes.
        Assert.Equal(new[] { "a.frame", "k.frame", "a.disabled", "k.disabled", "a.destroyed", "k.destroyed" }, Probe.Journal);
        Assert.Null(GameObject.FindFirst<Probe>());
    }

    [Fact]
    public void Disabling_a_behaviour_stops_frames_and_reenabling_resumes_them()
    {
        var a = TestWorld.Make("a");
        TestWorld.Frames(1);
        a.enabled = false;
        // Cleared after switching off, so the journal shows only what the next frame does.
        Probe.Journal.Clear();
        TestWorld.Frames(1);
        Assert.Empty(Probe.Journal);
        a.enabled = true;
        TestWorld.Frames(1);
        // Enabling again does not repeat the first-frame call.
        Assert.Equal(new[] { "a.enabled", "a.frame" }, Probe.Journal);
    }

    interface IMarker { }
    class Base : Behaviour { }
    class Derived : Base, IMarker { }

    [Fact]
    public void Lookups_find_by_class_base_and_interface_in_hierarchy_order()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leafA = new GameObject("leafA", mid.transform);
        var leafB = new GameObject("leafB", root.transform);
        var d1 = leafA.AddComponent<Derived>();
        var d2 = leafB.AddComponent<Derived>();

        // leafB is nearer to the root, but leafA comes first because the search goes down each
        // branch before the next sibling.
        Assert.Same(d1, root.GetComponentInChildren<Base>());
        Assert.Same(d1, root.GetComponentInChildren<IMarker>());
        Assert.Equal(new object[] { d1, d2 }, root.GetComponentsInChildren<IMarker>());
        // The upward search begins at the object itself, whereas GetComponent looks neither up nor
        // down.
        Assert.Same(d1, leafA.GetComponentInParent<Derived>());
        Assert.Null(mid.GetComponent<Base>());

        // From here leafA is skipped unless the caller asks for inactive objects.
        leafA.SetActive(false);
        Assert.Same(d2, root.GetComponentInChildren<Base>());
        Assert.Same(d1, root.GetComponentInChildren<Base>(includeInactive: true));
        Assert.Equal(new[] { d2 }, GameObject.FindAll<Derived>());
        Assert.Equal(new[] { d1, d2 }, GameObject.FindAll<Derived>(includeInactive: true));
    }

    class Singleton : Behaviour
    {
        public static Singleton? Instance;
        protected internal override void OnCreated() => Instance = this;
        /// <summary>
        /// Clears the field only if it still points here, so destroying an old instance after a new
        /// one was created does not wipe out the new one.
        /// </summary>
        protected internal override void OnDestroyed() { if (Instance == this) Instance = null; }
    }

    [Fact]
    public void Scene_load_destroys_the_old_scene_while_it_is_still_active_and_survivors_stay()
    {
        var engine = Engine.Current;
        var seen = new List<string>();
        engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("One", _ => new GameObject("m1").AddComponent<Singleton>()),
            new SceneDefinition("Two", _ => new GameObject("m2").AddComponent<Singleton>()),
        });
        engine.Scenes.LoadScene("One");
        var first = Singleton.Instance;
        var keeper = TestWorld.Make("keep");
        // Marks the keeper to outlive the load; old is left unmarked so that its OnDisabled hook
        // can record which scene is active while it goes away.
        GameObject.KeepAcrossLoads(keeper.gameObject);
        var old = TestWorld.Make("old");
        old.onDisabled = _ => seen.Add("old sees " + engine.Scenes.ActiveScene.name);

        var op = engine.Scenes.LoadSceneAsync("Two");
        op.Completed.Add(o => seen.Add("done, active " + engine.Scenes.ActiveScene.name));
        // The asynchronous load only queues the change, and the active scene switches during the
        // next tick.
        Assert.Equal("One", engine.Scenes.ActiveScene.name);
        TestWorld.Frames(1);

        // The old scene is taken down while One is still active, and completion is reported once
        // Two is.
        Assert.Equal(new[] { "old sees One", "done, active Two" }, seen);
        Assert.True(op.IsDone);
        // The build index is the position in the build list, counted from zero.
        Assert.Equal(1, engine.Scenes.ActiveScene.buildIndex);
        Assert.False(first.Exists());
        Assert.NotSame(first, Singleton.Instance);
        Assert.True(Singleton.Instance.Exists());
        Assert.True(keeper.Exists());
        Assert.DoesNotContain("keep.disabled", Probe.Journal);
    }

    [Fact]
    public void A_second_load_while_one_is_pending_is_ignored()
    {
        var engine = Engine.Current;
        int builds = 0;
        engine.Scenes.SetBuildList(new[] { new SceneDefinition("A", _ => builds++), new SceneDefinition("B", _ => builds++) });
        var first = engine.Scenes.LoadSceneAsync("A");
        var second = engine.Scenes.LoadSceneAsync("B");
        // The second request gets the pending operation back and its scene name is dropped. Two
        // frames are run so that a merely queued load of B would show up as a second build.
        Assert.Same(first, second);
        TestWorld.Frames(2);
        Assert.Equal(1, builds);
        Assert.Equal("A", engine.Scenes.ActiveScene.name);
        // The expected log line has to be announced before the call that writes it.
        LogGuard.Expect("Scene \"missing\" is not in the build list.");
        // An unknown name gives an operation that has already failed, without waiting for a frame.
        Assert.True(engine.Scenes.LoadSceneAsync("missing").Failed);
    }

    [Fact]
    public void Application_events_reach_enabled_components_and_quit_destroys_everything()
    {
        var log = new List<string>();
        var app = new GameObject("app").AddComponent<AppListener>();
        app.log = log;
        var engine = Engine.Current;
        engine.RaisePause(true);
        engine.RaisePause(false);
        engine.RaiseFocus(false);
        engine.Quit();
        // No frame is needed for any of these. On quit, components hear OnApplicationQuit first
        // and are destroyed before Quit returns.
        Assert.Equal(new[] { "pause True", "pause False", "focus False", "quit", "destroyed" }, log);
        Assert.False(app.Exists());
    }

    class AppListener : Behaviour
    {
        /// <summary>
        /// Starts with its own list so that a call arriving before the test puts in the shared one
        /// has somewhere to go.
        /// </summary>
        public List<string> log = new();
        protected internal override void OnApplicationPause(bool paused) => log.Add("pause " + paused);
        protected internal override void OnApplicationFocus(bool focused) => log.Add("focus " + focused);
        protected internal override void OnApplicationQuit() => log.Add("quit");
        protected internal override void OnDestroyed() => log.Add("destroyed");
    }
}
