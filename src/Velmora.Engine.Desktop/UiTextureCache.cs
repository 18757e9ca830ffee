/*
 * Maps each picture object to a GPU texture through one dictionary. Get returns the texture id and
 * stamps the entry with the current frame number; EndFrame, meant to run once per frame, advances
 * that number and sweeps out old entries. Unload needs the graphics context still alive.
 */
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The interface's pictures on the GPU: uploaded on first use, updated when the picture's
/// version changes, and freed when it has not been drawn for a while.
/// </summary>
internal sealed class UiTextureCache
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
        public bool Smooth;
        public int LastUsed;
    }

    private const int FramesKept = 600;
    private readonly Dictionary<Engine.Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture2D> stale = new(128);
    private int frame;

    public unsafe uint Get(Engine.Texture2D picture)
    {
        if (!entries.TryGetValue(picture, out var e))
        {
            fixed (uint* pixels = picture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // Smooth starts as the opposite of the picture's value so that the check below
                // sets the filter on a new texture too.
                e = new Entry { Texture = Raylib.LoadTextureFromImage(image), Version = picture.Version, Smooth = !picture.Smooth };
            }
            entries[picture] = e;
        }
        else if (e.Version != picture.Version)
        {
            // Overwrites the existing texture at its first uploaded size, so a picture must keep
            // its dimensions.
            fixed (uint* pixels = picture.Pixels) Raylib.UpdateTexture(e.Texture, pixels);
            e.Version = picture.Version;
        }
        if (e.Smooth != picture.Smooth)
        {
            e.Smooth = picture.Smooth;
            Raylib.SetTextureFilter(e.Texture, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        e.LastUsed = frame;
        return e.Texture.Id;
    }

    public void EndFrame()
    {
        frame++;
        // Sweeps only every 120th frame: a picture last used at frame 120 survives frame 720 (600
        // is not over 600) and goes at 840.
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (picture, e) in entries)
            if (frame - e.LastUsed > FramesKept) stale.Add(picture);
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
    }

    public void Unload()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
