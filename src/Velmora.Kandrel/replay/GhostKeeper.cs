using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The ghost of the quickest lap: while racing it keeps the player's car's pose every frame
/// against the time into the lap, keeps a lap quicker than the track's best for this car (in
/// memory and as a .kdghost file), and in the next race drives a pale see-through copy of the car
/// along it from the line every lap. The copy has no body and no colliders, casts no shadow and
/// hides nothing. G turns ghosts off and on ("Ghost Car" in the preferences).
/// </summary>
public sealed class GhostKeeper : IEngineSystem
{
    public const string Setting = "Ghost Car";
    public const string GhostName = "Ghost Car";
    public static Color GhostColour => new(0.55f, 0.8f, 1f, 0.35f);

    private readonly EngineContext context;
    private readonly Dictionary<string, GhostLap> best = new(StringComparer.Ordinal);
    private readonly GhostLap current = new();
    private KD_SceneManager? race;
    private float lapStart;
    private GameObject? ghost;
    private GhostLap? shown;
    private bool looked;
    private string scene = "";
    private int carNumber;

    private GhostKeeper(EngineContext context) => this.context = context;

    public static GhostKeeper Of(EngineContext context) => context.GetService(static c => new GhostKeeper(c));

    public bool Enabled
    {
        get => context.Preferences.GetString(Setting, "ON") != "OFF";
        set => context.Preferences.SetString(Setting, value ? "ON" : "OFF");
    }

    /// <summary>The ghost driven in this race, if any, and its car.</summary>
    public GhostLap? Shown => shown;
    public GameObject? GhostCar => ghost;

    /// <summary>The ghost is on the track this frame.</summary>
    public bool GhostShowing { get; private set; }
    private MeshRenderer[] parts = [];

    /// <summary>The quickest lap kept for a track and car: from this run, else from its file.</summary>
    public GhostLap? Best(string scene, int car)
    {
        string key = scene + "\n" + car;
        if (best.TryGetValue(key, out var lap)) return lap;
        if (RaceRecorder.Of(context).FolderFor() is not { } folder) return null;
        string path = Path.Combine(folder, GhostLap.FileName(scene, car));
        if (!File.Exists(path)) return null;
        try
        {
            lap = GhostLap.Load(path);
            if (lap.Scene != scene || lap.Car != car) return null;
            best[key] = lap;
            return lap;
        }
        catch (ReplayFileException e)
        {
            // A broken ghost costs only the ghost: the race runs without one and a good lap replaces it.
            context.Log.Write(LogLevel.Warning, e.Message);
            return null;
        }
    }

    /// <summary>Keeps <paramref name="lap"/> as the best for its track and car when it is quicker.</summary>
    public bool Offer(GhostLap lap)
    {
        if (Best(lap.Scene, lap.Car) is { } kept && kept.LapTime <= lap.LapTime) return false;
        var copy = lap.Copy();
        best[lap.Scene + "\n" + lap.Car] = copy;
        if (RaceRecorder.Of(context).FolderFor() is { } folder)
        {
            string path = Path.Combine(folder, GhostLap.FileName(lap.Scene, lap.Car));
            try
            {
                copy.Save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                context.Log.Write(LogLevel.Warning, $"the ghost lap could not be saved to {path}: {e.Message}");
            }
        }
        return true;
    }

    void IEngineSystem.AfterLateUpdate()
    {
        var r = KD_SceneManager.instance;
        if (r != race)
        {
            race = r;
            ghost = null;
            shown = null;
            parts = [];
            GhostShowing = false;
            looked = false;
            current.Clear();
            lapStart = 0f;
        }
        if (r is not { gameStarted: true } || r.racerInfo.Length == 0 || r.racerInfo[0].racer is not { } car) return;
        var player = r.racerInfo[0];
        if (!looked)
        {
            looked = true;
            scene = r.GameObject.Scene?.Name ?? "";
            carNumber = KDT_PlayerPrefs.raceData.vehicleNumber;
            shown = Best(scene, carNumber);
            if (shown is not null)
            {
                ghost = MakeGhost(car);
                parts = ghost.GetComponentsInChildren<MeshRenderer>();
                GhostShowing = true;
            }
        }
        if (!player.finishedRace && !r.watchingReplay && Input.GetKeyDown(KeyCode.G)) Enabled = !Enabled;

        if (r.startedRace)
        {
            // The lap clock moved on: the lap just ended, the next starts now.
            if (player.lapStartTime != lapStart)
            {
                float lapTime = player.lapStartTime - lapStart;
                if (current.Count > 1 && lapTime > 0f)
                {
                    current.Scene = scene;
                    current.Car = carNumber;
                    current.LapTime = lapTime;
                    Offer(current);
                }
                current.Clear();
                lapStart = player.lapStartTime;
            }
            if (!player.finishedRace) current.Add(r.gameTime - lapStart, car.Transform.Position, car.Transform.Rotation);
        }

        if (ghost is null || shown is null || r.watchingReplay) return;
        float into = r.gameTime - player.lapStartTime;
        bool driving = Enabled && r.startedRace && !player.finishedRace && into <= shown.LapTime;
        // Shown and hidden by its paint alone: the object stays, so showing it again makes nothing.
        if (GhostShowing != driving)
        {
            GhostShowing = driving;
            foreach (var part in parts) part.Visible = driving;
        }
        if (!driving) return;
        var (position, rotation) = shown.Pose(into);
        ghost.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>A copy of the car's look alone: its meshes in one pale see-through paint.</summary>
    private static GameObject MakeGhost(GameObject car)
    {
        var root = new GameObject(GhostName);
        root.Transform.SetPositionAndRotation(car.Transform.Position, car.Transform.Rotation);
        var paint = new Material(GhostName, ShaderKind.Unlit) { Color = GhostColour, Transparent = true };
        foreach (var filter in car.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || filter.GetComponent<MeshRenderer>() is not { Enabled: true } look) continue;
            // The arrow over the player's car is the player's alone.
            if (filter.GameObject.Name.Contains("Arrow", StringComparison.Ordinal)) continue;
            var part = new GameObject(filter.GameObject.Name);
            part.Transform.SetParent(root.Transform);
            part.Transform.SetPositionAndRotation(filter.Transform.Position, filter.Transform.Rotation);
            part.Transform.LocalScale = filter.Transform.LossyScale;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            var drawn = part.AddComponent<MeshRenderer>();
            drawn.SharedMaterials = Enumerable.Repeat<Material?>(paint, Math.Max(1, look.SharedMaterials.Length)).ToArray();
            drawn.CastShadows = false;
        }
        return root;
    }
}
