namespace Lifebubble.Platform.Tests.UiWidgets;

public class WorldLabelTests
{
    /// <summary>A camera ten metres back looking along +Z, and a 2 × 1 m label at the origin facing it.</summary>
    static (Camera camera, Canvas label) World()
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.transform.position = new Vector3(0, 0, -10);
        var label = new GameObject("Label").AddComponent<Canvas>();
        label.renderMode = RenderMode.WorldSpace;
        label.rectTransform.sizeDelta = new Vector2(200, 100);
        label.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var back = UiHost.Element("Back", label.transform, Vector2.Zero);
        back.SetAnchors(Vector2.Zero, Vector2.One);
        back.gameObject.AddComponent<Image>();
        UiHost.Element("Text", label.transform, new Vector2(180, 80)).gameObject.AddComponent<Text>().text = "10";
        return (camera, label);
    }

    static float Fade(Camera camera, Canvas label)
    {
        var list = new UIDrawList();
        UISystem.UpdateLayout();
        list.Build(camera);
        for (int i = 0; i < list.WorldCommandCount; i++) Assert.Equal(list.FadeOf(label), list.FadeOf(i));
        return list.FadeOf(label);
    }

    [Fact]
    public void A_world_label_fades_over_an_element_it_keeps_clear_of_and_shows_again_beside_it()
    {
        var host = new UiHost();
        var (camera, label) = World();
        Assert.Equal(1f, Fade(camera, label));

        // A HUD pill in the middle of the window, where the label is seen.
        var pill = UiHost.Element("Pill", host.Canvas.transform, new Vector2(300, 200));
        pill.gameObject.AddComponent<Image>();
        var keep = pill.gameObject.AddComponent<KeepLabelsClear>();
        Assert.Equal(0f, Fade(camera, label));

        // Half under a canvas group at half strength: part of the way out.
        var group = pill.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        pill.anchoredPosition = new Vector2(230, 0);
        float part = Fade(camera, label);
        Assert.InRange(part, 0.05f, 0.95f);
        group.alpha = 1f;
        Assert.True(Fade(camera, label) < part, "a stronger element pushes the label further out");

        // In the corner it is clear again; switched off it counts for nothing.
        pill.anchoredPosition = new Vector2(-800, 400);
        Assert.Equal(1f, Fade(camera, label));
        pill.anchoredPosition = Vector2.Zero;
        keep.enabled = false;
        Assert.Equal(1f, Fade(camera, label));
    }

    [Fact]
    public void A_world_label_over_the_figure_the_camera_keeps_in_view_turns_to_a_ghost()
    {
        _ = new UiHost();
        var (camera, label) = World();
        var figure = new GameObject("Player").transform;
        camera.seeThroughTarget = figure;
        // Standing behind the label, his middle hidden by it.
        figure.position = new Vector3(0, -0.9f, 2f);
        Assert.Equal(WorldLabelFade.OverFigureAlpha, Fade(camera, label), 3);
        // A label that is what the shot shows does not give way to him.
        label.givesWayToFigure = false;
        Assert.Equal(1f, Fade(camera, label));
        label.givesWayToFigure = true;
        // Beside it: the label shows in full.
        figure.position = new Vector3(4f, -0.9f, 2f);
        Assert.Equal(1f, Fade(camera, label));
        // Behind the camera nothing is covered.
        figure.position = new Vector3(0, -0.9f, -20f);
        Assert.Equal(1f, Fade(camera, label));
    }

    [Fact]
    public void The_figures_overlay_takes_the_first_corner_that_hides_nothing_kept_clear()
    {
        var host = new UiHost();
        var size = new Vector2(500, 100);
        var screen = new Vector2(1280, 720);
        Assert.Equal(Vector2.Zero, KeepLabelsClear.ClearCorner(size, screen));

        RectTransform Corner(Vector2 anchor)
        {
            var rt = UiHost.Element("Pill", host.Canvas.transform, new Vector2(300, 100), anchor);
            rt.pivot = anchor;
            rt.gameObject.AddComponent<Image>();
            rt.gameObject.AddComponent<KeepLabelsClear>();
            return rt;
        }
        Corner(new Vector2(0, 0));
        Assert.Equal(new Vector2(780, 0), KeepLabelsClear.ClearCorner(size, screen));
        Corner(new Vector2(1, 0));
        Assert.Equal(new Vector2(780, 620), KeepLabelsClear.ClearCorner(size, screen));
        Corner(new Vector2(1, 1));
        Assert.Equal(new Vector2(0, 620), KeepLabelsClear.ClearCorner(size, screen));
        // Every corner taken: the one where the least is hidden, here the top left's smaller pill.
        Corner(new Vector2(0, 1)).sizeDelta = new Vector2(100, 40);
        Assert.Equal(new Vector2(0, 620), KeepLabelsClear.ClearCorner(size, screen));
    }
}
