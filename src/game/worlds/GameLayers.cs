/// <summary>The physics layers of the worlds and the masks built from them.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Water = 4;
    public const int Ground = 6;
    public const int Player = 8;
    public const int Worker = 9;
    public const int Enemy = 10;
    public const int Resource = 11;
    public const int Pickup = 12;
    public const int LifeArea = 13;
    public const int Obstacle = 14;
    public const int Detector = 15;
    public const int Station = 16;

    /// <summary>
    /// Sets bit n for each layer n: Mask(Ground, Obstacle) is 64 + 16384 = 16448. A repeated layer
    /// changes nothing, and no layers give 0, which matches none.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
