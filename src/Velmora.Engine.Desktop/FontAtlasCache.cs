using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Glyph atlases of the game's fonts, one per size step. Text is drawn from the smallest atlas at
/// least as large as its size on screen, so it is only ever scaled down a little and stays crisp
/// from 12 to 200 pixels, even while its size changes every frame (the countdown).
/// </summary>
internal sealed class FontAtlasCache
{
    public sealed class Atlas
    {
        public Raylib_cs.Font Font;

        /// <summary>Raylib rounds the ascent into each glyph's offset; this puts back the part lost (atlas pixels).</summary>
        public float OffsetYFix;
    }

    // Neighbouring steps differ by at most about a sixth.
    private static readonly int[] Steps = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 92, 104, 120, 136, 156, 180, 208, 240];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(string path, int size), Atlas> atlases = new();
    private Atlas? fallback;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2713]);
        return list.ToArray();
    }

    public static int StepFor(float pixelSize)
    {
        foreach (int s in Steps)
            if (s >= pixelSize - 0.01f) return s;
        return Steps[^1];
    }

    public Atlas Get(Engine.UI.Font? face, float pixelSize)
    {
        if (face?.FilePath is not { } path) return fallback ??= new Atlas { Font = Raylib.GetFontDefault() };
        int step = StepFor(pixelSize);
        if (atlases.TryGetValue((path, step), out var atlas)) return atlas;
        var font = Raylib.LoadFontEx(path, step, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        float exactAscent = face.Ascent * face.ScaleFor(step);
        atlas = new Atlas { Font = font, OffsetYFix = exactAscent - MathF.Floor(exactAscent) };
        atlases[(path, step)] = atlas;
        return atlas;
    }

    public void Unload()
    {
        foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
        fallback = null;
    }
}
