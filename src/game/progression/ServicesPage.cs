/// <summary>
/// The trading post's panel: it holds the sections (selling, upgrades), shows the one it opens on, and keeps the
/// player's controls away while it is open. Closed with its button or Esc, unless a first-time guide holds it: a
/// guide holds the panel only while its step can be done, and Esc over a held panel says why it stays.
/// </summary>
public sealed class ServicesPage : GameUIPanelSingletone<ServicesPage>
{
    public const string FirstUpgradeDoneKey = "IsFirstUpgradeDone";

    public List<ServicesSection> allSections = new();
    public ServicesSection? openedSection;
    public Button? closeButton;
    public PlayerProvider? playerProvider;

    [NotCopied] ServicesSection? currentOpenSection;
    [NotCopied] bool inputTaken;
    [NotCopied] Action? close, openSection;

    public readonly Listeners<ServicesSection?> SectionActivation = new();
    /// <summary>False while a first-time guide holds the page on its section.</summary>
    [NotCopied] public bool CanChangeSection = true;

    public ServicesSection? CurrentOpenSection => currentOpenSection;
    public override bool ClosesOnEscape => true;

    public static bool IsFirstUpgradeDone
    {
        get => PrefsStore.GetBool(FirstUpgradeDoneKey);
        set => PrefsStore.SetBool(FirstUpgradeDoneKey, value);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        close = HideFromButton;
        openSection = OpenFirstSection;
        foreach (var s in allSections)
        {
            if (s == null) continue;
            s.servicesPage = this;
            s.OnGameAwake();
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        closeButton?.onClick.Add(close!);
        foreach (var s in allSections)
            if (s != null && s.openPageButon != null) s.BindOpenButton();
    }

    protected override void OnDestroyed()
    {
        foreach (var s in allSections) s?.OnGameDestroy();
        closeButton?.onClick.Remove(close);
        GiveInputBack();
        base.OnDestroyed();
    }

    PlayerController? Player => playerProvider?.PlayerController is { } p && p.Exists() ? p : null;

    protected override void OnShow()
    {
        TakeInput();
        // One frame later, so a section shown with the page is laid out with it.
        Invoke(openSection!);
    }

    void OpenFirstSection()
    {
        if (IsActive && CanChangeSection) ActivateSection(openedSection);
    }

    protected override void OnHide()
    {
        CancelInvoke(openSection!);
        GiveInputBack();
        if (CanChangeSection) ActivateSection(null);
    }

    void HideFromButton() => Hide();

    /// <summary>Esc closes the panel; while a guide holds it, Esc is still the panel's (no pause over it) and the
    /// shown section says why it stays.</summary>
    public override bool TryCloseOnEscape()
    {
        if (!IsActive) return false;
        if (closeButton.Exists() && !closeButton.IsInteractable())
        {
            if (currentOpenSection.Exists() && currentOpenSection.IsActive) currentOpenSection.SayWhyHeld();
            return true;
        }
        Hide();
        return true;
    }

    void TakeInput()
    {
        var p = Player;
        if (p == null) return;
        inputTaken = true;
        if (p.InputConnected) p.GetInputOff();
    }

    void GiveInputBack()
    {
        if (!inputTaken) return;
        inputTaken = false;
        var p = Player;
        if (p != null && !p.InputConnected) p.GetInputOn();
    }

    protected override void OnFrame()
    {
        // A camera visit that ended while the page is open gives the controls back; they stay away.
        if (IsActive && inputTaken && Player is { InputConnected: true } p) p.GetInputOff();
    }

    /// <summary>Shows a section (its tab was pressed); nothing while a guide holds the page.</summary>
    public void ShowSection(ServicesSection section)
    {
        if (!CanChangeSection || !IsActive) return;
        ActivateSection(section);
    }

    void ActivateSection(ServicesSection? section)
    {
        // The old one closes first, so its closing (the end of its first-time state) comes before the new one opens.
        foreach (var s in allSections)
            if (s != null && s != section && s.IsActive) s.Hide();
        currentOpenSection = section;
        if (section != null && !section.IsActive) section.Show();
        // Only a shown section's guide may hold the panel: a tab whose page did not open leaves a way out.
        if (IsActive) SetCloseButton(section == null || !section.IsActive || !section.HoldsPanel);
        foreach (var s in allSections) s?.OnSectionActivated(section);
        SectionActivation.Raise(section);
    }

    public T? Section<T>() where T : ServicesSection
    {
        foreach (var s in allSections)
            if (s is T t) return t;
        return null;
    }

    public void AllSectionsOpenButtonActivation(bool active)
    {
        foreach (var s in allSections)
            if (s?.openPageButon != null) s.openPageButon.interactable = active;
    }

    public void SetCloseButton(bool usable)
    {
        if (closeButton.Exists()) closeButton.interactable = usable;
    }
}

/// <summary>A section of the trading post's panel, opened with its tab.</summary>
public abstract class ServicesSection : GameUIPanel
{
    [NotCopied] public ServicesPage? servicesPage;
    public Button? openPageButon;
    /// <summary>The tab's look when its section is shown and when not.</summary>
    public Image? tabImage;
    public Color tabSelected = new(1f, 0.78f, 0.25f, 1f), tabDeselected = new(1f, 1f, 1f, 0.25f);
    /// <summary>The page's line for what just happened, or why something cannot be done.</summary>
    public Text? statusText;

    [NotCopied] Action? openThis;

    public string Status => statusText.Exists() ? statusText.text : "";

    public void SetStatus(string text)
    {
        if (statusText.Exists() && statusText.text != text) statusText.text = text;
    }

    /// <summary>True while this section's first-time guide keeps the panel open.</summary>
    public virtual bool HoldsPanel => false;

    /// <summary>What the guide that holds the panel waits for.</summary>
    public virtual string HeldReason => "";

    public void SayWhyHeld()
    {
        if (HoldsPanel && HeldReason.Length > 0) SetStatus(HeldReason);
    }

    public virtual void OnSectionActivated(ServicesSection? section)
    {
        if (tabImage.Exists()) tabImage.color = section == this ? tabSelected : tabDeselected;
    }

    public virtual void OnGameAwake() { }
    public virtual void OnGameDestroy()
    {
        if (openThis != null) openPageButon?.onClick.Remove(openThis);
    }

    internal void BindOpenButton()
    {
        openThis ??= () => servicesPage?.ShowSection(this);
        openPageButon!.onClick.Remove(openThis);
        openPageButon.onClick.Add(openThis);
    }
}

/// <summary>Named panels of the shop and the upgrades, with nothing of their own to do.</summary>
public sealed class ShoppingPanel : GameUIPanelSingletone<ShoppingPanel>
{
    protected override void OnShow() { }
    protected override void OnHide() { }
}

public sealed class UpgradePanel : GameUIPanelSingletone<UpgradePanel>
{
    protected override void OnShow() { }
    protected override void OnHide() { }
}
