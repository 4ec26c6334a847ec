namespace Lifebubble.Platform.Tests;

/// <summary>The UI's draws: the world's labels go out with the world camera, the screen after them in window
/// pixels, so a screen element never rides in a world draw, whatever texture the two share.</summary>
public class UiDrawRunTests
{
    const uint Atlas = 7;

    [Theory]
    [InlineData(1, 0, true)] // the screen's vertices after a screen draw of the same texture go on in it
    [InlineData(1, 1, false)] // after the world's last draw: a draw of their own (it took the cover bars into the world)
    [InlineData(0, 0, false)]
    public void Vertices_join_the_last_draw_only_of_their_own_kind(int draws, int firstOpenDraw, bool joins)
    {
        var list = new UiDrawing.UiDraw[] { new() { texture = Atlas, first = 0, count = 6 } };
        Assert.Equal(joins, UiDrawing.JoinsLastDraw(list.AsSpan(0, draws), firstOpenDraw, Atlas, 6));
    }
}
