namespace Lifebubble.Platform;

/// <summary>Picks the triangles of a dome shell that can show: its pixels fade out below a little rim or foot glow
/// (see <see cref="BubbleShaders.DomeCut"/>), and seen from inside a bubble, or from above its middle, most of the
/// shell is below it. Leaving those triangles out saves a software rasteriser a layer over much of the screen; the
/// sums are the dome shader's, per corner.</summary>
internal static class DomeCulling
{
    // Corners below this keep nothing; a margin under the fade's start, as a triangle's middle can glow a little
    // more than its corners.
    const float CornerCut = 0.7f * BubbleShaders.DomeCut;

    /// <summary>The shader's glow above its base: the rim where the shell is seen edge on, and the foot band.</summary>
    public static float Glow(Vector3 normal, Vector3 towardsCamera, float height)
    {
        float edge = 1f - MathF.Abs(Vector3.Dot(normal, towardsCamera));
        edge *= edge;
        float t = Math.Clamp(height / 0.14f, 0f, 1f);
        float foot = 1f - t * t * (3f - 2f * t);
        return 0.75f * edge * edge + 0.8f * foot;
    }

    /// <summary>Writes the kept triangles of <paramref name="mesh"/> under <paramref name="model"/>, seen from
    /// <paramref name="camera"/>, into <paramref name="into"/> from <paramref name="at"/> in the order the GPU copy
    /// of the mesh uses (two corners swapped by the mirror); returns how many indices it wrote. The buffers grow as
    /// needed and are kept.</summary>
    public static int Keep(Mesh mesh, in Matrix4x4 model, Vector3 camera, ref ushort[] into, int at, ref float[] glow)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        if (glow.Length < v.Length) glow = new float[Math.Max(v.Length, glow.Length * 2)];
        if (into.Length < at + t.Length) Array.Resize(ref into, Math.Max(at + t.Length, into.Length * 2));
        // Normals as the vertex stage turns them: the model's rotation and scale, divided by the squared scales.
        var row0 = new Vector3(model.M11, model.M12, model.M13);
        var row1 = new Vector3(model.M21, model.M22, model.M23);
        var row2 = new Vector3(model.M31, model.M32, model.M33);
        var inv = new Vector3(1f / MathF.Max(row0.LengthSquared(), 1e-8f), 1f / MathF.Max(row1.LengthSquared(), 1e-8f),
            1f / MathF.Max(row2.LengthSquared(), 1e-8f));
        bool hasNormals = n.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            var world = Vector3.Transform(v[i], model);
            var towards = camera - world;
            float d = towards.Length();
            var local = hasNormals ? n[i] * inv : Vector3.UnitY;
            var normal = row0 * local.X + row1 * local.Y + row2 * local.Z;
            float len = normal.Length();
            glow[i] = d > 1e-6f && len > 1e-12f ? Glow(normal / len, towards / d, v[i].Y) : 1f;
        }
        int w = at;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (glow[a] < CornerCut && glow[b] < CornerCut && glow[c] < CornerCut) continue;
            into[w] = (ushort)a;
            into[w + 1] = (ushort)c;
            into[w + 2] = (ushort)b;
            w += 3;
        }
        return w - at;
    }
}
