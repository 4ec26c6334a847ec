/*
 * Checks ray, box and sphere casts and sphere overlaps against small scenes whose distances can be
 * worked out by hand. xUnit makes a new instance for each case, so the constructor starts each one
 * from Kit.Fresh. A test places colliders through Kit, calls Physics directly and compares the hit
 * or the list with the geometry. Apart from the test about moved transforms, none runs a frame
 * first, so queries must see colliders that were only just created.
 */
namespace Lifebubble.Platform.Tests;

public class QueryTests
{
    public QueryTests() => Kit.Fresh();

    [Theory]
    [InlineData("nearest", -1, false, false, "near", 4.5f)]
    [InlineData("mask skips the near layer", ~(1 << 3), false, false, "far", 9.5f)]
    [InlineData("triggers on request", -1, true, false, "mist", 1.5f)]
    [InlineData("own body ignored", -1, false, true, "far", 9.5f)]
    [InlineData("nothing on the mask", 1 << 20, false, false, null, 0f)]
    public void A_ray_hits_the_first_collider_it_may_see(string why, int mask, bool hitTriggers, bool ignoreNear, string? expected, float distance)
    {
        // Front faces lie half a size before the centres: 5 - 0.5 = 4.5 for near, 10 - 0.5 = 9.5
        // for far, 2 - 0.5 = 1.5 for mist. Layer 31 is the sign bit of the int mask, so a negative
        // mask has to be read as plain bits.
        var near = Kit.Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        var nearBody = near.Kinematic();
        Kit.Box("far", new Vector3(0, 0, 10), Vector3.One, layer: 31);
        Kit.Sphere("mist", new Vector3(0, 0, 2), 0.5f, trigger: true);

        // The direction has length 2 while the expected distances are in world units, so the query
        // must not scale distance by the direction's length.
        bool found = Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f, mask,
            hitTriggers ? QueryTriggers.Collide : QueryTriggers.Ignore, ignoreNear ? nearBody : null);

        Assert.True(found == (expected != null), why);
        if (expected == null) return;
        Assert.Equal(expected, hit.collider.name);
        Kit.Near(distance, hit.distance, 1e-3f, why);
        Kit.Near(new Vector3(0, 0, distance), hit.point, 1e-3f, why);
        Kit.Near(new Vector3(0, 0, -1), hit.normal, 1e-3f, why);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_all_hits_come_nearest_first()
    {
        Kit.Box("near", new Vector3(0, 0, 5), Vector3.One);
        Kit.Box("far", new Vector3(0, 0, 10), Vector3.One);
        // The near face is at 4.5, so a ray of 4.4 ends 0.1 short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));

        var hits = new List<RaycastHit>();
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.collider.name));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_box_cast_down_onto_a_30_degree_slope_reports_travel_point_and_normal(string kind)
    {
        var tilt = Quat.Euler(30, 0, 0);
        var slopeNormal = Vector3.Transform(Vector3.UnitY, tilt);
        if (kind == "mesh") Kit.Quad("ramp", Vector3.Zero, 5, tilt);
        else
        {
            // A slab whose top face passes through the origin.
            var slab = Kit.Box("ramp", -slopeNormal * 0.5f, new Vector3(10, 1, 10));
            // The slab turns about its own centre, half a thickness below the origin along the
            // normal, so the top face still passes through the origin.
            slab.transform.rotation = tilt;
        }

        const float h = 0.25f;
        bool found = Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(h), -Vector3.UnitY, out var hit, Quaternion.Identity, 20f);

        Assert.True(found);
        // The lowest edge of the box touches the plane n·p = 0 when its centre is h(1 + tan 30°) above the origin.
        float expected = 5f - h * (1f + MathF.Tan(MathF.PI / 6f));
        Kit.Near(expected, hit.distance, 0.01f, "travel");
        Kit.Near(0f, Vector3.Dot(slopeNormal, hit.point), 0.01f, "point off the slope");
        // The normal leans towards +Z, so the slope rises towards -Z and the box's edge at z = -h
        // lands first. X is left unchecked because the whole edge touches.
        Kit.Near(-h, hit.point.Z, 0.01f, "contact edge");
        Kit.Near(slopeNormal, hit.normal, 0.01f, "normal");
        // Rounding can push the dot product just past 1, where Acos would give NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(hit.normal, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Kit.Near(30f, angle, 0.5f, "slope angle");
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_shape_the_cast_starts_inside_is_not_reported(string cast)
    {
        // The cube reaches 1 unit around the start point, so each cast begins inside it. The
        // ground's top is at -2.5, well within the length of 10.
        Kit.Box("self", Vector3.Zero, new Vector3(2, 2, 2));
        Kit.Box("ground", new Vector3(0, -3, 0), new Vector3(10, 1, 10));
        var down = -Vector3.UnitY;

        bool found = cast switch
        {
            "ray" => Physics.Raycast(Vector3.Zero, down, out var r, 10f) && Keep(r, out hitName),
            "box" => Physics.BoxCast(Vector3.Zero, new Vector3(0.3f), down, out var b, Quaternion.Identity, 10f) && Keep(b, out hitName),
            _ => Physics.SphereCast(Vector3.Zero, 0.3f, down, out var s, 10f) && Keep(s, out hitName),
        };

        Assert.True(found);
        Assert.Equal("ground", hitName);
    }

    /// <summary>
    /// Stays null unless a cast hits, because &amp;&amp; then skips Keep.
    /// </summary>
    string? hitName;

    /// <summary>
    /// Returns true so that it can follow a cast in an &amp;&amp; chain and store the name without
    /// changing the result.
    /// </summary>
    static bool Keep(RaycastHit hit, out string? name)
    {
        name = hit.collider.name;
        return true;
    }

    [Fact]
    public void Overlap_sphere_lists_the_colliders_on_the_mask()
    {
        Kit.Sphere("enemy", new Vector3(1, 0, 0), 0.5f, layer: 5);
        Kit.Box("crate", new Vector3(0, 1, 0), Vector3.One, layer: 6);
        Kit.Sphere("sense", new Vector3(0, 0, 1), 0.5f, trigger: true, layer: 5);
        Kit.Sphere("tree", new Vector3(-1, 0, 0), 0.5f, layer: 7);
        Kit.Sphere("far enemy", new Vector3(9, 0, 0), 0.5f, layer: 5);
        Kit.Quad("floor", new Vector3(0, -0.5f, 0), 5, Quaternion.Identity).gameObject.layer = 6;
        var found = new List<Collider>();
        int mask = (1 << 5) | (1 << 6);

        Physics.OverlapSphere(Vector3.Zero, 1f, found, mask);
        // Sorted before comparing, so the order of an overlap's results is not pinned. The tree is
        // in range but on layer 7, and the trigger is left out by default.
        Assert.Equal(new[] { "crate", "enemy", "floor" }, found.Select(c => c.name).Order());

        // The list still holds the earlier finds; the returned 4 must count this query's alone.
        Assert.Equal(4, Physics.OverlapSphere(Vector3.Zero, 1f, found, mask, QueryTriggers.Collide));
        Assert.Contains(found, c => c.name == "sense");
    }

    [Fact]
    public void Queries_see_transforms_moved_since_the_last_step()
    {
        var crate = Kit.Box("crate", Vector3.Zero, Vector3.One);
        Kit.Frames(2);
        crate.transform.position = new Vector3(0, 0, 20);
        crate.transform.localScale = new Vector3(1, 1, 4);

        // No frame runs after the move. The crate is now 4 long around z = 20, so its face is at
        // 18, which is 8 from the start; without the new scale it would be 9.5.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit));
        Kit.Near(8f, hit.distance, 1e-3f, "distance to the moved, stretched crate");
        Kit.Near(new Bounds(new Vector3(0, 0, 20), new Vector3(1, 1, 4)).min, crate.bounds.min, 1e-4f, "bounds");
    }

    [Fact]
    public void Bad_query_input_is_logged_once_and_finds_nothing()
    {
        Kit.Box("crate", Vector3.Zero, Vector3.One);
        using var log = Log.Capture();

        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 5, 0), -Vector3.UnitY));
        Assert.False(Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(float.NaN), -Vector3.UnitY, out _));
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, -1f, new List<Collider>()));
        Physics.IgnoreLayerCollision(3, 40);

        // Five bad calls, five warnings: zero direction, NaN origin, NaN box size, negative
        // radius, and a layer outside 0 to 31.
        Assert.Equal(5, log.Texts(LogLevel.Warning).Count());
    }
}
