/// <summary>Random shift along one axis: range × multiplier.</summary>
[DesignData]
public sealed class SingleAxisOffsetData
{
    public Vector2 offsetMultiplier;
    public Vector2 offsetRange;

    public float GetValue() => Rand(offsetRange) * Rand(offsetMultiplier);

    internal static float Rand(Vector2 range) => range.X == range.Y ? range.X : GameRandom.Shared.Range(range.X, range.Y);
}

[DesignData]
public sealed class WorldSpaceOffsetData
{
    public SingleAxisOffsetData XAxis = new(), YAxis = new(), ZAxis = new();

    public Vector3 GetValue() => new(XAxis.GetValue(), YAxis.GetValue(), ZAxis.GetValue());
}

/// <summary>A detour along one axis during the flight: a size and a shape over t.</summary>
[DesignData]
public sealed class SingleAxisDynamicOffsetData
{
    public Vector2 offsetMultiplier;
    public List<AnimationCurve> offsetCurve = new();
}

[DesignData]
public sealed class WorldSpaceDynamicOffsetData
{
    public SingleAxisDynamicOffsetData XAxis = new(), YAxis = new(), ZAxis = new();
}

/// <summary>How one kind of flight looks: its duration range, easing curves and random offsets.</summary>
public class SplashData : Behaviour
{
    public Vector2 durationRange = new(0.4f, 0.6f);
    public List<AnimationCurve> lerpCurves = new();
    public WorldSpaceDynamicOffsetData lerpOffset = new();
    public WorldSpaceOffsetData startOffset = new();
    public WorldSpaceOffsetData endOffset = new();

    public Vector2 DurationRange => durationRange;
    public List<AnimationCurve> LerpCurves => lerpCurves;
    public WorldSpaceDynamicOffsetData LerpOffsetValues => lerpOffset;
    public WorldSpaceOffsetData StartOffset => startOffset;
    public WorldSpaceOffsetData EndOffset => endOffset;

    public float GetDuration() => SingleAxisOffsetData.Rand(durationRange);

    /// <summary>One of the curves at random, or the straight line when there are none (null).</summary>
    public AnimationCurve? GetLerpCurve() => PickCurve(lerpCurves);

    internal static AnimationCurve? PickCurve(List<AnimationCurve> curves) =>
        curves == null || curves.Count == 0 ? null : curves[GameRandom.Shared.Range(0, curves.Count)];
}

/// <summary>A screen flight: an icon of a size, and the cameras that map its world ends to the screen.</summary>
public class SplashData2D : SplashData
{
    public Vector2 imageSize = new(64, 64);
    public bool preserveAspect = true;
    public Sprite? splashSprite;
    [NotCopied] public Camera? startPosConverterCamera;
    [NotCopied] public Camera? endPosConverterCamera;
}

/// <summary>A world flight carrying a scene object; the caller sets the graphic before each flight.</summary>
public class SplashData3D : SplashData
{
    [NotCopied] public GameObject? graphic;
}

/// <summary>The random draw of one flight: its curve and its offsets.</summary>
public sealed class SplashHelper
{
    public AnimationCurve? LerpCurve;
    public float xOffsetValue, yOffsetValue, zOffsetValue;
    public AnimationCurve? xOffsetCurve, yOffsetCurve, zOffsetCurve;
    public Vector3 StartValueOffset, EndValueOffset;

    public SplashHelper(SplashData? d) => Load(d);

    /// <summary>Fresh draws from the data, as a new helper would make: a reused flight starts like a new one.</summary>
    public void Load(SplashData? d)
    {
        LerpCurve = xOffsetCurve = yOffsetCurve = zOffsetCurve = null;
        xOffsetValue = yOffsetValue = zOffsetValue = 0f;
        StartValueOffset = EndValueOffset = Vector3.Zero;
        if (d == null) return;
        LerpCurve = d.GetLerpCurve();
        var o = d.lerpOffset;
        xOffsetValue = SingleAxisOffsetData.Rand(o.XAxis.offsetMultiplier);
        xOffsetCurve = SplashData.PickCurve(o.XAxis.offsetCurve);
        yOffsetValue = SingleAxisOffsetData.Rand(o.YAxis.offsetMultiplier);
        yOffsetCurve = SplashData.PickCurve(o.YAxis.offsetCurve);
        zOffsetValue = SingleAxisOffsetData.Rand(o.ZAxis.offsetMultiplier);
        zOffsetCurve = SplashData.PickCurve(o.ZAxis.offsetCurve);
        StartValueOffset = d.startOffset.GetValue();
        EndValueOffset = d.endOffset.GetValue();
    }

    /// <summary>The eased progress, kept within 0..1.</summary>
    public float Ease(float t) => Mathf.Clamp01(AnimationCurve.EvaluateOrLinear(LerpCurve, t));

    public Vector3 LerpOffset(float t) => new(
        xOffsetValue * AnimationCurve.EvaluateOrLinear(xOffsetCurve, t),
        yOffsetValue * AnimationCurve.EvaluateOrLinear(yOffsetCurve, t),
        zOffsetValue * AnimationCurve.EvaluateOrLinear(zOffsetCurve, t));

    /// <summary>S + (E − S) × e + o, with the shifted ends.</summary>
    public Vector3 Value(Vector3 start, Vector3 end, float t)
    {
        var s = start + StartValueOffset;
        var e = end + EndValueOffset;
        return s + (e - s) * Ease(t) + LerpOffset(t);
    }
}
