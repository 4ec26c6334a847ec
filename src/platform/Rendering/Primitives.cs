/*
 * Generates the vertices, normals, texture coordinates and triangles of simple solids and flat
 * sheets, centred on the origin. Each public shape method fills a fresh Builder, directly or
 * through Revolve, Side and Cap, and ends in Build, which settles the winding and returns a new
 * mesh on each call. Spheres and capsules are only lists of rings that Revolve joins up.
 * Generators need correct normals and vertex order, because the normals alone decide which way a
 * triangle faces.
 */
namespace Lifebubble.Platform;

/// <summary>Builds the primitive meshes. Triangles are generated in any order and then turned to face
/// outwards, which keeps the generators short and the winding rule in one place.</summary>
internal static class Primitives
{
    /// <summary>
    /// Steps round the circle for Side and Cap, and the default for round shapes. Side and Cap must
    /// share it so that their rims meet without gaps.
    /// </summary>
    const int Segments = 24;

    sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        /// <summary>
        /// The returned index is the vertex's place in all three lists, which therefore must grow
        /// together.
        /// </summary>
        public int Add(Vector3 pos, Vector3 normal, Vector2 texcoord)
        {
            v.Add(pos); n.Add(normal); uv.Add(texcoord);
            return v.Count - 1;
        }

        public void Tri(int a, int b, int c) { t.Add(a); t.Add(b); t.Add(c); }
        /// <summary>
        /// Corners must run round the outline, in either direction, since the quad is split along a
        /// to c; a crossed order would give overlapping triangles.
        /// </summary>
        public void QuadTris(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>Swaps any triangle whose front side disagrees with its vertex normals.</summary>
        public void FaceNormals()
        {
            for (int i = 0; i < t.Count; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                // Summing the three normals gives the outward side even where they differ across a
                // curved face. A triangle without area gives 0 and stays as it is.
                if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) { t[i + 1] = c; t[i + 2] = b; }
            }
        }

        public Mesh Build(string name)
        {
            FaceNormals();
            var m = new Mesh(name) { vertices = v.ToArray(), triangles = t.ToArray() };
            m.normals = n.ToArray();
            m.uv = uv.ToArray();
            return m;
        }
    }

    public static Mesh Cube()
    {
        // Each face gets its own four vertices, 24 in all, so normals stay flat and edges sharp.
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero and the face would collapse.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            var c = normal * 0.5f;
            int i0 = b.Add(c - u * 0.5f - w * 0.5f, normal, new(0, 0));
            int i1 = b.Add(c + u * 0.5f - w * 0.5f, normal, new(1, 0));
            int i2 = b.Add(c + u * 0.5f + w * 0.5f, normal, new(1, 1));
            int i3 = b.Add(c - u * 0.5f + w * 0.5f, normal, new(0, 1));
            b.QuadTris(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    /// <summary>Rings of a sphere-like surface: each ring has a centre on the y axis and a radius.</summary>
    static Mesh Revolve(string name, ReadOnlySpan<(float y, float r, Vector3 centre)> rings, int segments = Segments)
    {
        var b = new Builder();
        // The first vertex of a ring is repeated at its end, so the texture can run from 0 to 1
        // without wrapping back inside the last segment.
        int perRing = segments + 1;
        for (int i = 0; i < rings.Length; i++)
        {
            var (y, r, centre) = rings[i];
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var p = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
                var normal = p - centre;
                // A point lying on its own centre has no direction to normalise, so it takes
                // straight up or down instead.
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : new Vector3(0, MathF.Sign(y - centre.Y), 0);
                // Needs at least two rings, as one would divide by zero.
                b.Add(p, normal, new((float)s / segments, (float)i / (rings.Length - 1)));
            }
        }
        for (int i = 0; i + 1 < rings.Length; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * perRing + s, c = (i + 1) * perRing + s;
                // A ring of almost no radius is a pole and gets one triangle per segment, as a
                // quad's second half would have no area. The threshold also catches the tiny
                // non-zero sine that rounding leaves at the bottom pole.
                if (rings[i].r > 1e-6f && rings[i + 1].r > 1e-6f) b.QuadTris(a, a + 1, c + 1, c);
                else if (rings[i].r > 1e-6f) b.Tri(a, a + 1, c);
                else b.Tri(a, c + 1, c);
            }
        return b.Build(name);
    }

    /// <summary>Segments round the sphere and capsule levels of detail, finest first; each level has two thirds as
    /// many stacks as segments.</summary>
    public static readonly int[] RoundLevels = { Segments, 16, 10, 6 };

    public static Mesh Sphere() => Sphere(Segments, "Sphere");

    public static Mesh Sphere(int segments, string name)
    {
        // 24 segments give 16 stacks and 6 give 4. The minimum of 2 keeps a ring between the
        // poles, without which there would be no volume.
        int stacks = Math.Max(2, segments * 2 / 3);
        var rings = new (float, float, Vector3)[stacks + 1];
        for (int i = 0; i <= stacks; i++)
        {
            float phi = i * MathF.PI / stacks;
            rings[i] = (0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), Vector3.Zero);
        }
        return Revolve(name, rings, segments);
    }

    public static Mesh Capsule() => Capsule(Segments, "Capsule");

    public static Mesh Capsule(int segments, string name)
    {
        int half = Math.Max(1, segments / 3);
        var rings = new (float, float, Vector3)[2 * (half + 1)];
        for (int i = 0; i <= half; i++)
        {
            float phi = i * MathF.PI * 0.5f / half;
            rings[i] = (0.5f + 0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), new Vector3(0, 0.5f, 0));
            // Fills the lower dome from the far end: with 24 segments, half is 8, so i = 0 writes
            // rings 0 and 17 and i = 8 writes 8 and 9. Those two middle rings, at y 0.5 and -0.5,
            // form the straight wall when joined.
            rings[2 * half + 1 - i] = (-0.5f - 0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), new Vector3(0, -0.5f, 0));
        }
        return Revolve(name, rings, segments);
    }

    public static Mesh Cylinder()
    {
        var b = new Builder();
        Side(b, -1f, 1f, 0.5f, 0.5f);
        Cap(b, 1f, 0.5f, Vector3.UnitY);
        Cap(b, -1f, 0.5f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    public static Mesh Cone()
    {
        var b = new Builder();
        Side(b, -0.5f, 0.5f, 0.5f, 0f);
        Cap(b, -0.5f, 0.5f, -Vector3.UnitY);
        return b.Build("Cone");
    }

    static void Side(Builder b, float y0, float y1, float r0, float r1)
    {
        // The slope of the side, so cone normals tilt up.
        float slope = (r0 - r1) / (y1 - y0);
        // Indices count from here, so the side can be added to a builder that already holds
        // vertices.
        int start = b.v.Count;
        for (int s = 0; s <= Segments; s++)
        {
            float a = s * MathF.Tau / Segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(new Vector3(dir.X * r0, y0, dir.Z * r0), normal, new((float)s / Segments, 0));
            b.Add(new Vector3(dir.X * r1, y1, dir.Z * r1), normal, new((float)s / Segments, 1));
        }
        for (int s = 0; s < Segments; s++)
        {
            // Vertices come in pairs, bottom then top, so the next segment starts two further on.
            int a = start + 2 * s;
            // With a zero top radius the top vertices share one point, yet each keeps the normal
            // of its own direction for smooth shading round the cone.
            if (r1 > 0) b.QuadTris(a, a + 2, a + 3, a + 1);
            else b.Tri(a, a + 2, a + 1);
        }
    }

    static void Cap(Builder b, float y, float r, Vector3 normal)
    {
        // The cap has its own rim vertices, apart from the side's, so the edge shades sharply.
        int centre = b.Add(new Vector3(0, y, 0), normal, new(0.5f, 0.5f));
        for (int s = 0; s <= Segments; s++)
        {
            float a = s * MathF.Tau / Segments;
            b.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), normal, new(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
        }
        for (int s = 0; s < Segments; s++) b.Tri(centre, centre + 1 + s, centre + 2 + s);
    }

    public static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x - 5f, 0, z - 5f), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Rows hold 11 vertices for 10 cells, so the vertex one row on is a + 11.
                int a = z * (cells + 1) + x;
                b.QuadTris(a, a + 1, a + cells + 2, a + cells + 1);
            }
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        // The sheet faces -Z only; FaceNormals winds both triangles to match this normal.
        var n = -Vector3.UnitZ;
        int a = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int c = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int d = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int e = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.QuadTris(a, c, d, e);
        return b.Build("Quad");
    }
}
