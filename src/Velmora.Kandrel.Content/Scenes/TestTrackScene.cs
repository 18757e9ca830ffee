using Velmora.Engine;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The test circuit: the player's garage car on a closed loop with a hill, kerbs, walls and
/// scenery, seen from the chase camera. As in free roam, the car stands frozen at the start and is
/// released to the player a moment after the scene starts.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";
    public const string PlayerName = "Player";

    /// <summary>The layer of the player arrow, which only the chase camera draws.</summary>
    public const int PlayerArrowLayer = 12;

    public const string ControlsHint =
        "W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: nitro   C: camera   B: look back   I: ad";

    private static readonly Lazy<TrackModel> track = new(() => TrackBuilder.Build(TestTrackLayout.Layout));

    private static readonly Lazy<(string name, Mesh mesh, PhysicMaterial surface)[]> SurfaceColliders = new(() =>
    [
        ("Tarmac", Pieces(Track.Surface, TrackSurfaceSlots.Asphalt, TrackSurfaceSlots.Markings), Surfaces.Tarmac),
        ("Kerbs", Pieces(Track.Surface, TrackSurfaceSlots.KerbRed, TrackSurfaceSlots.KerbWhite), Surfaces.Kerb),
        ("Verges", Pieces(Track.Surface, TrackSurfaceSlots.Verge), Surfaces.Grass),
    ]);

    private static Mesh Pieces(Mesh surface, params int[] slots)
    {
        var triangles = slots.Where(s => s < surface.SubMeshCount).SelectMany(surface.GetTriangles).ToArray();
        var mesh = new Mesh { Name = surface.Name + " " + string.Join("+", slots), Vertices = surface.Vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The circuit is built once per process; every load shares its meshes.</summary>
    public static TrackModel Track => track.Value;

    public static void Build(Scene scene)
    {
        Daylight.Apply();
        var t = Track;
        var materials = new TrackMaterials();
        var ground = Part("Ground", t.Ground, [materials.Ground], solid: true);
        Surfaces.Apply(ground, ground.GetComponent<MeshCollider>()!, Surfaces.Grass);
        var surface = Part("Track Surface", t.Surface, materials.Surface, solid: false);
        // The ground and the road only take shadows; as casters they would only shade themselves.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        surface.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Road, kerbs and verges each grip as they should and take their own marks.
        foreach (var (name, mesh, kind) in SurfaceColliders.Value)
        {
            var piece = new GameObject("Track Surface " + name);
            piece.Transform.SetParent(surface.Transform, false);
            var collider = piece.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
            Surfaces.Apply(piece, collider, kind);
        }
        Part("Track Walls", t.Walls, materials.Walls, solid: true);
        Part("Scenery", t.Scenery, materials.Scenery, solid: false);
        if (t.Contact is { } contact)
        {
            var pools = Part("Ground Contact", contact, [new Material("Ground Contact", ShaderKind.Unlit) { Color = Color.White, Transparent = true }], solid: false);
            pools.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        var spawn = new GameObject("Spawn Point");
        spawn.Transform.SetPositionAndRotation(t.StartPosition + new Vector3(0, 0.3f, 0), t.StartRotation);

        int number = KDT_PlayerPrefs.GetVehicleNumber();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        if (number < 0 || number >= catalogue.numberOfCars) number = 0;
        catalogue.currentVehicleNumber = number;
        KDT_PlayerPrefs.raceData.vehicleNumber = number;

        float nitro = 10f;
        if (catalogue.vehicles[number] is { } template)
        {
            var car = Templates.Instantiate(template, spawn.Transform.Position, spawn.Transform.Rotation);
            car.Name = PlayerName;
            var control = car.GetComponent<KD_CarUserControl>() ?? car.AddComponent<KD_CarUserControl>();
            control.Enabled = false;
            var controller = car.GetComponent<KD_CarController>()!;
            nitro = controller.nitroDuration;
            AttachCameraRig(car);
        }

        RaceHud.Build(nitro, ControlsHint);
        new GameObject("Track Manager").AddComponent<TestTrackManager>();
        Ads.AdsManagerObject.Ensure();
        new GameObject("Interstitial Preview").AddComponent<Ads.InterstitialPreviewKey>();
        if (KDT_PlayerPrefs.inputData is { useMobileController: true, mobileController: { } rig })
            Templates.Instantiate(rig, Vector3.Zero, Quaternion.Identity);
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

/// <summary>Starts the test circuit like free roam: full speed, and the car released after a moment.</summary>
public sealed class TestTrackManager : Behaviour
{
    public const float ReleaseDelay = 0.25f;

    public override void Start()
    {
        Time.TimeScale = 1f;
        Invoke(nameof(EnableUserControl), ReleaseDelay);
    }

    public void EnableUserControl()
    {
        var car = GameObject.Find(TestTrackScene.PlayerName);
        if (car is null) return;
        if (car.GetComponent<KD_CarUserControl>() is { } control) control.Enabled = true;
        if (car.GetComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.None;
    }
}
