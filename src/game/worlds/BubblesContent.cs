/// <summary>World 1's bubbles: the well's base bubble around the start and a small campfire refuge off to the
/// north-east, the ground that shows them, and the player's own bubble once the player is placed.</summary>
public static class BubblesContent
{
    /// <summary>The well's first size, before any step of it is fed.</summary>
    public const float BaseBubbleRadius = 12f;
    public const float CampfireRadius = 4f;
    public static readonly Vector3 CampfirePosition = new(15f, 0f, 13f);

    public static void AddLifeBubbles(WorldBuild world)
    {
        var root = new GameObject("Life Bubbles");
        root.AddComponent<LifeBubblesController>();
        // Until the well's demander is built, the base bubble holds its first size.
        // World 1's base bubble grows around its well; its well gives it its size.
        var centre = world.WorldIndex == 0 ? WellContent.WellPosition : world.WorldIndex == 1 ? World2Content.WellPosition : world.PlayerStart;
        world.BaseBubble = LifeBubbleParts.WorldBubble("Base Bubble", root.transform, centre, new FixedBubbleSize(BaseBubbleRadius));
        if (world.WorldIndex == 0)
        {
            // A refuge out in the withered land: the bubble has to be seen to come from something.
            LifeBubbleParts.SimpleBubble("Campfire Bubble", root.transform, CampfirePosition, CampfireRadius, stable: true);
            Campfire(CampfirePosition);
        }

        if (world.Player != null && world.Player.gameObject.GetComponent<PlayerBubbleHandler>() == null)
            CombatContent.SetOutsideDrain(LifeBubbleParts.PlayerBubble(world.Player));
    }

    /// <summary>A ring of stones round two crossed logs and a flame, in shared primitive meshes.</summary>
    static void Campfire(Vector3 at)
    {
        var go = new GameObject("Campfire") { layer = GameLayers.Obstacle };
        var fire = go.transform;
        fire.position = at;
        // The player walks round the fire, not through it.
        var block = go.AddComponent<BoxCollider>();
        block.size = new Vector3(1.6f, 0.8f, 1.6f);
        block.center = new Vector3(0, 0.4f, 0);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 45f, rad = angle * Mathf.Deg2Rad;
            WellLook.Shape(fire, "Stone" + i, Mesh.Cube, new Vector3(MathF.Sin(rad) * 0.7f, 0.1f, MathF.Cos(rad) * 0.7f),
                new Vector3(0.34f, 0.2f, 0.24f), i % 2 == 0 ? WellLook.Stone : WellLook.StoneDark, new Vector3(0, angle, 0));
        }
        WellLook.Shape(fire, "Log0", Mesh.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(0.16f, 0.5f, 0.16f), WellLook.Wood, new Vector3(90, 35, 0));
        WellLook.Shape(fire, "Log1", Mesh.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.16f, 0.5f, 0.16f), WellLook.Wood, new Vector3(90, -55, 0));
        WellLook.Shape(fire, "Flame", Mesh.Cone, new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.6f, 0.45f), new Color(1f, 0.55f, 0.15f));
        WellLook.Shape(fire, "Flame Core", Mesh.Cone, new Vector3(0, 0.4f, 0), new Vector3(0.25f, 0.4f, 0.25f), new Color(1f, 0.86f, 0.3f));
    }
}
