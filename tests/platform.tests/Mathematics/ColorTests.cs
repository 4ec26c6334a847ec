/*
 * Checks colour blending, arithmetic and hex parsing, where channels may leave the 0 to 1 range
 * and bad text falls back to white with a log line.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class ColorTests
{
    [Fact]
    public void Lerp_is_per_channel_and_clamped()
    {
        var from = new Color(0f, 1f, 0.5f, 0f);
        var to = new Color(1f, 0f, 0.5f, 1f);
        Assert.Equal(new Color(0.25f, 0.75f, 0.5f, 0.25f), Color.Lerp(from, to, 0.25f));
        Assert.Equal(to, Color.Lerp(from, to, 2f));
        // Red runs 0 + 1 · 2 = 2 and green 1 − 1 · 2 = −1, so the result isn't clamped to valid
        // colour values either.
        Assert.Equal(new Color(2f, -1f, 0.5f, 2f), Color.LerpUnclamped(from, to, 2f));
    }

    [Fact]
    public void Constants_and_operators()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Color.red);
        Assert.Equal(new Vector4(1f, 1f, 1f, 1f), Color.white.ToVector4());
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.red * new Color(0.5f, 1f, 1f, 0.5f));
        Assert.Equal(new Color(2f, 2f, 2f, 2f), Color.white * 2f);
        // Alpha is added like the other channels, giving 1 + 1 = 2.
        Assert.Equal(new Color(1f, 1f, 0f, 2f), Color.red + Color.green);
    }

    /// <summary>
    /// Six digits imply an alpha of 255, while the leading # and surrounding spaces are optional.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00ff8080", 0, 255, 128, 128)]
    [InlineData(" #336699 ", 0x33, 0x66, 0x99, 255)]
    public void FromHex_reads_rgb_and_rgba(string text, byte r, byte g, byte b, byte a) =>
        Assert.Equal(Color.FromBytes(r, g, b, a), Color.FromHex(text));

    /// <summary>
    /// The cases are empty text, a wrong digit count, letters outside hex, and null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("GGGGGG")]
    [InlineData(null)]
    public void FromHex_of_bad_text_logs_and_gives_white(string? text)
    {
        using var log = new CapturedMathLog();
        Assert.Equal(Color.white, Color.FromHex(text));
        Assert.Single(log.Lines);
    }
}
