using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>The drift statics (the level, its car, the HUD, the camera) are one per process: these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DriftCollection
{
    public const string Name = "Drift level";
}

/// <summary>
/// The drift test level, headless at the physics step's rate, with the stored car and a reading of
/// the car's body slip and heading. Options can start it under autoplay.
/// </summary>
public sealed class DriftRig : IDisposable
{
    public const float Dt = 0.02f;

    public const string PadScene = "Drift Pad";

    public DriftRig(int car = 0, bool autoplay = false, ControlMode mode = ControlMode.Simple, string scene = DriftTestScene.Name)
    {
        var options = new EngineOptions();
        if (autoplay) options.Settings["autoplay"] = "true";
        Host = new HeadlessHost(c =>
        {
            KandrelContent.Install(c);
            c.Scenes.Registry.Register(PadScene, BuildPad);
        }, options, frameTime: Dt);
        Host.Context.MakeCurrent();
        PlayerPrefs.SetInt(AIControl.CarKey, car);
        Host.LoadScene(scene);
        AIControl.manage!.controlMode = mode;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public VehicleControl Car => AIControl.CurrentVehicle!;
    public AIVehicle Pilot => Car.AIVehicle!;
    public GameUI Hud => GameUI.manage!;
    public Rigidbody Body => Car.myRigidbody!;
    public Transform T => Car.Transform;
    public VehicleCamera View => VehicleCamera.manage!;

    public float Kmh => new Vector3(Body.Velocity.X, 0f, Body.Velocity.Z).Length() * 3.6f;
    public float Heading => MathF.Atan2(T.Forward.X, T.Forward.Z) * Mathf.Rad2Deg;

    /// <summary>Degrees from the car's heading to its direction of travel, positive to the right.</summary>
    public float BodySlip => Kmh < 3f ? 0f : Mathf.DeltaAngle(Heading, MathF.Atan2(Body.Velocity.X, Body.Velocity.Z) * Mathf.Rad2Deg);

    public void StartGame()
    {
        Hud.gameStarted = true;
        Hud.startTimer = 0f;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose() => Host.Dispose();

    /// <summary>Room to slide: a 600 m square of tarmac with the drift car at its middle, facing +Z, and a two-node route.</summary>
    private static void BuildPad(Scene scene)
    {
        var pad = new GameObject("Pad") { Tag = DriftTestScene.RoadTag };
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        var path = new GameObject("AI Path").AddComponent<AIPath>();
        foreach (var z in new[] { 0f, 250f })
        {
            var node = new GameObject("Node");
            node.Transform.SetParent(path.Transform, false);
            node.Transform.Position = new Vector3(0f, 0.4f, z);
        }
        path.Refresh();
        var a = path.Transform.GetChild(0).GetComponent<AINode>()!;
        var b = path.Transform.GetChild(1).GetComponent<AINode>()!;
        b.nextNode = a.Transform;
        a.previousNode = b.Transform;
        new GameObject("Hud").AddComponent<GameUI>();
        var camera = new GameObject("Camera");
        camera.AddComponent<Velmora.Engine.Camera>();
        camera.AddComponent<BlurEffect>().Enabled = false;
        camera.AddComponent<MotionBlurEffect>();
        camera.AddComponent<VehicleCamera>();
        var marks = new GameObject("Skidmarks");
        marks.AddComponent<MeshFilter>();
        marks.AddComponent<Skidmarks>();
        var setup = new GameObject("AI Control").AddComponent<AIControl>();
        setup.firstAINode = a.Transform;
        setup.startPoint = a.Transform;
        var shelf = ResourceLibrary.Of(EngineContext.Require());
        setup.CarsPrefabs = Array.ConvertAll(DriftCars.All, c => shelf.Load<GameObject>(c.TemplateName));
    }
}
