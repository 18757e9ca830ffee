/*
 * Redirects a camera's drawing into a render texture, then puts it on screen through optional
 * motion blur and a multi-pass blur. A frame runs Begin, the camera's own drawing, then Compose,
 * which closes the texture mode that Begin opened. Motion blur replaces the picture with the
 * accumulated history as the source, and blur then works on whichever source was chosen. The
 * render textures persist between frames and are rebuilt when the screen size changes.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Blur and motion blur: a camera with effects draws into an off-screen picture, which is then
/// smeared with the last one and blurred at half size on its way to the screen.
/// </summary>
internal sealed class ScreenEffectsPainter : IDisposable
{
    private readonly Shader blurShader;
    private readonly int blurStep;
    /// <summary>
    /// The blur pair is half the screen size, at least one pixel a side; history carries its
    /// content from frame to frame.
    /// </summary>
    private RenderTexture2D picture, history, blurA, blurB;
    private int width, height;
    /// <summary>
    /// While false, the next motion-blurred frame overwrites history instead of mixing with it.
    /// </summary>
    private bool historyValid;

    public ScreenEffectsPainter()
    {
        blurShader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BlurFragment);
        blurStep = Raylib.GetShaderLocation(blurShader, "texelStep");
    }

    /// <summary>Starts drawing a camera into the off-screen picture, made to the screen's size.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        EnsureTargets(screenWidth, screenHeight);
        Raylib.BeginTextureMode(picture);
    }

    /// <summary>A frame without motion blur: the next one starts its smear afresh.</summary>
    public void ForgetHistory() => historyValid = false;

    /// <summary>Ends the off-screen picture and draws it, with its effects, into the pass's viewport.</summary>
    public void Compose(RenderList list, int screenWidth, int screenHeight)
    {
        Raylib.EndTextureMode();
        // Turns a bottom-based Y into a top-based one: on a 600-high screen, ViewportY 0 with
        // height 200 gives 400.
        var viewport = new Rectangle(list.ViewportX, screenHeight - (list.ViewportY + list.ViewportHeight), list.ViewportWidth, list.ViewportHeight);
        int w = screenWidth, h = screenHeight;
        var source = picture.Texture;
        Rlgl.DisableDepthTest();
        if (list.MotionBlur > 0f)
        {
            // Old pictures fade out by the blur amount each frame; capped so the view never freezes.
            float keep = historyValid ? MathF.Min(list.MotionBlur, 0.9f) : 0f;
            Raylib.BeginTextureMode(history);
            // Blends over the old history with alpha 1 - keep: at 0.5 the new picture weighs half
            // and the previous one a quarter. The negative source height flips the bottom-up
            // render texture upright.
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f,
                new RColor((byte)255, (byte)255, (byte)255, Color.ToByte(1f - keep)));
            Raylib.EndTextureMode();
            historyValid = true;
            source = history.Texture;
        }
        if (list.Blur is { } blur)
        {
            int bw = blurA.Texture.Width, bh = blurA.Texture.Height;
            Raylib.BeginTextureMode(blurA);
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RColor.White);
            Raylib.EndTextureMode();
            int passes = Math.Clamp(blur.Iterations, 1, 4);
            for (int i = 0; i < passes; i++)
            {
                // The reach widens each round: Spread 1 gives 0.5 texels, then 1, then 1.5.
                float spread = MathF.Max(0.5f, blur.Spread) * (1f + i) * 0.5f;
                BlurPass(blurA, blurB, new Vector2(spread / bw, 0));
                // Horizontal then vertical, so each round finishes back in blurA, which is drawn
                // below.
                BlurPass(blurB, blurA, new Vector2(0, spread / bh));
            }
            Raylib.DrawTexturePro(blurA.Texture, new Rectangle(viewport.X / 2f, viewport.Y / 2f, viewport.Width / 2f, -viewport.Height / 2f),
                viewport, Vector2.Zero, 0f, RColor.White);
        }
        else
        {
            Raylib.DrawTexturePro(source, new Rectangle(viewport.X, viewport.Y, viewport.Width, -viewport.Height), viewport, Vector2.Zero, 0f, RColor.White);
        }
        // Raylib batches quads, so they must be flushed here or they would be drawn with the depth
        // test back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height) return;
        UnloadTargets();
        picture = Raylib.LoadRenderTexture(w, h);
        history = Raylib.LoadRenderTexture(w, h);
        blurA = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        blurB = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(history.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(blurA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(blurB.Texture, TextureFilter.Bilinear);
        width = w;
        height = h;
        historyValid = false;
    }

    /// <summary>
    /// The two targets must differ, since the shader reads one while writing the other; step is in
    /// texture coordinates, not pixels.
    /// </summary>
    private void BlurPass(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        int bw = from.Texture.Width, bh = from.Texture.Height;
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(blurShader);
        Raylib.SetShaderValue(blurShader, blurStep, step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void UnloadTargets()
    {
        // Zero width means nothing is loaded, which covers the first Begin and a repeated unload.
        if (width == 0) return;
        Raylib.UnloadRenderTexture(picture);
        Raylib.UnloadRenderTexture(history);
        Raylib.UnloadRenderTexture(blurA);
        Raylib.UnloadRenderTexture(blurB);
        width = height = 0;
    }

    public void Dispose()
    {
        UnloadTargets();
        Raylib.UnloadShader(blurShader);
    }
}
