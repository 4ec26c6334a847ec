namespace Lifebubble.Platform;

/// <summary>Which shader draws a material. Opaque kinds are drawn instanced; transparent ones one by one.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient and fog.</summary>
    Lit,
    /// <summary>Flat colour with fog, no sun.</summary>
    Unlit,
    /// <summary>Lit, alpha-blended, sorted back to front.</summary>
    Transparent,
    /// <summary>The island ground, reading the global bubble arrays.</summary>
    Ground,
    /// <summary>The bubble dome, reading the global bubble arrays.</summary>
    Dome,
}

/// <summary>A colour, a shader kind and named shader values. Renderers share materials until one asks
/// for its own copy through <see cref="MeshRenderer.material"/>.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    public string name;
    Color colorValue = Color.white;
    ShaderKind shaderValue;
    int queueValue;
    // The enabled renderers drawing with this material, told when it changes (see MeshRenderer).
    internal MeshRenderer? firstUser;

    public Color color { get => colorValue; set { colorValue = value; Changed(); } }
    public ShaderKind shader { get => shaderValue; set { shaderValue = value; Changed(); } }
    /// <summary>Drawing order among transparent materials; higher draws later.</summary>
    public int renderQueue { get => queueValue; set { queueValue = value; Changed(); } }

    void Changed()
    {
        if (firstUser != null) MeshRenderer.MaterialChanged(this);
    }

    Dictionary<string, float>? floats;
    Dictionary<string, Vector4>? vectors;

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        this.name = name;
        shaderValue = shader;
    }

    public Material(Material source)
    {
        name = source.name;
        colorValue = source.colorValue;
        shaderValue = source.shaderValue;
        queueValue = source.queueValue;
        if (source.floats != null) floats = new Dictionary<string, float>(source.floats);
        if (source.vectors != null) vectors = new Dictionary<string, Vector4>(source.vectors);
    }

    public bool IsTransparent => shader == ShaderKind.Transparent;

    public void SetFloat(string property, float value) => (floats ??= new())[property] = value;

    public float GetFloat(string property, float fallback = 0f)
        => floats != null && floats.TryGetValue(property, out var v) ? v : fallback;

    public void SetVector(string property, Vector4 value)
    {
        if (property == ColorProperty) { color = new Color(value.X, value.Y, value.Z, value.W); return; }
        (vectors ??= new())[property] = value;
    }

    public Vector4 GetVector(string property, Vector4 fallback = default)
    {
        if (property == ColorProperty) return new Vector4(color.r, color.g, color.b, color.a);
        return vectors != null && vectors.TryGetValue(property, out var v) ? v : fallback;
    }

    public void SetColor(string property, Color value) => SetVector(property, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string property)
    {
        var v = GetVector(property, Vector4.One);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public bool HasProperty(string property)
        => property == ColorProperty || (floats?.ContainsKey(property) ?? false) || (vectors?.ContainsKey(property) ?? false);

    /// <summary>Named floats set on this material, for shaders that read them.</summary>
    public IReadOnlyDictionary<string, float> Floats => floats ?? (IReadOnlyDictionary<string, float>)EmptyFloats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors ?? (IReadOnlyDictionary<string, Vector4>)EmptyVectors;

    static readonly Dictionary<string, float> EmptyFloats = new();
    static readonly Dictionary<string, Vector4> EmptyVectors = new();

    /// <summary>The white lit material renderers without one are drawn with.</summary>
    public static Material Default { get; } = new("Default");

    public override string ToString() => $"Material {name} ({shader})";
}
