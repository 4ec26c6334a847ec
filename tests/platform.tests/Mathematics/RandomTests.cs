/*
 * Checks that the seeded generator repeats its sequence, keeps to its ranges and gives points of
 * the right length. Seeds are fixed, so the loops draw the same numbers on each run and a failure
 * can be repeated.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class RandomTests
{
    [Fact]
    public void Same_seed_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // A neighbouring seed must give another sequence, which catches a seed that is ignored.
        var c = new GameRandom(43);
        // ToArray is needed because the query is lazy: comparing it twice would otherwise draw new
        // numbers from a the second time.
        float[] first = Enumerable.Range(0, 20).Select(_ => a.Range(0f, 10f)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0f, 10f)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Range(0f, 10f)));
    }

    [Fact]
    public void Reseeding_the_shared_source_replays_it()
    {
        GameRandom.Reseed(7);
        int[] run = Enumerable.Range(0, 10).Select(_ => GameRandom.Shared.Range(0, 1000)).ToArray();
        GameRandom.Reseed(7);
        Assert.Equal(run, Enumerable.Range(0, 10).Select(_ => GameRandom.Shared.Range(0, 1000)));
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_reach_every_int()
    {
        var random = new GameRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            float f = random.Range(2.5f, 3.5f);
            Assert.InRange(f, 2.5f, 3.5f);
            Assert.InRange(random.Value, 0f, 1f);
            // The limit is the largest float below 1, so NextFloat must exclude 1, while Value may
            // reach it.
            Assert.InRange(random.NextFloat(), 0f, 0.99999994f);
            int n = random.Range(14, 18);
            // The upper bound of an int range is exclusive, so 14 to 18 gives four values, which
            // the count after the loop expects to have all turned up.
            Assert.InRange(n, 14, 17);
            seen.Add(n);
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, random.Range(5, 5)); // empty range
        Assert.Equal(3f, random.Range(3f, 3f));
        // The width of this range, 2³² − 1, doesn't fit in an int, so a plain int subtraction
        // inside Range would overflow.
        Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Points_in_the_disc_and_on_the_sphere()
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 500; i++)
        {
            Assert.True(random.InsideUnitCircle.Length() <= 1.0001f);
            // Points on the sphere need length 1, while the disc and ball only limit it, with a
            // little room for rounding.
            MathAssert.Near(1f, random.OnUnitSphere.Length(), 1e-4f);
            Assert.True(random.InsideUnitSphere.Length() <= 1.0001f);
        }
    }
}
