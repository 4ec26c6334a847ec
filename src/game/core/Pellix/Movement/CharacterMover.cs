namespace Pellix.Movement;

/// <summary>A mover that pushes its own body along a fixed direction every frame.</summary>
public class CharacterMover : Mover
{
    /// <summary>Designer reference kept for the look; the movement does not use it.</summary>
    public Transform? movingBody;
    public float linearSpeed;

    [NotCopied] Rigidbody? body;

    public float LinearSpeed { get => linearSpeed; set => linearSpeed = value; }
    public Vector3 Direction { get; set; }
    public bool CanMove { get; set; }

    protected override void OnCreated() => body = GetComponent<Rigidbody>();

    protected override void OnFrame()
    {
        if (!body.Exists()) return;
        Move(body, CanMove ? Direction * linearSpeed : Vector3.Zero);
    }
}
