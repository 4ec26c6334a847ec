/*
 * Checks how a transform's world placement follows from its parents, and that children notice when
 * something above them changes. Several tests read a child's position first, so that its placement
 * has been worked out once, then change an ancestor and look at Version and the position again.
 * Those reads, and the absence of reads between two writes, are part of what is tested.
 */
namespace Lifebubble.Platform.Tests;

public class TransformTests
{
    public TransformTests() => TestWorld.Fresh();

    /// <summary>
    /// Rotations leave rounding errors, so positions are compared by distance instead of exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Parent_rotation_and_scale_compose_into_world_placement()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);

        // +Z turned 90 degrees about Y is +X, scaled by 2.
        Near(new Vector3(3, 2, 3), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        // The inverse takes the child's world point back to its local position, undoing scale,
        // rotation and offset.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 2, 3)));

        child.position = new Vector3(1, 2, 5);
        // The new offset from the parent is (0, 0, 2). Halving undoes the scale, and turning back
        // 90 degrees about Y takes +Z to -X.
        Near(new Vector3(-1, 0, 0), child.localPosition);
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 0, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 1, 1);

        b.SetParent(a, worldPositionStays: true);
        // Keeping the world placement means the local position becomes (-4, 1, 1).
        Near(new Vector3(1, 1, 1), b.position);
        // Detaching in place brings the local values back to (1, 1, 1), so the next call has a
        // known start: kept as they are under a at 5, they give x = 6.
        b.SetParent(null, true);
        b.SetParent(a, worldPositionStays: false);
        Near(new Vector3(6, 1, 1), b.position);
    }

    [Fact]
    public void Zero_forward_gives_identity_never_nan()
    {
        var t = new GameObject("t").transform;
        // Starts from a turned state so that identity has to come from the zero direction.
        t.rotation = Quat.Euler(0, 45, 0);
        t.forward = Vector3.Zero;
        Assert.Equal(Quaternion.Identity, t.rotation);
        t.right = Vector3.Zero;
        Assert.Equal(Quaternion.Identity, t.rotation);
    }

    [Fact]
    public void Moving_a_parent_bumps_the_version_of_every_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var c = new GameObject("c", b).transform;
        // Brings the whole chain up to date before the version is noted, so the change seen later
        // comes from moving a.
        _ = c.position;
        int before = c.Version;
        a.position = new Vector3(0, 1, 0);
        // The move is two levels up, so it has to pass through b to reach c.
        Assert.NotEqual(before, c.Version);
        Near(new Vector3(0, 1, 0), c.position);
    }

    /// <summary>A transform re-parented keeping its place, then moved before anything read it: its children follow.</summary>
    [Fact]
    public void Children_follow_a_transform_moved_right_after_it_was_reparented_in_place()
    {
        var holder = new GameObject("holder").transform;
        holder.position = new Vector3(5, 0, 0);
        var crate = new GameObject("crate").transform;
        var lid = new GameObject("lid", crate).transform;
        lid.localPosition = new Vector3(0, 1, 0);
        _ = lid.position;
        int before = lid.Version;

        // The crate stays at the world origin, so its local position becomes (-5, 0, 0). Nothing
        // may be read before the next write, as a read could refresh the lid and hide a missed
        // update.
        crate.SetParent(holder, worldPositionStays: true);
        crate.localPosition = new Vector3(0, 0, 2);

        Assert.NotEqual(before, lid.Version);
        // The holder's 5 in x, the crate's 2 in z and the lid's 1 in y add up.
        Near(new Vector3(5, 1, 2), lid.position);
    }

    /// <summary>Re-parenting while keeping the world placement used to leave the children holding matrices made under
    /// the old parent, and later moves of the object (unread in between) never reached them.</summary>
    [Fact]
    public void Children_of_a_re_parented_object_follow_it_when_it_moves_again()
    {
        var holder = new GameObject("holder").transform;
        holder.position = new Vector3(10, 0, 0);
        var carried = new GameObject("carried").transform;
        var part = new GameObject("part", carried).transform;
        part.localPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), part.position);

        carried.SetParent(holder, worldPositionStays: true);
        // Two writes in a row with no read between them: the second must reach the part as well,
        // giving 10 + 3 in x.
        carried.localPosition = new Vector3(2, 0, 0);
        carried.localPosition = new Vector3(3, 0, 0);
        Near(new Vector3(13, 1, 0), part.position);
    }

    [Fact]
    public void Setting_the_value_a_transform_already_has_still_counts_as_a_write()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        a.position = new Vector3(1, 2, 3);
        _ = b.position;
        int before = b.Version;
        a.position = new Vector3(1, 2, 3);
        // The version counts writes, not real changes, so a different version does not prove that
        // the transform moved.
        Assert.NotEqual(before, b.Version);
        a.position = new Vector3(4, 2, 3);
        Near(new Vector3(4, 2, 3), b.position);
    }
}
