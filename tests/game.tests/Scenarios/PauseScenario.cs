/// <summary>Esc stops the world under the pause screen; Resume starts it again; Quit asks the app to close.</summary>
public class PauseScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Goes from the rectangle's own centre through canvas space to screen pixels, so a press lands
    /// on the button wherever the layout puts it. The button must sit under a canvas.
    /// </summary>
    Vector2 ScreenPointOf(Button button)
    {
        var rt = button.GetComponent<RectTransform>()!;
        return rt.canvas!.CanvasToScreen(rt.LocalToCanvas(rt.rect.center));
    }

    [Fact]
    public void Esc_pauses_the_game_and_the_buttons_resume_or_quit()
    {
        host = GameTestHost.StartGame(tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.Press(host.ScreenCentre);
        host.Release();
        var pause = host.Find<PausePanel>()!;

        // A key press needs frames to be seen: one with Escape held, then one with it released,
        // before the panel is checked.
        host.Screen.Next.Hold(Key.Escape);
        host.Step();
        host.Screen.Next.Release(Key.Escape);
        host.Step();
        Assert.True(pause.IsActive);
        Assert.Equal(0f, Time.Scale);
        float frozenAt = Time.Now;
        var player = host.Find<PlayerController>()!;
        var stood = player.transform.position;
        // Game time stands still, so count frames rather than seconds.
        host.Screen.Next.Hold(Key.D);
        host.Step(30);
        host.Screen.Next.Release(Key.D);
        // One more frame so that the release of D is taken in while still paused; the walk after
        // Resume then comes only from the new key press.
        host.Step();
        Assert.Equal(frozenAt, Time.Now);
        Assert.Equal(stood, player.transform.position);

        var at = ScreenPointOf(pause.resumeButton!);
        host.Press(at);
        host.Release();
        // On failure the message names the UI object that really lies under the point, which tells
        // a covered button from a broken one.
        Assert.False(pause.IsActive, $"Resume at {at} hit {UISystem.Raycast(at)?.name}");
        Assert.Equal(1f, Time.Scale);
        host.HoldKey(Key.D, 0.5f);
        Assert.True(player.transform.position.X > stood.X + 0.5f, "the player walks again after Resume");

        // Resume closed the panel, so Escape opens it again to reach Quit.
        host.Screen.Next.Hold(Key.Escape);
        host.Step();
        host.Screen.Next.Release(Key.Escape);
        host.Step();
        host.Press(ScreenPointOf(pause.quitButton!));
        host.Release();
        Assert.True(host.Engine.QuitRequested);
        // Quitting from the pause must also set time running again, not leave the scale at 0.
        Assert.Equal(1f, Time.Scale);
    }
}
