using Velmora.Engine;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// One race circuit as a scene: its layout, whether it is raced at night, and how its sky and sun
/// are set. The circuit's meshes are built once per process and shared by every load.
/// </summary>
public sealed class RaceTrack
{
    private readonly Lazy<TrackModel> model;
    private readonly Lazy<(string name, Mesh mesh, PhysicMaterial surface)[]> surfaceColliders;

    public RaceTrack(string name, TrackLayout layout, Action lighting, bool night = false)
    {
        Name = name;
        Layout = layout;
        Lighting = lighting;
        Night = night;
        model = new(() => TrackBuilder.Build(layout));
        surfaceColliders = new(() =>
        [
            ("Tarmac", TrackColliders.SurfacePiece(Model.Surface, TrackSurfaceSlots.Asphalt), Surfaces.Tarmac),
            ("Kerbs", TrackColliders.SurfacePiece(Model.Surface, TrackSurfaceSlots.KerbRed, TrackSurfaceSlots.KerbWhite), Surfaces.Kerb),
            // Pavements and dock concrete grip like the road; grass verges do not.
            ("Verges", TrackColliders.SurfacePiece(Model.Surface, TrackSurfaceSlots.Verge), layout.Style is TrackStyle.City or TrackStyle.Harbour ? Surfaces.Tarmac : Surfaces.Grass),
            ("Gravel", TrackColliders.SurfacePiece(Model.Surface, TrackSurfaceSlots.Gravel), Surfaces.Gravel),
        ]);
    }

    /// <summary>The scene's name: for a catalogue race, exactly its name in the race catalogue.</summary>
    public string Name { get; }

    public TrackLayout Layout { get; }

    /// <summary>Sets the sky, fog and sun (or moon) while the scene is built.</summary>
    public Action Lighting { get; }

    public bool Night { get; }

    public TrackModel Model => model.Value;

    /// <summary>Road, kerbs, verges and gravel as separate colliders, each with its own grip.</summary>
    public (string name, Mesh mesh, PhysicMaterial surface)[] SurfaceColliders => surfaceColliders.Value;
}

/// <summary>
/// Builds a race scene from a <see cref="RaceTrack"/>: the circuit's meshes and colliders, its
/// lighting and street lamps, the race HUD, the race manager with the waypoint circuit and the
/// gates along it, the 12-slot grid and the cameras. The test track and every catalogue race are
/// made by this one builder.
/// </summary>
public static class RaceTrackScene
{
    public const string PlayerName = "Player";

    /// <summary>The layer of the player arrow, which only the chase camera draws.</summary>
    public const int PlayerArrowLayer = 12;

    public const string ControlsHint =
        "W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: nitro   C: camera   B: look back   R: reset car   I: ad   N: banner   M: rectangle   V: video";

    public const int GridSlots = 12;

    /// <summary>
    /// The circuit built over a few frames, so the loading bar moves: its meshes, its colliders,
    /// the car catalogue, the scene; waking it then binds the colliders.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(Scene scene, RaceTrack track)
    {
        _ = track.Model;
        yield return 0.35f;
        _ = track.SurfaceColliders;
        yield return 0.5f;
        _ = KDT_PlayerPrefs.playableVehicles;
        yield return 0.65f;
        Build(scene, track);
        yield return 0.85f;
    }

    public static void Build(Scene scene, RaceTrack track)
    {
        // Before the race manager, which looks for the ads manager when it is made: a race opened
        // first thing would otherwise never show its finish interstitial.
        Ads.AdsManagerObject.Ensure();
        track.Lighting();
        var t = track.Model;
        var materials = new TrackMaterials(track.Layout.Style, track.Night);
        var ground = Part("Ground", t.Ground, materials.GroundLayers, solid: true);
        Surfaces.Apply(ground, ground.GetComponent<MeshCollider>()!, Surfaces.Grass);
        var surface = Part("Track Surface", t.Surface, materials.Surface, solid: false);
        // The ground and the road only take shadows; as casters they would only shade themselves.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        surface.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Road, kerbs and verges each grip as they should and take their own marks.
        foreach (var (name, mesh, kind) in track.SurfaceColliders)
        {
            if (mesh.Triangles.Length == 0) continue;
            var piece = new GameObject("Track Surface " + name);
            piece.Transform.SetParent(surface.Transform, false);
            var collider = piece.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
            Surfaces.Apply(piece, collider, kind);
        }
        var walls = Part("Track Walls", t.Walls, materials.Walls, solid: false);
        walls.Layer = Race.RaceResources.TrackWallLayer;
        TrackColliders.AddWalls(walls, t);
        Part("Scenery", t.Scenery, materials.Scenery, solid: false);
        if (t.Water is { } water) Part("Harbour Water", water, materials.Water, solid: false).GetComponent<MeshRenderer>()!.CastShadows = false;
        if (t.Contact is { } contact)
        {
            var pools = Part("Ground Contact", contact, [new Material("Ground Contact", ShaderKind.Unlit) { Color = Color.White, Transparent = true }], solid: false);
            pools.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        PlaceLamps(t);

        // Every catalogue the grid needs is read now, so a broken one stops the game before the race.
        _ = KDT_PlayerPrefs.inputData;
        _ = KDT_PlayerPrefs.opponentVehicles;
        int number = KDT_PlayerPrefs.GetVehicleNumber();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        if (number < 0 || number >= catalogue.numberOfCars) number = 0;
        catalogue.currentVehicleNumber = number;
        KDT_PlayerPrefs.raceData.vehicleNumber = number;
        float nitro = catalogue.vehicles[number]?.GetComponent<KD_CarController>()?.nitroDuration ?? 10f;

        var hud = RaceHud.Build(nitro, ControlsHint);
        var timer = HudParts.Label("Timer Text", hud.Transform, "00:00.000", 56, HudParts.Ink, Engine.UI.TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(36, -80), new Vector2(360, 70), Engine.UI.FontStyle.Bold);

        int front = track.Layout.GridFront;
        var overview = new GameObject("Manager Camera") { Tag = "MainCamera" };
        overview.AddComponent<Camera>().FarClip = 900f;
        overview.AddComponent<AudioListener>();
        overview.Transform.Position = t.Across(front, 14f) + new Vector3(0f, 9f, 0f) + t.Directions[front] * 14f;
        overview.Transform.Rotation = Rotations.LookRotation(t.Centerline[front - 14] - overview.Transform.Position);

        var manager = new GameObject(KD_SceneManager.SceneManagerName);
        var race = manager.AddComponent<KD_SceneManager>();
        var circuit = manager.AddComponent<KD_WaypointCircuit>();
        race.managerReference.managerCamera = overview;
        race.managerReference.waypointCircut = circuit;
        race.managerReference.timerText = timer;
        PlaceGrid(race, t);
        race.racerInfo = new RacerInfo[GridSlots];
        for (int i = 0; i < GridSlots; i++) race.racerInfo[i] = new RacerInfo();
        Race.RaceSetup.AddStandingsAndFinish(race, t, front, hud);
        manager.AddComponent<RaceCameraHookup>();
        LevelWidgets.Add(scene, race);

        var preview = new GameObject("Interstitial Preview").AddComponent<Ads.InterstitialPreviewKey>();
        preview.rewardText = HudParts.Label("Video Coins Text", hud.Transform, "", 34, HudParts.Accent, Engine.UI.TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(36, -140), new Vector2(420, 50));
    }

    // A warm bulb under each street lamp's head.
    private static void PlaceLamps(TrackModel t)
    {
        for (int k = 0; k < t.Lamps.Length; k++)
        {
            var bulb = new GameObject("Street Lamp " + (k + 1));
            bulb.Transform.Position = t.Lamps[k];
            var light = bulb.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.78f, 0.48f);
            light.Intensity = 3f;
            light.Range = 21f;
        }
    }

    // Two columns, a row every 8 m back from the front. The player's spawn point is the back of
    // the field this race has; the computer drivers line up ahead in catalogue order.
    private static void PlaceGrid(KD_SceneManager race, TrackModel t)
    {
        var data = KDT_PlayerPrefs.raceData;
        int stored = KDT_PlayerPrefs.GetRaceNumber();
        int racers = RaceCommandLine.Racers ?? (stored >= 0 && stored < data.numberOfRacers.Length ? data.numberOfRacers[stored] : GridSlots);
        racers = Math.Clamp(racers, RaceCommandLine.MinRacers, GridSlots);
        race.spawnPoints = new GameObject?[GridSlots];
        int samples = t.Centerline.Length;
        for (int j = 0; j < GridSlots; j++)
        {
            int slot = j == 0 ? racers - 1 : j < racers ? j - 1 : j;
            int at = (t.Layout.GridFront - slot / 2 * 4 + samples) % samples;
            float side = slot % 2 == 0 ? -2.6f : 2.6f;
            var spawn = new GameObject("Spawn Point " + j);
            spawn.Transform.SetPositionAndRotation(t.Across(at, side) + new Vector3(0, 0.3f, 0), Rotations.LookRotation(t.Directions[at]));
            race.spawnPoints[j] = spawn;
        }
    }

    /// <summary>
    /// Hangs the chase camera rig, the helmet and look-back cameras and the player arrow on the
    /// player's car, tuned for a car of this size.
    /// </summary>
    public static KD_CarCamera AttachCameraRig(GameObject car)
    {
        // Size, glass, driver's eye and mirrors all come from the car's own template.
        var body = car.Transform.Find(CarTemplates.BodyName)!;
        var glass = body.GetComponent<MeshRenderer>()!.PeekMaterial(CarBodySlots.Glass)!;
        var shell = body.GetComponent<MeshFilter>()!.SharedMesh!;
        float height = body.LocalPosition.Y + shell.BoundsMax.Y;
        float length = shell.BoundsMax.Z - shell.BoundsMin.Z;
        var eye = car.Transform.Find(CarTemplates.DriverEyeName)!.LocalPosition;
        var rearMirror = car.Transform.Find(CarTemplates.RearMirrorName)?.GameObject;
        var sideMirrors = car.Transform.Find(CarTemplates.SideMirrorsName)?.GameObject;

        // Just over the roof and tipped towards the chase camera, so it reads as an arrow rather than
        // an edge; only the chase camera draws its layer, so it never covers the look-back view.
        var arrow = Child(car, "Player Arrow");
        arrow.Layer = PlayerArrowLayer;
        arrow.Transform.LocalPosition = new Vector3(0, height + 0.35f, -0.1f);
        arrow.Transform.LocalRotation = Rotations.Euler(-30f, 0, 0);
        arrow.Transform.LocalScale = new Vector3(0.45f);
        arrow.AddComponent<MeshFilter>().SharedMesh = CarModelBuilder.PlayerArrow();
        arrow.AddComponent<MeshRenderer>().SharedMaterial = new Material("Player Arrow", ShaderKind.Unlit) { Color = new Color(1f, 0.75f, 0.1f) };

        var helmet = Child(car, "Helmet Camera").AddComponent<Camera>();
        helmet.Transform.LocalPosition = eye;
        helmet.FieldOfView = 70f;
        helmet.NearClip = 0.05f;
        helmet.CullingMask = ~(1 << PlayerArrowLayer);
        helmet.GameObject.SetActive(false);

        var lookBack = Child(car, "Look Back Camera").AddComponent<Camera>();
        lookBack.Transform.LocalPosition = new Vector3(0, height + 0.5f, length * 0.5f + 0.3f);
        lookBack.Transform.LocalRotation = Rotations.Euler(8f, 180f, 0);
        lookBack.FieldOfView = 65f;
        lookBack.Depth = 1f;
        lookBack.CullingMask = ~(1 << PlayerArrowLayer);
        lookBack.GameObject.SetActive(false);

        var rigObject = Child(car, "Car Camera Rig");
        var chase = Child(rigObject, "Chase Camera");
        chase.Tag = "MainCamera";
        var chaseCamera = chase.AddComponent<Camera>();
        chaseCamera.FarClip = 900f;
        chase.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        chase.Transform.LocalRotation = Rotations.Euler(4f, 0, 0);

        // The rig object stays active in every view, so the player hears the world from it.
        rigObject.AddComponent<AudioListener>();
        var rig = rigObject.AddComponent<KD_CarCamera>();
        rig.carCamera = chaseCamera;
        rig.helmetCamera = helmet;
        rig.lookBackCamera = lookBack;
        rig.interiorCameraComponents = [rearMirror, sideMirrors, null];
        rig.glassMaterial = glass;
        rig.distance = length * 1.3f;
        rig.height = rig.normalHeight = height + 0.6f;
        rig.nitroHeightMultiplier = 0.6f;
        rig.rotationDamping = 3.5f;
        rig.heightDamping = 2.5f;
        rig.DefaultFOV = 58f;
        rig.zoomRatio = rig.normalZoomRation = 12f;
        rig.nitroZoomRatio = 20f;
        rig.maxRotation = 6f;
        rig.rotationSpeed = 18f;
        rig.cameraShake = true;
        rig.shakeStartSpeedFactor = 0.85f;
        rig.shakeAmount = 0.03f;
        rig.interiorGlassAlpha = 0.12f;
        rig.defaultGlassAlpha = glass.Color.A;
        return rig;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private static GameObject Part(string name, Mesh mesh, Material[] materials, bool solid)
    {
        var part = new GameObject(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        if (solid) part.AddComponent<MeshCollider>().SharedMesh = mesh;
        return part;
    }
}

/// <summary>Hangs the chase camera on the player's car once the race manager has put it on the grid.</summary>
public sealed class RaceCameraHookup : Behaviour
{
    private bool done;

    // Late, so the camera hangs on the car in the very frame the grid fills.
    public override void LateUpdate()
    {
        if (done || GetComponent<KD_SceneManager>() is not { gameStarted: true } race) return;
        done = true;
        if (race.racerInfo.Length > 0 && race.racerInfo[0].racer is { } car) RaceTrackScene.AttachCameraRig(car);
    }
}
