namespace Velmora.Engine;

/// <summary>
/// The 3D part of a frame as the engine decides it: one <see cref="RenderList"/> per camera in
/// the order they draw. Built without any graphics device; the desktop host executes it, and
/// tests read it. The lists are reused from frame to frame.
/// </summary>
public sealed class RenderFrame
{
    private readonly EngineContext context;
    private readonly List<RenderList> lists = new();
    private readonly List<Camera> cameras = new();
    private readonly List<ICameraCallbacks> callbacks = new();
    private readonly ByDepth byDepth = new();
    private int count;

    private RenderFrame(EngineContext context) => this.context = context;

    public static RenderFrame Of(EngineContext context) => context.GetService(static c => new RenderFrame(c));

    /// <summary>Camera passes built by the last <see cref="Build"/>.</summary>
    public int Count => count;

    public RenderList this[int index] => (uint)index < (uint)count ? lists[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Whether a camera of the last <see cref="Build"/> draws into <paramref name="target"/>.</summary>
    public bool Draws(RenderTexture target)
    {
        for (int i = 0; i < count; i++)
            if (lists[i].Target == target) return true;
        // A picture drawn a frame or two ago and held on purpose still shows.
        foreach (var held in heldTargets)
            if (held == target) return true;
        return false;
    }

    private readonly List<RenderTexture> heldTargets = new();

    /// <summary>No camera draws to the screen, so it starts black instead of left over.</summary>
    public bool ClearScreen { get; private set; }

    /// <summary>The quality level asks for smoothed edges.</summary>
    public bool AntiAliasing { get; private set; }

    /// <summary>How textures are sampled this frame.</summary>
    public TextureFiltering Filtering { get; private set; }

    /// <summary>Mirror cameras drew this frame, so mirror glass shows their pictures.</summary>
    public bool Mirrors { get; private set; }

    /// <summary>The sun's shadow map for this frame, shared by every camera pass.</summary>
    public ShadowView Shadow { get; } = new();

    /// <summary>
    /// Decides every camera's pass for a screen of this many pixels. Each camera's scripts hear
    /// before it culls, before it draws and after it, in camera order.
    /// </summary>
    public RenderFrame Build(int screenWidth, int screenHeight)
    {
        count = 0;
        ClearScreen = false;
        // A minimised window has no pixels to draw into.
        if (screenWidth < 1 || screenHeight < 1) return this;
        var quality = QualitySettings.Of(context).Current;
        AntiAliasing = quality.AntiAliasing > 0;
        Filtering = quality.Filtering;
        Mirrors = quality.Mirrors;

        cameras.Clear();
        foreach (var c in Camera.EnabledIn(context))
            if (Mirrors || !c.Mirror) cameras.Add(c);
        // Insertion sort: a stable order, so same-depth cameras draw in the order they were enabled.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && byDepth.Compare(cameras[j], c) > 0)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        ClearScreen = cameras.Count == 0 || cameras.TrueForAll(static c => c.TargetTexture is not null);

        var sun = FindSun(out var sunColor, out bool hasSun);
        Shadow.Build(context, ShadowCamera(), quality, sun, hasSun);
        heldTargets.Clear();
        int frame = context.Time.FrameCount;
        foreach (var camera in cameras)
        {
            if (camera.GameObject is null || !camera.IsActiveAndEnabled) continue;
            if (camera.TargetTexture is { } target && camera.RenderInterval > 1)
            {
                long since = (long)frame - camera.LastDrawnFrame;
                if (since > 0 && since < camera.RenderInterval)
                {
                    heldTargets.Add(target);
                    continue;
                }
                camera.LastDrawnFrame = frame;
            }
            if (count == lists.Count) lists.Add(new RenderList());
            lists[count++].Build(context, camera, callbacks, screenWidth, screenHeight, quality, sun, sunColor);
        }
        return this;
    }

    /// <summary>The view the player watches: the screen camera drawn last over the whole screen.</summary>
    private Camera? ShadowCamera()
    {
        Camera? best = null;
        foreach (var c in cameras)
            if (c.TargetTexture is null && c.IsActiveAndEnabled && c.Viewport.Width >= 0.99f && c.Viewport.Height >= 0.99f) best = c;
        return best;
    }

    private Vector3 FindSun(out Vector3 color, out bool found)
    {
        Light? best = null;
        foreach (var l in Light.EnabledIn(context))
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        found = best is not null && best.Intensity > 0f;
        if (best is null)
        {
            color = Vector3.Zero;
            return -Vector3.UnitY;
        }
        color = new Vector3(best.Color.R, best.Color.G, best.Color.B) * best.Intensity;
        return best.Transform.Forward;
    }

    private sealed class ByDepth : IComparer<Camera>
    {
        // Cameras that draw into pictures go first, so the screen cameras and widgets show this frame's picture.
        public int Compare(Camera? a, Camera? b)
        {
            int ta = a!.TargetTexture is null ? 1 : 0, tb = b!.TargetTexture is null ? 1 : 0;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        }
    }
}
