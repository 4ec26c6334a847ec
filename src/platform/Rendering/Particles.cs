namespace Lifebubble.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a ball, flying outward.</summary>
    Sphere,
    /// <summary>The forward half of a ball (local +Z), flying outward.</summary>
    Hemisphere,
    /// <summary>From a disc of the shape radius, flying forward (local +Z) within the cone angle.</summary>
    Cone,
}

/// <summary>Whether alive particles move with their object or stay where they were born.</summary>
public enum ParticleSpace { Local, World }

/// <summary>How one particle is drawn.</summary>
public enum ParticleLook
{
    Cube,
    Sphere,
    /// <summary>A flat square that always faces the camera.</summary>
    Quad,
}

/// <summary>A value drawn uniformly between two ends for each new particle.</summary>
public struct ParticleRange
{
    public float min, max;
    public ParticleRange(float value) { min = max = value; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public readonly float Pick(GameRandom random) => min == max ? min : random.Range(min, max);
    public static implicit operator ParticleRange(float value) => new(value);
}

/// <summary>A number of particles released at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// CPU particles: a cycle of <see cref="duration"/> seconds that emits by rate and bursts, particles that
/// fly, fall, spin, shrink and change colour, drawn as instances of one small mesh in the opaque batches.
/// Sizes, shape and speeds scale with the object's local scale, so one effect serves small and big hits.
/// All storage is sized once by <see cref="maxParticles"/>; a steady frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Main
    public float duration = 1f;
    public bool loop = true;
    /// <summary>Start playing whenever the object is enabled (pools rely on this).</summary>
    public bool playOnAwake = true;
    public ParticleRange startLifetime = new(1f);
    public ParticleRange startSpeed = new(3f);
    public ParticleRange startSize = new(0.2f);
    public Color startColor = Color.white;
    /// <summary>The colour a particle has reached when it dies; equal to the start colour by default.</summary>
    public Color? endColor;
    /// <summary>Size at the end of life as a fraction of the start size (0 shrinks to nothing).</summary>
    public float endSize = 1f;
    /// <summary>When set, size over normalised age (0..1) as a factor; replaces <see cref="endSize"/>.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Multiplier of the world's 9.81 m/s² downward pull.</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second (air drag); 0 keeps speed.</summary>
    public float drag;
    /// <summary>Random tumbling of cubes and spheres, in degrees per second.</summary>
    public ParticleRange spinSpeed = new(0f);
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 100;

    // Shape and emission
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.5f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // Look
    public ParticleLook look = ParticleLook.Cube;
    /// <summary>Replaces the look's mesh when set (e.g. a leaf).</summary>
    public Mesh? mesh;
    public ShaderKind shader = ShaderKind.Lit;

    const float Gravity = 9.81f;

    struct Particle
    {
        public Vector3 position, velocity, spinAxis;
        public Quaternion rotation;
        public float age, lifetime, size, spin;
    }

    [NotCopied] Particle[] particles = Array.Empty<Particle>();
    [NotCopied] int alive;
    [NotCopied] bool emitting;
    [NotCopied] float cycleTime, rateDebt;
    [NotCopied] internal int registryIndex = -1;
    [NotCopied] Vector3 boundsMin, boundsMax;
    [NotCopied] bool warnedShader, warnedMax;

    static readonly List<ParticleSystem> registry = new();
    // Made with the registry: a lambda's delegate is made at its first call, which may come long into play.
    static readonly Action<ParticleSystem> playChild = static ps => ps.Play(false);
    static readonly Action<ParticleSystem> stopChild = static ps => ps.Stop(false);
    static readonly Action<ParticleSystem> clearChild = static ps => ps.Clear(false);

    /// <summary>Enabled systems, in no particular order; the renderer walks them.</summary>
    public static IReadOnlyList<ParticleSystem> All => registry;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool isPlaying => emitting || alive > 0;
    public bool isEmitting => emitting;
    public bool isStopped => !isPlaying;
    public int particleCount => alive;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>True while this system or (with children) any system below it is playing.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (isPlaying) return true;
        if (!withChildren) return false;
        foreach (var child in gameObject.GetComponentsInChildren<ParticleSystem>())
            if (child != this && child.isPlaying) return true;
        return false;
    }

    /// <summary>Starts a cycle from time 0, unless already emitting. Particles appear on the next simulated frame,
    /// where the object then is.</summary>
    public void Play(bool withChildren = true)
    {
        if (!emitting)
        {
            emitting = true;
            cycleTime = 0f;
            rateDebt = 0f;
            EnsureStorage();
        }
        if (withChildren) ForChildren(playChild);
    }

    /// <summary>Stops emitting; alive particles live out their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        emitting = false;
        if (withChildren) ForChildren(stopChild);
    }

    /// <summary>Removes every alive particle at once; emission, if on, carries on.</summary>
    public void Clear(bool withChildren = true)
    {
        alive = 0;
        if (withChildren) ForChildren(clearChild);
    }

    /// <summary>Releases <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStorage();
        var placement = Placement();
        int before = alive;
        for (int i = 0; i < count && alive < particles.Length; i++) Spawn(placement);
        // Keep the drawn bounds honest until the next step recomputes them.
        Vector3 min = before == 0 ? new Vector3(float.MaxValue) : boundsMin, max = before == 0 ? new Vector3(float.MinValue) : boundsMax;
        float biggest = 0f;
        for (int i = before; i < alive; i++) Grow(ref min, ref max, ref biggest, particles[i]);
        boundsMin = min - new Vector3(biggest);
        boundsMax = max + new Vector3(biggest);
    }

    /// <summary>Sets the particle count of burst <paramref name="index"/>; a missing burst is added at time 0.</summary>
    public void SetBurstCount(int index, int count)
    {
        if (index < 0 || index > 64)
        {
            Log.Warning($"Particles '{NameForLog}': burst index {index} is out of range; ignored.");
            return;
        }
        if (count < 0)
        {
            Log.Warning($"Particles '{NameForLog}': burst count {count} is negative; using 0.");
            count = 0;
        }
        if (index >= bursts.Length)
        {
            var grown = new ParticleBurst[index + 1];
            Array.Copy(bursts, grown, bursts.Length);
            bursts = grown;
        }
        bursts[index].count = count;
    }

    public int GetBurstCount(int index) => index >= 0 && index < bursts.Length ? bursts[index].count : 0;

    protected internal override void OnEnabled()
    {
        if (registryIndex < 0)
        {
            registryIndex = registry.Count;
            registry.Add(this);
        }
        // Sized at the start, so the first hit that plays it allocates nothing.
        EnsureStorage();
        if (playOnAwake) Play(false);
    }

    protected internal override void OnDisabled()
    {
        // A pooled effect goes back by deactivation and must come out fresh.
        emitting = false;
        alive = 0;
        int i = registryIndex;
        if (i < 0) return;
        int last = registry.Count - 1;
        if (i != last) { registry[i] = registry[last]; registry[i].registryIndex = i; }
        registry.RemoveAt(last);
        registryIndex = -1;
    }

    protected internal override void OnFrame() => Simulate(Time.FrameDelta);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || float.IsInfinity(dt)) return;
        if (alive == 0 && !emitting) return;
        if (particles.Length != SafeMax) EnsureStorage();

        Vector3 gravity = new(0f, -Gravity * gravityModifier, 0f);
        float scale = UniformScale;
        if (simulationSpace == ParticleSpace.Local)
        {
            // Local particles live in unscaled object space; gravity still pulls world-down.
            var inv = Quaternion.Inverse(transform.rotation);
            gravity = Vector3.Transform(gravity, inv) / MathF.Max(scale, 1e-4f);
        }
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float biggest = 0f;
        int i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            if (p.spin != 0f) p.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.spinAxis, p.spin * dt) * p.rotation);
            Grow(ref min, ref max, ref biggest, p);
            i++;
        }

        if (emitting) EmitOver(dt, ref min, ref max, ref biggest);
        boundsMin = min - new Vector3(biggest);
        boundsMax = max + new Vector3(biggest);
    }

    // Shorter cycles would spin the wrap loop; nothing in the game wants them.
    const float MinDuration = 0.01f;

    void EmitOver(float dt, ref Vector3 min, ref Vector3 max, ref float biggest)
    {
        int before = alive;
        var placement = Placement();
        float length = float.IsFinite(duration) && duration >= MinDuration ? duration : MinDuration;
        float from = cycleTime, to = cycleTime + dt;
        // Cycle by cycle, so a long frame in a looping system still fires every burst it passed.
        for (int cycles = 0; ; cycles++)
        {
            float end = MathF.Min(to, length);
            for (int b = 0; b < bursts.Length; b++)
            {
                float t = bursts[b].time;
                if (t >= from && t < end)
                    for (int k = 0; k < bursts[b].count && alive < particles.Length; k++) Spawn(placement);
            }
            if (rateOverTime > 0f && float.IsFinite(rateOverTime))
            {
                rateDebt += rateOverTime * (end - from);
                while (rateDebt >= 1f)
                {
                    rateDebt -= 1f;
                    if (alive < particles.Length) Spawn(placement);
                }
            }
            if (to < length) { cycleTime = to; break; }
            if (!loop) { cycleTime = length; emitting = false; break; }
            to -= length;
            from = 0f;
            if (cycles >= 8) { cycleTime = to % length; break; }
        }
        for (int i = before; i < alive; i++) Grow(ref min, ref max, ref biggest, particles[i]);
    }

    static void Grow(ref Vector3 min, ref Vector3 max, ref float biggest, in Particle p)
    {
        min = Vector3.Min(min, p.position);
        max = Vector3.Max(max, p.position);
        if (p.size > biggest) biggest = p.size;
    }

    readonly struct EmitterPose
    {
        public readonly Vector3 origin;
        public readonly Quaternion rotation;
        public readonly float scale;
        public EmitterPose(Vector3 origin, Quaternion rotation, float scale) { this.origin = origin; this.rotation = rotation; this.scale = scale; }
    }

    EmitterPose Placement()
    {
        float s = UniformScale;
        return simulationSpace == ParticleSpace.World
            ? new EmitterPose(transform.position, transform.rotation, s)
            : new EmitterPose(Vector3.Zero, Quaternion.Identity, 1f);
    }

    void Spawn(in EmitterPose at)
    {
        var rnd = GameRandom.Shared;
        Vector3 pos, dir;
        float radius = MathF.Max(0f, shapeRadius);
        switch (shape)
        {
            case ParticleShape.Sphere:
                dir = rnd.OnUnitSphere;
                pos = dir * radius * MathF.Cbrt(rnd.Value);
                break;
            case ParticleShape.Hemisphere:
                dir = rnd.OnUnitSphere;
                if (dir.Z < 0f) dir.Z = -dir.Z;
                pos = dir * radius * MathF.Cbrt(rnd.Value);
                break;
            default:
            {
                var disc = rnd.InsideUnitCircle;
                pos = new Vector3(disc.X * radius, disc.Y * radius, 0f);
                // Spread up to the cone angle, leaning outward from where on the disc it starts.
                float half = Math.Clamp(shapeAngle, 0f, 90f) * (MathF.PI / 180f);
                float tilt = half * (disc.Length() > 1e-4f ? disc.Length() : rnd.Value);
                float around = disc.LengthSquared() > 1e-8f ? MathF.Atan2(disc.Y, disc.X) : rnd.NextFloat() * MathF.Tau;
                float sin = MathF.Sin(tilt);
                dir = new Vector3(MathF.Cos(around) * sin, MathF.Sin(around) * sin, MathF.Cos(tilt));
                break;
            }
        }

        float speed = startSpeed.Pick(rnd);
        float size = MathF.Max(0f, startSize.Pick(rnd));
        ref var p = ref particles[alive++];
        if (simulationSpace == ParticleSpace.World)
        {
            p.position = at.origin + Vector3.Transform(pos * at.scale, at.rotation);
            p.velocity = Vector3.Transform(dir * (speed * at.scale), at.rotation);
            p.size = size * at.scale;
        }
        else
        {
            p.position = pos;
            p.velocity = dir * speed;
            p.size = size;
        }
        p.age = 0f;
        float life = startLifetime.Pick(rnd);
        p.lifetime = life > 0f && float.IsFinite(life) ? life : 0.0001f;
        p.spin = spinSpeed.Pick(rnd) * (MathF.PI / 180f);
        p.spinAxis = p.spin != 0f ? Vector3.Normalize(rnd.OnUnitSphere + new Vector3(0f, 0f, 1e-3f)) : Vector3.UnitY;
        p.rotation = p.spin != 0f ? Quaternion.CreateFromAxisAngle(p.spinAxis, rnd.NextFloat() * MathF.Tau) : Quaternion.Identity;
    }

    /// <summary>The mesh each particle is drawn with.</summary>
    public Mesh DrawMesh => mesh ?? look switch
    {
        ParticleLook.Sphere => Mesh.Sphere,
        ParticleLook.Quad => Mesh.Quad,
        _ => Mesh.Cube,
    };

    /// <summary>Adds this system's particles to the frame's batches when its bounds touch the frustum.</summary>
    internal int AddInstances(RenderWorld world, Plane3[] planes, Quaternion cameraRotation)
    {
        if (alive == 0) return 0;
        var drawMesh = DrawMesh;
        if (drawMesh.vertexCount == 0) return 0;

        bool local = simulationSpace == ParticleSpace.Local;
        float scale = local ? UniformScale : 1f;
        Matrix4x4 toWorld = local
            ? Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position)
            : Matrix4x4.Identity;

        var centre = (boundsMin + boundsMax) * 0.5f;
        var extents = (boundsMax - boundsMin) * 0.5f;
        if (local)
        {
            var m = toWorld;
            centre = Vector3.Transform(centre, m);
            extents = new Vector3(
                MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
                MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
                MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        }
        // Particles born this frame after the bounds were taken can sit just outside; a margin covers them.
        if (!Frustum.TestPlanesAABB(planes, new Bounds(centre, extents * 2f + new Vector3(1f)))) return 0;

        var kind = shader;
        if (kind is not (ShaderKind.Lit or ShaderKind.Unlit))
        {
            if (!warnedShader) Log.Warning($"Particles '{NameForLog}': shader {kind} is not drawn for particles; using Lit.");
            warnedShader = true;
            kind = ShaderKind.Lit;
        }
        var batch = world.BatchFor(drawMesh, kind);
        var objectRotation = local ? transform.rotation : Quaternion.Identity;
        bool faceCamera = look == ParticleLook.Quad && mesh == null;
        var from = startColor;
        var to = endColor ?? startColor;
        bool fades = from != to;
        var curve = sizeOverLifetime;

        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.age / p.lifetime;
            float grow = curve != null ? curve.Evaluate(t) : 1f + (endSize - 1f) * t;
            float size = p.size * scale * MathF.Max(0f, grow);
            var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var rot = faceCamera ? cameraRotation : objectRotation * p.rotation;
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            batch.Add(m, fades ? Color.LerpUnclamped(from, to, t) : from);
        }
        return alive;
    }

    int SafeMax => Math.Clamp(maxParticles, 0, 100_000);

    void EnsureStorage()
    {
        int want = SafeMax;
        if (want != maxParticles && !warnedMax)
        {
            warnedMax = true;
            Log.Warning($"Particles '{NameForLog}': max particles {maxParticles} is out of range; using {want}.");
        }
        if (particles.Length == want) return;
        var grown = new Particle[want];
        Array.Copy(particles, grown, Math.Min(alive, want));
        alive = Math.Min(alive, want);
        particles = grown;
    }

    float UniformScale
    {
        get
        {
            var s = transform.localScale;
            float v = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return float.IsFinite(v) ? v : 1f;
        }
    }

    // The children's list is kept for the next call (the actions only touch one system each, so calls never nest).
    static List<ParticleSystem>? childList;

    void ForChildren(Action<ParticleSystem> action)
    {
        var t = transform;
        if (t.childCount == 0) return;
        var list = childList ?? new List<ParticleSystem>();
        childList = null;
        list.Clear();
        gameObject.GetComponentsInChildren(list, true);
        foreach (var ps in list)
            if (ps != this) action(ps);
        list.Clear();
        childList = list;
    }

    string NameForLog => Exists(this) ? gameObject.name : "?";
}
