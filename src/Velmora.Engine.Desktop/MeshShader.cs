using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// One of the mesh shaders (lit or unlit) with its uniforms: the pass's view, sun and fog, each
/// item's surface and, for the lit one, the bulbs the engine picked for the item.
/// </summary>
internal sealed unsafe class MeshShader : IDisposable
{
    public readonly Shader Shader;
    public RMaterial Material;
    private readonly int baseColor, emission, smoothness, opaque, viewPos, fogColor, fogStart, fogDensity;
    private readonly int sunDir, sunColor, ambientSky, ambientGround, skyColor, pointCount, pointPos, pointColor;
    private readonly int worldUV;
    private readonly int lightViewProj, shadowTexel, shadowWorldTexel;
    private readonly Vector4[] pointPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[Shaders.MaxPointLights];

    // The surface last given to the shader, so a run of draws in one material uploads it once.
    private Material? lastMaterial;
    private int lastVersion;
    private bool lastBlended;
    private int uploadedLights = -1;
    private long uploadedSignature;

    public MeshShader(string vs, string fs)
    {
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        int L(string name) => Raylib.GetShaderLocation(Shader, name);
        baseColor = L("baseColor"); emission = L("emission"); smoothness = L("smoothness"); opaque = L("opaque");
        viewPos = L("viewPos"); fogColor = L("fogColor"); fogStart = L("fogStart"); fogDensity = L("fogDensity");
        sunDir = L("sunDir"); sunColor = L("sunColor"); ambientSky = L("ambientSky"); ambientGround = L("ambientGround");
        skyColor = L("skyColor"); pointCount = L("pointCount"); pointPos = L("pointPos"); pointColor = L("pointColor");
        worldUV = L("worldUV");
        lightViewProj = L("lightViewProj"); shadowTexel = L("shadowTexel"); shadowWorldTexel = L("shadowWorldTexel");
        Mvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        Model = Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Normal = Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        // The sun's map sits in the second texture unit, for good.
        int map = L("texture1");
        if (map >= 0) Raylib.SetShaderValue(Shader, map, 1, ShaderUniformDataType.Int);
    }

    /// <summary>Where the per-draw matrices go (-1 when the shader has no use for one).</summary>
    public readonly int Mvp, Model, Normal;

    /// <summary>Mirror glass shows its camera's picture this frame.</summary>
    public bool ShowPictures { get; set; }

    /// <summary>
    /// The frame being drawn: glass whose camera draws nothing this frame (a computer driver's
    /// mirrors) shows its plain colour, and no picture is made for it.
    /// </summary>
    public RenderFrame? Frame { get; set; }

    public bool TakesLights => pointCount >= 0;

    /// <summary>The uniforms that hold for a whole camera pass.</summary>
    public void BeginPass(RenderList list, ShadowView shadow, RTexture shadowMap, RTexture white)
    {
        bool shadows = shadow.Enabled && shadowMap.Id != 0;
        // The map sits in the second texture slot, which raylib binds to "texture1" on every draw.
        Material.Maps[1].Texture = shadows ? shadowMap : white;
        if (shadows && lightViewProj >= 0)
        {
            Raylib.SetShaderValueMatrix(Shader, lightViewProj, Matrix4x4.Transpose(shadow.ViewProjection));
            SetFloat(shadowTexel, 1f / shadow.Size);
            SetFloat(shadowWorldTexel, shadow.TexelSize);
        }
        lastMaterial = null;
        uploadedLights = -1;
        var env = list.Lighting;
        SetVec3(viewPos, list.Eye);
        SetVec3(fogColor, Rgb(env.FogColor));
        SetFloat(fogStart, env.FogStartDistance);
        // A camera looking straight down without perspective (a map) sees through the haze.
        SetFloat(fogDensity, env.Fog && !list.Camera.Orthographic ? env.FogDensity : 0f);
        if (sunDir < 0) return;
        SetVec3(sunDir, list.SunDirection);
        SetVec3(sunColor, list.SunColor);
        SetVec3(ambientSky, Rgb(env.AmbientSkyColor));
        SetVec3(ambientGround, Rgb(env.AmbientGroundColor));
        SetVec3(skyColor, Rgb(env.SkyColor));
    }

    /// <summary>The item's surface, uploaded only when it differs from the last one drawn.</summary>
    public void SetSurface(in RenderItem item, GpuTextures textures)
    {
        var m = item.Material;
        bool particles = item.Particles;
        bool blended = m.Transparent || item.TwoSided;
        if (particles || m != lastMaterial || m.Version != lastVersion || blended != lastBlended)
        {
            var color = m.BaseColor;
            if (m.Shader == ShaderKind.Unlit && !particles)
            {
                var t = m.Tint;
                color = new Color(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
            }
            // Particles carry their colour in their vertices.
            if (particles) color = Color.White;
            Raylib.SetShaderValue(Shader, baseColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
            var e = m.Emission;
            SetVec3(emission, new Vector3(e.R, e.G, e.B));
            SetFloat(smoothness, m.Smoothness);
            SetFloat(worldUV, m.WorldTextureScale);
            SetFloat(opaque, blended ? 0f : 1f);
            // After particles the next surface must upload its own colour again.
            lastMaterial = particles ? null : m;
            lastVersion = m.Version;
            lastBlended = blended;
        }
        RTexture texture = ShowPictures && m.PictureTexture is { } picture && Frame?.Draws(picture) != false ? textures.Target(picture).Texture
            : m.MainTexture is { } tex ? textures.Get(tex) : particles ? textures.SoftDot : textures.White;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
    }

    /// <summary>Gives the shader the bulbs the engine picked for the item, when they differ from the last item's.</summary>
    public void SetLights(RenderList list, in RenderItem item)
    {
        var set = list.LightSet(item);
        long signature = 0;
        foreach (int i in set) signature = signature * 31 + i + 1;
        if (set.Length == uploadedLights && signature == uploadedSignature) return;
        uploadedLights = set.Length;
        uploadedSignature = signature;
        int n = Math.Min(set.Length, Shaders.MaxPointLights);
        for (int k = 0; k < n; k++)
        {
            var l = list.Lights[set[k]];
            pointPositions[k] = new Vector4(l.Position, l.Range);
            pointColors[k] = l.Color;
        }
        Raylib.SetShaderValue(Shader, pointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* pp = pointPositions) Raylib.SetShaderValueV(Shader, pointPos, pp, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* pc = pointColors) Raylib.SetShaderValueV(Shader, pointColor, pc, ShaderUniformDataType.Vec3, n);
    }

    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The maps only: the textures in them belong to GpuTextures.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
