/*
 * Normalises the direction on construction, so GetPoint can step along it by true distance.
 */
namespace Lifebubble.Platform;

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        // Length 0.00001 or less gives a zero direction instead of dividing by near zero; GetPoint
        // then stays at origin.
        this.direction = len > 0.00001f ? direction / len : Vector3.Zero;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Ray({origin}, {direction})";
}
