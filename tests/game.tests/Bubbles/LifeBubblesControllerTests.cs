/// <summary>
/// Runs life bubbles in a small scene and checks what reaches the ground shader through its two
/// global arrays, one of radii and one of positions. Each test creates its bubbles inside the scene
/// callback, steps the host so that they are registered and published, then reads the arrays back
/// through BubbleKit. A bubble's Index is its slot in both arrays. The arrays are global state that
/// outlives a scene, so BubbleKit.Scene clears them first and Dispose closes the host after each
/// test.
/// </summary>
public class LifeBubblesControllerTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void Three_bubbles_publish_twelve_entries_in_hierarchy_order_padded_with_empty_ones_at_the_origin()
    {
        LifeBubble? well = null; SimpleLifeBubble? fire = null, hidden = null;
        host = BubbleKit.Scene(_ =>
        {
            well = LifeBubbleParts.WorldBubble("Well", null, new Vector3(0, 0, 1), new FixedBubbleSize(12));
            fire = LifeBubbleParts.SimpleBubble("Fire", null, new Vector3(15, 0, 13), 4, stable: true);
            hidden = LifeBubbleParts.SimpleBubble("Hidden", null, new Vector3(-5, 1, -5), 3, stable: false);
            // Switched off before the first frame, yet it still gets index 2 and its radius of 3
            // is published: an inactive bubble keeps its slot.
            hidden.gameObject.SetActive(false);
        });
        host.Step();

        Assert.Equal(new[] { 0, 1, 2 }, new[] { well!.Index, fire!.Index, hidden!.Index });
        var r = BubbleKit.Radiuses;
        var p = BubbleKit.Positions;
        Assert.Equal(LifeBubblesController.MaxBubblesCount, r.Length);
        Assert.Equal(LifeBubblesController.MaxBubblesCount, p.Length);
        Assert.Equal(new[] { 12f, 4f, 3f }, r[..3]);
        Assert.Equal(new Vector4(0, 0, 1, 0), p[0]);
        Assert.Equal(new Vector4(15, 0, 13, 0), p[1]);
        Assert.All(r[3..], x => Assert.Equal(0f, x));
        Assert.All(p[3..], x => Assert.Equal(Vector4.Zero, x));
    }

    [Fact]
    public void More_than_twelve_bubbles_are_all_published()
    {
        host = BubbleKit.Scene(_ =>
        {
            // Bubble i has radius i + 1 and stands at x = 10 * i, so the last one, i = 13, must
            // show radius 14 and x = 130. The radii are compared as a whole sequence, which also
            // proves that nothing is padded once there are more than twelve.
            for (int i = 0; i < 14; i++) LifeBubbleParts.SimpleBubble("B" + i, null, new Vector3(i * 10, 0, 0), 1 + i, stable: true);
        });
        host.Step();
        Assert.Equal(Enumerable.Range(1, 14).Select(i => (float)i), BubbleKit.Radiuses);
        Assert.Equal(new Vector4(130, 0, 0, 0), BubbleKit.Positions[13]);
    }

    [Fact]
    public void Positions_go_out_every_frame_and_radii_only_when_a_radius_changes()
    {
        SimpleLifeBubble? fire = null;
        host = BubbleKit.Scene(_ => fire = LifeBubbleParts.SimpleBubble("Fire", null, new Vector3(2, 0, 2), 4, stable: true));
        host.Step();

        // Scribble over both arrays: only the positions come back without a change.
        var marks = Enumerable.Repeat(99f, 12).ToArray();
        ShaderGlobals.SetGlobalFloatArray(ShaderGlobals.BubbleRadiuses, marks);
        ShaderGlobals.SetGlobalVectorArray(ShaderGlobals.BubblePositions, Enumerable.Repeat(new Vector4(99), 12).ToArray());
        fire!.transform.position = new Vector3(-3, 0, 7);
        host.Step(3);
        Assert.Equal(new Vector4(-3, 0, 7, 0), BubbleKit.Positions[0]);
        Assert.Equal(marks, BubbleKit.Radiuses);

        // No frame is played between this call and the checks, so a new radius has to be published
        // at once. Slot 1 going from 99 back to 0 shows that the whole array is written again, not
        // just the changed slot.
        fire.SetRadius(6);
        Assert.Equal(6f, BubbleKit.Radiuses[0]);
        Assert.Equal(0f, BubbleKit.Radiuses[1]);
    }

    [Fact]
    public void A_bubble_grown_by_its_well_is_published_at_every_step_of_the_tween_and_lands_on_the_new_size()
    {
        // The test keeps this size source so that it can change it later; the bubble takes up the
        // new size when OnDemandProvided is called.
        var well = new FixedBubbleSize(3);
        LifeBubble? bubble = null;
        host = BubbleKit.Scene(_ =>
        {
            bubble = LifeBubbleParts.WorldBubble("Well", null, Vector3.Zero, well);
            bubble.dummyBubble = new GameObject("Dummy", bubble.transform);
        });
        host.Step();
        Assert.Equal(3f, BubbleKit.Radiuses[0]);
        Assert.False(bubble!.dummyBubble!.activeSelf);

        int expanded = 0;
        bubble.AfterBubleExpandedEvent.Add(() => expanded++);
        var seen = new List<float>();
        // Records what the shader array holds each time the event is raised, not the event's own
        // argument, so the checks below judge published values.
        bubble.RadiusChangedEvent.Add(_ => seen.Add(BubbleKit.Radiuses[0]));
        well.size = 9;
        bubble.OnDemandProvided();
        // Waiting for the dummy first fixes the order: it has to appear before the expansion event
        // is accepted.
        host.RunUntil(() => bubble.dummyBubble.activeSelf, 3, "the dummy bubble to swell first");
        host.RunUntil(() => expanded == 1, 10, "the expansion to end");

        Assert.Equal(9f, BubbleKit.Radiuses[0]);
        Assert.Equal(9f, bubble.Radius);
        // The graphic is 2.05 times the radius across, here 18.45, while its height stays 1
        // whatever the radius.
        Assert.Equal(new Vector3(2.05f * 9, 1, 2.05f * 9), bubble.bubbleGraphicTr!.localScale);
        Assert.True(seen.Count > 10, $"only {seen.Count} radius steps published");
        // Equal to its own sorted copy means that the radius never shrank on the way; equal
        // neighbours are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // The event can come while IsExpanding is still true, so the dummy is checked only after
        // that flag has dropped.
        host.RunUntil(() => !bubble.IsExpanding, 2, "the expansion to finish");
        Assert.False(bubble.dummyBubble.activeSelf);
    }

    [Fact]
    public void A_bubble_of_size_zero_hides_its_area_and_its_first_growth_skips_the_dummy_bubble()
    {
        var well = new FixedBubbleSize(0);
        LifeBubble? bubble = null;
        host = BubbleKit.Scene(_ =>
        {
            bubble = LifeBubbleParts.WorldBubble("Well", null, Vector3.Zero, well);
            bubble.dummyBubble = new GameObject("Dummy", bubble.transform);
        });
        host.Step();
        Assert.False(bubble!.bubbleAreaTr!.gameObject.activeSelf);

        well.size = 5;
        bubble.OnDemandProvided();
        bool dummyShown = false;
        // The condition doubles as a probe: each time it is evaluated it notes whether the dummy
        // is showing, so a brief appearance during the growth is caught too.
        host.RunUntil(() => { dummyShown |= bubble.dummyBubble!.activeSelf; return !bubble.IsExpanding; }, 10, "the expansion to end");
        Assert.False(dummyShown);
        Assert.True(bubble.bubbleAreaTr.gameObject.activeSelf);
        Assert.Equal(5f, BubbleKit.Radiuses[0]);
    }
}
