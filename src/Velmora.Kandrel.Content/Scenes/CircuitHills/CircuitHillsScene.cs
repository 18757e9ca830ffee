using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes.CircuitHills;

/// <summary>
/// Free roam: Circuit Hills, a kilometre square of rolling grass and hills inside a ring of steep
/// hills, with a shallow lake, a small town and a main road. No opponents, laps or clock: the
/// stored car waits at the road's western end and is the player's a moment after the start.
/// </summary>
public static class CircuitHillsScene
{
    public const string Name = "M0Circuit Hills";

    public const string ControlsHint =
        "W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: nitro   C: camera   B: look back   Esc: pause";

    /// <summary>Seconds the key help stays along the top.</summary>
    public const float HintSeconds = 15f;

    private static readonly Lazy<CircuitHillsModel> model = new(() => new CircuitHillsModel());

    /// <summary>The land, road, town and trees, made once per process and shared by every load.</summary>
    public static CircuitHillsModel Model => model.Value;

    /// <summary>The land and its meshes first, then the car catalogue, then the scene, so the loading bar moves.</summary>
    public static IEnumerable<float> BuildInSteps(Scene scene)
    {
        _ = Model;
        yield return 0.4f;
        _ = KDT_PlayerPrefs.playableVehicles;
        _ = KDT_PlayerPrefs.inputData;
        yield return 0.6f;
        Build(scene);
        yield return 0.85f;
    }

    public static void Build(Scene scene)
    {
        var m = Model;
        Daylight.Apply(fogStartDistance: 150f, fogDensity: 0.0012f);
        var grassPicture = GroundTextures.Grass();
        var asphaltPicture = GroundTextures.Asphalt();
        var grain = GroundTextures.Grain();

        Material[] landMaterials =
        [
            new Material("Hill Grass") { Color = new Color(0.32f, 0.52f, 0.21f), Smoothness = 0.02f, MainTexture = grassPicture, WorldTextureScale = 1f / 10f },
            new Material("Hill Rock") { Color = new Color(0.42f, 0.4f, 0.3f), Smoothness = 0.05f, MainTexture = grassPicture, WorldTextureScale = 1f / 6f },
            new Material("Town Paving") { Color = new Color(0.6f, 0.57f, 0.52f), Smoothness = 0.1f, MainTexture = asphaltPicture, WorldTextureScale = 1f / 3f },
            new Material("Lake Bed") { Color = new Color(0.45f, 0.4f, 0.3f), Smoothness = 0.05f, MainTexture = GroundTextures.Gravel(), WorldTextureScale = 1f / 3f },
        ];
        var land = Part("Land", m.Land, landMaterials);
        land.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Grass and rock, the town square and the lake bed each grip as they should.
        Collider(land, "Ground", Pieces(m.Land, LandSlots.Grass, LandSlots.Rock), Surfaces.Grass);
        Collider(land, "Town Square", Pieces(m.Land, LandSlots.Paving), Surfaces.Tarmac);
        Collider(land, "Lake Bed", Pieces(m.Land, LandSlots.LakeBed), Surfaces.Gravel);
        // The ring's crest in a few coarse pieces that are always within the draw distance, so the
        // hills round the world stand on the horizon wherever the car is.
        foreach (var piece in m.FarHills)
            Part("Far Hills", piece, [landMaterials[LandSlots.Grass], landMaterials[LandSlots.Rock]]).GetComponent<MeshRenderer>()!.CastShadows = false;

        var road = Part("Main Road", m.RoadSurface,
        [
            new Material("Road Asphalt") { Color = new Color(0.26f, 0.26f, 0.28f), Smoothness = 0.15f, MainTexture = asphaltPicture, WorldTextureScale = 1f / 6f },
            new Material("Road Paint") { Color = new Color(0.95f, 0.95f, 0.9f), Smoothness = 0.2f, MainTexture = grain, WorldTextureScale = 1f / 2f },
        ]);
        road.GetComponent<MeshRenderer>()!.CastShadows = false;
        Collider(road, "Road Surface", m.RoadSurface, Surfaces.Tarmac);

        var water = Part("Lake Water", m.Water, [new Material("Lake Water") { Color = new Color(0.2f, 0.42f, 0.55f, 0.72f), Smoothness = 0.9f, Transparent = true }]);
        water.GetComponent<MeshRenderer>()!.CastShadows = false;

        var town = Part("Town", m.Town,
        [
            new Material("Plaster") { Color = Color.FromHex("#D9CBB0"), Smoothness = 0.1f },
            new Material("Brick") { Color = Color.FromHex("#A4553C"), Smoothness = 0.1f },
            new Material("Cream") { Color = Color.FromHex("#EDE3C6"), Smoothness = 0.1f },
            new Material("Blue Plaster") { Color = Color.FromHex("#7F9DB8"), Smoothness = 0.1f },
            new Material("Roof") { Color = Color.FromHex("#4A4A50"), Smoothness = 0.2f },
            new Material("Window") { Color = Color.FromHex("#2B3A4E"), Smoothness = 0.8f },
            new Material("Stone") { Color = Color.FromHex("#9A968C"), Smoothness = 0.15f },
            new Material("Fountain Water") { Color = new Color(0.3f, 0.55f, 0.7f), Smoothness = 0.9f },
            new Material("Lamp", ShaderKind.Unlit) { Color = Color.FromHex("#FFE7A8") },
        ]);
        Collider(town, "Town Walls", Pieces(m.Town, TownSlots.Solid), Surfaces.Tarmac);

        var trees = Part("Trees", m.Trees,
        [
            new Material("Bark") { Color = new Color(0.35f, 0.23f, 0.12f), Smoothness = 0.05f },
            new Material("Needles") { Color = new Color(0.12f, 0.36f, 0.15f), Smoothness = 0.05f },
            new Material("Leaves") { Color = new Color(0.24f, 0.48f, 0.16f), Smoothness = 0.05f },
        ]);
        Collider(trees, "Tree Trunks", Pieces(m.Trees, TreeSlots.Trunk), Surfaces.Tarmac);

        // The invisible wall, on the ring's steep slope: nobody drives off the edge of the world.
        foreach (var (centre, size) in EdgeWalls())
        {
            var wall = new GameObject("World Edge");
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var c = m.Road.Centre;
        var spawn = new GameObject("Spawn Point");
        spawn.Transform.SetPositionAndRotation(c[3] + new Vector3(0, 0.3f, 0), Rotations.LookRotation(m.Road.Directions[3]));

        var cars = KDT_PlayerPrefs.playableVehicles;
        int number = KDT_PlayerPrefs.GetVehicleNumber();
        if (number < 0 || number >= cars.numberOfCars) number = 0;
        float nitro = cars.vehicles[number]?.GetComponent<KD_CarController>()?.nitroDuration ?? 10f;
        var hud = RaceHud.Build(nitro, ControlsHint);
        // The key help goes by itself once the player is under way.
        if (hud.Transform.Find("Controls Hint") is { } hint) hint.GameObject.AddComponent<KD_DisableObjectAfter>().waitTime = HintSeconds;

        // Until the car is placed (never, in a multiplayer session) the world is seen from above the road's start.
        var overview = new GameObject("Manager Camera") { Tag = "MainCamera" };
        overview.AddComponent<Camera>().FarClip = 1200f;
        overview.AddComponent<AudioListener>();
        overview.Transform.Position = c[0] + new Vector3(-30f, 40f, -30f);
        overview.Transform.LookAt(c[c.Length / 3]);

        var manager = new GameObject("Open World Manager");
        var world = manager.AddComponent<KD_OpenWorldManager>();
        world.spawnPoint = spawn;
        world.disableSpawnPoint = spawn;
        var hookup = manager.AddComponent<FreeRoamCameraHookup>();
        hookup.overview = overview;
        LevelWidgets.Add(scene, freeRoam: world);
        Ads.AdsManagerObject.Ensure();
    }

    private static (Vector3 centre, Vector3 size)[] EdgeWalls()
    {
        float at = CircuitHillsLand.WallAt, length = 2f * at + 20f;
        return
        [
            (new Vector3(at + 5f, 50f, 0), new Vector3(10f, 200f, length)),
            (new Vector3(-at - 5f, 50f, 0), new Vector3(10f, 200f, length)),
            (new Vector3(0, 50f, at + 5f), new Vector3(length, 200f, 10f)),
            (new Vector3(0, 50f, -at - 5f), new Vector3(length, 200f, 10f)),
        ];
    }

    private static readonly Dictionary<(Mesh, string), Mesh> pieces = new();

    // A collider of some of a mesh's slots, sharing its vertices; made once per mesh.
    private static Mesh Pieces(Mesh mesh, params int[] slots)
    {
        var key = (mesh, string.Join("+", slots));
        lock (pieces)
        {
            if (pieces.TryGetValue(key, out var made)) return made;
            var triangles = slots.Where(s => s < mesh.SubMeshCount).SelectMany(mesh.GetTriangles).ToArray();
            made = new Mesh { Name = mesh.Name + " " + key.Item2, Vertices = mesh.Vertices, Triangles = triangles };
            made.RecalculateBounds();
            pieces[key] = made;
            return made;
        }
    }

    private static void Collider(GameObject parent, string name, Mesh mesh, PhysicMaterial surface)
    {
        if (mesh.Triangles.Length == 0) return;
        var piece = new GameObject(name);
        piece.Transform.SetParent(parent.Transform, false);
        var collider = piece.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        Surfaces.Apply(piece, collider, surface);
    }

    private static GameObject Part(string name, Mesh mesh, Material[] materials)
    {
        var part = new GameObject(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return part;
    }
}

/// <summary>
/// Hangs the chase camera on the free-roam car once it is placed and puts the overview camera
/// away; with touch controls, the rig's pause button pauses free roam.
/// </summary>
public sealed class FreeRoamCameraHookup : Behaviour
{
    public GameObject? overview;

    [NotCloned] private bool done, touchWired;

    public override void LateUpdate()
    {
        if (!touchWired && KDT_PlayerPrefs.inputData.useMobileController && GameObject.Find("Pause Button") is { } button) WireTouchPause(button);
        if (done || GetComponent<KD_OpenWorldManager>() is not { newVehicle: { } car }) return;
        done = true;
        TestTrackScene.AttachCameraRig(car);
        overview?.SetActive(false);
    }

    // Apart from the frame's step: a lambda's captured world would be made every frame, wired or not.
    private void WireTouchPause(GameObject button)
    {
        touchWired = true;
        if (GetComponent<KD_OpenWorldManager>() is not { } world) return;
        var trigger = button.GetComponent<EventTrigger>() ?? button.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick, _ => world.PauseButton());
    }
}
