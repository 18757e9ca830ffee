namespace Velmora.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="SceneLighting"/>, fading into the fog at the horizon.</summary>
    Skybox,
    SolidColor,

    /// <summary>Keeps the colour drawn by lower cameras and clears only depth (overlays).</summary>
    Depth,
    Nothing,
}

/// <summary>Part of the screen or target a camera draws to, 0..1 from the bottom-left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// Scripts on a camera's object that implement this hear about each pass of that camera: before
/// it picks what to draw, just before and just after it draws (a mirror flips the projection and
/// the culling for one pass).
/// </summary>
public interface ICameraCallbacks
{
    void OnPreCull() { }
    void OnPreRender() { }
    void OnPostRender() { }
}

/// <summary>
/// A view into the scene. The main camera is the first enabled camera tagged "MainCamera".
/// Matrices follow System.Numerics (row vectors, <c>v * M</c>): world → camera space with +Z
/// forward, then camera space → clip space with depth -1 at the near plane and +1 at the far one.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? worldToCamera;
    private Matrix4x4? projection;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Cameras draw from low depth to high; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Where on the screen (or target) this camera draws.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Draws into this picture instead of the screen (mirrors, the mini-map).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// A camera drawing into a picture draws it once in this many frames; between, the picture of
    /// its last frame stays on show (a map in the corner needs no 60 pictures a second).
    /// </summary>
    public int RenderInterval
    {
        get => renderInterval;
        set => renderInterval = Math.Max(1, value);
    }

    private int renderInterval = 1;

    /// <summary>The frame this camera last drew its picture in, so <see cref="RenderInterval"/> can count from it.</summary>
    internal int LastDrawnFrame { get; set; } = int.MinValue;

    /// <summary>
    /// A mirror's camera: skipped at quality levels without mirrors, and its picture is meant to
    /// be shown flipped left to right, as a mirror shows the road behind.
    /// </summary>
    public bool Mirror { get; set; }

    /// <summary>Layers this camera draws, one bit per layer (bit n is layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in metres when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height of what the camera last drew into; set by the host before each pass.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;

    public bool DrawsLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>World → camera space; follows the transform unless a script set its own.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => worldToCamera ?? DefaultWorldToCamera();
        set => worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => worldToCamera = null;

    /// <summary>Camera space → clip space; from the field of view, clips and aspect unless a script set its own.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projection ?? DefaultProjection();
        set => projection = value;
    }

    public void ResetProjectionMatrix() => projection = null;

    public Matrix4x4 DefaultWorldToCamera()
    {
        // Scale is left out: a scaled parent must not squash the view.
        var t = Transform;
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse;
    }

    public Matrix4x4 DefaultProjection()
    {
        float n = MathF.Max(NearClip, 0.001f), f = MathF.Max(FarClip, n + 0.01f);
        float aspect = Aspect > 0f ? Aspect : 1f;
        float ys, xs;
        if (Orthographic)
        {
            ys = 1f / MathF.Max(OrthographicSize, 0.001f);
            xs = ys / aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        ys = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        xs = ys / aspect;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>A world point in screen pixels from the bottom-left; Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix), ProjectionMatrix);
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, cam.Z);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        var v = Viewport;
        return new Vector3(
            (v.X + (x * 0.5f + 0.5f) * v.Width) * PixelWidth,
            (v.Y + (y * 0.5f + 0.5f) * v.Height) * PixelHeight,
            cam.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left), in world space.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var v = Viewport;
        float nx = ((screen.X / PixelWidth - v.X) / v.Width) * 2f - 1f;
        float ny = ((screen.Y / PixelHeight - v.Y) / v.Height) * 2f - 1f;
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inverse);
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Rotations.NormalizedOrZero(b - a));
    }

    public static Camera? Main
    {
        get
        {
            var context = EngineContext.Current;
            if (context is null) return null;
            Camera? first = null;
            foreach (var c in EnabledIn(context))
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Cameras that are enabled in the running game, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineContext.Current is { } c ? EnabledIn(c) : [];

    internal static List<Camera> EnabledIn(EngineContext context) => context.GetService(static _ => new CameraList()).Cameras;

    public override void OnEnable() => EnabledIn(GameObject.Context!).Add(this);
    public override void OnDisable() => EnabledIn(GameObject.Context!).Remove(this);

    private sealed class CameraList
    {
        public readonly List<Camera> Cameras = new();
    }
}
