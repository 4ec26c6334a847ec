/*
 * Checks what the widgets compute rather than how the pointer reaches them: clamped values, text
 * measuring and wrapping, layout sizes, inherited alpha and the triangles of a filled image. A new
 * UiHost comes first in each test, even where its result is dropped, because its constructor
 * resets the engine in which the objects are then made. Text sizes are compared with the font's
 * own measurements, so the expected numbers follow the font.
 */
namespace Lifebubble.Platform.Tests.UiWidgets;

public class WidgetTests
{
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        new UiHost();
        var image = new GameObject("bar").AddComponent<Image>();
        image.fillAmount = set;
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void Content_size_fitter_measures_text_with_the_font()
    {
        var host = new UiHost();
        var rt = UiHost.Element("bubble", host.Canvas.transform, new Vector2(10, 10));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.wrapping = false;
        text.text = "Bring me logs";
        var fitter = rt.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.verticalFit = FitMode.PreferredSize;

        // The fitter's sizes are read straight after this, without a tick, so the layout has to be
        // run by hand to replace the 10 by 10 start size.
        LayoutRebuilder.ForceRebuild(rt);

        float width = Text.Font.MeasureWidth("Bring me logs", 40);
        Assert.True(width > 100);
        Assert.Equal(width, rt.rect.width, 3);
        Assert.Equal(Text.Font.LineHeight(40), rt.rect.height, 3);

        text.text = "Bring me logs\nand planks too";
        LayoutRebuilder.ForceRebuild(rt);
        // With two lines the width is that of the longer one, and the height is two line heights.
        Assert.Equal(Text.Font.MeasureWidth("and planks too", 40), rt.rect.width, 3);
        Assert.Equal(2 * Text.Font.LineHeight(40), rt.rect.height, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width()
    {
        var host = new UiHost();
        var rt = UiHost.Element("t", host.Canvas.transform, new Vector2(0, 200));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 30;
        text.text = "one two three";
        // One unit more than "one two" needs: the third word cannot fit, and rounding cannot push
        // the second one out. The space at the break belongs to neither line.
        rt.sizeDelta = new Vector2(Text.Font.MeasureWidth("one two", 30) + 1, 200);
        Assert.Equal(2, text.Lines.Count);
        Assert.Equal("one two", text.text.Substring(text.Lines[0].start, text.Lines[0].length));
        Assert.Equal("three", text.text.Substring(text.Lines[1].start, text.Lines[1].length));
    }

    [Fact]
    public void Auto_size_shrinks_text_to_fit_and_never_below_the_minimum()
    {
        var host = new UiHost();
        var rt = UiHost.Element("t", host.Canvas.transform, new Vector2(200, 60));
        var text = rt.gameObject.AddComponent<Text>();
        text.enableAutoSizing = true;
        text.fontSizeMin = 12;
        text.fontSizeMax = 60;
        text.wrapping = false;
        text.text = "1234567";
        float size = text.ResolvedFontSize;
        Assert.InRange(size, 12f, 59.9f);
        Assert.True(Text.Font.MeasureWidth(text.text, size) <= 200.01f);
        // Half a unit larger would overflow the 200 width, so the size found is within 0.5 of the
        // largest that fits, not just any that does.
        Assert.True(Text.Font.MeasureWidth(text.text, size + 0.5f) > 200f);

        text.text = "short";
        rt.sizeDelta = new Vector2(2000, 500);
        Assert.Equal(60, text.ResolvedFontSize);

        // Two hundred wide letters drive the size down to fontSizeMin, where the shrinking stops.
        text.text = new string('W', 200);
        Assert.Equal(12, text.ResolvedFontSize);
    }

    [Fact]
    public void Overlong_text_is_cut_with_a_log_line()
    {
        new UiHost();
        var text = new GameObject("t").AddComponent<Text>();
        // The warning counter is shared by the whole process, so the test compares it with its
        // value beforehand.
        int warnings = Log.WarningCount;
        text.text = new string('a', Text.MaxLength + 10);
        Assert.Equal(Text.MaxLength, text.text.Length);
        Assert.Equal(warnings + 1, Log.WarningCount);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_branch_and_clips_can_fade_it()
    {
        var host = new UiHost();
        var panel = UiHost.Element("panel", host.Canvas.transform, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var inner = UiHost.Element("inner", panel.transform, new Vector2(50, 50));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = inner.gameObject.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0.8f);

        ((IAnimatableAlpha)group).AnimAlpha = 0.5f;
        // Outer group 0.5, inner group 0.5 and the image's own 0.8 multiply to 0.2.
        Assert.Equal(0.2f, image.DrawColor.a, 4);
        ((IAnimatableColor)image).AnimColor = Color.red;
        // Red has alpha 1 and replaces the 0.8, which leaves 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, image.DrawColor.a, 4);
    }

    [Fact]
    public void Slider_clamps_and_reports_changes()
    {
        new UiHost();
        var slider = new GameObject("s").AddComponent<Slider>();
        var seen = new List<float>();
        slider.onValueChanged.Add(seen.Add);
        slider.value = 0.25f;
        slider.value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        slider.value = 0.5f;
        // Four assignments give two reports: 7 arrives clamped to 1, the silent set reports
        // nothing, and setting 0.5 again changes nothing.
        Assert.Equal(new[] { 0.25f, 1f }, seen);
    }

    [Fact]
    public void Radial_fill_draws_the_filled_share_of_the_rectangle()
    {
        var host = new UiHost();
        var rt = UiHost.Element("ring", host.Canvas.transform, new Vector2(100, 100));
        var image = rt.gameObject.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        var list = new UIDrawList();
        // On a square, eighths of a turn end on a corner or an edge middle, so their area is their share.
        foreach (var (amount, share) in new[] { (0.125f, 0.125f), (0.25f, 0.25f), (0.625f, 0.625f), (1f, 1f) })
        {
            image.fillAmount = amount;
            UISystem.UpdateLayout();
            list.Build(null);
            // For 0.125 the shape is one triangle from the centre to the bottom middle and a
            // corner: 50 * 50 / 2 = 1250 of 10000.
            Assert.Equal(share, Area(list) / Area100(host), 3);
        }
        // 0.7 clockwise from the bottom ends 18° above the right-hand middle.
        image.fillAmount = 0.7f;
        list.Build(null);
        // In the last triangle, the third vertex minus the first gives the closing edge as seen
        // from the centre. Clockwise from the bottom (-90°), 0.7 of a turn is 252°, and -90 - 252
        // = -342, the same direction as 18°.
        var last = list.Vertices[list.VertexCount - 1].position - list.Vertices[list.VertexCount - 3].position;
        Assert.Equal(18f, MathF.Atan2(last.Y, last.X) * 180f / MathF.PI, 2);

        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = 0.4f;
        list.Build(null);
        Assert.Equal(0.4f, Area(list) / Area100(host), 3);
    }

    /// <summary>
    /// The scale factor counts twice because it stretches both width and height of the 100 by 100
    /// element.
    /// </summary>
    static float Area100(UiHost host) => 100 * 100 * host.Canvas.ScaleFactor * host.Canvas.ScaleFactor;

    /// <summary>
    /// Adds up half the cross product of two edges for each three vertices of a command. The
    /// absolute value makes the winding irrelevant, but overlapping triangles would count twice, so
    /// the share holds only for a shape drawn without overlap.
    /// </summary>
    static float Area(UIDrawList list)
    {
        float area = 0;
        foreach (var c in list.Commands)
            for (int i = c.first; i < c.first + c.count; i += 3)
            {
                var a = list.Vertices[i].position; var b = list.Vertices[i + 1].position; var d = list.Vertices[i + 2].position;
                area += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) * 0.5f;
            }
        return area;
    }
}
