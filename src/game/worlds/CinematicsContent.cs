/// <summary>Every world's cinematics: the manager with its cover bars on the screen canvas, the HUD that fades while
/// one plays, and the player as an actor.</summary>
public static class CinematicsContent
{
    public static void AddCinematics(WorldBuild world)
    {
        var canvas = FindRoot(world.Scene, "UICanvas");
        var managerGo = canvas != null ? HudLook.Stretch("CinematicManager", canvas).gameObject : new GameObject("CinematicManager");
        if (canvas != null) DialogLook.Cover(managerGo.transform);
        else Log.Warning("The world has no screen canvas; cinematics play without their cover bars.");
        managerGo.AddComponent<CinematicManager>().input = PlayerAssets.Shared.InputProvider;

        var hud = canvas != null ? canvas.GetComponentInChildren<GamePlayPanel>(true)?.content : null;
        if (hud != null) hud.AddComponent<HideOnCinematic_UI>();

        if (world.Player != null) AddPlayerActor(world.Player);
    }

    /// <summary>The player's side of cinematics: his bubbles hang over his head.</summary>
    public static PlayerActingHandler AddPlayerActor(Transform player)
    {
        var point = new GameObject("DialogPoint", player);
        point.transform.localPosition = new Vector3(0, 2.3f, 0);
        var actor = player.gameObject.AddComponent<PlayerActingHandler>();
        actor.actorProvider = WorkerAssets.Shared.PlayerActor;
        actor.dialogPoint = point.transform;
        actor.playerController = player.GetComponent<PlayerController>();
        return actor;
    }

    static Transform? FindRoot(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
            if (root.name == name) return root.transform;
        return null;
    }
}

/// <summary>Builds a cinematic's steps in the order they play, as children of one object.</summary>
public sealed class CinematicSteps(GameObject holder)
{
    public readonly List<Sequence> steps = new();

    public T Step<T>(string name) where T : Sequence, new()
    {
        var s = new GameObject(name, holder.transform).AddComponent<T>();
        steps.Add(s);
        return s;
    }

    /// <summary>A line in a dialog bubble over the actor, tapped on to go on.</summary>
    public Sequence_Dialog Say(ActorProvider who, string line)
    {
        var d = Step<Sequence_Dialog>("Dialog");
        d.actorProvider = who;
        d.Dialog = line;
        d.dialogBox_pref = DialogLook.BubbleTemplate;
        return d;
    }
}
