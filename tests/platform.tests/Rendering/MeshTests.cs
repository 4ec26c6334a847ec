/*
 * Checks meshes as data, without drawing them: the built-in primitives wind their triangles to
 * match their normals and have the expected centred sizes, Mesh.Create derives normals and bounds,
 * and Problem describes a bad triangle list. Primitive turns the names in the theory rows into
 * meshes.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "Cube", "Sphere", "Cylinder", "Cone", "Capsule", "Plane", "Quad" };

    static Mesh Primitive(string name) => name switch
    {
        "Cube" => Mesh.Cube, "Sphere" => Mesh.Sphere, "Cylinder" => Mesh.Cylinder, "Cone" => Mesh.Cone,
        "Capsule" => Mesh.Capsule, "Plane" => Mesh.Plane, _ => Mesh.Quad,
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_triangles_are_clockwise_from_the_side_their_normals_face(string name)
    {
        var m = Primitive(name);
        Assert.Null(m.Problem());
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // With the corners in clockwise order this product points out of the front: (0, 0, 0),
            // (0, 0, 1), (1, 0, 0) gives (0, 1, 0).
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Triangles collapsed to a line or a point have no direction to compare, so they are
            // passed over.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{name} triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("Cube", 1, 1, 1)]
    [InlineData("Sphere", 1, 1, 1)]
    [InlineData("Cylinder", 1, 2, 1)]
    [InlineData("Cone", 1, 1, 1)]
    [InlineData("Capsule", 1, 2, 1)]
    [InlineData("Plane", 10, 0, 10)]
    public void Primitive_sizes_are_centred_and_as_documented(string name, float x, float y, float z)
    {
        var m = Primitive(name);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), m.boundsSize) < 1e-4f, $"{name} size {m.boundsSize}");
        Assert.True(m.boundsCenter.Length() < 1e-4f, $"{name} centre {m.boundsCenter}");
    }

    [Fact]
    public void Built_meshes_get_front_normals_bounds_and_a_new_version_on_edit()
    {
        // A fan on XZ seen from above; clockwise from above means the normal points up.
        var m = Mesh.Create("View Mesh", new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        Assert.All(m.normals, n => Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f));
        Assert.Equal(new Vector3(1, 0, 1), m.boundsMax);

        int version = m.Version;
        // Assigning a new array must both change Version and refresh the bounds, whose upper
        // corner goes from (1, 0, 1) to (2, 0, 2).
        m.vertices = new[] { Vector3.Zero, new Vector3(0, 0, 2), new Vector3(2, 0, 0) };
        Assert.NotEqual(version, m.Version);
        Assert.Equal(new Vector3(2, 0, 2), m.boundsMax);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "outside")]
    public void Broken_triangle_lists_are_reported_not_drawn(int[] triangles, string why)
    {
        // Two indices make no whole triangle, and index 7 lies beyond the three vertices 0 to 2.
        var m = new Mesh("bad") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, triangles = triangles };
        Assert.Contains(why, m.Problem());
    }
}
