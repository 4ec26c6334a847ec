/*
 * Bakes vertex and index arrays into Jitter2 triangle shapes. CreateShapes checks, scales and
 * filters the triangles; bad ones are dropped and the rest still collide. ResizeShapes refuses, so
 * a change of scale or geometry makes SyncCollider detach the old shapes and run CreateShapes
 * again.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lifebubble.Platform;

/// <summary>A fixed triangle mesh (ground, walls, slopes, steps). A triangle's solid side is the one its normal
/// cross(b − a, c − a) points to. It never rides a moving body: under a rigid body it follows its transform.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? verticesValue;
    int[]? trianglesValue;

    /// <summary>
    /// The array is held, not copied: writing into its elements marks nothing dirty, so assign it
    /// again after an edit.
    /// </summary>
    public Vector3[]? vertices { get => verticesValue; set { verticesValue = value; MarkGeometryDirty(); } }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[]? triangles { get => trianglesValue; set { trianglesValue = value; MarkGeometryDirty(); } }

    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        verticesValue = meshVertices;
        trianglesValue = meshTriangles;
        MarkGeometryDirty();
    }

    /// <summary>
    /// RebuildTopology then leaves the host null, and Attach gives the mesh a body of its own:
    /// kinematic for a solid under an enabled rigid body, otherwise static.
    /// </summary>
    internal override bool CanRideDynamicBody => false;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var verts = verticesValue;
        var tris = trianglesValue;
        if (verts == null || tris == null || verts.Length == 0 || tris.Length < 3)
        {
            WarnOnce("has no triangles; it collides with nothing.");
            return;
        }
        if (tris.Length % 3 != 0) WarnOnce($"{tris.Length} triangle indices is not a multiple of 3; the rest is ignored.");

        var soup = new List<JTriangle>(tris.Length / 3);
        // Stops before an incomplete triple: 7 indices give triangles at 0 and 3, and the seventh
        // is left out.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // The cast turns a negative index into a huge one, so one comparison catches both
            // ends.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length)
            {
                // WarnOnce logs a single message per collider, so further bad triangles are
                // skipped silently.
                WarnOnce($"triangle {i / 3} points past the {verts.Length} vertices; it is skipped.");
                continue;
            }
            // Scale goes into the vertices because the body carries only position and rotation.
            Vector3 va = verts[a] * scale, vb = verts[b] * scale, vc = verts[c] * scale;
            if (!JitterMath.IsFinite(va) || !JitterMath.IsFinite(vb) || !JitterMath.IsFinite(vc))
            {
                WarnOnce($"triangle {i / 3} has a vertex that is not finite; it is skipped.");
                continue;
            }
            // Slivers make no contact worth having and upset the edge filter.
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-12f) continue;
            soup.Add(new JTriangle(JitterMath.J(va), JitterMath.J(vb), JitterMath.J(vc)));
        }
        if (soup.Count == 0) return;
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(soup), ignoreDegenerated: true);
        foreach (var shape in TriangleShape.CreateAllShapes(mesh)) into.Add(shape);
    }

    // Scaling a mesh means new triangles.
    internal override bool ResizeShapes(Vector3 scale, List<RigidBodyShape> shapes) => false;

    internal override Bounds ComputeBounds()
    {
        var t = transform;
        var verts = verticesValue;
        if (verts == null || verts.Length == 0) return new Bounds(t.position, Vector3.Zero);
        var m = t.localToWorldMatrix;
        var first = Vector3.Transform(verts[0], m);
        // Starting from a real vertex keeps the world origin from stretching the box.
        Vector3 lo = first, hi = first;
        for (int i = 1; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i], m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return Bounds.FromMinMax(lo, hi);
    }
}
