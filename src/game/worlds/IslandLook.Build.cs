/// <summary>The island's ground, beach, sea, a few trees and rocks and a hut, all from primitives.</summary>
public static partial class IslandLook
{
    /// <summary>
    /// Mean radius of the coast. The waves in EdgeRadius add or take at most 2.2 + 1.4 + 0.8 = 4.4,
    /// so the grass edge stays between 21.6 and 30.4.
    /// </summary>
    public const float IslandRadius = 26f;

    static partial void BuildLook(WorldBuild world)
    {
        var p = world.Palette;
        // The reset comes before the colours, which a later reset could undo.
        RenderSettings.Reset();
        RenderSettings.skyColor = p.Sky;
        // Fog is the sky moved 15% towards white: a sky red of 0.58 becomes 0.58 + 0.42 * 0.15 =
        // 0.643.
        RenderSettings.fogColor = Color.Lerp(p.Sky, Color.white, 0.15f);

        var root = new GameObject("Island");
        // The slab is 1 high and centred at -1.2, so its surface lies at -0.7. The beach falls
        // from 0.02 to -1.4 and dips under it about 2.4 past the grass edge.
        Shape(root, "Sea", Mesh.Cube, new Vector3(0, -1.2f, 0), new Vector3(400, 1, 400), p.Sea);
        var grass = Shape(root, "Grass", GrassMesh(world.WorldIndex), Vector3.Zero, Vector3.One, p.Grass);
        Shape(root, "Beach", BeachMesh(world.WorldIndex), Vector3.Zero, Vector3.One, p.Sand);
        grass.castShadow = false;

        // The seed depends on the world alone, so a world gets the same layout on each build.
        // Trees and rocks draw from one sequence: an added, removed or reordered draw shifts
        // everything placed after it.
        var rng = new GameRandom(1000 + world.WorldIndex);
        var props = new GameObject("Props", root.transform);
        for (int i = 0; i < 14; i++)
        {
            // The largest distance is 26 - 5 = 21, below the lowest possible edge of 21.6, so each
            // trunk's centre is on grass. Trees 0, 4, 8 and 12 get the round crown.
            float a = rng.Range(0f, MathF.PI * 2f), r = rng.Range(7f, IslandRadius - 5f);
            Tree(props, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), rng.Range(0.8f, 1.25f), p, i % 4 == 0);
        }
        for (int i = 0; i < 7; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f), r = rng.Range(5f, IslandRadius - 2f);
            // The centre is only 0.15 up while half the height is at least 0.3, so the underside
            // is sunk in the ground.
            var rock = Shape(props, "Rock", Mesh.Sphere, new Vector3(MathF.Cos(a) * r, 0.15f, MathF.Sin(a) * r),
                new Vector3(rng.Range(1f, 2f), rng.Range(0.6f, 1.1f), rng.Range(1f, 1.8f)), p.Rock);
            rock.transform.rotation = Quat.Euler(0, rng.Range(0f, 360f), 0);
        }
        Hut(props, new Vector3(-6, 0, 7), p);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = p.Sky;
        // High behind the base, looking down at about 45 degrees.
        cam.transform.position = new Vector3(0, 16, -16);
        // The camera is 16 up and 16 back, so a 45 degree pitch aims it at the origin. Change
        // height and distance together to keep that aim.
        cam.transform.rotation = Quat.Euler(45, 0, 0);

        var title = new GameObject("World Title").AddComponent<ScreenText>();
        // WorldIndex counts from 0, the title from 1.
        title.text = $"Lifebubble  ·  World {world.WorldIndex + 1}";
        title.fontSize = 40;
        title.anchor = new Vector2(0, 1);
        title.offset = new Vector2(36, -44);
        title.alignment = TextAlignment.Left;
    }

    /// <summary>
    /// Position and scale are relative to the parent, so parts follow its size and turn. The
    /// renderer is returned for callers that adjust the part further.
    /// </summary>
    static MeshRenderer Shape(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return r;
    }

    static void Tree(GameObject parent, Vector3 at, float size, IslandPalette p, bool round)
    {
        var tree = new GameObject("Tree", parent.transform);
        tree.transform.localPosition = at;
        // Scaling the root sizes trunk and foliage together and keeps the foot at ground height,
        // as the parts are measured up from 0.
        tree.transform.localScale = Vector3.One * size;
        Shape(tree, "Trunk", Mesh.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.9f, 0.4f), p.Wood);
        if (round)
        {
            Shape(tree, "Crown", Mesh.Sphere, new Vector3(0, 2.6f, 0), new Vector3(2.4f, 2.2f, 2.4f), p.Leaves);
            return;
        }
        Shape(tree, "Leaves", Mesh.Cone, new Vector3(0, 2.4f, 0), new Vector3(2.6f, 2.2f, 2.6f), p.Leaves);
        Shape(tree, "Top", Mesh.Cone, new Vector3(0, 3.5f, 0), new Vector3(1.8f, 1.8f, 1.8f), Color.Lerp(p.Leaves, Color.white, 0.12f));
    }

    static void Hut(GameObject parent, Vector3 at, IslandPalette p)
    {
        var hut = new GameObject("Hut", parent.transform);
        hut.transform.localPosition = at;
        hut.transform.rotation = Quat.Euler(0, 20, 0);
        Shape(hut, "Walls", Mesh.Cube, new Vector3(0, 1.1f, 0), new Vector3(3.6f, 2.2f, 3f), Color.Lerp(p.Wood, Color.white, 0.35f));
        var roof = Shape(hut, "Roof", Mesh.Cube, new Vector3(0, 2.6f, 0), new Vector3(2.8f, 2.8f, 3.4f), p.Roof);
        // A quarter-square turn stands the block on its edge: the upper edge becomes the ridge and
        // the lower half sinks into the walls.
        roof.transform.localRotation = Quat.Euler(0, 0, 45);
        // Replaces the scale given to Shape above, so the roof's size is set here.
        roof.transform.localScale = new Vector3(2.6f, 2.6f, 3.4f);
        // The wall's front face is at z = -1.5 and the door's at -1.57, so the door stands out
        // instead of flickering in the same plane.
        Shape(hut, "Door", Mesh.Cube, new Vector3(0, 0.75f, -1.52f), new Vector3(0.9f, 1.5f, 0.1f), p.Wood);
    }

    /// <summary>Radius of the island's grass edge at an angle; a few waves so the coast is not a circle.</summary>
    public static float EdgeRadius(float angle, int world)
        => IslandRadius + 2.2f * MathF.Sin(3 * angle + world) + 1.4f * MathF.Sin(5 * angle + 1.3f) + 0.8f * MathF.Sin(9 * angle + 2f * world);

    /// <summary>
    /// Shared by grass and beach so both sample the coast at the same angles, 3.75 degrees apart,
    /// and their edges match.
    /// </summary>
    const int Segments = 96;

    static Mesh GrassMesh(int world)
    {
        var v = new Vector3[Segments + 1];
        var t = new int[Segments * 3];
        v[0] = Vector3.Zero;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments, r = EdgeRadius(a, world);
            v[i + 1] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Clockwise seen from above, so the face points up.
            t[i * 3] = 0;
            // The modulo closes the fan: for i = 95 this gives 1, the first rim vertex, since 0 is
            // the centre.
            t[i * 3 + 1] = (i + 1) % Segments + 1;
            t[i * 3 + 2] = i + 1;
        }
        var m = Mesh.Create("Island Grass", v, t);
        m.RecalculateNormals();
        return m;
    }

    static Mesh BeachMesh(int world)
    {
        var v = new Vector3[Segments * 2];
        var t = new int[Segments * 6];
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments, r = EdgeRadius(a, world);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Starts 0.3 inside the grass edge and 0.02 above it, so the two overlap without a
            // gap.
            v[i * 2] = dir * (r - 0.3f) + new Vector3(0, 0.02f, 0);
            v[i * 2 + 1] = dir * (r + 5f) + new Vector3(0, -1.4f, 0);
            // a is this segment's inner and outer vertex, b the next one's. For i = 95, b0 wraps
            // to 0 and b1 to 1, which closes the ring.
            int a0 = i * 2, a1 = i * 2 + 1, b0 = (i + 1) % Segments * 2, b1 = b0 + 1;
            t[i * 6] = a0; t[i * 6 + 1] = b0; t[i * 6 + 2] = a1;
            t[i * 6 + 3] = b0; t[i * 6 + 4] = b1; t[i * 6 + 5] = a1;
        }
        var m = Mesh.Create("Island Beach", v, t);
        m.RecalculateNormals();
        return m;
    }
}
