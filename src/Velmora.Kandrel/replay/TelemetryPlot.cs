using System.Buffers.Binary;
using System.IO.Compression;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The telemetry plot as a PNG: four bands against metres into the lap (speed; throttle and brake;
/// gear; revs), the last lap in amber over the quickest in blue, and the stretches where the last
/// lap lost time shaded red.
/// </summary>
public static class TelemetryPlot
{
    public const int Width = 1200, Height = 800;

    /// <summary>Where the bands lie in the picture (pixels from its top left), so the game's screen can label them.</summary>
    public const int Left = 40, Right = Width - 20, Top = 20, Bands = 4, BandHeight = (Height - 40) / Bands;

    /// <summary>A grid line every this many metres.</summary>
    public const float GridMetres = 100f;

    /// <summary>The bands from the top: what each one plots.</summary>
    public static readonly string[] BandNames = ["SPEED", "THROTTLE / BRAKE", "GEAR", "REVS"];

    public static readonly (byte, byte, byte) Back = (17, 20, 28), Grid = (42, 49, 66), Last = (255, 176, 32), Quickest = (56, 182, 255),
        Lost = (90, 24, 30), Brake = (230, 60, 60);

    /// <summary>The metres the x axis runs to: the longer of the two laps.</summary>
    public static float Length(List<TelemetrySample> last, List<TelemetrySample> quickest) =>
        Math.Max(1f, Math.Max(last.Count > 0 ? last[^1].Distance : 0f, quickest.Count > 0 ? quickest[^1].Distance : 0f));

    /// <summary>The fastest speed either lap reached, the top of the speed band.</summary>
    public static float TopSpeed(List<TelemetrySample> last, List<TelemetrySample> quickest) =>
        Math.Max(1f, last.Concat(quickest).Select(s => s.SpeedKmh).DefaultIfEmpty(1f).Max());

    public static void Write(string path, List<TelemetrySample> last, List<TelemetrySample> quickest, List<int> lost) => Png(path, Render(last, quickest, lost));

    /// <summary>The plot as RGB bytes, rows from the top.</summary>
    public static byte[] Render(List<TelemetrySample> last, List<TelemetrySample> quickest, List<int> lost)
    {
        var pixels = new byte[Width * Height * 3];
        Fill(pixels, 0, 0, Width, Height, Back);
        float length = Length(last, quickest);
        int X(float metres) => Left + (int)(metres / length * (Right - Left));
        foreach (int k in lost) Fill(pixels, X(k * LapTelemetry.StretchMetres), Top, Math.Max(1, X((k + 1) * LapTelemetry.StretchMetres) - X(k * LapTelemetry.StretchMetres)), Height - 40, Lost);
        for (int b = 0; b <= Bands; b++) Fill(pixels, Left, Top + b * BandHeight, Right - Left, 1, Grid);
        for (float m = 0; m <= length; m += GridMetres) Fill(pixels, X(m), Top, 1, Height - 40, Grid);

        float topSpeed = TopSpeed(last, quickest);
        int topGear = Math.Max(1, last.Concat(quickest).Select(s => s.Gear).DefaultIfEmpty(1).Max() + 1);
        void Plot(List<TelemetrySample> lap, int band, Func<TelemetrySample, float> value, (byte, byte, byte) colour)
        {
            int top = Top + band * BandHeight + 4, h = BandHeight - 8;
            int Y(TelemetrySample s) => top + h - (int)(Math.Clamp(value(s), 0f, 1f) * h);
            for (int i = 1; i < lap.Count; i++) Line(pixels, X(lap[i - 1].Distance), Y(lap[i - 1]), X(lap[i].Distance), Y(lap[i]), colour);
        }
        foreach (var (lap, colour) in new[] { (quickest, Quickest), (last, Last) })
        {
            Plot(lap, 0, s => s.SpeedKmh / topSpeed, colour);
            Plot(lap, 1, s => s.Throttle, colour);
            Plot(lap, 2, s => (s.Gear + 1) / (float)topGear, colour);
            Plot(lap, 3, s => s.Revs, colour);
        }
        Plot(last, 1, s => s.Brake, Brake);
        return pixels;
    }

    /// <summary>The plot into a texture the game's screen shows (textures keep row 0 at the bottom).</summary>
    public static void Paint(Texture2D texture, byte[] rgb)
    {
        if (texture.Width != Width || texture.Height != Height) throw new ArgumentException("the texture is not the plot's size", nameof(texture));
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width;
            for (int x = 0, at = y * Width * 3; x < Width; x++, at += 3)
                texture.Pixels[row + x] = rgb[at] | ((uint)rgb[at + 1] << 8) | ((uint)rgb[at + 2] << 16) | 0xFF000000u;
        }
        texture.Apply();
    }

    private static void Fill(byte[] pixels, int x, int y, int w, int h, (byte r, byte g, byte b) c)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                int at = (j * Width + i) * 3;
                (pixels[at], pixels[at + 1], pixels[at + 2]) = c;
            }
    }

    private static void Line(byte[] pixels, int x0, int y0, int x1, int y1, (byte, byte, byte) c)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            float u = steps == 0 ? 0f : s / (float)steps;
            Fill(pixels, (int)MathF.Round(x0 + (x1 - x0) * u), (int)MathF.Round(y0 + (y1 - y0) * u), 2, 2, c);
        }
    }

    // PNG rows run top to bottom, as the picture is laid out here.
    private static void Png(string path, byte[] rgb)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * Width * 3, Width * 3);
            }
        Chunk(file, "IDAT", data.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        file.Write(number);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        file.Write(number);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
