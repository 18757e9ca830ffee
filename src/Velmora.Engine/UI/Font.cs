using System.Buffers.Binary;

namespace Velmora.Engine.UI;

/// <summary>
/// A TrueType face read for its metrics: glyph advances and the vertical extents. Layout runs
/// on these numbers headless and on the desktop alike, so a label wraps the same way in a test
/// as on screen; the desktop host rasterises the same file for drawing.
/// </summary>
public sealed class Font : ISharedAsset
{
    private readonly Dictionary<int, ushort> glyphOfCodepoint;
    private readonly ushort[] advances;
    private readonly int unitsPerEm;

    private Font(string name, string? path, Dictionary<int, ushort> map, ushort[] advances, int unitsPerEm, int ascent, int descent, int lineGap)
    {
        Name = name;
        FilePath = path;
        glyphOfCodepoint = map;
        this.advances = advances;
        this.unitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public string Name { get; }

    /// <summary>The TTF file on disk, for hosts that rasterise it.</summary>
    public string? FilePath { get; }

    /// <summary>Font units above the baseline (positive) and below it (negative), as the face declares.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>
    /// Pixels per font unit for a given size. A size is the height from the lowest descender to
    /// the highest ascender, the convention the desktop rasteriser also uses.
    /// </summary>
    public float ScaleFor(float size) => size / (Ascent - Descent);

    /// <summary>Distance from the top of a line to its baseline, for a size.</summary>
    public float BaselineFor(float size) => Ascent * ScaleFor(size);

    /// <summary>Distance between baselines of consecutive lines at spacing 1.</summary>
    public float LineHeightFor(float size) => (Ascent - Descent + LineGap) * ScaleFor(size);

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character at a size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!glyphOfCodepoint.TryGetValue(codepoint, out ushort glyph)) glyph = 0;
        ushort units = glyph < advances.Length ? advances[glyph] : advances[^1];
        return units * ScaleFor(size);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], size);
        return w;
    }

    /// <summary>Reads a TrueType or OpenType (TrueType outlines) file.</summary>
    public static Font Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"font '{path}' cannot be read: {e.Message}", e);
        }
        return Parse(Path.GetFileNameWithoutExtension(path), path, data);
    }

    public static Font Parse(string name, string? path, byte[] data)
    {
        try
        {
            return ParseTables(name, path, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font '{name}' is damaged: a table points outside the file", e);
        }
    }

    private static Font ParseTables(string name, string? path, byte[] data)
    {
        var span = data.AsSpan();
        uint version = U32(span, 0);
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException($"font '{name}' is not a TrueType file");
        int tableCount = U16(span, 4);
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < tableCount; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }
        foreach (var required in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(required)) throw new InvalidDataException($"font '{name}' has no '{required}' table");

        int head = tables["head"].offset;
        int unitsPerEm = U16(span, head + 18);
        int hhea = tables["hhea"].offset;
        int ascent = S16(span, hhea + 4);
        int descent = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        int metricCount = U16(span, hhea + 34);
        if (metricCount == 0 || unitsPerEm == 0 || ascent - descent <= 0)
            throw new InvalidDataException($"font '{name}' declares no usable metrics");

        int hmtx = tables["hmtx"].offset;
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++) advances[i] = (ushort)U16(span, hmtx + i * 4);

        var map = ReadCharacterMap(span, tables["cmap"].offset);
        return new Font(name, path, map, advances, unitsPerEm, ascent, descent, lineGap);
    }

    private static Dictionary<int, ushort> ReadCharacterMap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int offset = cmap + (int)U32(s, rec + 4);
            int format = U16(s, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        var map = new Dictionary<int, ushort>();
        if (best < 0) throw new InvalidDataException("the font maps no Unicode characters");
        if (bestFormat == 12)
        {
            uint groups = U32(s, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint start = U32(s, rec), end = U32(s, rec + 4), glyph = U32(s, rec + 8);
                // Only the planes the game can type; the rest would bloat the map.
                if (start > 0x2FFFF) continue;
                for (uint c = start; c <= end && c <= 0x2FFFF; c++) map[(int)c] = (ushort)(glyph + (c - start));
            }
            return map;
        }
        int segments = U16(s, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
            int delta = S16(s, deltas + i * 2), rangeOffset = U16(s, rangeOffsets + i * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsets + i * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(s, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    // The game's fonts, found beside the assemblies; each running game keeps the faces it read.

    /// <summary>Folder the fonts are looked up in; the content copies its Fonts folder there.</summary>
    public static string FontFolder { get; } = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");

    /// <summary>
    /// The face of that file name (without ".ttf") in <see cref="FontFolder"/>, or null when it is
    /// missing; read once per running game (outside a game, read afresh).
    /// </summary>
    public static Font? Find(string name) =>
        EngineContext.Current is { } context ? context.GetService(static _ => new Shelf()).Find(name) : Read(name);

    private static Font? Read(string name)
    {
        string path = Path.Combine(FontFolder, name + ".ttf");
        return File.Exists(path) ? Load(path) : null;
    }

    private sealed class Shelf
    {
        private readonly Dictionary<string, Font?> faces = new(StringComparer.Ordinal);

        public Font? Find(string name)
        {
            if (!faces.TryGetValue(name, out var font)) faces[name] = font = Read(name);
            return font;
        }
    }

    public const string RegularName = "DejaVuSans";
    public const string BoldName = "DejaVuSans-Bold";

    /// <summary>The interface's everyday face; null only when the game's files are missing.</summary>
    public static Font? Default => Find(RegularName);
    public static Font? DefaultBold => Find(BoldName) ?? Default;
}
