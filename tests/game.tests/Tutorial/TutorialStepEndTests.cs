using System.Collections;

/// <summary>What a step leaves behind when its camera visit goes wrong: a visit whose target is gone before the
/// camera came back still hands the controls back at the step's end.</summary>
public class TutorialStepEndTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>A step that only visits a target without the camera's own way back, as the rescue's visit to the
    /// lumberjack does before it goes on to the bridge's spot.</summary>
    sealed class VisitStep : TutorialBase
    {
        public Transform? target;
        public override IEnumerator TutorialProcess() => FocusAndWait(target, 2f, 0f, autoBack: false);
    }

    [Fact]
    public void A_camera_visit_dropped_on_the_way_gives_the_controls_back_at_the_steps_end()
    {
        host = GameTestHost.StartGame(tutorial: false);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        var player = h.Find<PlayerController>()!;
        h.RunUntil(() => player.InputConnected && CameraBehaviourSystem.Instance != null, 2, "the controls and the camera");

        var seen = new GameObject("Seen");
        seen.transform.position = player.transform.position + new Vector3(20, 0, 20);
        var step = new GameObject("Visit").AddComponent<VisitStep>();
        step.originTr = player.transform;
        step.target = seen.transform;
        bool done = false;
        step.Play(() => done = true);
        h.RunUntil(() => !player.InputConnected, 2, "the visit to take the controls");
        h.Step(10);
        EngineObject.Destroy(seen);

        h.RunUntil(() => done, 15, "the step to end once its visit is dropped");
        var cam = CameraBehaviourSystem.Instance!;
        Assert.True(player.InputConnected, $"at the end: changing {cam.IsChangingFocus} scene {CinematicStateEvent.IsActive}");
        h.Step(2);
        Assert.True(player.InputConnected);
    }
}
