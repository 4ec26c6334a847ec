/// <summary>A click that goes down and up between two frames, as a quick mouse click or a touch-pad tap does.</summary>
public class QuickClickTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Goes from the rectangle's centre in local space to the canvas and then to screen pixels. The
    /// component needs a RectTransform under a canvas, or this throws.
    /// </summary>
    static Vector2 ScreenPointOf(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        return rt.canvas!.CanvasToScreen(rt.LocalToCanvas(rt.rect.center));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_dismisses_tap_to_start_and_presses_buttons()
    {
        host = GameTestHost.StartGame();
        // The scene name alone is not enough: the tap below needs the start panel to exist and be
        // active.
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<StartPanel>()?.IsActive == true, 3, "the start screen");
        var start = host.Find<StartPanel>()!;

        host.Tap(host.ScreenCentre);
        Assert.False(start.IsActive, "a quick tap starts the game");

        host.Step(2);
        var pause = host.Find<PausePanel>()!;
        var pauseButton = host.FindAll<Button>().Single(b => b.name == "Pause");
        host.Tap(ScreenPointOf(pauseButton));
        Assert.True(pause.IsActive, "a quick click on the HUD's pause button opens the pause panel");
        Assert.Equal(0f, Time.Scale);

        // Time.Scale is 0 at this point, so the button must answer a click while game time stands
        // still.
        host.Tap(ScreenPointOf(pause.resumeButton!));
        Assert.False(pause.IsActive, "a quick click on Resume closes it");
        Assert.Equal(1f, Time.Scale);
    }
}
