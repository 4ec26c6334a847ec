namespace Lifebubble.Platform;

/// <summary>An image made in code: straight (not premultiplied) RGBA pixels, rows from the top.
/// The drawing side uploads it once and again whenever <see cref="Version"/> changes.</summary>
public sealed class Sprite
{
    public string name;
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Borders in pixels (left, bottom, right, top) that keep their size when the sprite is stretched.</summary>
    public Vector4 border;

    public Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        this.name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Vector2 Size => new(Width, Height);

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkModified() => Version++;

    public override string ToString() => $"{name} ({Width}x{Height})";
}
