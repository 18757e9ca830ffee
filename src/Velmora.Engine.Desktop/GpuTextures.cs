using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures and the render targets of cameras: made on first use,
/// updated when a texture's version changes, and freed when nothing drew with them for about ten
/// seconds (a mirror or decal gone with its scene) or when the window closes.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int FramesKept = 600;

    private sealed class Entry
    {
        public RTexture Texture;
        public int Version = -1;
        public int LastUsed;
        public TextureFiltering Filter = (TextureFiltering)(-1);
    }

    /// <summary>How smooth textures are sampled this frame; set by the painter from the quality level.</summary>
    private readonly bool softwareRenderer;
    private TextureFiltering filtering = TextureFiltering.Trilinear;

    /// <summary>
    /// How textures are sampled. A software rasteriser takes anisotropic filtering literally, many
    /// taps a pixel (the test track went from about 30 ms to 900 ms a frame), so there it stays trilinear.
    /// </summary>
    public TextureFiltering Filtering
    {
        get => filtering;
        set => filtering = softwareRenderer && value > TextureFiltering.Trilinear ? TextureFiltering.Trilinear : value;
    }

    private readonly Dictionary<Engine.Texture2D, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, (RenderTexture2D target, int lastUsed)> targets = new(ReferenceEqualityComparer.Instance);
    // Sized once, so a sweep that finds something to free makes nothing in its frame.
    private readonly List<Engine.Texture2D> staleTextures = new(128);
    private readonly List<RenderTexture> staleTargets = new(32);
    private readonly Entry softDot = new();
    private int frame;

    /// <summary>A 1×1 white texture for untextured materials (raylib's own, never freed here).</summary>
    public RTexture White { get; }

    /// <summary>A soft round dot for particles whose material has no texture.</summary>
    public RTexture SoftDot => softDot.Texture;

    public GpuTextures(bool softwareRenderer)
    {
        this.softwareRenderer = softwareRenderer;
        White = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var dot = new Engine.Texture2D(64, 64, "Soft Dot");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                dot.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        }
        Upload(dot, softDot);
        Raylib.SetTextureFilter(softDot.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The GPU copy of a texture, uploaded again after <see cref="Engine.Texture2D.Apply"/>.</summary>
    public RTexture Get(Engine.Texture2D texture)
    {
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new Entry();
            textures[texture] = e;
        }
        e.LastUsed = frame;
        if (e.Version != texture.Version) Upload(texture, e);
        if (e.Filter != Filtering && texture.Smooth)
        {
            Raylib.SetTextureFilter(e.Texture, Filtering switch
            {
                TextureFiltering.Bilinear => TextureFilter.Bilinear,
                TextureFiltering.Anisotropic4 => TextureFilter.Anisotropic4X,
                TextureFiltering.Anisotropic8 => TextureFilter.Anisotropic8X,
                TextureFiltering.Anisotropic16 => TextureFilter.Anisotropic16X,
                _ => TextureFilter.Trilinear,
            });
            e.Filter = Filtering;
        }
        return e.Texture;
    }

    private static void Upload(Engine.Texture2D texture, Entry e)
    {
        fixed (uint* pixels = texture.Pixels)
        {
            if (e.Version < 0)
            {
                // Engine rows start at the bottom, as OpenGL's do, so the pixels go up unflipped.
                uint id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            else
            {
                Rlgl.UpdateTexture(e.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
        }
        // Smooth textures shrink through mip levels, so the road's grain does not sparkle in the distance.
        if (texture.Smooth && texture.Width > 1 && texture.Height > 1)
        {
            var t = e.Texture;
            t.Mipmaps = 1;
            Raylib.GenTextureMipmaps(ref t);
            e.Texture = t;
        }
        else
        {
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Point);
        }
        e.Filter = (TextureFiltering)(-1);
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Repeat);
        e.Version = texture.Version;
    }

    /// <summary>The GPU target a camera draws into; made on first use.</summary>
    public RenderTexture2D Target(RenderTexture target)
    {
        if (!targets.TryGetValue(target, out var entry))
        {
            entry.target = Raylib.LoadRenderTexture(target.Width, target.Height);
            Raylib.SetTextureFilter(entry.target.Texture, TextureFilter.Bilinear);
        }
        targets[target] = (entry.target, frame);
        return entry.target;
    }

    /// <summary>Once a frame: frees textures and targets nothing drew with for a while.</summary>
    public void EndFrame()
    {
        if (++frame % 120 != 0) return;
        foreach (var (texture, e) in textures)
            if (frame - e.LastUsed > FramesKept) staleTextures.Add(texture);
        foreach (var texture in staleTextures)
        {
            if (textures.Remove(texture, out var e) && e.Version >= 0) Rlgl.UnloadTexture(e.Texture.Id);
        }
        staleTextures.Clear();
        foreach (var (target, entry) in targets)
            if (frame - entry.lastUsed > FramesKept) staleTargets.Add(target);
        foreach (var target in staleTargets)
        {
            if (targets.Remove(target, out var entry)) Raylib.UnloadRenderTexture(entry.target);
        }
        staleTargets.Clear();
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            if (e.Version >= 0) Rlgl.UnloadTexture(e.Texture.Id);
        textures.Clear();
        foreach (var (target, _) in targets.Values) Raylib.UnloadRenderTexture(target);
        targets.Clear();
        if (softDot.Version >= 0) Rlgl.UnloadTexture(softDot.Texture.Id);
        softDot.Version = -1;
    }
}
