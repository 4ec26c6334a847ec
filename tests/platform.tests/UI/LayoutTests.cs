/*
 * Checks where rectangles end up: canvas scaling, anchors and pivots, transforms, layout groups,
 * aspect fitting and the refusal of bad sizes. Tests build a UiHost, hang elements under its
 * canvas and read the rectangles back. Anchored rectangles can be read at once, but layout groups
 * and fitters place things only in a layout pass, so those tests call LayoutRebuilder.ForceRebuild
 * on the parent before reading. Y grows upwards and a rect is measured from its pivot; Top and
 * Left turn that into edges in the parent's space.
 */
namespace Lifebubble.Platform.Tests.UiWidgets;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, and the canvas size is the
    /// window divided by it. For 720 by 1280 that is min(0.375, 1.185) = 0.375, giving 1920 by
    /// 3413.333.
    /// </summary>
    [Theory]
    // window, scale factor, canvas size: the whole reference always fits, portrait grows taller
    [InlineData(1280, 720, 2f / 3f, 1920, 1080)]
    [InlineData(720, 1280, 0.375f, 1920, 3413.333f)]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    public void Screen_canvas_scales_the_reference_to_fit(int w, int h, float scale, float cw, float ch)
    {
        var host = new UiHost(w, h);
        Assert.Equal(scale, host.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, host.Canvas.Size.X, 2);
        Assert.Equal(ch, host.Canvas.Size.Y, 2);
        // The root rectangle is in canvas units, not window pixels, so children are placed against
        // the scaled size.
        Assert.Equal(host.Canvas.Size, host.Canvas.rectTransform.rect.size);
    }

    /// <summary>
    /// The expected centre is the anchor point plus the anchored position plus the way from pivot
    /// to centre. In the second row the pivot is the top-left corner of a 100 by 50 rectangle, so
    /// its centre lies 50 right and 25 down: x = -960 + 20 + 50 = -890, y = 540 - 30 - 25 = 485.
    /// </summary>
    [Theory]
    // anchor, pivot, anchored position → expected rect centre on the canvas (1920×1080, origin at centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0)]
    [InlineData(0f, 1f, 0f, 1f, 20, -30, -960 + 20 + 50, 540 - 30 - 25)]   // top-left corner, pivot top-left
    [InlineData(1f, 0f, 0.5f, 0.5f, -100, 60, 960 - 100, -540 + 60)]       // bottom-right anchor, centred pivot
    public void Anchors_and_pivot_place_the_rectangle(float ax, float ay, float px, float py, float x, float y, float cx, float cy)
    {
        var host = new UiHost();
        var rt = UiHost.Element("e", host.Canvas.transform, new Vector2(100, 50), new Vector2(ax, ay));
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(x, y);
        var centre = rt.LocalToCanvas(rt.rect.center);
        Assert.Equal(cx, centre.X, 3);
        Assert.Equal(cy, centre.Y, 3);
        Assert.Equal(new Vector2(100, 50), rt.rect.size);
        // The pivot is the origin of the rect, so the lower-left corner sits at minus pivot times
        // size: (0, -50) for a pivot of (0, 1).
        Assert.Equal(-rt.pivot * rt.rect.size, rt.rect.position);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_moving_the_transform_moves_the_anchored_position()
    {
        var host = new UiHost();
        var parent = UiHost.Element("p", host.Canvas.transform, new Vector2(400, 200));
        var child = UiHost.Element("c", parent.transform, new Vector2(-20, -10));
        // With anchors on opposite corners sizeDelta is no longer a size but a difference from the
        // parent: 400 - 20 = 380 and 200 - 10 = 190.
        child.SetAnchors(Vector2.Zero, Vector2.One);
        Assert.Equal(new Vector2(380, 190), child.rect.size);

        // No rebuild is asked for: the child's rect must follow the parent by itself, 600 - 20 =
        // 580 and 300 - 10 = 290.
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 290), child.rect.size);

        // The anchors span the parent evenly and the pivots are centred, so local and anchored
        // position have the same numbers.
        child.transform.localPosition = new Vector3(15, -5, 0);
        Assert.Equal(new Vector2(15, -5), child.anchoredPosition);
    }

    [Fact]
    public void A_copy_of_a_template_keeps_a_place_written_to_the_transform_after_its_rectangle()
    {
        // Made only for what its construction sets up; the sign does not hang under its canvas.
        _ = new UiHost();
        // A sign template: a world canvas lifted above its holder by moving the transform once it is sized.
        var template = GameObject.CreateTemplate("Sign");
        var canvas = new GameObject("Badge", template.transform).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(200, 90);
        canvas.transform.localPosition = new Vector3(0, 2.9f, 0);

        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        // The layout pass is where a stale anchored position would be written back over the
        // transform, so the place is checked after it.
        UISystem.UpdateLayout();
        var badge = copy.transform.Find("Badge")!;
        Assert.Equal(new Vector3(0, 2.9f, 0), badge.localPosition);
        Assert.Equal(new Vector2(0, 2.9f), badge.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void Local_scale_and_rotation_come_from_the_transform()
    {
        var host = new UiHost();
        var rt = UiHost.Element("arrow", host.Canvas.transform, new Vector2(100, 20));
        rt.anchoredPosition = new Vector2(-70, 0);
        // The turn takes the right end (50, 0) to (0, 50), the scale doubles it to (0, 100), and
        // the anchored position moves it to (-70, 100).
        rt.transform.localEulerAngles = new Vector3(0, 0, 90);
        rt.transform.localScale = new Vector3(2, 2, 1);
        var tip = rt.LocalToCanvas(new Vector2(50, 0));   // right end, turned to point up and doubled
        Assert.Equal(-70f, tip.X, 3);
        Assert.Equal(100f, tip.Y, 3);
    }

    [Fact]
    public void Vertical_layout_places_active_children_in_sibling_order()
    {
        var host = new UiHost();
        var column = UiHost.Element("column", host.Canvas.transform, new Vector2(300, 600));
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        // The order is left, right, top, bottom: the 5 moves the left edges and the 20 the first
        // top.
        group.padding = new RectOffset(5, 5, 20, 0);
        var a = UiHost.Element("a", column.transform, new Vector2(100, 50));
        var hidden = UiHost.Element("hidden", column.transform, new Vector2(100, 50));
        var b = UiHost.Element("b", column.transform, new Vector2(100, 80));
        hidden.gameObject.SetActive(false);
        // The order becomes b, a, hidden, so b is placed first although it was made last.
        b.transform.SetSiblingIndex(0);

        LayoutRebuilder.ForceRebuild(column);

        // Tops measured down from the column's top edge (local y = 300).
        Assert.Equal(300 - 20, Top(b), 3);
        // Below b's 80 and one gap of 10: 300 - 20 - 80 - 10 = 190.
        Assert.Equal(300 - 20 - 80 - 10, Top(a), 3);
        Assert.Equal(-150 + 5, Left(a), 3);
    }

    [Fact]
    public void Grid_fills_rows_of_a_fixed_column_count_with_bottom_padding_in_its_size()
    {
        var host = new UiHost();
        var panel = UiHost.Element("panel", host.Canvas.transform, new Vector2(400, 400));
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 60);
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(0, 0, 0, 30);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        var cells = new RectTransform[3];
        // Made 5 by 5 so that the size check shows the grid replacing a child's own size with
        // cellSize. With two columns the third cell starts a second row.
        for (int i = 0; i < 3; i++) cells[i] = UiHost.Element("cell" + i, panel.transform, new Vector2(5, 5));

        LayoutRebuilder.ForceRebuild(panel);

        Assert.Equal(new Vector2(100, 60), cells[0].rect.size);
        // One cell and one gap further: 100 + 10 = 110 across, and 60 + 20 = 80 down for the next
        // row.
        Assert.Equal(Left(cells[0]) + 110, Left(cells[1]), 3);
        Assert.Equal(Top(cells[0]), Top(cells[1]), 3);
        Assert.Equal(Left(cells[0]), Left(cells[2]), 3);
        Assert.Equal(Top(cells[0]) - 80, Top(cells[2]), 3);
        // Two rows, the gap between them and the bottom padding make 170. The preferred size comes
        // from the cells, not from the panel's own 400 by 400.
        Assert.Equal(60 + 20 + 60 + 30, LayoutUtility.GetPreferredHeight(panel), 3);
        Assert.Equal(210, LayoutUtility.GetPreferredWidth(panel), 3);
    }

    [Fact]
    public void Horizontal_layout_with_controlled_widths_uses_layout_elements()
    {
        var host = new UiHost();
        var row = UiHost.Element("row", host.Canvas.transform, new Vector2(500, 100));
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Lets the group set the widths, so the children take their preferred 120 and 60 in place
        // of their own 10. Together with the gap that is 184, well within the row's 500.
        group.childControlWidth = true;
        group.spacing = 4;
        var a = UiHost.Element("a", row.transform, new Vector2(10, 10));
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 120;
        var b = UiHost.Element("b", row.transform, new Vector2(10, 10));
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 60;

        LayoutRebuilder.ForceRebuild(row);

        Assert.Equal(120, a.rect.width, 3);
        Assert.Equal(Left(a) + 124, Left(b), 3);
        Assert.Equal(184, LayoutUtility.GetPreferredWidth(row), 3);
    }

    /// <summary>
    /// In the first two rows one side is kept and the other follows from ratio = width / height:
    /// 200 / 2 = 100, and 100 * 0.5 = 50. FitInParent ignores the element's own 10 by 10: the full
    /// width of 400 needs a height of 200, which fits in 300, while the full height would need a
    /// width of 600.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 200, 100, 2f, 200, 100)]
    [InlineData(AspectMode.HeightControlsWidth, 200, 100, 0.5f, 50, 100)]
    [InlineData(AspectMode.FitInParent, 10, 10, 2f, 400, 200)]   // parent 400×300
    public void Aspect_ratio_fitter_keeps_the_ratio(AspectMode mode, float w, float h, float ratio, float ew, float eh)
    {
        var host = new UiHost();
        var parent = UiHost.Element("p", host.Canvas.transform, new Vector2(400, 300));
        var e = UiHost.Element("e", parent.transform, new Vector2(w, h));
        var fitter = e.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;
        LayoutRebuilder.ForceRebuild(parent);
        Assert.Equal(new Vector2(ew, eh), e.rect.size);
    }

    [Fact]
    public void Bad_sizes_log_and_keep_a_safe_value()
    {
        var host = new UiHost();
        var e = UiHost.Element("e", host.Canvas.transform, new Vector2(100, 40));
        // The count runs on across tests, so only its growth from here is checked.
        int warnings = Log.WarningCount;
        // One bad component refuses the whole write: the valid 10 is not taken either, and the
        // size stays 100 by 40.
        e.sizeDelta = new Vector2(float.NaN, 10);
        e.gameObject.AddComponent<AspectRatioFitter>().aspectRatio = 0;
        Assert.Equal(new Vector2(100, 40), e.sizeDelta);
        Assert.True(Log.WarningCount >= warnings + 2);
    }

    /// <summary>
    /// Adds the pivot's place in the parent to the edge's distance from the pivot. For an 80 high
    /// child with a centred pivot at y = 240 that is 240 + 40 = 280. Scale and rotation are left
    /// out, so it suits only children that have neither.
    /// </summary>
    static float Top(RectTransform rt) => rt.transform.localPosition.Y + rt.rect.yMax;
    /// <summary>
    /// Like Top, it gives a place in the parent's space, so values can be compared only between
    /// children of the same parent.
    /// </summary>
    static float Left(RectTransform rt) => rt.transform.localPosition.X + rt.rect.xMin;
}
