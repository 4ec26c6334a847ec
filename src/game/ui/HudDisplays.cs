/*
 * Shows the HUD's numbers: carried count against capacity, level and cash, with a scale pulse when
 * one changes. The capacity and level displayers put themselves in a static slot on their first
 * frame, so other code can reach them, and clear it when destroyed. Cash instead subscribes to the
 * backpack's item changes while enabled. Each writes its text first and then asks a
 * UIDisplayerBouncer to pulse the label, which it does with one reused tween.
 */
using System.Globalization;
using Pellix.Inventory;

/// <summary>A quick scale pulse for a number that changed; asking again mid-pulse moves the pulse, never doubles it.</summary>
public sealed class UIDisplayerBouncer : Behaviour
{
    public AnimationCurve? bounceCurve;
    public AnimationCurve? bounceOffsetCurve;
    public float bounceOffsetPeak = 0.25f;
    public float bounceTime = 0.25f;

    // One tween and its values, reused by every pulse.
    [NotCopied] Tweener_Float? tweener;
    [NotCopied] TweenValueHelper<float>? values;
    [NotCopied] bool bouncing;
    [NotCopied] Transform? target;
    [NotCopied] Tweener? runner;

    public readonly Listeners OnBounceEnds = new();

    public bool IsBouncing => bouncing;
    public Transform? Target => target;

    public void PlayBounceAnima(Transform? newTarget)
    {
        if (newTarget == null) return;
        // A label abandoned mid-pulse would keep its swollen scale, so it is put back to 1 first.
        // The running tween then goes on with the new target, since Scale reads the field at each
        // step.
        if (target != null && target != newTarget && target.Exists()) target.localScale = Vector3.One;
        target = newTarget;
        if (bouncing) return;
        runner ??= GetComponent<Tweener>() ?? gameObject.AddComponent<Tweener>();
        values ??= new TweenValueHelper<float>(1f, 1f, bounceTime, false, bounceCurve, Scale, Ended);
        // Both ends are 1: the tween only supplies progress, and the swell comes from the offset
        // curve in Scale. The reset also hands the reused helper the current bounceTime and curve.
        values.Reset(1f, 1f, bounceTime, bounceCurve);
        tweener ??= new Tweener_Float(values);
        tweener.valueHelper = values;
        bouncing = true;
        // A negative result is taken as not started, so the pulse is ended here; the second test
        // avoids ending it twice if Ended already ran inside the call.
        if (runner.StartTween(tweener) < 0 && bouncing) Ended();
    }

    void Scale(float v)
    {
        float t = tweener?.valueHelper?.t ?? 1f;
        // Offset times peak, added to the tween's value: at an offset of 1 with the default peak
        // the label reaches 1 + 0.25 = 1.25.
        float s = AnimationCurve.EvaluateOrLinear(bounceOffsetCurve, t) * bounceOffsetPeak + v;
        if (target.Exists()) target.localScale = new Vector3(s, s, s);
    }

    void Ended()
    {
        // Cleared before the event, so a listener may start the next pulse straight away.
        bouncing = false;
        if (target.Exists()) target.localScale = Vector3.One;
        OnBounceEnds.Raise();
    }

    protected override void OnDisabled()
    {
        // The runner's steps die with the object; forget the pulse so the next one starts.
        if (tweener != null && runner.Exists()) runner.StopTween(tweener);
        bouncing = false;
        if (target.Exists()) target.localScale = Vector3.One;
    }

    /// <summary>Up and back down: the offset curve the HUD uses.</summary>
    public static AnimationCurve Pulse() => new(new Keyframe(0, 0), new Keyframe(0.35f, 1), new Keyframe(1, 0));
}

/// <summary>Carried count over capacity, or a red "MAXED" with the backpack shaking once it is full.</summary>
public sealed class CapacityDisplayer : GameResourceDisplayer<PlayerResourceCount>
{
    public const string BounceClip = "Capacity_Bounce";
    public static readonly Color MaxedColor = new(1, 0, 0, 1);

    public UIDisplayerBouncer? uIDisplayerBouncer;
    public ClipPlayer? myAnimation;
    public Color initialTextColor = Color.white;

    Text? Label => amountText as Text;
    public Transform? IconTransform => (icon as Component)?.transform;
    public Color TextColor => Label.Exists() ? Label.color : initialTextColor;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // Colour first, so a backpack already full at start reads red.
        if (Label.Exists()) Label.color = initialTextColor;
        if (resource != null) SetNewAnmount(resource.value);
        PlayerResourceCount.CapacityDisplayer = this;
        PlayerMaxCapacity.Register(UpdateMaxDisplayer);
    }

    /// <summary>
    /// The argument is not used: the text comes from PlayerResourceCount and PlayerMaxCapacity.
    /// Normal colour and count are written first and replaced when full, so a call after dropping
    /// below capacity restores both.
    /// </summary>
    public override void SetNewAnmount(int amount)
    {
        if (Label.Exists()) Label.color = initialTextColor;
        Write(CountPairText.Of(PlayerResourceCount.Value, PlayerMaxCapacity.Value));
        if (PlayerResourceCount.IsResourceFull)
        {
            Write("MAXED");
            if (Label.Exists()) Label.color = MaxedColor;
            // Started only when not already playing, so further changes while full do not restart
            // the shake.
            if (myAnimation.Exists() && !myAnimation.IsPlaying(BounceClip)) myAnimation.Play(BounceClip);
        }
        else if (myAnimation.Exists() && myAnimation.IsPlaying(BounceClip))
        {
            myAnimation.Stop(BounceClip);
            // A clip stopped partway can leave the icon scaled, so it is set back to 1.
            if (IconTransform.Exists()) IconTransform!.localScale = Vector3.One;
        }
        PlayBounceAnima();
    }

    public void UpdateMaxDisplayer(int value) => Write(CountPairText.Of(PlayerResourceCount.Value, value));

    public override void PlayBounceAnima()
    {
        if (uIDisplayerBouncer.Exists() && Label.Exists()) uIDisplayerBouncer.PlayBounceAnima(Label.transform);
    }

    void Write(string s)
    {
        AmountText = s;
        if (Label.Exists()) Label.text = s;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        PlayerMaxCapacity.UnRegister(UpdateMaxDisplayer);
        // Clears the slot only if it still holds this one, so a displayer that registered later is
        // kept.
        if (PlayerResourceCount.CapacityDisplayer == this) PlayerResourceCount.CapacityDisplayer = null;
    }
}

/// <summary>The player's level. It shows the level it starts with; whoever levels up asks it to refresh.</summary>
public sealed class LevelDisplayer : GameResourceDisplayer<LevelNumber>
{
    public UIDisplayerBouncer? uIDisplayerBouncer;

    Text? Label => amountText as Text;
    public Transform? IconTransform => (icon as Component)?.transform;

    protected override void OnFirstFrame()
    {
        LevelNumber.LevelDisplayer = this;
        Write(LevelNumber.Value);
    }

    /// <summary>
    /// Reads LevelNumber.Value rather than the argument, then pulses; the first-frame write does
    /// not pulse.
    /// </summary>
    public override void SetNewAnmount(int amount)
    {
        Write(LevelNumber.Value);
        PlayBounceAnima();
    }

    public override void PlayBounceAnima()
    {
        if (uIDisplayerBouncer.Exists() && Label.Exists()) uIDisplayerBouncer.PlayBounceAnima(Label.transform);
    }

    void Write(int level)
    {
        AmountText = CountText.Of(level);
        if (Label.Exists()) Label.text = AmountText;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (LevelNumber.LevelDisplayer == this) LevelNumber.LevelDisplayer = null;
    }
}

/// <summary>The cash the player holds: the backpack's cash kind, the one that pays for things.</summary>
public sealed class CashUIManager : Behaviour
{
    public Text? amountTxt;
    public ScriptableInventory? scriptableInventory;
    public ScriptableInventoryItem? cashItem;
    public UIDisplayerBouncer? uIDisplayerBouncer;
    /// <summary>Where flying coins aim.</summary>
    public Transform? iconTransform;

    [NotCopied] Inventory? listened;
    /// <summary>
    /// Set on the first frame: an enable before that does not look up the backpack, and later
    /// enables subscribe again.
    /// </summary>
    [NotCopied] bool started;

    public string ShownText => amountTxt.Exists() ? amountTxt.text : "";

    protected override void OnFirstFrame()
    {
        started = true;
        Listen();
    }

    protected override void OnEnabled()
    {
        if (started) Listen();
    }

    protected override void OnDisabled() => StopListening();
    protected override void OnDestroyed() => StopListening();

    /// <summary>
    /// Subscribes only when the connected backpack differs from the one listened to, but rereads
    /// the amount either way, because changes made while disabled were not heard.
    /// </summary>
    void Listen()
    {
        var inventory = scriptableInventory?.ConnectedInventory;
        if (cashItem == null || inventory == null)
        {
            Log.Once("hud-no-cash", $"{name}: no backpack or cash kind to show; cash reads 0.", LogLevel.Warning);
            Show(0);
            return;
        }
        if (listened != inventory)
        {
            StopListening();
            inventory.ItemValueChangedEvent.Add(OnItemChanged);
            listened = inventory;
        }
        Show(inventory.GetItemAmount(cashItem.id));
    }

    void StopListening()
    {
        // Removal goes through the stored backpack, as ConnectedInventory may be another one by
        // now; a second call finds null and does nothing.
        if (listened != null) listened.ItemValueChangedEvent.Remove(OnItemChanged);
        listened = null;
    }

    void OnItemChanged(string id, int oldValue, int newValue, Transform? origin)
    {
        if (cashItem == null || id != cashItem.id) return;
        Show(newValue);
        if (uIDisplayerBouncer.Exists() && amountTxt.Exists()) uIDisplayerBouncer.PlayBounceAnima(amountTxt.transform);
    }

    void Show(int amount)
    {
        if (amountTxt.Exists()) amountTxt.text = CountText.Of(amount);
    }
}
