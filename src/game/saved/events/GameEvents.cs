/// <summary>The start of play, raised by the tap on the start screen; it fires once per scene.</summary>
public sealed class GameStartEvent : SimpleGameEvent<GameStartEvent>
{
    public override bool runOnce => true;
}

/// <summary>An upgrade item was bought up a level.</summary>
public sealed class UpgradedEvent : SingletonGameEvent<UpgradedEvent, UpgradeItemData> { }

/// <summary>A bubble grew; the payload is its demander's saved data.</summary>
public sealed class AnyLifeBubbleExpandedEvent : SingletonGameEvent<AnyLifeBubbleExpandedEvent, SavableDemandInfo.DataContainer> { }

/// <summary>A cinematic started (true) or finished (false); the last value stays readable.</summary>
public sealed class CinematicStateEvent : SingletonGameEvent<CinematicStateEvent, bool>
{
    public static bool IsActive { get; private set; }

    public static new void Invoke(bool data)
    {
        SingletonGameEvent<CinematicStateEvent, bool>.Invoke(data);
        IsActive = data;
    }

    public override void OnAwake()
    {
        base.OnAwake();
        IsActive = false;
    }
}

/// <summary>A demander's bubble grew; the payload is its current demand index.</summary>
public sealed class LifeBubbleExpandedEvent : GameEvent<int> { }

/// <summary>A demander may move on to the step of this index.</summary>
public sealed class BubbleDemanderProgressEvent : GameEvent<int> { }

public sealed class WorkerRescuedEvent : GameEvent { }
public sealed class ShipRepairedEvent : GameEvent { }
/// <summary>Empties the player's backpack, cash aside.</summary>
public sealed class ResetPlayerInventoryEvent : GameEvent { }
public sealed class BridgeBuiltEvent : GameEvent { }
/// <summary>Wakes an unlock spot; the unlockers add their camera and chaining data to it.</summary>
public partial class UnlockerActivationEvent : GameEvent { }

// Raised by animation clips through the relay.
public sealed class BuildHitEvent : GameEvent { }
public sealed class AttackAnimEvent : GameEvent { }
public sealed class StartAttackAnimEvent : GameEvent { }
public sealed class AfterAttackAnimEvent : GameEvent { }
public sealed class DamageAnimEvent : GameEvent { }
public sealed class StartDamageAnimEvent : GameEvent { }
public sealed class ReverseStartDamageAnimEvent : GameEvent { }
public sealed class EndDamageAnimEvent : GameEvent { }
public sealed class StandUpEvent : GameEvent { }
public sealed class FootStepEvent : GameEvent { }

/// <summary>The saved step data of a bubble demander; the bubbles fill in what it holds.</summary>
public partial class SavableDemandInfo
{
    public partial class DataContainer { }
}
