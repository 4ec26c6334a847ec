namespace Lifebubble.Platform;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour when it has none) stretched over the rectangle, optionally filled
/// only in part: a bar or a ring that grows with <see cref="fillAmount"/>.</summary>
public sealed class Image : Graphic
{
    Sprite? spriteValue;
    bool preserveAspectValue;
    ImageType typeValue = ImageType.Simple;
    FillMethod fillMethodValue = FillMethod.Radial360;
    int fillOriginValue;
    bool fillClockwiseValue = true;
    float fillValue = 1f;

    public Sprite? sprite { get => spriteValue; set => Set(ref spriteValue, value); }
    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect { get => preserveAspectValue; set => Set(ref preserveAspectValue, value); }
    public ImageType type { get => typeValue; set => SetDrawn(ref typeValue, value); }
    public FillMethod fillMethod { get => fillMethodValue; set => SetDrawn(ref fillMethodValue, value); }
    /// <summary>See <see cref="FillOrigin"/>.</summary>
    public int fillOrigin { get => fillOriginValue; set => SetDrawn(ref fillOriginValue, value); }
    public bool fillClockwise { get => fillClockwiseValue; set => SetDrawn(ref fillClockwiseValue, value); }

    /// <summary>0..1; values outside are clamped and NaN reads as 0.</summary>
    public float fillAmount
    {
        get => fillValue;
        set => SetDrawn(ref fillValue, Mathf.Clamp01(Sanitize.Finite(value, 0f, "fill amount")));
    }

    /// <summary>The rectangle the sprite covers, in local units, after preserving its aspect.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = rectTransform.rect;
            if (!preserveAspect || sprite == null || r.width <= 0 || r.height <= 0) return r;
            float aspect = (float)sprite.Width / sprite.Height, own = r.width / r.height;
            if (own > aspect) { float w = r.height * aspect; return new Rect(r.center.X - w * 0.5f, r.y, w, r.height); }
            float h = r.width / aspect;
            return new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
        }
    }

    /// <summary>Sprite size in pixels (0 without a sprite); layouts read it as the preferred size.</summary>
    public Vector2 PreferredSize => sprite != null ? sprite.Size : Vector2.Zero;
}
