/// <summary>How the camera looks at a target: where it sits, which way it faces, its lens and how fast it glides.</summary>
[DesignData]
public sealed class CameraViewInfo
{
    /// <summary>The offset is in the target's own axes rather than the world's.</summary>
    public bool positionSpace;
    public Vector3 positionOffset = new(0, 11, -11);
    /// <summary>The angles are added to the target's own.</summary>
    public bool rotationSpace;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation = new(45, 0, 0);
    public float fov = 45f;
    public float smoothTime = 0.12f;
    /// <summary>Smoothing while still far from the view.</summary>
    public float panSmoothTime = 0.45f;

    public bool PositionSpace { get => positionSpace; set => positionSpace = value; }
    public Vector3 PositionOffset { get => positionOffset; set => positionOffset = value; }
    public bool RotationSpace { get => rotationSpace; set => rotationSpace = value; }
    public Vector3 Rotation { get => rotation; set => rotation = value; }
    public float Fov { get => fov; set => fov = value; }
    public float SmoothTime { get => smoothTime; set => smoothTime = value; }
    public float PanSmoothTime => panSmoothTime;
}

/// <summary>Something the camera can look at with a view of its own.</summary>
public interface ICameraTarget
{
    CameraViewInfo Properties { get; }
}

/// <summary>Gives a focus target its own view (a bubble seen whole, a ship seen from the side).</summary>
public sealed class CameraTarget : Behaviour, ICameraTarget
{
    public CameraViewInfo properties = new();

    public CameraViewInfo Properties => properties;
}

/// <summary>What the camera needs of the player: its controls, to take away while it shows something and to give back.</summary>
public interface IPlayerInputSwitch
{
    bool InputConnected { get; }
    void GetInputOn();
    void GetInputOff();
}
