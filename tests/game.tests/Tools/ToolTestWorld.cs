/// <summary>A resource that asks for a tool, counts the hits it takes and, like a tree, pays one item per hit
/// into the hitter's backpack.</summary>
public sealed class FakeResource : IDamagable
{
    public readonly string Name;
    public float HP;
    public readonly List<(float damage, int multiplier)> Hits = new();
    public readonly Listeners<IDamagable, IInventory?> zeroHP = new();
    readonly Tool? tool;

    public FakeResource(string name, Tool? tool, float hp = 100f)
    {
        Name = name;
        this.tool = tool;
        HP = hp;
    }

    public Listeners<IDamagable, IInventory?> ZeroHPEvent => zeroHP;
    public Tool? TargetTool => tool;
    public bool IsDamagable => HP > 0f;

    public void ApplyDamage(float damageAmount, IInventory? danmagerInventory, int rewardMultiplier)
    {
        // A felled resource takes no hit, pays nothing and raises no event, so ZeroHPEvent fires
        // once per fall. With 4 HP and 2 damage it goes 4 to 2, then 2 to 0 with the event.
        if (!IsDamagable) return;
        Hits.Add((damageAmount, rewardMultiplier));
        HP = Math.Max(0f, HP - damageAmount);
        // The item is added before the event, so listeners run after the reward. The hit is
        // recorded first, whether or not the item fits.
        danmagerInventory?.Add(ItemAssets.Shared.Wood, 1);
        if (HP <= 0f) zeroHP.Raise(this, danmagerInventory);
    }

    // The rest of a resource's face, unused by the swing.
    public float MaxHP { get; set; } = 100f;
    public float CurrentHP { get => HP; set => HP = value; }
    public float RewardPerHP => 1f;
    public float ReviveTime => 0f;
    public bool IsHealable { get; set; }
    /// <summary>
    /// No scene object stands behind this resource, so code that reads its position through here
    /// gets null.
    /// </summary>
    public Transform Transform => null!;
    public void ApplyDamage(float damageAmount, IInventory? damagerInventory) => ApplyDamage(damageAmount, damagerInventory, 1);
    public void OnZeroHP(IInventory? inventory) { }
    public int CalculateReward(float rewardAmount) => (int)rewardAmount;
    public void Revive() { }
    public System.Collections.IEnumerator Heal() { yield break; }
    public Listeners<IDamagable> ReviveEvent { get; } = new();
    public Listeners<float, IInventory?> DamageEvent { get; } = new();
    public Action<Vector3>? DamageSFX => null;
    public ScriptableInventoryItem? RewardItem => null;
    public ScriptableInventoryItem? Item => null;

    public override string ToString() => Name;
}

/// <summary>The player on flat ground with its harvesting parts at hand.</summary>
public sealed class ToolTestWorld : IDisposable
{
    public readonly GameTestHost Host;
    public readonly PlayerController Player;
    public readonly DamagableDetector Detector;
    public readonly PlayerToolSelector Selector;
    public readonly PlayerState_Damage DamageState;
    public ToolAssets Tools => PlayerAssets.Shared.Tools;
    public PlayerEventAssets Events => PlayerAssets.Shared.Events;

    public ToolTestWorld()
    {
        // The canvas handler is registered in the scene callback, so it is there before the steps
        // below and before a test asks for a sign.
        Host = PlayerTestWorld.Start(() =>
        {
            new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>()
                .transform.SetPositionAndRotation(new Vector3(0, 9, -9), Quat.Euler(45, 0, 0));
            NoticeLook.AddHandler(new GameObject("UICanvas").AddComponent<Canvas>().transform);
        });
        Host.Step(3);
        Player = Host.Find<PlayerController>()!;
        Detector = Player.GetComponent<DamagableDetector>()!;
        Selector = Player.GetComponent<PlayerToolSelector>()!;
        DamageState = Player.GetComponent<PlayerState_Damage>()!;
    }

    /// <summary>
    /// Raises the detector's own event instead of moving objects together, so a resource enters
    /// reach without a collider or a position.
    /// </summary>
    public void Enter(IDamagable d) => Detector.DamagableChangedEvent.Raise(d, true);
    public void Leave(IDamagable d) => Detector.DamagableChangedEvent.Raise(d, false);

    /// <summary>Fills the backpack until only <paramref name="room"/> more items fit.</summary>
    public void LeaveRoomFor(int room)
    {
        // With a capacity of 20, 5 carried and room 2, 13 planks are added. The room asked for
        // must not exceed what is free, or the amount would be negative.
        int add = PlayerMaxCapacity.Value - PlayerResourceCount.Value - room;
        Player.Inventory!.Add(ItemAssets.Shared.Plank, add);
        Host.Step();
        // Checking here makes a wrong setup fail at once rather than later as a puzzling harvest
        // result.
        Assert.Equal(room, PlayerResourceCount.LeftCapacity);
    }

    /// <summary>
    /// Tests pass this method itself to RunUntil, so the text describes the player at the time it
    /// is called, not at the start of the wait.
    /// </summary>
    public string Seen() => $"{Player.CurrentState?.GetType().Name}, in range [{string.Join(", ", Player.DamagablesInRange)}], " +
        $"tool {Player.CurrentTool?.id ?? "none"}, carried {PlayerResourceCount.Value}/{PlayerMaxCapacity.Value}";

    public void Dispose() => Host.Dispose();
}
