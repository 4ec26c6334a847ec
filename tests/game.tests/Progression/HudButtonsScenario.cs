/// <summary>World 1's round HUD buttons, each clicked where the player sees it, open what they are for.</summary>
public class HudButtonsScenario : IDisposable
{
    /// <summary>
    /// Stays null if Open throws, which is why Dispose checks it.
    /// </summary>
    GoalsPlay? play;
    public void Dispose() => play?.Host.Dispose();

    [Fact]
    public void The_notepad_button_opens_the_notepad_and_the_gear_the_settings()
    {
        play = GoalsPlay.Open();
        var host = play.Host;
        var settings = host.Find<Setting>()!;
        play.Click(host.Find<NotePadBtn>()!.button!, "the notepad button");
        host.RunUntil(() => TabManager.Instance!.IsActive, 1, "the notepad open");
        Assert.False(settings.isOpen, "the settings opened with the notepad");
        // The notepad must be closed before the gear is clicked: if it stayed open, the last
        // assertion would fail whatever the gear did. The two checks together show that neither
        // button opens the other's panel.
        host.PressKey(Key.Escape);
        host.RunUntil(() => !TabManager.Instance!.IsActive, 1, "the notepad closed by Esc");

        play.Click(settings.gearButton!, "the settings gear");
        host.RunUntil(() => settings.isOpen, 1, "the settings open");
        Assert.False(TabManager.Instance!.IsActive, "the notepad opened with the settings");
    }
}
