/// <summary>Esc (or the pad's Start) stops the game under a dimmed screen with Resume and Quit.</summary>
public sealed class PausePanel : GameUIPanel
{
    public Button? resumeButton;
    public Button? quitButton;

    [NotCopied] float scaleBefore = 1f;

    public override bool IsPopup => true;

    protected override void OnCreated()
    {
        resumeButton?.onClick.Add(Hide);
        quitButton?.onClick.Add(QuitGame);
    }

    protected override void OnDestroyed()
    {
        resumeButton?.onClick.Remove(Hide);
        quitButton?.onClick.Remove(QuitGame);
        // Never leave the next scene frozen.
        if (IsActive) Time.Scale = scaleBefore;
        base.OnDestroyed();
    }

    protected override void OnFrame()
    {
        // An Esc that cancels a key capture on the settings card is the card's.
        if ((Input.GetKeyDown(Key.Escape) && !KeyBindings.EscapeTaken) || Input.GetButtonDown(GamepadButton.Start))
        {
            if (IsActive) Hide();
            // An open page is closed first; Esc pauses only over play.
            else if (!GameUIPanelsManager.CloseTopOnEscape()) Show();
        }
    }

    protected override void OnShow()
    {
        scaleBefore = Time.Scale > 0 ? Time.Scale : 1f;
        Time.Scale = 0f;
    }

    protected override void OnHide() => Time.Scale = scaleBefore;

    void QuitGame()
    {
        Hide();
        Engine.Current.RequestQuit();
    }
}
