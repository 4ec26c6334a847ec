/// <summary>Keeps a campfire alive to the eye: the flames sway and swell a little, and a few embers rise from them,
/// shrink and start again at the bottom.</summary>
public sealed class CampfireFlicker : Behaviour
{
    public Transform? flame, core;
    public List<Transform> embers = new();
    public float emberRise = 1.6f, emberSpeed = 0.55f;

    [NotCopied] float time;
    [NotCopied] Vector3 flameScale, coreScale;
    [NotCopied] bool measured;

    protected override void OnFrame()
    {
        if (!measured)
        {
            if (flame.Exists()) flameScale = flame!.localScale;
            if (core.Exists()) coreScale = core!.localScale;
            measured = true;
        }
        time += Time.Delta;
        // Two unrelated waves, so the sway never reads as a beat.
        float swell = 1f + 0.12f * MathF.Sin(time * 9.1f) + 0.06f * MathF.Sin(time * 23.7f);
        if (flame.Exists()) flame!.localScale = new Vector3(flameScale.X, flameScale.Y * swell, flameScale.Z);
        if (core.Exists()) core!.localScale = new Vector3(coreScale.X, coreScale.Y * (2f - swell), coreScale.Z);
        for (int i = 0; i < embers.Count; i++)
        {
            var e = embers[i];
            if (!e.Exists()) continue;
            float k = time * emberSpeed + i / (float)embers.Count;
            k -= MathF.Floor(k);
            float a = i * 2.1f + time * 1.3f;
            e.localPosition = new Vector3(MathF.Cos(a) * 0.15f * (1f + k), 0.5f + k * emberRise, MathF.Sin(a) * 0.15f * (1f + k));
            float size = 0.07f * (1f - k);
            e.localScale = new Vector3(size, size, size);
        }
    }
}
