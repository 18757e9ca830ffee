using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content.Race;

/// <summary>
/// The race scenes' shared resources: the countdown sound, the waypoint object, and the layers the
/// computer drivers' rays look at.
/// </summary>
public static class RaceResources
{
    public const int CarLayer = 8;
    public const int TrackWallLayer = 9;

    /// <summary>
    /// What lies under a car's body (wheels and callipers): no colliders, and hidden from the
    /// mini-map, which looks straight down on the roofs.
    /// </summary>
    public const int UndersideLayer = 14;

    /// <summary>What the avoidance rays meet: other cars and the walls, never the road.</summary>
    public static int SensorMask => (1 << CarLayer) | (1 << TrackWallLayer);

    public static void Register(ResourceLibrary shelf, SoundLibrary sounds)
    {
        LayerMask.SetLayerName(CarLayer, "Car");
        LayerMask.SetLayerName(TrackWallLayer, "Track Wall");
        shelf.Register<GameObject>(KD_SceneManager.RaceTimerSoundName, () => BuildRaceTimer(sounds));
        shelf.Register<GameObject>(KD_SceneManager.WaypointTemplateName, BuildWaypoint);
    }

    private static GameObject BuildRaceTimer(SoundLibrary sounds)
    {
        using (GameObject.BeginPrototype())
        {
            var sound = new GameObject(KD_SceneManager.RaceTimerSoundName);
            var source = sound.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Volume = 0.9f;
            var countdown = sound.AddComponent<RaceTimerSound>();
            countdown.beep = sounds.CountdownBeep;
            countdown.go = sounds.CountdownGo;
            return sound;
        }
    }

    // A trigger gate across the road; the scene sizes and turns it.
    private static GameObject BuildWaypoint()
    {
        using (GameObject.BeginPrototype())
        {
            var waypoint = new GameObject(KD_SceneManager.WaypointTemplateName);
            var gate = waypoint.AddComponent<BoxCollider>();
            gate.IsTrigger = true;
            gate.Center = new Vector3(0, 1.5f, 0);
            gate.Size = new Vector3(18f, 3f, 1f);
            waypoint.AddComponent<KD_Waypoint>();
            waypoint.AddComponent<MeshFilter>().SharedMesh = GateMesh(18f);
            var marker = waypoint.AddComponent<MeshRenderer>();
            marker.SharedMaterial = new Material("Waypoint Marker", ShaderKind.Unlit) { Color = new Color(1f, 0.8f, 0.1f, 0.35f), Transparent = true };
            marker.Enabled = false;
            marker.CastShadows = false;
            return waypoint;
        }
    }

    /// <summary>The gate's see-through banner across the road, <paramref name="width"/> metres wide and as high as its trigger.</summary>
    public static Mesh GateMesh(float width)
    {
        float w = width * 0.5f;
        var mesh = new Mesh
        {
            Name = "Waypoint Gate " + width.ToString("F0", System.Globalization.CultureInfo.InvariantCulture),
            // Both faces, each with its own corners, so it shows from either side.
            Vertices = [new(-w, 0f, 0f), new(-w, 3f, 0f), new(w, 3f, 0f), new(w, 0f, 0f), new(-w, 0f, 0f), new(-w, 3f, 0f), new(w, 3f, 0f), new(w, 0f, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// The countdown heard from two seconds before the start: a beep at 2 and at 1, and the higher
/// "go" as the cars are released; the object goes to sleep afterwards. It keeps its own clock, so
/// the countdown makes nothing while the grid waits.
/// </summary>
public sealed class RaceTimerSound : Behaviour
{
    /// <summary>Seconds from waking to going to sleep: the go has had a second to ring.</summary>
    public const float Length = 3f;

    public AudioClip? beep, go;
    [NotCloned] private float clock;
    [NotCloned] private int sounded;

    public override void OnEnable()
    {
        clock = 0f;
        sounded = 0;
    }

    public override void Update()
    {
        // Beeps at 0 and 1 s, the go at 2 s.
        while (sounded < 3 && clock >= sounded)
        {
            if (sounded < 2) Beep();
            else Go();
            sounded++;
        }
        clock += Time.DeltaTime;
        if (clock >= Length) GameObject.SetActive(false);
    }

    public void Beep() => GetComponent<AudioSource>()?.PlayOneShot(beep);

    public void Go() => GetComponent<AudioSource>()?.PlayOneShot(go);
}
