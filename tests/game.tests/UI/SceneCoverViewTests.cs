/// <summary>
/// Checks that the cover image follows the transition handler's alpha, from inactive through partly
/// opaque to fully opaque, by raising the scene-load event and stepping frames.
/// </summary>
public class SceneCoverViewTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void The_cover_image_is_as_opaque_as_the_cover_and_gone_when_clear()
    {
        SceneTransitionHandler handler = null!;
        host = GameTestHost.StartScene(_ => handler = new GameObject("Cover").AddComponent<SceneTransitionHandler>());
        var view = handler.GetComponent<SceneCoverView>()!;
        host.Step();
        Assert.False(view.Cover!.gameObject.activeInHierarchy);

        LevelManager.BeforeSceneLoadEvent.Raise("World1");
        host.Step(6);
        Assert.InRange(handler.CoverAlpha, 0.01f, 0.99f);
        Assert.True(view.Cover.gameObject.activeInHierarchy);
        Assert.Equal(handler.CoverAlpha, view.Cover.color.a, 3);
        host.RunUntil(() => handler.CoverAlpha >= 1f, 1, "the screen to be covered");
        // RunUntil stops once the handler reports full cover; this extra step gives the view a
        // frame to follow.
        host.Step();
        Assert.Equal(1f, view.Cover.color.a);
    }
}
