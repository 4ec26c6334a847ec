/// <summary>World 1's bubbles: the well's base bubble around the start and a small campfire refuge out in the
/// withered south-east, the ground that shows them, and the player's own bubble once the player is placed.</summary>
public static class BubblesContent
{
    /// <summary>The well's first size, before any step of it is fed.</summary>
    public const float BaseBubbleRadius = 12f;
    public const float CampfireRadius = 4f;
    /// <summary>Beyond the well's second ring and well away from the skeleton camp: a safe fire to heal by while the land
    /// around stays withered, until the well's growth to 36 takes it in.</summary>
    public static readonly Vector3 CampfirePosition = new(9f, 0f, -21f);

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

    /// <summary>A ring of stones round two crossed logs and a swaying flame with embers, and two logs to sit on, in
    /// shared primitive meshes.</summary>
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
        var flicker = go.AddComponent<CampfireFlicker>();
        flicker.flame = WellLook.Shape(fire, "Flame", Mesh.Cone, new Vector3(0, 0.5f, 0), new Vector3(0.55f, 0.9f, 0.55f), new Color(1f, 0.5f, 0.12f)).transform;
        flicker.core = WellLook.Shape(fire, "Flame Core", Mesh.Cone, new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.6f, 0.3f), new Color(1f, 0.88f, 0.32f)).transform;
        for (int i = 0; i < 4; i++)
        {
            var ember = WellLook.Shape(fire, "Ember" + i, Mesh.Sphere, new Vector3(0, 0.5f, 0), new Vector3(0.07f, 0.07f, 0.07f), new Color(1f, 0.72f, 0.25f));
            ember.castShadow = false;
            flicker.embers.Add(ember.transform);
        }
        // Seats round the fire: a place to stop and heal.
        WellLook.Shape(fire, "Seat0", Mesh.Cylinder, new Vector3(-1.7f, 0.2f, 0.4f), new Vector3(0.36f, 0.75f, 0.36f), WellLook.Wood, new Vector3(90, 75, 0));
        WellLook.Shape(fire, "Seat1", Mesh.Cylinder, new Vector3(1.2f, 0.2f, 1.4f), new Vector3(0.36f, 0.7f, 0.36f), WellLook.Wood, new Vector3(90, -40, 0));
    }
}
