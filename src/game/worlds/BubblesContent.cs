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
        var centre = world.WorldIndex == 0 ? WellContent.WellPosition : world.PlayerStart;
        world.BaseBubble = LifeBubbleParts.WorldBubble("Base Bubble", root.transform, centre, new FixedBubbleSize(BaseBubbleRadius));
        LifeBubbleParts.SimpleBubble("Campfire Bubble", root.transform, CampfirePosition, CampfireRadius, stable: true);

        if (world.Player != null && world.Player.gameObject.GetComponent<PlayerBubbleHandler>() == null)
            LifeBubbleParts.PlayerBubble(world.Player);
    }
}
