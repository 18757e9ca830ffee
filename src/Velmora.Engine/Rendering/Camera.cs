namespace Velmora.Engine;

/// <summary>A view into the scene. The main camera is the first enabled camera tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Cameras draw from low depth to high; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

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

    private static List<Camera> EnabledIn(EngineContext context) => context.GetService(static _ => new CameraList()).Cameras;

    public override void OnEnable() => EnabledIn(GameObject.Context!).Add(this);
    public override void OnDisable() => EnabledIn(GameObject.Context!).Remove(this);

    private sealed class CameraList
    {
        public readonly List<Camera> Cameras = new();
    }
}
