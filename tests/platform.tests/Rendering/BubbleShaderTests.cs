namespace Lifebubble.Platform.Tests.Rendering;

public class BubbleShaderTests
{
    [Fact]
    public void Published_bubbles_reach_the_shader_mirrored_into_drawing_space_with_unusable_radii_as_zero()
    {
        Vector4[] positions = { new(1, 2, 3, 0), new(-4, 0, 5, 0), new(0, 0, -6, 0), new(7, 0, 7, 0) };
        float[] radiuses = { 12, -1, float.NaN, float.PositiveInfinity };
        var packedP = new Vector4[BubbleShaders.MaxBubbles];
        var packedR = new float[BubbleShaders.MaxBubbles];

        int n = BubbleShaders.Pack(positions, radiuses, packedP, packedR);

        Assert.Equal(4, n);
        Assert.Equal(new[] { new Vector4(1, 2, -3, 0), new Vector4(-4, 0, -5, 0), new Vector4(0, 0, 6, 0), new Vector4(7, 0, -7, 0) }, packedP[..4]);
        Assert.Equal(new[] { 12f, 0f, 0f, 0f }, packedR[..4]);
    }

    [Theory]
    [InlineData(12, 12, 12)]
    [InlineData(12, 9, 9)]                                  // the shorter array decides
    [InlineData(BubbleShaders.MaxBubbles + 5, BubbleShaders.MaxBubbles + 5, BubbleShaders.MaxBubbles)]
    [InlineData(0, 12, 0)]
    public void Only_bubbles_with_both_a_position_and_a_radius_go_in_and_never_more_than_fit(int positionCount, int radiusCount, int expected)
    {
        int n = BubbleShaders.Pack(new Vector4[positionCount], new float[radiusCount],
            new Vector4[BubbleShaders.MaxBubbles], new float[BubbleShaders.MaxBubbles]);
        Assert.Equal(expected, n);
    }

    [Fact]
    public void The_bubble_field_reads_the_arrays_under_the_names_the_game_publishes()
    {
        // The ground reads the bubbles through the field texture the field pass draws from these arrays.
        Assert.Contains($"uniform vec4 {ShaderGlobals.BubblePositions}[{BubbleShaders.MaxBubbles}];", BubbleShaders.FieldFragment);
        Assert.Contains($"uniform float {ShaderGlobals.BubbleRadiuses}[{BubbleShaders.MaxBubbles}];", BubbleShaders.FieldFragment);
        Assert.Contains("uniform sampler2D bubbleField;", BubbleShaders.GroundFragment);
        Assert.StartsWith("#version 330", BubbleShaders.FieldFragment);
        Assert.StartsWith("#version 330", BubbleShaders.GroundFragment);
        Assert.StartsWith("#version 330", BubbleShaders.DomeFragment);
    }

    [Theory]
    // drawn x, last frame x, now x, drawn radius, now radius
    [InlineData(0f, 0.1f, 0.2f, 3f, 3f, false)]     // walking, still within the slack: the field may trail
    [InlineData(0f, 0.2f, 0.3f, 3f, 3f, true)]      // walking past the slack
    [InlineData(0f, 0.1f, 0.1f, 3f, 3f, true)]      // stopped short of the field: it catches up exactly
    [InlineData(0.1f, 0.1f, 0.1f, 3f, 3f, false)]   // stopped where it was drawn
    [InlineData(0f, 0f, 0.01f, 3f, 3.2f, true)]     // growing
    [InlineData(0f, 0.01f, 0.02f, 3f, 3.01f, false)] // a breath of growth while walking
    public void The_field_is_drawn_again_when_a_moving_bubble_left_the_slack_or_a_bubble_came_to_rest_elsewhere(
        float drawnX, float lastX, float nowX, float drawnR, float nowR, bool expected)
    {
        // The second bubble never moves: it must not make the first one's decision.
        Vector4[] drawn = { new(drawnX, 0, 0, 0), new(20, 0, 0, 0) };
        Vector4[] last = { new(lastX, 0, 0, 0), new(20, 0, 0, 0) };
        Vector4[] now = { new(nowX, 0, 0, 0), new(20, 0, 0, 0) };
        float[] drawnRadii = { drawnR, 12 }, lastRadii = { drawnR, 12 }, nowRadii = { nowR, 12 };
        if (lastX == nowX) lastRadii[0] = nowR;

        Assert.Equal(expected, BubbleShaders.FieldNeedsDrawing(drawn, drawnRadii, now, nowRadii, last, lastRadii, 2));
    }
}
