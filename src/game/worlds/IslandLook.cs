/// <summary>The island's ground, beach, sea, a few trees and rocks and a hut (the later island's huts, rocks and
/// dunes are its own), all from primitives, with the colliders the player walks on and bumps into.</summary>
public static class IslandLook
{
    public const float IslandRadius = 26f;

    /// <summary>Height of the sea's surface; the walkable beach ends a little above it.</summary>
    public const float WaterLevel = -0.7f;
    const float ShoreAboveWater = 0.15f;
    // The beach runs from just inside the grass edge, slightly raised, down under the sea.
    public const float BeachOuter = 5f;
    const float BeachInner = -0.3f, BeachInnerY = 0.02f, BeachOuterY = -1.4f;

    /// <summary>How far past the grass edge the walkable beach reaches.</summary>
    public static float ShoreOffset => ShoreOffsetFor(BeachOuter);

    public static void Build(WorldBuild world)
    {
        var p = world.Palette;
        RenderSettings.Reset();
        RenderSettings.skyColor = p.Sky;
        RenderSettings.fogColor = Color.Lerp(p.Sky, Color.white, 0.15f);

        var root = new GameObject("Island");
        Shape(root, "Sea", Mesh.Cube, new Vector3(0, WaterLevel - 0.5f, 0), new Vector3(400, 1, 400), p.Sea);
        foreach (var land in IslandShapes.For(world.WorldIndex))
        {
            var grass = Shape(root, land.Name + " Grass", GrassMesh(land), Vector3.Zero, Vector3.One, p.Grass);
            // Alive inside the bubbles, withered outside.
            LifeBubbleParts.UseGroundShader(grass);
            grass.castShadow = false;
            Shape(root, land.Name + " Beach", BeachMesh(land), Vector3.Zero, Vector3.One, p.Sand);
            AddGround(root, land);
        }
        AddWater(root);

        var props = new GameObject("Props", root.transform);
        var rng = new GameRandom(1000 + world.WorldIndex);
        // The outer wood, beyond the harvest: withered like the land it stands on until a bubble reaches it.
        var withered = Color.Lerp(p.Leaves, p.Rock, 0.7f);
        for (int placed = 0, tries = 0; placed < 10 && tries < 400; tries++)
        {
            float a = rng.Range(0f, MathF.PI * 2f), r = rng.Range(20f, IslandRadius - 3f), size = rng.Range(0.8f, 1.25f);
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            if (KeptClear(world.WorldIndex, x, z, 1.4f * size) || NearRock(world.WorldIndex, x, z, 1.6f * size)
                || !IslandShapes.Main(world.WorldIndex).Contains(x, z, 2.5f)) continue;
            // Out of the skeleton camp, so nothing stands between the camera and a fight there. Moved, not drawn
            // again: the draws that follow (the rocks' shapes) stay as they were.
            if (world.WorldIndex == 0 && !OutOfCamp(ref x, ref z, 1.4f * size, world.WorldIndex))
            {
                placed++;
                continue;
            }
            Tree(props, new Vector3(x, 0, z), size, p, withered, placed % 4 == 0);
            placed++;
        }
        if (world.WorldIndex != 0)
        {
            World2Terrain.AddProps(props, p, rng);
            return;
        }
        foreach (var at in IslandTerrain.Rocks)
        {
            var scale = new Vector3(rng.Range(1.1f, 2f), rng.Range(0.7f, 1.1f), rng.Range(1.1f, 1.8f));
            var rock = Shape(props, "Rock", Mesh.Sphere, new Vector3(at.X, 0.15f, at.Y), scale, p.Rock);
            rock.transform.rotation = Quat.Euler(0, rng.Range(0f, 360f), 0);
            // A box a little inside the round shape, so the player brushes the rock rather than air.
            Obstacle(rock.gameObject, new Vector3(0.8f, 1f, 0.8f));
        }
        Hut(props, IslandTerrain.HutPosition, p);
    }

    /// <summary>The skeleton camp's open ground: nothing stands within this of its middle.</summary>
    public const float CampClearRadius = 5f;

    /// <summary>Pushes a prop in the camp out to the camp's edge; false when it would then stand where nothing may.</summary>
    static bool OutOfCamp(ref float x, ref float z, float radius, int world)
    {
        var camp = new Vector2(CombatContent.CampCentre.X, CombatContent.CampCentre.Z);
        var off = new Vector2(x, z) - camp;
        float reach = CampClearRadius + radius;
        if (off.Length() >= reach) return true;
        var dir = off.LengthSquared() > 1e-6f ? Vector2.Normalize(off) : new Vector2(1, 0);
        var at = camp + dir * reach;
        if (KeptClear(world, at.X, at.Y, radius) || NearRock(world, at.X, at.Y, radius) || !IslandShapes.Main(world).Contains(at.X, at.Y, 2.5f)) return false;
        x = at.X;
        z = at.Y;
        return true;
    }

    static bool KeptClear(int world, float x, float z, float radius)
        => world == 0 ? IslandTerrain.IsKeptClear(x, z, radius) : World2Terrain.IsKeptClear(x, z, radius);

    static bool NearRock(int world, float x, float z, float radius)
    {
        if (world != 0) return World2Terrain.NearRock(x, z, radius);
        foreach (var rock in IslandTerrain.Rocks)
            if (Vector2.Distance(rock, new Vector2(x, z)) < radius + 1.2f) return true;
        return false;
    }

    static void Obstacle(GameObject go, Vector3 size)
    {
        go.layer = GameLayers.Obstacle;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>How far past the grass edge the walkable part of a beach of this width reaches.</summary>
    public static float ShoreOffsetFor(float beachWidth)
        => BeachInner + (beachWidth - BeachInner) * (BeachInnerY - (WaterLevel + ShoreAboveWater)) / (BeachInnerY - BeachOuterY);

    /// <summary>The walkable ground of one piece of land: its grass and the dry part of its beach.</summary>
    static void AddGround(GameObject root, IslandShape land)
    {
        int n = land.Segments;
        var ground = new GameObject(land.Name + " Ground", root.transform) { layer = GameLayers.Ground };
        var v = new Vector3[n * 2 + 1];
        var t = new int[n * 9];
        // The hub is off the centre, where probes straight down are most likely to land on it.
        v[0] = land.Hub;
        float shoreY = WaterLevel + ShoreAboveWater;
        for (int i = 0; i < n; i++)
        {
            var (edge, normal, width) = land.EdgeAt(i);
            v[1 + i * 2] = edge + normal * BeachInner;
            v[2 + i * 2] = edge + normal * ShoreOffsetFor(width) + new Vector3(0, shoreY, 0);
            int a0 = 1 + i * 2, a1 = a0 + 1, b0 = 1 + (i + 1) % n * 2, b1 = b0 + 1;
            // Same winding as the looks: solid side up.
            t[i * 9] = 0; t[i * 9 + 1] = b0; t[i * 9 + 2] = a0;
            t[i * 9 + 3] = a0; t[i * 9 + 4] = b0; t[i * 9 + 5] = a1;
            t[i * 9 + 6] = b0; t[i * 9 + 7] = b1; t[i * 9 + 8] = a1;
        }
        ground.AddComponent<MeshCollider>().SetMesh(v, t);
    }

    /// <summary>Thin and below the beaches: the player's ground probe finds no ground here and stops at the shore.</summary>
    static void AddWater(GameObject root)
    {
        var sea = new GameObject("Sea Surface", root.transform) { layer = GameLayers.Water };
        sea.transform.position = new Vector3(0, WaterLevel - 0.1f, 0);
        sea.AddComponent<BoxCollider>().size = new Vector3(400, 0.2f, 400);
    }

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

    static void Tree(GameObject parent, Vector3 at, float size, IslandPalette p, Color withered, bool round)
    {
        var tree = new GameObject("Tree", parent.transform);
        tree.transform.localPosition = at;
        tree.transform.localScale = Vector3.One * size;
        var trunk = Shape(tree, "Trunk", Mesh.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.9f, 0.4f), p.Wood);
        Obstacle(trunk.gameObject, new Vector3(1f, 2f, 1f));
        DecorContent.AliveOrDead(tree, t => Crown(t, p.Leaves, round), t => Crown(t, withered, round));
    }

    static void Crown(Transform t, Color leaves, bool round)
    {
        if (round)
        {
            WellLook.Shape(t, "Crown", Mesh.Sphere, new Vector3(0, 2.6f, 0), new Vector3(2.4f, 2.2f, 2.4f), leaves);
            return;
        }
        WellLook.Shape(t, "Leaves", Mesh.Cone, new Vector3(0, 2.4f, 0), new Vector3(2.6f, 2.2f, 2.6f), leaves);
        WellLook.Shape(t, "Top", Mesh.Cone, new Vector3(0, 3.5f, 0), new Vector3(1.8f, 1.8f, 1.8f), Color.Lerp(leaves, Color.white, 0.12f));
    }

    static void Hut(GameObject parent, Vector3 at, IslandPalette p)
    {
        var hut = new GameObject("Hut", parent.transform);
        hut.transform.localPosition = at;
        hut.transform.rotation = Quat.Euler(0, 20, 0);
        var walls = Shape(hut, "Walls", Mesh.Cube, new Vector3(0, 1.1f, 0), new Vector3(3.6f, 2.2f, 3f), Color.Lerp(p.Wood, Color.white, 0.35f));
        Obstacle(walls.gameObject, Vector3.One);
        var roof = Shape(hut, "Roof", Mesh.Cube, new Vector3(0, 2.6f, 0), new Vector3(2.8f, 2.8f, 3.4f), p.Roof);
        roof.transform.localRotation = Quat.Euler(0, 0, 45);
        roof.transform.localScale = new Vector3(2.6f, 2.6f, 3.4f);
        Shape(hut, "Door", Mesh.Cube, new Vector3(0, 0.75f, -1.52f), new Vector3(0.9f, 1.5f, 0.1f), p.Wood);
    }

    /// <summary>Radius of the main island's grass edge at an angle, seen from its middle.</summary>
    public static float EdgeRadius(float angle, int world) => IslandShapes.Main(world).Radius(angle);

    /// <summary>The base waves of a coast, so it is not a circle.</summary>
    public static float WavyRadius(float angle, int world)
        => IslandRadius + 2.2f * MathF.Sin(3 * angle + world) + 1.4f * MathF.Sin(5 * angle + 1.3f) + 0.8f * MathF.Sin(9 * angle + 2f * world);

    static Mesh GrassMesh(IslandShape land)
    {
        int n = land.Segments;
        var v = new Vector3[n + 1];
        var t = new int[n * 3];
        v[0] = new Vector3(land.Centre.X, 0, land.Centre.Y);
        for (int i = 0; i < n; i++)
        {
            v[i + 1] = land.EdgeAt(i).edge;
            // Clockwise seen from above, so the face points up.
            t[i * 3] = 0;
            t[i * 3 + 1] = (i + 1) % n + 1;
            t[i * 3 + 2] = i + 1;
        }
        var m = Mesh.Create(land.Name + " Grass", v, t);
        m.RecalculateNormals();
        return m;
    }

    static Mesh BeachMesh(IslandShape land)
    {
        int n = land.Segments;
        var v = new Vector3[n * 2];
        var t = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var (edge, normal, width) = land.EdgeAt(i);
            v[i * 2] = edge + normal * BeachInner + new Vector3(0, BeachInnerY, 0);
            v[i * 2 + 1] = edge + normal * width + new Vector3(0, BeachOuterY, 0);
            int a0 = i * 2, a1 = i * 2 + 1, b0 = (i + 1) % n * 2, b1 = b0 + 1;
            t[i * 6] = a0; t[i * 6 + 1] = b0; t[i * 6 + 2] = a1;
            t[i * 6 + 3] = b0; t[i * 6 + 4] = b1; t[i * 6 + 5] = a1;
        }
        var m = Mesh.Create(land.Name + " Beach", v, t);
        m.RecalculateNormals();
        return m;
    }
}
