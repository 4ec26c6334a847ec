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
    public Color background = new(0.11f, 0.27f, 0.30f);

    protected override void OnCreated()
    {
        var cam = new GameObject("TitleCamera", transform) { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().backgroundColor = background;
        Line("Title", title, 120, new Vector2(0, 40));
        Line("Subtitle", subtitle, 40, new Vector2(0, -70)).color = new Color(0.85f, 0.95f, 0.9f);
    }

    ScreenText Line(string objectName, string text, float size, Vector2 offset)
    {
        var t = new GameObject(objectName, transform).AddComponent<ScreenText>();
        t.text = text;
        t.fontSize = size;
        t.offset = offset;
        return t;
    }
}
