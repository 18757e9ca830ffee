namespace Velmora.Engine;

/// <summary>Blurs the whole picture of the camera on the same object while enabled (the pause screen's backdrop).</summary>
public sealed class BlurEffect : Component
{
    /// <summary>Blur passes, 1 to 4: each widens the blur.</summary>
    public int Iterations { get; set; } = 2;

    /// <summary>Distance between samples in pixels of the full-size picture.</summary>
    public float Spread { get; set; } = 1.5f;
}

/// <summary>Smears motion by mixing each picture with what was drawn before (boost and big drifts).</summary>
public sealed class MotionBlurEffect : Component
{
    private float blurAmount;

    /// <summary>0 is no blur; towards 1 old pictures linger longer (the renderer stops short of a frozen view).</summary>
    public float BlurAmount
    {
        get => blurAmount;
        set => blurAmount = Mathf.Clamp01(value);
    }
}

/// <summary>Switches of the renderer that scripts flip around one camera's pass.</summary>
public static class GL
{
    /// <summary>Draws the back faces instead of the front ones, for cameras whose picture is mirrored.</summary>
    public static bool InvertCulling
    {
        get => EngineContext.Current is { } c && Flags(c).InvertCulling;
        set => Flags(EngineContext.Require()).InvertCulling = value;
    }

    internal static RenderFlags Flags(EngineContext context) => context.GetService(static _ => new RenderFlags());

    internal sealed class RenderFlags
    {
        public bool InvertCulling;
    }
}
