namespace Velmora.Engine;

/// <summary>A picture a camera draws into (a mirror, the mini-map) instead of the screen.</summary>
public sealed class RenderTexture : ISharedAsset
{
    public RenderTexture(int width, int height, string name = "Render Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a size above 0");
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
}
