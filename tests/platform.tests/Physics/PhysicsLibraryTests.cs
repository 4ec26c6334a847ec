namespace Lifebubble.Platform.Tests;

/// <summary>What the physics library is made to do beyond its settings: if an upgrade breaks it, these fail, not a
/// frame budget.</summary>
public class PhysicsLibraryTests
{
    public PhysicsLibraryTests() => Kit.Fresh();

    [Fact]
    public void A_new_world_has_the_small_pair_table_and_the_spare_contacts()
    {
        var world = PhysicsWorld.Current;
        Assert.Equal((PhysicsWorld.FirstPairSlots, 0), world.PairTable);
        Assert.Equal(PhysicsWorld.FirstSpareContacts, world.SpareContacts);
    }

    [Theory]
    [InlineData(30)]  // a few new pairs a step
    [InlineData(900)] // all at once: the library's own growth runs inside the step and is undone after it
    public void The_pair_table_grows_by_doubling_and_never_to_the_library_size(int perStep)
    {
        // One body in a field of triggers: each trigger inside its box is one pair.
        var body = Kit.Sphere("body", Vector3.Zero, 30f).gameObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        var seen = new List<(int slots, int pairs)> { PhysicsWorld.Current.PairTable };
        for (int added = 0; added < 900; added += perStep)
        {
            for (int i = added; i < added + perStep; i++)
                Kit.Box("t" + i, new Vector3(i % 30 - 15, 0, i / 30 - 15), Vector3.One * 0.2f, trigger: true);
            Kit.Frames(2); // at least one physics step
            seen.Add(PhysicsWorld.Current.PairTable);
        }

        string all = string.Join(" ", seen);
        Assert.True(seen[^1] == (4096, 900), all);
        for (int i = 1; i < seen.Count; i++)
        {
            // A quarter full at most once the step is over, so one step would need a quarter of the table at once
            // to reach the library's own growth.
            Assert.True(seen[i].pairs * 4 < seen[i].slots, all);
            if (perStep < 256) Assert.True(seen[i].slots == seen[i - 1].slots || seen[i].slots == 2 * seen[i - 1].slots, all);
        }
    }
}
