using System.Collections;

/// <summary>A world mesh revealed by the bubbles: its living part (drawn with the light material) shows inside any
/// green area, its withered part (the dark material) outside the life border, both at the border itself. The two
/// parts are the mesh's two halves, each on a renderer of its own.</summary>
public sealed class RevealMeshRenderer : Behaviour
{
    public BaseAreaDetector? areaDetector;
    /// <summary>The revealed part (sub-mesh 0) and the dark part (sub-mesh 1).</summary>
    public MeshRenderer? revealedPart, darkPart;
    public Material? lightMaterial, darkMaterial;

    [NotCopied] public Mesh? SharedMesh;

    public bool ShowsRevealed => revealedPart.Exists() && revealedPart!.enabled;
    public bool ShowsDark => darkPart.Exists() && darkPart!.enabled;

    protected override void OnFirstFrame()
    {
        SharedMesh = revealedPart.Exists() ? revealedPart!.mesh : null;
        if (revealedPart.Exists() && lightMaterial != null) revealedPart!.sharedMaterial = lightMaterial;
        if (darkPart.Exists() && darkMaterial != null) darkPart!.sharedMaterial = darkMaterial;
    }

    protected override void OnFrame()
    {
        bool border = false, green = false;
        if (areaDetector.Exists())
        {
            border = areaDetector!.IsInsideLifeBorder;
            green = areaDetector.IsInPlayerGreenArea || areaDetector.IsInGreenArea;
        }
        bool light = border || green;
        bool dark = border || !green;
        if (revealedPart.Exists() && revealedPart!.enabled != light) revealedPart.enabled = light;
        if (darkPart.Exists() && darkPart!.enabled != dark) darkPart.enabled = dark;
    }
}

/// <summary>A white flash on a hit: "_Alpha" of its own copy of the flash material follows the curve, and the
/// renderer (and the other parts of a model of several) is lit toward that material's colour by it, through the
/// drawn colour, so instanced meshes show it without a draw of their own. A flash during a flash starts the curve
/// again.</summary>
public sealed class FlashEffect : Behaviour
{
    public const string AlphaProperty = "_Alpha";

    public MeshRenderer? targetRenderer;
    /// <summary>The model's other parts, lit with the target renderer.</summary>
    public List<MeshRenderer> alsoFlashed = new();
    public AnimationCurve flashHitCurve = new(new Keyframe(0f, 0f), new Keyframe(0.04f, 1f), new Keyframe(0.2f, 0f));
    public Material? sourceMat;

    [NotCopied] public Material? mat;
    [NotCopied] public StepHandle? currentFlash;
    [NotCopied] Color baseColor;
    [NotCopied] Color[] baseColors = Array.Empty<Color>();

    public float Alpha => mat?.GetFloat(AlphaProperty) ?? 0f;

    protected override void OnFirstFrame()
    {
        mat = new Material(sourceMat ?? new Material("Flash", ShaderKind.Unlit) { color = Color.white });
        mat.SetFloat(AlphaProperty, 0f);
        if (targetRenderer.Exists()) baseColor = targetRenderer!.color;
        baseColors = new Color[alsoFlashed.Count];
        for (int i = 0; i < alsoFlashed.Count; i++)
            if (alsoFlashed[i].Exists()) baseColors[i] = alsoFlashed[i].color;
    }

    public void Flash()
    {
        if (mat == null) OnFirstFrame();
        if (currentFlash != null) StopStep(currentFlash);
        run ??= new FlashRun(this);
        run.Reset();
        currentFlash = flashHandle = StartStep(run, flashHandle);
    }

    // Every blow flashes: one run and its handle are kept and started again, so a hit allocates nothing.
    [NotCopied] FlashRun? run;
    [NotCopied] StepHandle? flashHandle;

    /// <summary>The flash along its curve, a step each frame's end, then the colours put back.</summary>
    sealed class FlashRun(FlashEffect effect) : IEnumerator
    {
        float time, duration;
        bool started;

        public object? Current => Wait.EndOfFrame;

        public void Reset() => started = false;

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                time = 0f;
                duration = effect.flashHitCurve.LastKeyTime;
            }
            else time += Time.Delta;
            if (time < duration)
            {
                effect.Apply(effect.flashHitCurve.Evaluate(time));
                return true;
            }
            effect.Apply(0f);
            effect.currentFlash = null;
            return false;
        }
    }

    void Apply(float alpha)
    {
        mat!.SetFloat(AlphaProperty, alpha);
        float k = Math.Clamp(alpha, 0f, 1f);
        var flash = mat.color;
        if (targetRenderer.Exists()) targetRenderer!.color = Color.Lerp(baseColor, flash, k);
        for (int i = 0; i < baseColors.Length && i < alsoFlashed.Count; i++)
            if (alsoFlashed[i].Exists()) alsoFlashed[i].color = Color.Lerp(baseColors[i], flash, k);
    }

    protected override void OnDisabled()
    {
        // Only a flash cut short puts the colours back: the model may have been recoloured since.
        if (currentFlash != null && mat != null) Apply(0f);
        currentFlash = null;
    }
}

/// <summary>A colour fade on a renderer's "_Color", from start to end over the lerp time; a start during a fade
/// changes nothing.</summary>
public sealed class MaterialPropertyLerper_Color : Behaviour
{
    public MeshRenderer? myRenderer;
    public float lerpTime = 0.5f;
    public AnimationCurve? lerpCurve;
    public Color start = Color.white, end = Color.white;
    public readonly Listeners OnLerpEnds = new();

    [NotCopied] public Tweener_Color? tweener;

    public bool IsLerping => tweener != null;

    protected override void OnEnabled() => Write(start);

    public void StartLerp()
    {
        if (tweener != null) return;
        var runner = TweenerHandler.Instance;
        var t = new Tweener_Color(new TweenValueHelper<Color>(start, end, lerpTime, false, lerpCurve, Write, null));
        tweener = t;
        t.valueHelper!.onCompleteAction = () => { if (tweener == t) { tweener = null; OnLerpEnds.Raise(); } };
        if (runner.Exists()) runner!.StartTween(t);
        else
        {
            // No tween runner in this scene: the fade ends at once.
            Write(end);
            tweener = null;
            OnLerpEnds.Raise();
        }
    }

    void Write(Color c)
    {
        if (myRenderer.Exists()) myRenderer!.color = c;
    }

    protected override void OnDisabled()
    {
        tweener = null;
        OnLerpEnds.Clear();
    }
}

/// <summary>A shine sweeping across a mesh: "_GlowTex" runs from (1, −1) to (−1, 1) over the duration, "_ScreenBound"
/// holds the mesh's box on screen. The renderers' colour brightens as the shine passes.</summary>
public sealed class GlowLine : Behaviour
{
    public const string ScreenBoundProperty = "_ScreenBound", GlowTexProperty = "_GlowTex";

    public bool IncludeChildren;
    public float Duration = 0.8f;

    [NotCopied] public readonly List<MeshRenderer> renderers = new();
    [NotCopied] public Material? Glowmat;
    [NotCopied] readonly List<Color> baseColors = new();

    protected override void OnCreated()
    {
        if (IncludeChildren) renderers.AddRange(gameObject.GetComponentsInChildren<MeshRenderer>(true));
        else if (GetComponent<MeshRenderer>() is MeshRenderer own) renderers.Add(own);
        Glowmat = new Material(MaterialResources.GlowLine);
        Glowmat.SetVector(ScreenBoundProperty, Vector4.Zero);
        foreach (var r in renderers) baseColors.Add(r.color);
    }

    public StepHandle Glow() => StartStep(Sweep());

    IEnumerator Sweep()
    {
        if (renderers.Count == 0 || Glowmat == null) yield break;
        var (min, max) = renderers[0].bounds;
        float time = 0f;
        var from = new Vector2(1f, -1f);
        var to = new Vector2(-1f, 1f);
        while (time < Duration)
        {
            time = MathF.Min(time + Time.Delta, Duration);
            float p = Duration > 0f ? Math.Clamp(time / Duration, 0f, 1f) : 1f;
            Glowmat.SetVector(ScreenBoundProperty, ScreenBox(min, max));
            var offset = from + (to - from) * p;
            Glowmat.SetVector(GlowTexProperty, new Vector4(offset.X, offset.Y, 0f, 0f));
            Shine(MathF.Sin(MathF.PI * p));
            yield return Wait.EndOfFrame;
        }
        Glowmat.SetVector(ScreenBoundProperty, Vector4.Zero);
        Shine(0f);
    }

    void Shine(float amount)
    {
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Exists()) renderers[i].color = Color.Lerp(baseColors[i], Color.white, 0.45f * amount);
    }

    static Vector4 ScreenBox(Vector3 min, Vector3 max)
    {
        var cam = Camera.main;
        if (cam == null) return Vector4.Zero;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = cam.WorldToViewportPoint(corner);
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        return new Vector4(x0, x1, y0, y1);
    }

    protected override void OnDisabled() => Shine(0f);
}

/// <summary>Scrolls the "_MainTex" offset of a line's material while the line is shown (the arrow that runs).</summary>
public sealed class MaterialTiling : Behaviour
{
    public const string MainTexProperty = "_MainTex";

    public Vector2 Speed = new(1f, 0f);
    public MeshRenderer? Line;
    [NotCopied] public Material? TargetMat;
    [NotCopied] public Vector2 Current;

    protected override void OnCreated()
    {
        Line ??= GetComponent<MeshRenderer>();
        if (Line.Exists()) TargetMat = Line!.material;
    }

    protected override void OnFrame()
    {
        if (!Line.Exists() || !Line!.enabled || TargetMat == null) return;
        Current += Speed * Time.Delta;
        // Kept within one tile: the offset repeats, and a float that grows for hours loses its fractions.
        Current = new Vector2(Current.X - MathF.Floor(Current.X), Current.Y - MathF.Floor(Current.Y));
        TargetMat.SetVector(MainTexProperty, new Vector4(Current.X, Current.Y, 0f, 0f));
    }
}

/// <summary>Spins its object at a steady rate about world or local axes.</summary>
public sealed class ObjectSpinner : Behaviour
{
    public Vector3 rotation = new(0f, 90f, 0f);
    public bool useUnscaledTime;
    public Space space = Space.Self;

    public Vector3 Rotation { get => rotation; set => rotation = value; }
    public bool UseUnscaledTime { get => useUnscaledTime; set => useUnscaledTime = value; }
    public Space Space { get => space; set => space = value; }

    protected override void OnFrame()
        => transform.Rotate(rotation * (useUnscaledTime ? Time.UnscaledDelta : Time.Delta), space);
}

/// <summary>Keeps a projector's size in step with its object's largest world scale.</summary>
public sealed class ScalableProjector : Behaviour
{
    public Projector? proj;
    [NotCopied] public float originSize;

    protected override void OnCreated()
    {
        proj ??= GetComponent<Projector>();
        originSize = proj.Exists() ? proj!.orthographicSize : 0f;
    }

    protected override void OnFrame()
    {
        if (!proj.Exists()) return;
        var s = transform.lossyScale;
        float size = originSize * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (proj!.orthographicSize != size) proj.orthographicSize = size;
    }
}

/// <summary>A blob shadow cast straight down: a flat disc under its object whose radius is the projector's size.</summary>
public sealed class Projector : Behaviour
{
    public MeshRenderer? disc;
    float size = 0.5f;

    public float orthographicSize
    {
        get => size;
        set
        {
            size = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (disc.Exists())
            {
                // Against the object's own scale, so the disc's size on the ground is the projector's.
                var s = transform.lossyScale;
                float k = 2f * size;
                disc!.transform.localScale = new Vector3(s.X != 0 ? k / s.X : 0f, disc.transform.localScale.Y, s.Z != 0 ? k / s.Z : 0f);
            }
        }
    }
}

/// <summary>Shared materials the effects copy by name.</summary>
public static class MaterialResources
{
    static Material? glowLine;
    static Engine? engine;

    /// <summary>The shine material: "_ScreenBound" and "_GlowTex".</summary>
    public static Material GlowLine => PerEngine.Shared(ref glowLine, ref engine, () =>
    {
        var m = new Material("GlowLine", ShaderKind.Transparent) { color = new Color(1f, 1f, 0.9f, 0.6f) };
        m.SetVector(global::GlowLine.ScreenBoundProperty, Vector4.Zero);
        m.SetVector(global::GlowLine.GlowTexProperty, new Vector4(1f, -1f, 0f, 0f));
        return m;
    });
}
