using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures and the render targets of cameras, for as long as the
/// window that owns them is open.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public RTexture Texture;
        public int Version = -1;
    }

    private readonly Dictionary<Engine.Texture2D, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>A 1×1 white texture for untextured materials.</summary>
    public RTexture White { get; }

    /// <summary>A soft round dot for particles whose material has no texture.</summary>
    public RTexture SoftDot { get; }

    public GpuTextures()
    {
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
        SoftDot = Get(dot);
    }

    /// <summary>The GPU copy of a texture, uploaded again after <see cref="Engine.Texture2D.Apply"/>.</summary>
    public RTexture Get(Engine.Texture2D texture)
    {
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new Entry();
            textures[texture] = e;
        }
        if (e.Version == texture.Version) return e.Texture;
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
        Raylib.SetTextureFilter(e.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Repeat);
        e.Version = texture.Version;
        return e.Texture;
    }

    /// <summary>The GPU target a camera draws into; made on first use.</summary>
    public RenderTexture2D Target(RenderTexture target)
    {
        if (targets.TryGetValue(target, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[target] = rt;
        return rt;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            if (e.Version >= 0) Rlgl.UnloadTexture(e.Texture.Id);
        textures.Clear();
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
    }
}
