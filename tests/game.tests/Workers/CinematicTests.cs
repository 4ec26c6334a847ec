/// <summary>Cinematics on their own: steps in order, a second cinematic waiting for the first, "IsEnded" saved per
/// world and surviving a restart, dialogs typed and advanced by taps (taps too close together ignored) or by their
/// timer, steps without their actor or without steps ending at once, actors taken once and given back once, and
/// no tap reaching a manager after its scene is gone.</summary>
public class CinematicTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>A stand-in actor that counts what the cinematic does to it.</summary>
    sealed class Puppet : Behaviour, IActor
    {
        public ActorProvider? provider;
        public int acts, finished, walks;
        public ActorProvider? ActorProvider => provider;
        public Transform? DialogPoint => transform;
        /// <summary>
        /// Puppet declares no Initiate of its own, so the call has to go through the IActor
        /// interface.
        /// </summary>
        protected internal override void OnFirstFrame() => ((IActor)this).Initiate();
        public void StartAct() => acts++;
        public void FinishAct() => finished++;
        /// <summary>
        /// The walk is a jump: the position is set and the callback runs within the same call, so a
        /// walk step costs no walking time. The count goes up first, so it is already right for
        /// whatever the callback sets off.
        /// </summary>
        public void MoveTo(Vector3 pos, Action? callBack, Vector3 faceDirection) { walks++; transform.position = pos; callBack?.Invoke(); }
    }

    /// <summary>A step that ends only when the test says so.</summary>
    sealed class Hold : Sequence
    {
        public int runs;
        /// <summary>
        /// Starting only counts. The step stays the current one until a test calls FinishSequence,
        /// which lets a test look at a cinematic that is held open.
        /// </summary>
        public override void StartSequence() => runs++;
    }

    /// <summary>
    /// Speaker is the provider given to the Puppet. No Puppet is given Missing, so a step that asks
    /// for it finds no actor.
    /// </summary>
    static readonly ActorProvider Speaker = new WorkerActorProvider { actorName = "Bram" };
    static readonly ActorProvider Missing = new WorkerActorProvider { actorName = "Nobody" };

    /// <summary>
    /// The least a cinematic needs here: a manager listening to the shared player input, and one
    /// actor for Speaker. Tests run it inside the start callback, together with the containers they
    /// add.
    /// </summary>
    static void Scene()
    {
        new GameObject("CinematicManager").AddComponent<CinematicManager>().input = PlayerAssets.Shared.InputProvider;
        new GameObject("Puppet").AddComponent<Puppet>().provider = Speaker;
    }

    /// <summary>
    /// Each step sits on its own child object, and the steps play in the order of the arguments;
    /// without arguments the array is empty, not null. The key becomes part of the save key, so
    /// "First" is stored as "LVL_1IsEndedFirst" and two containers in one test need different keys.
    /// </summary>
    static CinematicSequenceContainer Container(string key, params Func<GameObject, Sequence>[] steps)
    {
        var go = new GameObject("Cinematic_" + key);
        var container = go.AddComponent<CinematicSequenceContainer>();
        container.key = key;
        container.sequences = steps.Select(s => s(new GameObject("Step", go.transform))).ToArray();
        return container;
    }

    /// <summary>
    /// Without a given actor Speaker talks. With the timer left at 0 the tests advance the dialog
    /// by taps.
    /// </summary>
    static Sequence Dialog(GameObject on, string text, float timer = 0f, ActorProvider? who = null)
    {
        var d = on.AddComponent<Sequence_Dialog>();
        d.actorProvider = who ?? Speaker;
        d.Dialog = text;
        d.dialogBox_pref = DialogLook.BubbleTemplate;
        d.timer = timer;
        return d;
    }

    /// <summary>
    /// Uses the same actor as a default Dialog, so a cinematic made of both shows whether he is
    /// taken once or once per step.
    /// </summary>
    static Sequence Walk(GameObject on)
    {
        var m = on.AddComponent<Sequence_MoveTo>();
        m.actorProvider = Speaker;
        m.targetPoint = new GameObject("Target").transform;
        m.targetPoint.position = new Vector3(3, 0, 3);
        return m;
    }

    /// <summary>
    /// Looked up at each use, because a restart or a scene change replaces or removes the objects.
    /// A test that needs the earlier manager has to keep its own reference.
    /// </summary>
    CinematicManager Manager => CinematicManager.Instance!;
    Puppet Actor => host!.Find<Puppet>()!;

    void Tap() => host!.Tap(host.ScreenCentre);

    [Fact]
    public void A_dialog_types_a_tap_completes_it_the_next_closes_it_and_taps_too_close_are_ignored()
    {
        CinematicSequenceContainer? c = null;
        host = BuildTestWorld.Start(() => { Scene(); c = Container("Talk", g => Dialog(g, "Hello there, friend."), Walk); });
        host.Step(2);
        c = host.Find<CinematicSequenceContainer>()!;
        c.PlaySequence(0.01f);
        host.Step(3);
        var step = (Sequence_Dialog)c.sequences[0];
        var box = step.CurrentBox!;
        Assert.True(box.IsTyping);
        Assert.Equal("Bram", box.actorName!.text);
        Assert.True(box.Size.X >= box.sizeMin.X && box.Size.Y >= box.sizeMin.Y);
        // Within the guard after it opened: ignored.
        Tap();
        Assert.True(box.IsTyping);
        // Long enough to get past the guard, so the next tap counts. It completes the text but
        // leaves the bubble open.
        host.RunFor(0.35f);
        Tap();
        Assert.False(box.IsTyping);
        Assert.Equal("Hello there, friend.", box.ShownText);
        // Comes straight after a tap that counted and is ignored, so the guard runs again from
        // each accepted tap and not just from the opening.
        Tap();
        Assert.False(box.IsDone);
        host.RunFor(0.35f);
        Tap();
        Assert.True(box.IsDone);
        host.RunUntil(() => !box.gameObject.activeSelf, 1, "the bubble closed");
        // The bubble is already inactive while its step is still the current one: the step ends
        // after the closing, not at the tap.
        Assert.Same(step, Manager.CurrentSequence);
        // Half a second is enough for the walk because the Puppet arrives at once.
        host.RunUntil(() => !Manager.IsPlaying, 0.5f, "the walk and the end", () => $"at {Manager.CurrentSequence?.name}");
        Assert.Equal(1, Actor.walks);
        // Taken once, given back once, though two steps used him.
        Assert.Equal(1, Actor.acts);
        Assert.Equal(1, Actor.finished);
        Assert.True(c.IsSequnceEnded);
    }

    [Fact]
    public void A_dialog_with_a_timer_goes_on_by_itself()
    {
        host = BuildTestWorld.Start(() => { Scene(); Container("Timed", g => Dialog(g, "Hm.", timer: 1f)); });
        host.Step(2);
        var c = host.Find<CinematicSequenceContainer>()!;
        c.PlaySequence(0.01f);
        // No tap is sent, so only the timer can end the step. The limit has to cover the typing
        // and the 1 second timer together.
        host.RunUntil(() => c.IsSequnceEnded, 2.5f, "the timed dialog over");
    }

    [Fact]
    public void A_second_cinematic_waits_for_the_first_and_both_are_remembered_after_a_restart()
    {
        host = BuildTestWorld.Start(() =>
        {
            Scene();
            Container("First", g => g.AddComponent<Hold>());
            Container("Second", g => g.AddComponent<Hold>());
        });
        host.Step(2);
        var all = host.FindAll<CinematicSequenceContainer>();
        var first = all.Single(x => x.key == "First");
        var second = all.Single(x => x.key == "Second");
        var order = new List<string>();
        first.onSequenceEnd.Add(() => order.Add("First"));
        second.onSequenceEnd.Add(() => order.Add("Second"));
        first.PlaySequence(0.01f);
        host.Step(2);
        // Asked for while the first is held open, so it is queued: one is waiting and its step has
        // not run.
        second.PlaySequence(0.01f);
        host.Step(2);
        var holdFirst = (Hold)first.sequences[0];
        var holdSecond = (Hold)second.sequences[0];
        Assert.Equal(1, holdFirst.runs);
        Assert.Equal(0, holdSecond.runs);
        Assert.Equal(1, Manager.WaitingCount);
        Assert.True(CinematicStateEvent.IsActive);

        // Ending the last step ends the cinematic within this call, which is why the order is
        // checked without a step in between. The waiting cinematic needs the frames that follow to
        // start.
        holdFirst.FinishSequence();
        Assert.Equal(new[] { "First" }, order);
        host.Step(2);
        Assert.Equal(1, holdSecond.runs);
        holdSecond.FinishSequence();
        Assert.Equal(new[] { "First", "Second" }, order);
        Assert.False(CinematicStateEvent.IsActive);
        Assert.Equal(1, host.Store.GetInt("LVL_1IsEndedFirst"));
        Assert.Equal(1, host.Store.GetInt("LVL_1IsEndedSecond"));

        // Once a run, whatever is saved.
        first.PlaySequence(0.01f);
        host.Step(3);
        Assert.Equal(1, holdFirst.runs);

        // The containers found before belong to the closed run, so they are looked up again.
        // Nothing is played after the restart, so their ended state can only come from the store.
        host.Restart();
        host.Step(2);
        all = host.FindAll<CinematicSequenceContainer>();
        Assert.All(all, x => Assert.True(x.IsSequnceEnded));
    }

    [Fact]
    public void Steps_without_their_actor_and_a_cinematic_without_steps_end_at_once()
    {
        host = BuildTestWorld.Start(() => { Scene(); Container("Lost", g => Dialog(g, "Anyone?", who: Missing)); Container("Empty"); });
        host.Step(2);
        var all = host.FindAll<CinematicSequenceContainer>();
        // Both are asked for in the same frame, so neither may hold up the other: three steps must
        // be enough for both to end and for the cinematic state to be cleared.
        foreach (var c in all) c.PlaySequence(0.01f);
        host.Step(3);
        Assert.All(all, c => Assert.True(c.IsSequnceEnded, c.key));
        Assert.False(Manager.IsPlaying);
        Assert.False(CinematicStateEvent.IsActive);
    }

    [Fact]
    public void After_a_scene_change_no_tap_reaches_the_old_manager()
    {
        host = BuildTestWorld.Start(Scene);
        host.Step(2);
        // The input manager is kept in a local and outlives the scene, so its listeners can be
        // counted before and after the change.
        var input = PlayerAssets.Shared.InputProvider.InputManager!;
        int listening = input.OnTouchEvent.Count;
        Assert.True(listening >= 1);
        var old = Manager;
        host.Engine.Scenes.LoadScene("Loading");
        host.Step(3);
        // The local still holds a reference, so a null check would prove nothing; Exists tells
        // whether the object has been destroyed.
        Assert.False(old.Exists());
        Assert.Null(CinematicManager.Instance);
        // Exactly one fewer: the manager took away its own listener and left the others in place.
        Assert.Equal(listening - 1, input.OnTouchEvent.Count);
        Tap();
    }
}
