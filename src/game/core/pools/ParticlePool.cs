/// <summary>What a pooled effect needs of a particle system. The engine's particle systems answer it through a
/// small adapter; <see cref="SimpleParticleEffect"/> stands in where there is none.</summary>
public interface IParticleEffect
{
    float Duration { get; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>A particle effect with nothing to draw: it only keeps time, for effects without a look yet.</summary>
public sealed class SimpleParticleEffect : Behaviour, IParticleEffect
{
    public float duration = 1f;
    [NotCopied] float startedAt = float.NegativeInfinity;
    [NotCopied] bool playing;

    public float Duration => duration;
    public bool IsPlaying => playing && Time.Now - startedAt < duration;

    public void Play()
    {
        playing = true;
        startedAt = Time.Now;
    }

    public void Stop() => playing = false;
}

/// <summary>A pooled particle effect placed, sized and played on request, and given back when done.</summary>
public class ParticlePool : PooledComponent
{
    public IParticleEffect? Particle;

    [NotCopied] float ParticleDuration;

    public IParticleEffect? Particle1 => Particle;
    public float ParticleDuration1 => ParticleDuration;

    [NotCopied] Action? finish;
    Action FinishCall => finish ??= Finish;

    // Made with the instance: made at its first play, it would be that frame's allocation, once for each instance.
    public override void ObjectInitiated()
    {
        base.ObjectInitiated();
        finish ??= Finish;
    }

    /// <summary>Takes an instance at once and, after the delay, places it at pos with a uniform size and plays it.</summary>
    public static ParticlePool? Create(ParticlePool template, Vector3 pos, float size = 1f, bool autoPlay = true,
        bool oneTimeUse = true, float delay = 0f)
    {
        if (!template.Exists()) return null;
        var instance = template.GetPooled();
        if (instance == null) return null;
        // No delay shows it now rather than a frame late, and makes nothing on the way (sparks come with every blow).
        if (delay > 0f) instance.PlaceLater(pos, size, autoPlay, oneTimeUse, delay);
        else instance.Place(pos, size, autoPlay, oneTimeUse);
        return instance;
    }

    void PlaceLater(Vector3 pos, float size, bool autoPlay, bool oneTimeUse, float delay)
        => Invoke(() => Place(pos, size, autoPlay, oneTimeUse), delay);

    void Place(Vector3 pos, float size, bool autoPlay, bool oneTimeUse)
    {
        ParticleDuration = Particle?.Duration ?? 0f;
        transform.localScale = new Vector3(size, size, size);
        transform.localPosition = pos;
        if (autoPlay) Particle?.Play();
        if (oneTimeUse) Invoke(FinishCall, ParticleDuration);
    }

    public void Finish()
    {
        Particle?.Stop();
        gameObject.SetActive(false);
    }

    public void PlayOneTimeUse()
    {
        ParticleDuration = Particle?.Duration ?? 0f;
        Invoke(FinishCall, ParticleDuration);
        Particle?.Play();
    }

    public void Attach(Transform target)
    {
        transform.SetParent(target, false);
        transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        transform.localScale = Vector3.One;
    }

    public void SetForward(Vector3 direction)
    {
        if (direction.LengthSquared() > 1e-10f) transform.forward = direction;
    }
}
