namespace Lifebubble.Platform;

/// <summary>The light and air of the world: one sun, ambient light, distance fog and the sky.</summary>
public static class RenderSettings
{
    /// <summary>The direction sunlight travels (from the sun towards the ground).</summary>
    public static Vector3 sunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public static Color sunColor = new(1f, 0.96f, 0.88f);
    public static Color ambientColor = new(0.42f, 0.46f, 0.55f);
    public static bool fog = true;
    public static Color fogColor = new(0.62f, 0.80f, 0.93f);
    public static float fogStartDistance = 40f;
    public static float fogEndDistance = 140f;
    /// <summary>Cleared to where no object is drawn when there is no camera.</summary>
    public static Color skyColor = new(0.55f, 0.78f, 0.95f);

    public static void Reset()
    {
        sunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        sunColor = new(1f, 0.96f, 0.88f);
        ambientColor = new(0.42f, 0.46f, 0.55f);
        fog = true;
        fogColor = new(0.62f, 0.80f, 0.93f);
        fogStartDistance = 40f;
        fogEndDistance = 140f;
        skyColor = new(0.55f, 0.78f, 0.95f);
    }
}
