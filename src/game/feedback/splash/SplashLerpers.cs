/*
 * Moves positions, Euler angles, scales and canvas points along a flight, with a SplashHelper
 * turning the progress t into the value to write. The flight's data arrives in the constructor but
 * reaches the helper only in OnSplashStart, so that call must come before the first OnSplashLoop;
 * Splasher keeps this order. OnSplashLoop then computes CurrentValue and writes it to the target
 * transform if that still exists, so a lost target skips only the write. The 2D classes first take
 * world points through cameras into canvas units, and the reward flight bends through a middle
 * point fixed at its start.
 */
using Pellix.Splash;

public class SplashPosition_Vector3 : SplashPositionLerper_Vector3
{
    public SplashData? splashData;
    /// <summary>
    /// Holds no data until OnSplashStart loads it, so a change to splashData before the start still
    /// counts.
    /// </summary>
    public SplashHelper helper = new(null);

    public SplashPosition_Vector3(Vector3 start, Vector3 end, float duration, Transform? target, SplashData? data)
        : base(start, end, duration, target) => splashData = data;

    public override void OnSplashStart() => helper.Load(splashData);

    public override void OnSplashLoop(float t)
    {
        CurrentValue = helper.Value(Start, End, t);
        if (targetTransform.Exists()) targetTransform.position = CurrentValue;
    }
}

public class SplashPosition_Transform : SplashPositionLerper_Transform
{
    public SplashData? splashData;
    public SplashHelper helper = new(null);

    public SplashPosition_Transform(Transform? start, Transform? end, float duration, Transform? target, SplashData? data)
        : base(start, end, duration, target) => splashData = data;

    public override void OnSplashStart() => helper.Load(splashData);

    /// <summary>
    /// Once Start is gone, the last computed point serves as the start, and the flight goes on from
    /// there. Without a Start from the outset, that point is the zero vector on the first step.
    /// </summary>
    protected virtual Vector3 StartPoint => Start.Exists() ? Start.position : CurrentValue;

    public override void OnSplashLoop(float t)
    {
        var s = StartPoint;
        // A missing End collapses the flight onto its start point.
        var e = End.Exists() ? End.position : s;
        CurrentValue = helper.Value(s, e, t);
        if (targetTransform.Exists()) targetTransform.position = CurrentValue;
    }
}

/// <summary>Sucked in from where it lay to a moving receiver.</summary>
public class PickUpAbsorbSplashPos : SplashPosition_Transform
{
    public Vector3 startPos;

    public PickUpAbsorbSplashPos(Vector3 startPos, Transform? end, float duration, Transform? target, SplashData? data)
        : base(null, end, duration, target, data) => this.startPos = startPos;

    /// <summary>
    /// The base gets a null Start, so without this override the flight would begin at CurrentValue;
    /// End is still read live.
    /// </summary>
    protected override Vector3 StartPoint => startPos;
}

public class SplashRotation_Vector3 : SplashRotationLerper_Vector3
{
    public SplashData? splashData;
    public SplashHelper helper = new(null);

    public SplashRotation_Vector3(Vector3 start, Vector3 end, float duration, Transform? target, SplashData? data)
        : base(start, end, duration, target) => splashData = data;

    public override void OnSplashStart() => helper.Load(splashData);

    public override void OnSplashLoop(float t)
    {
        CurrentValue = helper.Value(Start, End, t);
        if (targetTransform.Exists()) targetTransform.eulerAngles = CurrentValue;
    }
}

public class SplashScale_Vector3 : SplashScaleLerper_Vector3
{
    public SplashData? splashData;
    public SplashHelper helper = new(null);

    public SplashScale_Vector3(Vector3 start, Vector3 end, float duration, Transform? target, SplashData? data)
        : base(start, end, duration, target) => splashData = data;

    public override void OnSplashStart() => helper.Load(splashData);

    public override void OnSplashLoop(float t)
    {
        CurrentValue = helper.Value(Start, End, t);
        if (targetTransform.Exists()) targetTransform.localScale = CurrentValue;
    }
}

/// <summary>A screen flight between two world points: each end goes through its camera onto the canvas, and the
/// icon moves in canvas units (origin at the canvas centre).</summary>
public class SplashPosition2D_Vector3 : SplashPositionLerper_Vector3
{
    public SplashData2D? splashData;
    public Vector2 canvasSize;
    public Transform? target;
    public SplashHelper helper = new(null);

    public SplashPosition2D_Vector3(Vector3 start, Vector3 end, float duration, Transform? target, SplashData2D? data, Vector2 canvasSize)
        : base(start, end, duration, null)
    {
        // The base gets null instead, because the result is a canvas point for localPosition, not
        // a world position.
        this.target = target;
        splashData = data;
        this.canvasSize = canvasSize;
    }

    public override void OnSplashStart() => helper.Load(splashData);

    /// <summary>canvas size × (viewport − 0.5); without a camera the point is taken as a canvas point already.</summary>
    public Vector2 ToCanvas(Vector3 world, Camera? camera)
    {
        if (!camera.Exists()) return new Vector2(world.X, world.Y);
        var v = camera.WorldToViewportPoint(world);
        // On a 1920 × 1080 canvas, viewport (0.75, 0.5) gives (480, 0).
        return canvasSize * (new Vector2(v.X, v.Y) - new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The offset is added before the conversion, so with a camera it is in world units. Both ends
    /// are converted anew on each step and so follow a moving camera.
    /// </summary>
    protected Vector2 CanvasStart => ToCanvas(Start + helper.StartValueOffset, splashData?.startPosConverterCamera);
    protected Vector2 CanvasEnd => ToCanvas(End + helper.EndValueOffset, splashData?.endPosConverterCamera);

    public override void OnSplashLoop(float t)
    {
        var s = CanvasStart;
        var f = CanvasEnd;
        var o = helper.LerpOffset(t);
        var p = s + (f - s) * helper.Ease(t) + new Vector2(o.X, o.Y);
        CurrentValue = new Vector3(p, 0);
        if (target.Exists()) target.localPosition = CurrentValue;
    }
}

/// <summary>A reward flying out past the player to its counter: two stages through a middle point.</summary>
public class TaskRewardSplashPos : SplashPosition2D_Vector3
{
    public Transform? playerTr;
    public Vector2 middlePoint;

    public TaskRewardSplashPos(Vector3 start, Vector3 end, float duration, Transform? target, SplashData2D? data, Vector2 canvasSize, Transform? playerTr)
        : base(start, end, duration, target, data, canvasSize) => this.playerTr = playerTr;

    public override void OnSplashStart()
    {
        base.OnSplashStart();
        var p = playerTr.Exists() ? ToCanvas(playerTr.position, Camera.main) : Vector2.Zero;
        var q = ToCanvas(End, splashData?.startPosConverterCamera);
        // Halfway from the player to the end: p (0, 0) and q (800, 400) give (400, 200). It is
        // fixed here, while the two ends keep being converted.
        middlePoint = p + (q - p) * 0.5f;
    }

    public override void OnSplashLoop(float t)
    {
        var s = CanvasStart;
        var f = CanvasEnd;
        var m = middlePoint;
        float e = helper.Ease(t);
        var o3 = helper.LerpOffset(t);
        var o = new Vector2(o3.X, o3.Y);
        var a = s + (m - s) * e + o;
        var b = m + (f - m) * e + o;
        // Blending the two legs gives a curve that is pulled towards m without reaching it. With s
        // (0, 0), m (100, 200), f (400, 0), no offset and e = t = 0.5, a is (50, 100), b is (250,
        // 100) and p is (150, 100). Both legs carry o, so the blend keeps it exactly once.
        var p = a + (b - a) * Mathf.Clamp01(t);
        CurrentValue = new Vector3(p, 0);
        if (target.Exists()) target.localPosition = CurrentValue;
    }
}
