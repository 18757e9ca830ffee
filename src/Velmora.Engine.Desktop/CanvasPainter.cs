using Raylib_cs;
using Velmora.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws the interface over the 3D view: the draw list the engine builds for the canvases and the
/// immediate-mode passes, as textured triangles through rlgl. Every shape is transformed on the
/// CPU, so turned and scaled widgets and text draw exactly where the headless layout put them.
/// </summary>
internal sealed class CanvasPainter : IDisposable
{
    private readonly UiTextureCache textures = new();
    private readonly FontAtlasCache fonts = new();
    private readonly GpuTextures targets;

    /// <param name="targets">Where the cameras' pictures are, for images that show one.</param>
    public CanvasPainter(GpuTextures targets) => this.targets = targets;

    /// <summary>Called once per frame after the cameras, inside the frame's drawing.</summary>
    public void Paint(EngineContext context, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var list = EventSystem.Of(context).BuildDrawList(screenWidth, screenHeight);
        if (list.Commands.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var command in list.Commands)
        {
            if (command.Kind == DrawKind.Triangles) DrawTriangles(list, command);
            else DrawText(list, command);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
        fonts.EndFrame();
    }

    private void DrawTriangles(DrawList list, in DrawCommand command)
    {
        // A camera's picture was drawn earlier this frame: cameras with targets go first.
        uint texture = command.Picture is { } picture ? targets.Target(picture).Texture.Id
            : command.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(command.Texture);
        var c = ToBytes(command.Color);
        for (int i = command.First; i + 2 < command.First + command.Count; i += 3)
        {
            // rlgl keeps a texture only across draws of the same mode, and its textured mode is
            // quads, so each triangle goes out as a quad with its last corner repeated.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < 4; k++)
            {
                var v = list.Vertices[i + Math.Min(k, 2)];
                // Pictures are uploaded bottom row first, so v runs the same way as texture rows.
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
    }

    private unsafe void DrawText(DrawList list, in DrawCommand command)
    {
        var m = command.Transform;
        // The size on screen picks the atlas, so text stays sharp as it grows and shrinks.
        float pixelScale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float pixelSize = command.FontSize * pixelScale;
        if (pixelSize < 1f) return;
        var atlas = fonts.Get(command.Font, pixelSize);
        var font = atlas.Font;
        float s = command.FontSize / font.BaseSize;
        float baseline = command.Font?.BaselineFor(command.FontSize) ?? command.FontSize * 0.8f;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var c = ToBytes(command.Color);
        for (int i = command.First; i < command.First + command.Count; i++)
        {
            var g = list.Glyphs[i];
            int index = Raylib.GetGlyphIndex(font, g.Codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            float x0 = g.Origin.X + (info.OffsetX - pad) * s;
            float y0 = g.Origin.Y - baseline + (atlas.OffsetYFix + info.OffsetY - pad) * s;
            float x1 = x0 + (rec.Width + 2 * pad) * s;
            float y1 = y0 + (rec.Height + 2 * pad) * s;
            float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
            float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
            var tl = Vector2.Transform(new Vector2(x0, y0), m);
            var tr = Vector2.Transform(new Vector2(x1, y0), m);
            var br = Vector2.Transform(new Vector2(x1, y1), m);
            var bl = Vector2.Transform(new Vector2(x0, y1), m);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.End();
        }
    }

    private static RlColor ToBytes(Color c) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>Called once before the window closes, to free fonts and textures.</summary>
    public void Dispose()
    {
        fonts.Unload();
        textures.Unload();
    }
}
