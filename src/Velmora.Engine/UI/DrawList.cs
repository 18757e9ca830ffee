namespace Velmora.Engine.UI;

/// <summary>A corner of a drawn triangle: screen pixels from the top-left, texture coordinates with v up.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;

    public UIVertex(Vector2 position, Vector2 uv)
    {
        Position = position;
        UV = uv;
    }
}

/// <summary>One character of a text run: where its baseline starts, in the run's own units.</summary>
public struct GlyphPlacement
{
    public int Codepoint;
    public Vector2 Origin;
}

public enum DrawKind { Triangles, Text }

/// <summary>
/// One thing to draw: triangles with a texture and tint, or a run of characters in a font.
/// A text run's glyphs are placed in text space (x right, y down, the size's units) and
/// <see cref="Transform"/> takes text space to screen pixels from the top-left.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Color Color;
    public Texture2D? Texture;

    /// <summary>A camera's picture drawn in place of <see cref="Texture"/> (the mini-map).</summary>
    public RenderTexture? Picture;
    public int First;
    public int Count;
    public Font? Font;
    public float FontSize;
    public Matrix3x2 Transform;
}

/// <summary>
/// What the interface draws in a frame, in order, in screen pixels. Built without any graphics
/// device (tests read it); the desktop host turns it into draw calls.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> Commands = new(256);
    public readonly List<UIVertex> Vertices = new(4096);
    public readonly List<GlyphPlacement> Glyphs = new(4096);

    public void Clear()
    {
        Commands.Clear();
        Vertices.Clear();
        Glyphs.Clear();
    }

    /// <summary>A textured quad through four screen corners (clockwise from the top-left) with uv from a rectangle.</summary>
    public void AddQuad(Texture2D? texture, Color color, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv) =>
        AddQuad(texture, null, color, topLeft, topRight, bottomRight, bottomLeft, uv);

    /// <summary>A quad showing a camera's picture, or a texture when there is no picture.</summary>
    public void AddQuad(Texture2D? texture, RenderTexture? picture, Color color, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv)
    {
        if (color.A <= 0f) return;
        int first = Vertices.Count;
        var tl = new UIVertex(topLeft, new Vector2(uv.XMin, uv.YMax));
        var tr = new UIVertex(topRight, new Vector2(uv.XMax, uv.YMax));
        var br = new UIVertex(bottomRight, new Vector2(uv.XMax, uv.YMin));
        var bl = new UIVertex(bottomLeft, new Vector2(uv.XMin, uv.YMin));
        Vertices.Add(tl); Vertices.Add(bl); Vertices.Add(br);
        Vertices.Add(tl); Vertices.Add(br); Vertices.Add(tr);
        Append(texture, picture, color, first);
    }

    /// <summary>Triangles already in screen space, three vertices each.</summary>
    public void AddTriangles(Texture2D? texture, Color color, ReadOnlySpan<UIVertex> vertices)
    {
        if (color.A <= 0f || vertices.Length < 3) return;
        int first = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        Append(texture, null, color, first);
    }

    private void Append(Texture2D? texture, RenderTexture? picture, Color color, int first)
    {
        int count = Vertices.Count - first;
        // Neighbouring shapes with the same picture and tint go out as one call.
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (last.Kind == DrawKind.Triangles && last.Texture == texture && last.Picture == picture && last.Color == color && last.First + last.Count == first)
            {
                last.Count += count;
                Commands[^1] = last;
                return;
            }
        }
        Commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Texture = texture, Picture = picture, Color = color, First = first, Count = count });
    }

    public void AddText(Font? font, float size, Color color, Matrix3x2 transform, ReadOnlySpan<GlyphPlacement> glyphs)
    {
        if (color.A <= 0f || glyphs.Length == 0) return;
        int first = Glyphs.Count;
        foreach (var g in glyphs) Glyphs.Add(g);
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Font = font, FontSize = size, Color = color, Transform = transform,
            First = first, Count = glyphs.Length,
        });
    }
}
