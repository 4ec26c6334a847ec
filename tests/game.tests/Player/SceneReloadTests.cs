/// <summary>A world with the player in it can be left and entered again.</summary>
public class SceneReloadTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    // Leaving a scene frees its dynamic bodies; the next scene must build its own without tripping over them.
    [Fact]
    public void A_scene_with_a_dynamic_body_can_be_loaded_again()
    {
        Action<Scene> build = _ =>
        {
            PlayerTestWorld.Ground();
            var body = new GameObject("Body");
            body.transform.position = new Vector3(0, 5, 0);
            body.AddComponent<Rigidbody>();
        };
        var list = new[] { new SceneDefinition("A", build), new SceneDefinition("B", build) };
        host = GameTestHost.StartScene(build, list, name: "A");
        host.Step(3);
        host.Engine.Scenes.LoadScene("B");
        host.Step(30);

        Assert.Equal("B", host.ActiveScene.name);
        var bodies = host.FindAll<Rigidbody>();
        var fresh = Assert.Single(bodies);
        // The new scene's body is simulated: it falls from where it was built.
        Assert.True(fresh.position.Y < 4.9f, $"the body of scene B did not fall (y = {fresh.position.Y})");
    }
}
