namespace Velmora.Engine;

/// <summary>An RGBA picture in memory, 8 bits a channel, row 0 at the bottom.</summary>
public sealed class Texture2D : ISharedAsset
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size above 0");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new uint[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels as 0xAABBGGRR (the byte order R, G, B, A in memory), row by row from the bottom.</summary>
    public uint[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so hosts upload the new pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Bilinear filtering when drawn; off keeps pixel art crisp.</summary>
    public bool Smooth { get; set; } = true;

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Pack(c);

    public Color GetPixel(int x, int y)
    {
        uint p = Pixels[y * Width + x];
        return Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }

    public void Fill(Color c) => Array.Fill(Pixels, Pack(c));

    public void Apply() => Version++;

    public static uint Pack(Color c) =>
        Color.ToByte(c.R) | ((uint)Color.ToByte(c.G) << 8) | ((uint)Color.ToByte(c.B) << 16) | ((uint)Color.ToByte(c.A) << 24);
}
