/*
 * Checks DomeCulling.Keep, which writes the indices of the dome triangles worth drawing from a
 * given camera into a caller's buffer and returns how many it wrote. Dome builds the test mesh and
 * Bubble places it in the world. One test shades sample points on the triangles left out, one
 * bounds how much is kept from above, and one appends twice to a buffer that starts too small.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class DomeCullingTests
{
    /// <summary>A half-ellipsoid one unit across and one high, 48 segments by 10 rings, as the bubbles use.</summary>
    static Mesh Dome()
    {
        const int segments = 48, rings = 10;
        var v = new Vector3[(rings + 1) * (segments + 1)];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= rings; i++)
        {
            float phi = i * MathF.PI * 0.5f / rings;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var p = new Vector3(0.5f * MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), 0.5f * MathF.Cos(phi) * MathF.Sin(a));
                v[i * (segments + 1) + s] = p;
                // The normal follows the gradient of 4x² + y² + 4z² = 1, the surface these points
                // lie on; the position alone would serve as a normal only on a sphere.
                n[i * (segments + 1) + s] = Vector3.Normalize(new Vector3(4 * p.X, p.Y, 4 * p.Z));
            }
        }
        var t = new List<int>();
        for (int i = 0; i < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                // a is a corner on this ring and b the one above it, 49 vertices further on: for i
                // = 1, s = 2 they are 51 and 100.
                int a = i * (segments + 1) + s, b = a + segments + 1;
                t.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return new Mesh("dome") { vertices = v, normals = n, triangles = t.ToArray() };
    }

    /// <summary>
    /// Scale comes first, so the offset is not scaled: the foot is a circle of radius 12 round (3,
    /// 0, -2) and the top is at height 6.
    /// </summary>
    static readonly Matrix4x4 Bubble = Matrix4x4.CreateScale(24f, 6f, 24f) * Matrix4x4.CreateTranslation(3f, 0f, -2f);

    public static TheoryData<Vector3> Cameras => new()
    {
        new Vector3(3f, 30f, -2f),      // straight above the middle
        new Vector3(3f, 14f, -22f),     // the game's view from outside, behind and above
        new Vector3(3f, 3f, 0f),        // inside the bubble
        new Vector3(40f, 2f, -2f),      // low beside it: the shell mostly edge on
    };

    [Theory, MemberData(nameof(Cameras))]
    public void No_triangle_left_out_would_have_shown_a_pixel(Vector3 camera)
    {
        var mesh = Dome();
        ushort[] kept = new ushort[16];
        float[] glow = new float[16];
        int count = DomeCulling.Keep(mesh, Bubble, camera, ref kept, 0, ref glow);
        var keptSet = new HashSet<(int, int, int)>();
        // Keep writes each triangle with its last two corners swapped, so they are swapped back
        // here to match the mesh's own order.
        for (int i = 0; i < count; i += 3) keptSet.Add((kept[i], kept[i + 2], kept[i + 1]));

        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        int dropped = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (keptSet.Contains((t[i], t[i + 1], t[i + 2]))) continue;
            dropped++;
            // The pixels of a dropped triangle, as the fragment stage would shade them, must all be faded out.
            for (int u = 0; u <= 6; u++)
                for (int w = 0; u + w <= 6; w++)
                {
                    float bu = u / 6f, bw = w / 6f, ba = 1f - bu - bw;
                    var local = v[t[i]] * ba + v[t[i + 1]] * bu + v[t[i + 2]] * bw;
                    var normal = n[t[i]] * ba + n[t[i + 1]] * bu + n[t[i + 2]] * bw;
                    var world = Vector3.Transform(local, Bubble);
                    // Dividing by the squared scale and then transforming by the scale leaves
                    // normal / scale, which stays square to the stretched surface.
                    var worldNormal = Vector3.Normalize(Vector3.TransformNormal(normal / new Vector3(24f * 24f, 36f, 24f * 24f), Bubble));
                    float g = DomeCulling.Glow(worldNormal, Vector3.Normalize(camera - world), local.Y);
                    Assert.True(g < BubbleShaders.DomeCut, $"a left-out triangle would glow {g} at {world}");
                }
        }
        // This also fails if Keep wrote a triangle twice or one the mesh lacks, as the sum would
        // then exceed the mesh's index count.
        Assert.Equal(t.Length, count + dropped * 3);
    }

    [Fact]
    public void From_above_the_middle_of_the_shell_is_left_out_and_the_foot_ring_kept()
    {
        var mesh = Dome();
        ushort[] kept = new ushort[16];
        float[] glow = new float[16];
        int count = DomeCulling.Keep(mesh, Bubble, new Vector3(3f, 30f, -2f), ref kept, 0, ref glow);

        int all = mesh.triangles.Length;
        // The lower bound is one ring alone, 48 quads of two triangles or 288 indices; the upper
        // is half of the mesh's 2880.
        Assert.InRange(count, 48 * 2 * 3, all / 2);
        // Every triangle of the lowest ring touches the ground, where the foot band glows.
        var corners = new HashSet<int>();
        for (int i = 0; i < count; i++) corners.Add(kept[i]);
        for (int s = 0; s <= 48; s++) Assert.Contains(s, corners);
    }

    [Fact]
    public void Indices_go_after_what_is_already_in_the_buffer_and_the_buffer_grows()
    {
        var mesh = Dome();
        // Both buffers start too small, so Keep must replace them through ref, and the second call
        // must preserve what the first wrote.
        ushort[] kept = new ushort[4];
        float[] glow = Array.Empty<float>();
        int first = DomeCulling.Keep(mesh, Bubble, new Vector3(3f, 30f, -2f), ref kept, 0, ref glow);
        int second = DomeCulling.Keep(mesh, Bubble, new Vector3(3f, 30f, -2f), ref kept, first, ref glow);

        Assert.Equal(first, second);
        Assert.True(kept.Length >= first + second);
        Assert.Equal(kept.AsSpan(0, first).ToArray(), kept.AsSpan(first, second).ToArray());
    }
}
