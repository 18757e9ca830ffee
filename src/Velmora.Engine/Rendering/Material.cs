namespace Velmora.Engine;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Diffuse and specular light, ambient, fog, emission, vertex colours.</summary>
    Lit,

    /// <summary>Colour and texture only, no light (skies, markers, interface in the world).</summary>
    Unlit,
}

/// <summary>
/// Surface settings shared by every renderer that uses it: a paint job on a shared material
/// shows on every car that uses it. Named colour properties ("_Color", "_EmissionColor",
/// "_TintColor", "_DiffuseColor") and keywords ("_EMISSION") as the game names them.
/// </summary>
public sealed class Material : ISharedAsset
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        colors["_Color"] = Color.White;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Drawn after opaque objects and blended by alpha (glass).</summary>
    public bool Transparent { get; set; }

    /// <summary>How sharp and strong the specular highlight is (0 dull, 1 polished paint).</summary>
    public float Smoothness { get; set; } = 0.5f;

    public Texture2D? MainTexture { get; set; }

    /// <summary>
    /// Repeats of <see cref="MainTexture"/> per metre, laid on the ground plane in world space
    /// (asphalt, grass, gravel on big slabs and road meshes); 0 uses the mesh's own texture coordinates.
    /// </summary>
    public float WorldTextureScale { get; set; }

    /// <summary>
    /// A camera's picture shown on the surface in place of <see cref="MainTexture"/> (a mirror's
    /// glass), when the quality level lets mirrors draw.
    /// </summary>
    public RenderTexture? PictureTexture { get; set; }

    /// <summary>Bumped on every change so hosts can refresh what they cache.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour, "_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.Black;
    public bool HasProperty(string property) => colors.ContainsKey(property) || floats.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        if (property is "_Color" or "_DiffuseColor") baseProperty = property;
        Version++;
    }

    private string baseProperty = "_Color";

    /// <summary>
    /// The colour the surface is drawn with: whichever of "_Color" and "_DiffuseColor" was set last
    /// (menus write one or the other to the same wheel material).
    /// </summary>
    public Color BaseColor => GetColor(baseProperty);

    /// <summary>"_TintColor" when set (smoke), white otherwise.</summary>
    public Color Tint => colors.TryGetValue("_TintColor", out var c) ? c : Color.White;

    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        Version++;
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The emission this material gives off: "_EmissionColor" while "_EMISSION" is on.</summary>
    public Color Emission => keywords.Contains("_EMISSION") ? GetColor("_EmissionColor") : Color.Black;

    public Material Copy()
    {
        var copy = new Material(Name + " (Instance)", Shader)
        {
            Transparent = Transparent,
            Smoothness = Smoothness,
            MainTexture = MainTexture,
            PictureTexture = PictureTexture,
            WorldTextureScale = WorldTextureScale,
        };
        foreach (var (k, v) in colors) copy.colors[k] = v;
        foreach (var (k, v) in floats) copy.floats[k] = v;
        foreach (var k in keywords) copy.keywords.Add(k);
        copy.baseProperty = baseProperty;
        return copy;
    }
}
