/// <summary>A step's guidance settings: one highlight size per target, a shorter list keeping its last size and an
/// empty one a default, so a designer's short list never reads past its end.</summary>
public class TutorialHelperTests
{
    [Theory]
    [InlineData(new float[] { 2, 3 }, 0, 2)]
    [InlineData(new float[] { 2, 3 }, 1, 3)]
    [InlineData(new float[] { 2, 3 }, 4, 3)]
    [InlineData(new float[0], 0, 3)]
    [InlineData(new float[0], 2, 3)]
    public void The_area_size_of_a_target_past_the_list_is_its_last_and_with_none_a_default(float[] sizes, int target, float expected)
    {
        var helper = new TutorialHelper { pointerAreaSize = sizes.Select(s => new Vector2(s, s)).ToArray() };
        Assert.Equal(new Vector2(expected, expected), helper.AreaSize(target));
        helper.pointerAreaSize = null!;
        Assert.Equal(TutorialHelper.DefaultAreaSize, helper.AreaSize(target));
    }
}
