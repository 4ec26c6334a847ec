namespace Pellix.Movement;

/// <summary>What every walking character shows the world: stations ask it whether a visitor is walking.</summary>
public interface Imover
{
    bool CanMove { get; set; }
    bool IsMoving { get; set; }
    Vector3 MoveDirection { get; set; }
    float AngularSpeed { get; set; }
    float LinearSpeed { get; set; }
    Transform transform { get; }
}

/// <summary>The navigation agent as the mover sees it: the agent plans, the mover moves. The navigation
/// service's agent answers through this, so the mover needs nothing more of it.</summary>
public interface INavigationAgent
{
    /// <summary>Whether the agent moves its transform itself.</summary>
    bool updatePosition { get; set; }
    bool updateRotation { get; set; }
    Vector3 destination { get; set; }
    /// <summary>The next corner of the path.</summary>
    Vector3 steeringTarget { get; }
    /// <summary>Where the agent believes it is; written back after a manual move.</summary>
    Vector3 nextPosition { get; set; }
    Transform transform { get; }
}
