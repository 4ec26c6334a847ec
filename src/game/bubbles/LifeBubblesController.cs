/// <summary>Tells the world's materials where every bubble is and how large: two global arrays, padded to
/// <see cref="MaxBubblesCount"/> with empty bubbles at the origin. Positions go out every frame, radii on change.</summary>
public sealed class LifeBubblesController : Behaviour
{
    /// <summary>
    /// Lists shorter than this are filled up with EmptyBubbles: five bubbles in the scene are
    /// followed by seven empty ones.
    /// </summary>
    public const int MaxBubblesCount = 12;

    /// <summary>
    /// The three lists run in parallel, and a bubble's Index is its slot in each of them. They are
    /// filled only in OnCreated, so slots stay put afterwards.
    /// </summary>
    [NotCopied] public readonly List<ILifeBubble> lifeBubbles = new();
    [NotCopied] public readonly List<Vector4> positions = new();
    [NotCopied] public readonly List<float> radiuses = new();

    /// <summary>
    /// Sized once, after the lists are filled, and reused by every publish, so the per-frame
    /// position updates allocate no new array. CopyTo needs them at least as long as their lists.
    /// </summary>
    [NotCopied] Vector4[] positionArray = Array.Empty<Vector4>();
    [NotCopied] float[] radiusArray = Array.Empty<float>();
    /// <summary>
    /// Held in fields so that OnDestroyed hands Remove the same delegates OnCreated gave to Add.
    /// </summary>
    [NotCopied] Action<ILifeBubble>? onRadius, onPosition;

    protected override void OnCreated()
    {
        onRadius = OnRadiusChanged;
        onPosition = OnPositionChanged;
        positions.Clear();
        radiuses.Clear();
        lifeBubbles.Clear();
        CollectBubbles(lifeBubbles);
        while (lifeBubbles.Count < MaxBubblesCount) lifeBubbles.Add(new EmptyBubble());

        for (int i = 0; i < lifeBubbles.Count; i++)
        {
            var b = lifeBubbles[i];
            positions.Add(Flat(b.GetPosition()));
            radiuses.Add(b.Radius);
            // Set before listening starts, because both handlers find the slot through Index.
            b.Index = i;
            b.RadiusChangedEvent.Add(onRadius);
            b.PositionChangedEvent.Add(onPosition);
        }
        positionArray = new Vector4[positions.Count];
        radiusArray = new float[radiuses.Count];
        PublishPositions();
        PublishRadiuses();
    }

    /// <summary>Every bubble component of this scene, active or not, in hierarchy order.</summary>
    void CollectBubbles(List<ILifeBubble> into)
    {
        var found = new List<LifeBubble_Base>();
        var scene = gameObject.Scene;
        if (scene != null)
            foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        else found.AddRange(GameObject.FindAll<LifeBubble_Base>(includeInactive: true));
        into.AddRange(found);
    }

    void OnRadiusChanged(ILifeBubble bubble)
    {
        // The cast to uint turns a negative index into a huge number, so one comparison turns away
        // both the -1 a bubble starts with and an index past the end.
        if ((uint)bubble.Index >= (uint)radiuses.Count) return;
        radiuses[bubble.Index] = bubble.Radius;
        PublishRadiuses();
    }

    void OnPositionChanged(ILifeBubble bubble)
    {
        if ((uint)bubble.Index >= (uint)positions.Count) return;
        positions[bubble.Index] = Flat(bubble.GetPosition());
        PublishPositions();
    }

    void PublishPositions()
    {
        positions.CopyTo(positionArray);
        ShaderGlobals.SetGlobalVectorArray(ShaderGlobals.BubblePositions, positionArray);
    }

    void PublishRadiuses()
    {
        radiuses.CopyTo(radiusArray);
        ShaderGlobals.SetGlobalFloatArray(ShaderGlobals.BubbleRadiuses, radiusArray);
    }

    static Vector4 Flat(Vector3 p) => new(p.X, p.Y, p.Z, 0f);

    protected override void OnDestroyed()
    {
        foreach (var b in lifeBubbles)
        {
            b.RadiusChangedEvent.Remove(onRadius);
            b.PositionChangedEvent.Remove(onPosition);
        }
        // A world that is gone leaves no green behind on the next one's ground.
        Array.Clear(radiusArray);
        // The array is still empty if OnCreated never ran, and then there are no radii to wipe.
        // Positions are left as last published, since a radius of 0 is enough.
        if (radiusArray.Length > 0) ShaderGlobals.SetGlobalFloatArray(ShaderGlobals.BubbleRadiuses, radiusArray);
    }
}
