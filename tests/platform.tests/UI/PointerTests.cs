/*
 * Drives buttons, sliders and raycasts through a headless engine, one simulated frame at a time,
 * and checks what the pointer hits. The tests build a new UiHost first, which resets the engine,
 * then add elements, feed it pointer frames through Tap or Frame, and read click counters or
 * UI.IsPointerOverUI afterwards. Positions are canvas points measured from the centre with y up,
 * turned into window pixels by host.Screen. The last tests leave input aside and check the
 * conversions between world, canvas, screen and local space on which such hits depend.
 */
namespace Lifebubble.Platform.Tests.UiWidgets;

public class PointerTests
{
    [Theory]
    // press at, release at → clicks
    [InlineData("on", "on", 1)]
    [InlineData("on", "off", 0)]
    [InlineData("off", "on", 0)]
    [InlineData("on", "other", 0)]
    public void A_button_clicks_on_release_over_the_same_button_only(string down, string up, int clicks)
    {
        // The two buttons are 200 wide and centred at x -200 and 200, so they cover -300 to -100
        // and 100 to 300 and leave a gap. "off" is y 400, well above both, whose top edge is at y
        // 50.
        var host = new UiHost();
        var button = host.AddButton("b", new Vector2(-200, 0), new Vector2(200, 100));
        var other = host.AddButton("o", new Vector2(200, 0), new Vector2(200, 100));
        int count = 0;
        button.onClick.Add(() => count++);
        Vector2 At(string where) => where switch
        {
            "on" => host.Screen(new Vector2(-200, 0)),
            "other" => host.Screen(new Vector2(200, 0)),
            _ => host.Screen(new Vector2(0, 400)),
        };
        host.Tap(At(down), At(up));
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_press_on_a_child_graphic_clicks_the_button_above_it()
    {
        var host = new UiHost();
        var button = host.AddButton("b", Vector2.Zero, new Vector2(300, 100));
        // The label covers the whole button and is its child, so the tap lands on the Text first.
        // The click has to travel up the parents to reach the Button.
        var label = UiHost.Element("label", button.transform, new Vector2(300, 100));
        label.gameObject.AddComponent<Text>().text = "Go";
        int count = 0;
        button.onClick.Add(() => count++);
        host.Tap(host.Screen(Vector2.Zero), host.Screen(Vector2.Zero));
        Assert.Equal(1, count);
    }

    [Fact]
    public void Not_interactable_gives_no_click_but_still_counts_as_UI()
    {
        var host = new UiHost();
        var button = host.AddButton("b", Vector2.Zero, new Vector2(200, 100));
        button.interactable = false;
        int count = 0;
        button.onClick.Add(() => count++);
        host.Tap(host.Screen(Vector2.Zero), host.Screen(Vector2.Zero));
        Assert.Equal(0, count);
        // Tap ends with a released frame at the same point, so this reads the hover state of that
        // last frame: a disabled button still keeps the pointer from what lies behind the UI.
        Assert.True(UI.IsPointerOverUI());

        // The button's own flag goes back on so that the CanvasGroup alone can stop the second
        // tap. The counter is not reset, so 0 at the end covers both taps.
        button.interactable = true;
        button.gameObject.AddComponent<CanvasGroup>().interactable = false;
        host.Tap(host.Screen(Vector2.Zero), host.Screen(Vector2.Zero));
        Assert.Equal(0, count);
    }

    [Fact]
    public void Pointer_over_UI_honours_active_state_raycast_targets_and_canvas_groups()
    {
        var host = new UiHost();
        var panel = UiHost.Element("panel", host.Canvas.transform, new Vector2(400, 400));
        var image = panel.gameObject.AddComponent<Image>();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var centre = host.Screen(Vector2.Zero);

        host.Frame(false, centre);
        Assert.True(UI.IsPointerOverUI());
        // The panel is 400 high around the centre, so its top edge is at y 200 and a point at y
        // 300 misses it. The hit state changes with a new Frame, which is why one runs before each
        // check.
        host.Frame(false, host.Screen(new Vector2(0, 300)));
        Assert.False(UI.IsPointerOverUI());

        image.raycastTarget = false;
        host.Frame(false, centre);
        Assert.False(UI.IsPointerOverUI());
        image.raycastTarget = true;

        // Hidden the way the cinematic cover hides: alpha 0 and no longer blocking.
        group.alpha = 0;
        group.blocksRaycasts = false;
        host.Frame(false, centre);
        Assert.False(UI.IsPointerOverUI());
        // Alpha is still 0 here, so the hit that follows shows that blocksRaycasts decides and
        // transparency does not.
        group.blocksRaycasts = true;
        host.Frame(false, centre);
        Assert.True(UI.IsPointerOverUI());

        panel.gameObject.SetActive(false);
        host.Frame(false, centre);
        Assert.False(UI.IsPointerOverUI());
    }

    [Fact]
    public void A_group_that_lets_the_pointer_through_reaches_the_button_below()
    {
        var host = new UiHost();
        var button = host.AddButton("below", Vector2.Zero, new Vector2(200, 100));
        // Added after the button under the same parent, the cover lies on top of it, and 1920 by
        // 1080 fills the canvas.
        var cover = UiHost.Element("cover", host.Canvas.transform, new Vector2(1920, 1080));
        cover.gameObject.AddComponent<Image>().color = Color.clear;
        var group = cover.gameObject.AddComponent<CanvasGroup>();
        int count = 0;
        button.onClick.Add(() => count++);

        host.Tap(host.Screen(Vector2.Zero), host.Screen(Vector2.Zero));
        Assert.Equal(0, count);   // a clear image still catches the press
        group.blocksRaycasts = false;
        host.Tap(host.Screen(Vector2.Zero), host.Screen(Vector2.Zero));
        Assert.Equal(1, count);
    }

    [Fact]
    public void Higher_sort_order_canvases_are_hit_first()
    {
        var host = new UiHost();
        var low = host.AddButton("low", Vector2.Zero, new Vector2(200, 100));
        // Both buttons sit at the same point on different canvases, so sorting order alone (5
        // against 1) picks the one that takes the tap.
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.sortingOrder = 5;
        var high = host.AddButton("high", Vector2.Zero, new Vector2(200, 100), top.transform);
        host.Canvas.sortingOrder = 1;
        int lowClicks = 0, highClicks = 0;
        low.onClick.Add(() => lowClicks++);
        high.onClick.Add(() => highClicks++);
        host.Tap(host.Screen(Vector2.Zero), host.Screen(Vector2.Zero));
        Assert.Equal((0, 1), (lowClicks, highClicks));
    }

    [Fact]
    public void A_world_space_button_counts_as_UI_and_clicks()
    {
        var host = new UiHost();
        // The canvas below gets no worldCamera of its own, so the pointer ray has to come from the
        // camera carrying the main camera tag.
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var go = new GameObject("expand");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(100, 100);
        go.transform.position = new Vector3(0, 0, 10);
        // The scale turns the 100 unit canvas into a square 1 world unit wide, 10 units in front
        // of the camera at the origin.
        go.transform.localScale = new Vector3(0.01f);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        int count = 0;
        button.onClick.Add(() => count++);

        // Half of the default 1280 by 720 window. Raw pixels are used because this button is not
        // on the host's canvas, so host.Screen does not apply to it.
        var centre = new Vector2(640, 360);
        host.Tap(centre, centre);
        Assert.Equal(1, count);
        Assert.True(UI.IsPointerOverUI());
        host.Frame(false, new Vector2(100, 100));
        Assert.False(UI.IsPointerOverUI());

        go.transform.position = new Vector3(0, 0, -10);   // behind the camera
        host.Frame(false, centre);
        Assert.False(UI.IsPointerOverUI());
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_moves_its_fill()
    {
        var host = new UiHost();
        var rt = UiHost.Element("slider", host.Canvas.transform, new Vector2(400, 40));
        rt.gameObject.AddComponent<Image>();
        var slider = rt.gameObject.AddComponent<Slider>();
        var fill = UiHost.Element("fill", rt.transform, Vector2.Zero);
        // Anchors and a zero size leave the fill's width entirely to the anchors, so a width of
        // 300 at the end means the slider has moved them to 0.75 of its 400 units.
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        slider.fillRect = fill;

        // A released frame comes first so that the next one counts as a new press. The slider runs
        // from -200 to 200, so x -100 gives (-100 + 200) / 400 = 0.25 on the press itself, and
        // dragging to 100 gives 0.75.
        host.Frame(false, host.Screen(new Vector2(-100, 0)));
        host.Frame(true, host.Screen(new Vector2(-100, 0)));
        Assert.Equal(0.25f, slider.value, 3);
        host.Frame(true, host.Screen(new Vector2(100, 0)));
        host.Frame(false, host.Screen(new Vector2(100, 0)));
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(300f, fill.rect.width, 2);
    }

    [Fact]
    public void World_to_canvas_is_canvas_size_times_viewport_offset_for_world_and_UI_cameras()
    {
        var host = new UiHost();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var world = new Vector3(2, 1, 10);
        var v = cam.WorldToViewportPoint(world);
        var point = RectTransformUtility.WorldToCanvas(cam, world, host.Canvas);
        // Viewport coordinates run from 0 to 1 while canvas points start at the centre, hence the
        // 0.5 taken off before scaling by the canvas size.
        Assert.Equal(1920 * (v.X - 0.5f), point.X, 2);
        Assert.Equal(1080 * (v.Y - 0.5f), point.Y, 2);

        // A UI camera elsewhere: an element's world position converts back to its canvas point.
        var uiCam = new GameObject("ui cam").AddComponent<Camera>();
        // Moved well away from the main camera, so a conversion that used the wrong camera would
        // give a different point.
        uiCam.transform.position = new Vector3(500, 0, 0);
        host.Canvas.worldCamera = uiCam;
        var icon = UiHost.Element("icon", host.Canvas.transform, new Vector2(64, 64), new Vector2(0, 1), new Vector2(100, -80));
        var expected = icon.LocalToCanvas(icon.rect.center);
        var back = RectTransformUtility.WorldToCanvas(uiCam, icon.WorldPosition, host.Canvas);
        Assert.Equal(expected.X, back.X, 2);
        Assert.Equal(expected.Y, back.Y, 2);
        // The icon hangs from the left edge, which is at -960 on a canvas 1920 wide, so its centre
        // is at x -860.
        Assert.Equal(-960 + 100, expected.X, 3);
        var viaExtension = RectTransformUtility.WorldToCanvas(uiCam, uiCam.UICanvasToWorld(host.Canvas, new Vector2(30, -40)), host.Canvas);
        Assert.Equal(30, viaExtension.X, 2);
        Assert.Equal(-40, viaExtension.Y, 2);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back()
    {
        // A portrait window has another shape than the canvas in the other tests, and the corner
        // anchor with an offset keeps local points from matching canvas points by chance.
        var host = new UiHost(720, 1280);
        var rt = UiHost.Element("e", host.Canvas.transform, new Vector2(200, 100), new Vector2(1, 1), new Vector2(-150, -100));
        var screen = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(10, -20));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local));
        Assert.Equal(10, local.X, 2);
        Assert.Equal(-20, local.Y, 2);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, screen));
        // Pixel (1, 1) is at the left edge of the window, while the element hangs from the right.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(1, 1)));
    }
}
