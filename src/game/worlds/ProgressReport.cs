/// <summary>How far each world of the run has come, in the end-of-run report: the world open now read live, a world
/// left earlier as it stood when it was left. A play-through can be checked from outside with it.</summary>
public static class ProgressReport
{
    sealed class Seen
    {
        public readonly Dictionary<string, Dictionary<string, object?>> Worlds = new();
    }

    static Seen? seen;
    static Engine? seenEngine;
    static Seen Worlds => PerEngine.Shared(ref seen, ref seenEngine, () => new Seen());
    static readonly Action<string> onLeave = _ => Capture();

    public static void AddReport(WorldBuild world)
    {
        _ = Worlds;
        // Caught as the world is left: the save signal's listeners are cleared by each world's level manager as it
        // starts, so a world left for the next one was never written down.
        LevelManager.BeforeSceneLoadEvent.Remove(onLeave);
        LevelManager.BeforeSceneLoadEvent.Add(onLeave);
        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
    }

    /// <summary>The world open now; nothing outside a world.</summary>
    static void Capture()
    {
        var scene = Engine.Current.Scenes.ActiveScene;
        if (scene.buildIndex <= 0) return;
        var well = GameObject.FindFirst<BubbleDemander>(includeInactive: true);
        var bubble = well.Exists() && well.myBubble.Exists() ? well.myBubble : GameObject.FindFirst<LifeBubble>(includeInactive: true);
        var tutorial = TutorialManager.Instance;
        var objectives = GameTaskHandler.Instance;
        Worlds.Worlds[scene.name] = new Dictionary<string, object?>
        {
            ["objectiveIndex"] = objectives.Exists() ? objectives.CurrentAutoTaskIndex : 0,
            ["tutorialStepsDone"] = tutorial.Exists() ? tutorial.StepsDone : 0,
            ["wellStep"] = well.Exists() ? well.CurrentDemandIndex : 0,
            ["bubbleRadius"] = bubble.Exists() ? MathF.Round(bubble.Radius, 2) : 0f,
        };
    }

    static void Report(Dictionary<string, object?> fields)
    {
        Capture();
        var all = new Dictionary<string, object?>();
        foreach (var (name, values) in Worlds.Worlds) all[name] = values;
        fields["worlds"] = all;
    }
}
