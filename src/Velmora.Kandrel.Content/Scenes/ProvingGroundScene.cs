using Velmora.Engine;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// A flat test track for the race cars: a four-kilometre straight, a wide skid pad beside its
/// start and a ramp beside the pad. The chosen garage car stands at the start, already released.
/// </summary>
public static class ProvingGroundScene
{
    public const string Name = "ProvingGround";
    public const string CarName = "Proving Car";

    /// <summary>Where the car starts, facing +Z down the straight.</summary>
    public static readonly Vector3 Start = new(0, 0.3f, -1900f);

    /// <summary>Centre of the skid pad, left of the start.</summary>
    public static readonly Vector3 SkidPad = new(-130f, 0f, -1900f);

    public const float StraightLength = 4000f;

    /// <summary>Centre of the gravel trap, right of the straight.</summary>
    public static readonly Vector3 GravelTrap = new(60f, 0f, -1800f);

    /// <summary>The car catalogue first, then the ground and the car, so the loading bar moves.</summary>
    public static IEnumerable<float> BuildInSteps(Scene scene)
    {
        _ = KDT_PlayerPrefs.playableVehicles;
        yield return 0.5f;
        Build(scene);
        yield return 0.8f;
    }

    public static void Build(Scene scene)
    {
        Daylight.Apply();
        var asphaltPicture = GroundTextures.Asphalt();
        var asphalt = new Material("Proving Asphalt") { Color = Color.FromHex("#484A4E"), Smoothness = 0.2f, MainTexture = asphaltPicture, WorldTextureScale = 1f / 6f };
        var pad = new Material("Proving Skid Pad") { Color = Color.FromHex("#62656A"), Smoothness = 0.3f, MainTexture = asphaltPicture, WorldTextureScale = 1f / 4f };
        var ramp = new Material("Proving Ramp") { Color = Color.FromHex("#B8862B"), Smoothness = 0.3f };
        var grass = new Material("Proving Grass") { Color = Color.FromHex("#44743A"), Smoothness = 0.05f, MainTexture = GroundTextures.Grass(), WorldTextureScale = 1f / 10f };
        var gravel = new Material("Proving Gravel") { Color = Color.FromHex("#B0A28C"), Smoothness = 0.05f, MainTexture = GroundTextures.Gravel(), WorldTextureScale = 1f / 2f };

        // The grass is flush with the road, so a car that runs wide can drive back on; the paved
        // slabs stand a centimetre proud so they draw over it.
        Slab("Ground", new Vector3(0, -1f, 0), new Vector3(3000f, 2f, StraightLength + 1000f), grass, Surfaces.Grass);
        Slab("Straight", new Vector3(0, -0.49f, 0), new Vector3(24f, 1f, StraightLength), asphalt, Surfaces.Tarmac);
        Slab("Skid Pad", SkidPad + new Vector3(0, -0.49f, 0), new Vector3(200f, 1f, 200f), pad, Surfaces.Tarmac);
        // The pad joins the straight at the start so a car can drive across.
        Slab("Skid Pad Apron", new Vector3(-30f, -0.49f, -1900f), new Vector3(40f, 1f, 30f), pad, Surfaces.Tarmac);
        // A gravel trap on the far side of the straight.
        Slab("Gravel Trap", GravelTrap + new Vector3(0, -0.49f, 0), new Vector3(60f, 1f, 120f), gravel, Surfaces.Gravel);

        var paint = new Material("Proving Markings", ShaderKind.Unlit) { Color = Color.FromHex("#E8E8E0") };
        Markings(paint);

        var rampObject = Slab("Ramp", new Vector3(-130f, 0.9f, -1760f), new Vector3(10f, 0.4f, 14f), ramp, Surfaces.Tarmac);
        rampObject.Transform.Rotation = Rotations.Euler(-8f, 0, 0);

        int number = KDT_PlayerPrefs.GetVehicleNumber();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        if (number < 0 || number >= catalogue.numberOfCars) number = 0;
        KDT_PlayerPrefs.raceData.vehicleNumber = number;
        catalogue.currentVehicleNumber = number;
        var template = catalogue.vehicles[number];
        GameObject? car = null;
        if (template is not null)
        {
            car = Templates.Instantiate(template, Start, Quaternion.Identity);
            car.Name = CarName;
            car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
            car.AddComponent<ProvingGroundDriver>().car = car.GetComponent<KD_CarController>()!;
        }

        // The race dashboard, so the speed and revs show while the car runs its tests.
        RaceHud.Build(car?.GetComponent<KD_CarController>()?.nitroDuration ?? 10f);

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().FieldOfView = 60f;
        // The driver hears the car from where the camera follows it.
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = Start + new Vector3(0, 3f, -9f);
        camera.Transform.LookAt(Start + new Vector3(0, 1f, 0));
        if (car is not null) camera.AddComponent<ProvingGroundCamera>().target = car.Transform;
    }

    private static GameObject Slab(string name, Vector3 centre, Vector3 size, Material material, PhysicMaterial surface)
    {
        var slab = new GameObject(name);
        slab.Transform.Position = centre;
        var collider = slab.AddComponent<BoxCollider>();
        collider.Size = size;
        Surfaces.Apply(slab, collider, surface);
        slab.AddComponent<MeshFilter>().SharedMesh = BoxMesh(name, size);
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // Flat slabs only take shadows; the ramp, which stands up, casts its own.
        renderer.CastShadows = name == "Ramp";
        return slab;
    }

    // Centre-line dashes every 12 m, edge lines, and a ring of marks round the middle of the skid pad.
    private static void Markings(Material paint)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void Flat(Vector3 centre, float halfX, float halfZ, float yawDegrees)
        {
            var rotation = Rotations.Euler(0, yawDegrees, 0);
            Vector3 At(float x, float z) => centre + Vector3.Transform(new Vector3(x, 0, z), rotation);
            int i = vertices.Count;
            vertices.AddRange([At(-halfX, -halfZ), At(-halfX, halfZ), At(halfX, halfZ), At(halfX, -halfZ)]);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        float y = 0.02f, half = StraightLength * 0.5f;
        for (float z = -half + 6f; z < half; z += 12f) Flat(new Vector3(0, y, z), 0.12f, 3f, 0f);
        Flat(new Vector3(-11.5f, y, 0), 0.15f, half, 0f);
        Flat(new Vector3(11.5f, y, 0), 0.15f, half, 0f);
        for (int k = 0; k < 48; k++)
        {
            float angle = k * MathF.Tau / 48f;
            var at = SkidPad + new Vector3(MathF.Sin(angle) * 40f, y, MathF.Cos(angle) * 40f);
            Flat(at, 0.2f, 1.5f, angle * Mathf.Rad2Deg + 90f);
        }
        var mesh = new Mesh { Name = "Proving Markings", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var markings = new GameObject("Markings");
        markings.AddComponent<MeshFilter>().SharedMesh = mesh;
        markings.AddComponent<MeshRenderer>().SharedMaterial = paint;
    }

    private static Mesh BoxMesh(string name, Vector3 size)
    {
        var e = size * 0.5f;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            int i = vertices.Count;
            foreach (var corner in new[] { n - u - v, n + u - v, n + u + v, n - u + v }) vertices.Add(corner * e);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// Drives the proving-ground car from the keyboard or pad: "Vertical" for throttle and brake,
/// "Horizontal" to steer, "Emergency Brake" for the handbrake.
/// </summary>
public sealed class ProvingGroundDriver : Behaviour
{
    public KD_CarController car = null!;

    public override void Awake() => PlayerCarStats.Of(EngineContext.Require()).Follow(GameObject);

    public override void FixedUpdate()
    {
        float vertical = Input.GetAxis("Vertical");
        car.Move(Input.GetAxis("Horizontal"), vertical, vertical, Input.GetButton("Emergency Brake") ? 1f : 0f);
    }
}

/// <summary>Follows the proving-ground car from behind and above.</summary>
public sealed class ProvingGroundCamera : Behaviour
{
    public Transform? target;

    public override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var flatForward = new Vector3(target.Forward.X, 0f, target.Forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        var wanted = target.Position - flatForward * 8f + Vector3.UnitY * 3f;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Mathf.Clamp01(Time.DeltaTime * 6f));
        Transform.LookAt(target.Position + Vector3.UnitY * 1f);
    }
}
