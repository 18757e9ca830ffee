using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Glyph atlases of the game's fonts, one per size step. Text is drawn from the smallest atlas at
/// least as large as its size on screen so it is only ever scaled down a little
/// and stays crisp from 12 to 200 pixels. A step not seen before is rasterised on a worker
/// thread while the nearest loaded step stands in, so text whose size changes every frame (the
/// countdown) never stalls a frame.
/// </summary>
internal sealed class FontAtlasCache
{
    public sealed class Atlas
    {
        public Raylib_cs.Font Font;

        /// <summary>Raylib rounds the ascent into each glyph's offset; this puts back the part lost (atlas pixels).</summary>
        public float OffsetYFix;
    }

    private sealed class Pending
    {
        public required Task<(nint glyphs, nint recs, Image atlas)> Work;
        public required Engine.UI.Font Face;
        public int Count;
    }

    // Neighbouring steps differ by at most about a sixth.
    private static readonly int[] Steps = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 92, 104, 120, 136, 156, 180, 208, 240];

    /// <summary>Above this size the atlases hold plain ASCII only: big text is numbers and short words, and the atlases stay small.</summary>
    private const int FullSetLimit = 100;

    private const int Padding = 4;

    private static readonly int[] FullSet = BuildCodepoints(true);
    private static readonly int[] AsciiSet = BuildCodepoints(false);

    private readonly Dictionary<(string path, int size), Atlas> atlases = new();
    private readonly Dictionary<(string path, int size), Pending> pending = new();
    private Atlas? fallback;

    private static int[] BuildCodepoints(bool full)
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        if (!full)
        {
            list.AddRange([0xB0, 0xD7, 0x20AC, 0x25B2, 0x25BC]);
            return list.ToArray();
        }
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
        if (!pending.TryGetValue((path, step), out var job))
        {
            job = Start(face, path, step);
            pending[(path, step)] = job;
        }
        var stand = job.Work.IsCompleted ? null : Nearest(path, step);
        if (stand is not null) return stand;
        // Nothing of this face is loaded yet (its first text): wait for it once.
        atlas = Finish(step, job);
        pending.Remove((path, step));
        atlases[(path, step)] = atlas;
        return atlas;
    }

    /// <summary>Turns the atlases rasterised since the last frame into textures (main thread).</summary>
    public void EndFrame()
    {
        if (pending.Count == 0) return;
        foreach (var (key, job) in pending)
        {
            if (!job.Work.IsCompleted) continue;
            // One upload a frame keeps a burst of new sizes from stalling a frame.
            pending.Remove(key);
            atlases[key] = Finish(key.size, job);
            return;
        }
    }

    private Atlas? Nearest(string path, int step)
    {
        Atlas? best = null;
        int bestDistance = int.MaxValue;
        foreach (var ((p, size), a) in atlases)
        {
            if (p != path) continue;
            // A larger stand-in scales down cleanly; a smaller one only when nothing larger exists.
            int distance = size >= step ? size - step : (step - size) * 4;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = a;
            }
        }
        return best;
    }

    private static unsafe Pending Start(Engine.UI.Font face, string path, int step)
    {
        var codepoints = step > FullSetLimit ? AsciiSet : FullSet;
        var work = Task.Run(() =>
        {
            var bytes = File.ReadAllBytes(path);
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, bytes.Length, step, cps, codepoints.Length, FontType.Default);
                Rectangle* recs = null;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, step, Padding, 0);
                return ((nint)glyphs, (nint)recs, image);
            }
        });
        return new Pending { Work = work, Face = face, Count = codepoints.Length };
    }

    private unsafe Atlas Finish(int step, Pending job)
    {
        (nint glyphs, nint recs, Image image) result;
        try
        {
            result = job.Work.GetAwaiter().GetResult();
        }
        catch (IOException)
        {
            // The font file went away after it was measured: Raylib's own font keeps text visible.
            return fallback ??= new Atlas { Font = Raylib.GetFontDefault() };
        }
        var (glyphs, recs, image) = result;
        var face = job.Face;
        var font = new Raylib_cs.Font
        {
            BaseSize = step,
            GlyphCount = job.Count,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)glyphs,
            Recs = (Rectangle*)recs,
            Texture = LoadCoverage(image),
        };
        Raylib.UnloadImage(image);
        // The atlas is drawn from; each glyph's own picture is never needed again.
        for (int i = 0; i < job.Count; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        float exactAscent = face.Ascent * face.ScaleFor(step);
        return new Atlas { Font = font, OffsetYFix = exactAscent - MathF.Floor(exactAscent) };
    }

    /// <summary>
    /// The atlas as one byte of coverage a pixel, read as alpha over white, where the driver can
    /// swizzle; half what grey-and-alpha takes (the grey is always white). Packed in place in the
    /// image's own memory, so nothing is made on the managed heap.
    /// </summary>
    private static unsafe Raylib_cs.Texture2D LoadCoverage(Image image)
    {
        if (!GlNative.CanSwizzle || image.Format != PixelFormat.UncompressedGrayAlpha) return Raylib.LoadTextureFromImage(image);
        var data = (byte*)image.Data;
        int pixels = image.Width * image.Height;
        for (int i = 0; i < pixels; i++) data[i] = data[2 * i + 1];
        uint id = Rlgl.LoadTexture(data, image.Width, image.Height, PixelFormat.UncompressedGrayscale, 1);
        GlNative.ReadRedAsAlpha(id);
        return new Raylib_cs.Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    public void Unload()
    {
        foreach (var job in pending.Values)
        {
            // Work still running owns memory that the unloaded font would have freed.
            try
            {
                var (glyphs, recs, image) = job.Work.GetAwaiter().GetResult();
                unsafe
                {
                    Raylib.UnloadFontData((GlyphInfo*)glyphs, job.Count);
                    System.Runtime.InteropServices.NativeMemory.Free((void*)recs);
                }
                Raylib.UnloadImage(image);
            }
            catch (IOException)
            {
            }
        }
        pending.Clear();
        foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
        fallback = null;
    }
}
