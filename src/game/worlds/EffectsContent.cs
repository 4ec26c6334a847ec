/// <summary>The material effects where a player meets them: skeletons flash white at every blow, a finished
/// building shines once, and grass tufts along the way north turn from dry to green as the bubbles reach them.</summary>
public static class EffectsContent
{
    public static readonly Vector2[] Tufts =
    {
        new(-5f, 27.5f), new(2f, 30f), new(-1f, 33.5f), new(5.5f, 34f), new(-6f, 38f), new(1f, 40f),
        new(-9f, 44f), new(6f, 44.5f), new(-2f, 47f), new(10.5f, 49f),
    };

    public static void AddEffects(WorldBuild world)
    {
        foreach (var hp in GameObject.FindAll<SkeletonHPHandler>(true)) AddFlash(hp);
        foreach (var b in GameObject.FindAll<Buildable>(true)) AddGlow(b);
        if (world.WorldIndex != 0) return;
        var root = new GameObject("Tufts").transform;
        foreach (var p in Tufts) Tuft(root, p);
    }

    static void AddFlash(SkeletonHPHandler hp)
    {
        if (hp.GetComponent<FlashEffect>() != null || hp.characterMesh.Count == 0) return;
        var flash = hp.gameObject.AddComponent<FlashEffect>();
        flash.targetRenderer = hp.characterMesh[0];
        for (int i = 1; i < hp.characterMesh.Count; i++) flash.alsoFlashed.Add(hp.characterMesh[i]);
    }

    static void AddGlow(Buildable b)
    {
        var graphics = b.buildableGraphicsHandler;
        if (!graphics.Exists() || !graphics!.completedObject.Exists()) return;
        var target = graphics.completedObject!;
        if (target.GetComponent<GlowLine>() != null) return;
        var glow = target.AddComponent<GlowLine>();
        glow.IncludeChildren = true;
        glow.Duration = 0.9f;
        var starter = b.gameObject.AddComponent<GlowWhenBuilt>();
        starter.buildable = b;
        starter.glow = glow;
    }

    static void Tuft(Transform root, Vector2 at)
    {
        var go = new GameObject("GrassTuft", root);
        go.transform.position = new Vector3(at.X, 0, at.Y);
        var reveal = go.AddComponent<RevealMeshRenderer>();
        reveal.revealedPart = Half(go.transform, "Green", new Color(0.36f, 0.7f, 0.3f), new Vector3(0.1f, 0.25f, 0f), new Vector3(0.36f, 0.5f, 0.36f));
        reveal.darkPart = Half(go.transform, "Dry", new Color(0.56f, 0.48f, 0.32f), new Vector3(-0.12f, 0.18f, 0.06f), new Vector3(0.3f, 0.36f, 0.3f));
        reveal.lightMaterial = reveal.revealedPart.sharedMaterial;
        reveal.darkMaterial = reveal.darkPart.sharedMaterial;
        reveal.areaDetector = LifeBubbleParts.Detector(go);
    }

    /// <summary>One half of a tuft, a cone of grass; the two halves stand side by side, so at the bubble's edge the
    /// tuft shows both.</summary>
    static MeshRenderer Half(Transform parent, string name, Color color, Vector3 at, Vector3 size)
        => WellLook.Shape(parent, name, Mesh.Cone, at, size, color);
}

/// <summary>Starts a building's shine on the frame after it is finished, once its finished look is shown.</summary>
public sealed class GlowWhenBuilt : Behaviour
{
    public Buildable? buildable;
    public GlowLine? glow;

    [NotCopied] Buildable? listened;
    [NotCopied] Action<IBuildable>? onDone;
    [NotCopied] Action? start;

    protected override void OnFirstFrame()
    {
        if (!buildable.Exists()) return;
        listened = buildable;
        listened!.BuidingDoneEvent.Add(onDone ??= _ => Invoke(start ??= Start));
    }

    void Start()
    {
        if (glow.Exists() && glow!.isActiveAndEnabled) glow.Glow();
    }

    protected override void OnDestroyed()
    {
        if (listened != null && onDone != null) listened.BuidingDoneEvent.Remove(onDone);
        listened = null;
    }
}
