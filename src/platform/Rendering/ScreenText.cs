namespace Lifebubble.Platform;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A line of text on the screen. Sizes and offsets are in pixels of a 1080-pixel-high reference screen
/// and scale with the window height. The text is placed at <see cref="anchor"/> (0..1 of the screen from
/// the bottom-left) plus <see cref="offset"/>; <see cref="alignment"/> says which edge of the line sits there,
/// and the line is centred vertically on it.
/// </summary>
public sealed class ScreenText : Behaviour
{
    public const float ReferenceHeight = 1080f;

    public string text = "";
    public float fontSize = 36f;
    public Color color = Color.white;
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;
    public TextAlignment alignment = TextAlignment.Center;

    static readonly List<ScreenText> enabledTexts = new();

    /// <summary>Enabled texts in the order they were enabled, which is the drawing order.</summary>
    public static IReadOnlyList<ScreenText> All => enabledTexts;

    /// <summary>The font size in pixels on a screen of the given height.</summary>
    public float PixelSize(int screenHeight) => MathF.Max(1f, fontSize * screenHeight / ReferenceHeight);

    /// <summary>The point the line is placed at, in screen pixels from the bottom-left.</summary>
    public Vector2 ScreenPosition(int screenWidth, int screenHeight)
        => new(anchor.X * screenWidth + offset.X * screenHeight / ReferenceHeight,
               anchor.Y * screenHeight + offset.Y * screenHeight / ReferenceHeight);

    protected internal override void OnEnabled()
    {
        if (!enabledTexts.Contains(this)) enabledTexts.Add(this);
    }

    protected internal override void OnDisabled() => enabledTexts.Remove(this);
}
