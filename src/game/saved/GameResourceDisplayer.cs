/// <summary>Shows an integer resource as text and bounces when it changes. The widgets it draws into come with
/// the HUD; until then it keeps the text it would show.</summary>
public class GameResourceDisplayer<T> : Behaviour where T : GameResource<int>
{
    public T? resource;
    public object? icon;
    public object? amountText;

    /// <summary>The text the amount widget shows.</summary>
    public string AmountText { get; protected set; } = "";

    protected override void OnFirstFrame()
    {
        if (resource == null)
        {
            Log.Warning($"{name}: no resource to display.");
            return;
        }
        resource.RegisterListener(SetNewAnmount);
        AmountText = resource.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public virtual void SetNewAnmount(int amount)
    {
        if (resource == null) return;
        AmountText = resource.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlayBounceAnima();
    }

    public virtual void PlayBounceAnima() { }

    protected override void OnDestroyed()
    {
        resource?.UnRegisterListener(SetNewAnmount);
    }
}
