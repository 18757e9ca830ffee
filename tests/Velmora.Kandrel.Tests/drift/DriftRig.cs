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

    public DriftRig(int car = 0, bool autoplay = false, ControlMode mode = ControlMode.Simple, Action? beforeLoad = null)
    {
        var options = new EngineOptions();
        if (autoplay) options.Settings["autoplay"] = "true";
        Host = new HeadlessHost(KandrelContent.Install, options, frameTime: Dt);
        Host.Context.MakeCurrent();
        PlayerPrefs.SetInt(AIControl.CarKey, car);
        beforeLoad?.Invoke();
        Host.LoadScene(DriftTestScene.Name);
        AIControl.manage!.controlMode = mode;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public VehicleControl Car => AIControl.CurrentVehicle!;
    public AIVehicle Pilot => Car.AIVehicle!;
    public GameUI Hud => GameUI.manage!;
    public Rigidbody Body => Car.myRigidbody!;
    public Transform T => Car.Transform;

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
}
