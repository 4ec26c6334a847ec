/// <summary>What fighting looks like: bars over heads, rising damage numbers, hit sparks, pops and drips.</summary>
public static class CombatLook
{
    /// <summary>
    /// Alpha 0.85 lets the scene show faintly through the empty part of the bar; the two fill
    /// colours are opaque.
    /// </summary>
    public static readonly Color BarBack = new(0.08f, 0.08f, 0.1f, 0.85f);
    public static readonly Color PlayerBar = new(0.35f, 0.9f, 0.4f, 1f);
    public static readonly Color EnemyBar = new(0.95f, 0.25f, 0.2f, 1f);

    /// <summary>A bar on a camera-facing world canvas at <paramref name="at"/> over the parent; returns its root
    /// (shown and hidden) and the fill.</summary>
    public static (GameObject content, Image bar) HPBar(Transform parent, Vector3 at, Color fill, float worldWidth = 1.1f)
    {
        // Layout below is in these canvas units, while worldWidth is handed on separately, so a
        // bar can be resized in the world without touching its margins.
        var size = new Vector2(220, 34);
        var canvas = WellLook.WorldCanvas("HPBar", parent, at, size, worldWidth, faceCamera: true);
        // This child, not the canvas, is what the caller gets back as the root; hiding it takes
        // the backing and the fill away together and leaves the canvas object active.
        var content = HudLook.Stretch("Content", canvas.transform);
        HudLook.Pill(content, BarBack, 12f);
        var fillRt = HudLook.Stretch("Fill", content.transform);
        // Ten units less on each axis leaves a rim of 5 on every side where the dark backing
        // shows: 220 x 34 becomes 210 x 24.
        fillRt.sizeDelta = new Vector2(-10, -10);
        var bar = fillRt.gameObject.AddComponent<Image>();
        // Drawn for the inset size, so it has to change along with the sizeDelta above.
        bar.sprite = HudLook.Panel(size - new Vector2(10, 10), 8f);
        bar.color = fill;
        // Health is shown through fillAmount, from 0 to 1, and not by resizing the rect: 0.5 keeps
        // the left half, and the bar empties from right to left.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = FillOrigin.Left;
        bar.fillAmount = 1f;
        bar.raycastTarget = false;
        return (content.gameObject, bar);
    }

    /// <summary>The rising damage number: a pooled camera-facing text.</summary>
    public static DamageText DamageTextTemplate(string name = "DamageText")
    {
        var go = GameObject.CreateTemplate(name);
        var canvas = WellLook.WorldCanvas("Canvas", go.transform, Vector3.Zero, new Vector2(400, 160), 4f, faceCamera: true);
        var rt = HudLook.Stretch("Text", canvas.transform);
        var text = HudLook.Label(rt, "", 50f, TextAnchor.MiddleCenter, Color.white);
        var t = go.AddComponent<DamageText>();
        // The label sits on a child canvas while the component is on the template's root, so the
        // reference is handed over here.
        t.text = text;
        t.initialPoolSize = 6;
        return t;
    }

    /// <summary>A one-shot burst of small pieces, pooled.</summary>
    public static ParticlePool Burst(string name, Color color, int count, float speed, float size, float gravity, float life = 0.45f, Color? end = null)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        // Nothing is emitted on activation; the burst waits until it is played.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        // With no steady rate, the single burst at time 0 is the only source of pieces, so count
        // is the exact number per play.
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        // Each piece draws its own value between a fraction of the maximum and the maximum; the
        // default life of 0.45 gives 0.27 to 0.45 seconds.
        ps.startLifetime = new ParticleRange(life * 0.6f, life);
        ps.startSpeed = new ParticleRange(speed * 0.5f, speed);
        ps.startSize = new ParticleRange(size * 0.6f, size);
        ps.startColor = color;
        ps.endColor = end;
        ps.endSize = 0.3f;
        ps.gravityModifier = gravity;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.1f;
        // The cap must not fall below count or the burst would be cut short: 3 pieces get a cap of
        // 8, 20 get 20.
        ps.maxParticles = Math.Max(count, 8);
        // Pieces already flying keep their place in the world when the emitter's object is moved.
        ps.simulationSpace = ParticleSpace.World;
        var effect = go.AddComponent<ParticleSystemEffect>();
        effect.particles = ps;
        var pool = go.AddComponent<ParticlePool>();
        pool.Particle = effect;
        pool.initialPoolSize = 3;
        return pool;
    }

    /// <summary>Drops falling off the player while outside the green.</summary>
    public static WaterDrips Dripping(Transform player)
    {
        // Parented to the player, so the drops follow without any code here.
        var go = new GameObject("WaterDripping", player);
        go.transform.localPosition = Vector3.Zero;
        var drips = go.AddComponent<WaterDrips>();
        for (int i = 0; i < WaterDrips.Count; i++)
        {
            var d = new GameObject("Drop" + i, go.transform);
            var r = d.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Sphere;
            r.color = new Color(0.45f, 0.72f, 1f);
            r.castShadow = false;
            d.transform.localScale = new Vector3(0.07f, 0.1f, 0.07f);
            drips.drops.Add(d.transform);
        }
        // Starts hidden, drops included, until a caller activates the returned component's object.
        go.SetActive(false);
        return drips;
    }

    /// <summary>The sword's trail: pale translucent pieces that the trail lays along the blade's last places.</summary>
    public static SwordTrail Trail(Transform weapon, Vector3 tipAt)
    {
        // A child of the weapon, so its world position traces the blade's end through a swing.
        var tip = new GameObject("TrailTip", weapon);
        tip.transform.localPosition = tipAt;
        var root = new GameObject("Trail", weapon);
        var trail = root.AddComponent<SwordTrail>();
        trail.tip = tip.transform;
        // Pieces span the gaps between neighbouring samples, hence one fewer: 5 samples would need
        // 4 pieces.
        for (int i = 0; i < SwordTrail.Samples - 1; i++)
        {
            var go = new GameObject("Piece" + i, root.transform);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Cube;
            r.castShadow = false;
            r.material.shader = ShaderKind.Transparent;
            // Later pieces are fainter: 0.75, 0.65, 0.55 and so on. Alpha stays above zero only up
            // to index 7, which limits how far Samples can grow with this step.
            r.color = new Color(0.85f, 0.95f, 1f, 0.75f - 0.1f * i);
            go.SetActive(false);
            trail.pieces.Add(r);
        }
        return trail;
    }

    /// <summary>Bone chips flying off a struck skeleton.</summary>
    public static ParticleSystemEffect Chips(GameObject on)
    {
        // Added straight onto the given object, with no template or pool, so call it once per
        // object.
        var ps = on.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 8) };
        ps.startLifetime = new ParticleRange(0.3f, 0.5f);
        ps.startSpeed = new ParticleRange(2f, 3.5f);
        ps.startSize = new ParticleRange(0.05f, 0.09f);
        ps.startColor = SkeletonLook.Bone;
        ps.gravityModifier = 1.2f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.1f;
        // Twice the burst of 8, leaving room for a second hit's chips while the first are still in
        // the air.
        ps.maxParticles = 16;
        ps.simulationSpace = ParticleSpace.World;
        var effect = on.AddComponent<ParticleSystemEffect>();
        effect.particles = ps;
        return effect;
    }
}
