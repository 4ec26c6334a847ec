/// <summary>Lets a particle system be played wherever a particle effect is asked for (hits, pools).</summary>
public sealed class ParticleSystemEffect : Behaviour, IParticleEffect
{
    public ParticleSystem? particles;

    ParticleSystem? System => particles.Exists() ? particles : particles = GetComponent<ParticleSystem>();

    public float Duration => System is { } p ? p.duration + p.startLifetime.max : 0f;
    public bool IsPlaying => System?.isPlaying ?? false;

    public void Play()
    {
        if (System is { } p) p.Play();
    }

    public void Stop()
    {
        if (System is { } p) p.Stop();
    }
}
