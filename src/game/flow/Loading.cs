/// <summary>The start-up scene's loader: opens the world the player was last in.</summary>
public sealed class Loading : Behaviour
{
    protected override void OnFirstFrame()
    {
        var manager = LevelManager.Instance;
        if (manager == null)
        {
            Log.Error("The start-up scene has no LevelManager; no world can be opened.");
            return;
        }
        manager.LoadLevelAsync();
    }
}

/// <summary>A debug button that switches between the first two scenes of the build list.</summary>
public sealed class ChangeSceneButton : Behaviour
{
    public void OnButton()
    {
        var manager = LevelManager.Instance;
        if (manager == null)
        {
            Log.Warning("ChangeSceneButton: no LevelManager in this scene; nothing loaded.");
            return;
        }
        int target = SceneManager.Current.ActiveScene.buildIndex == 0 ? 1 : 0;
        manager.LoadSceneByBuildIndex(target);
    }
}

/// <summary>What the start-up scene shows while the first world loads; the UI draws it from these texts.</summary>
public sealed class TitleCard : Behaviour
{
    public string title = "Lifebubble";
    public string subtitle = "Loading...";
}
