public class World1BubblesScenario : IDisposable
{
    readonly GameTestHost host;

    public World1BubblesScenario()
    {
        ShaderGlobals.Clear();
        host = GameTestHost.StartScene("World1");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void World_1_opens_with_the_base_bubble_round_the_start_a_campfire_refuge_and_a_ground_that_shows_them()
    {
        host.Step(2);
        var well = host.Find<LifeBubble>()!;
        var fire = host.Find<SimpleLifeBubble>()!;
        // World 1's base bubble stands round its well, a few steps from the start.
        Assert.Equal(WellContent.WellPosition, well.GetPosition());

        var r = BubbleKit.Radiuses;
        Assert.Equal(LifeBubblesController.MaxBubblesCount, r.Length);
        Assert.Equal(BubblesContent.BaseBubbleRadius, r[well.Index]);
        Assert.Equal(BubblesContent.CampfireRadius, r[fire.Index]);
        Assert.True(Vector3.Distance(fire.GetPosition(), well.GetPosition()) > BubblesContent.BaseBubbleRadius + BubblesContent.CampfireRadius,
            "the two bubbles should be seen apart");

        var grass = host.FindAll<MeshRenderer>().Single(m => m.gameObject.name == "Grass");
        Assert.Equal(ShaderKind.Ground, grass.sharedMaterial!.shader);

        // Something standing by the start is in the green; something by the shore is not.
        var near = Placed("Near", new Vector3(0, 0, -3));
        var far = Placed("Far", new Vector3(-20, 0, 0));
        host.Step(3);
        Assert.True(near.IsInGreenArea);
        Assert.False(far.IsInGreenArea);
    }

    /// <summary>A detector switched on where it stands, as one placed with the scene would be.</summary>
    static BaseAreaDetector Placed(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var d = LifeBubbleParts.Detector(go);
        go.SetActive(true);
        return d;
    }
}
