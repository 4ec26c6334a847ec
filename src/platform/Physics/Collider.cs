namespace Lifebubble.Platform;

/// <summary>Base of every collision shape. The physics world fills in the rest.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}
