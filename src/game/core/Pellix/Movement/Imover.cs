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
