/// <summary>Drops that run off the player in a steady loop while it stands in the dead land. Their places follow
/// from the clock alone, so they draw on no random numbers and cost nothing to decide.</summary>
public sealed class WaterDrips : Behaviour, IParticleEffect
{
    public const int Count = 6;
    public const float Period = 0.7f, From = 1.5f, Fall = 1.4f;

    public List<Transform> drops = new();

    [NotCopied] float startedAt;

    public float Duration => Period;
    public bool IsPlaying => gameObject.activeSelf;

    public void Play()
    {
        startedAt = Time.Now;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void Stop()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        float t = (Time.Now - startedAt) / Period;
        for (int i = 0; i < drops.Count; i++)
        {
            var d = drops[i];
            if (!d.Exists()) continue;
            float phase = t + i / (float)Count;
            phase -= MathF.Floor(phase);
            float a = i * 2.4f;
            float r = 0.22f + 0.06f * (i % 3);
            d.localPosition = new Vector3(MathF.Cos(a) * r, From - Fall * phase * phase, MathF.Sin(a) * r);
        }
    }
}
