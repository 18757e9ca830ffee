/*
 * Builds the scene that the camera tests share and exposes its parts as fields. The constructor
 * registers a scene builder and loads it at once; the builder creates the car, its cameras and the
 * rig and fills the fields, so they are usable as soon as the constructor returns. Disposing the
 * rig disposes the host that owns the scene.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Camera;

/// <summary>A car standing at the origin facing +Z with the camera rig on it, as the car template has it.</summary>
internal sealed class ChaseRig : IDisposable
{
    /// <summary>
    /// Each step advances 0.02 s, so a test that steps 300 frames covers 6 s.
    /// </summary>
    public readonly HeadlessHost Host = new(KandrelContent.Install, frameTime: 0.02f);
    public KD_CarController Car = null!;
    public Rigidbody Body = null!;
    public KD_CarCamera Rig = null!;
    public Engine.Camera Chase = null!, Helmet = null!, LookBack = null!;
    public GameObject RearMirror = null!, SideMirrors = null!, Arrow = null!;
    public Material Glass = new("Glass") { Color = new Color(0.2f, 0.3f, 0.4f, 0.6f) };

    public ChaseRig(Action<KD_CarCamera>? configure = null)
    {
        Host.Context.Scenes.Registry.Register("Rig", _ =>
        {
            var carObject = new GameObject("Player Car");
            Body = carObject.AddComponent<Rigidbody>();
            // There is no ground in this scene, so with gravity on the car would fall away from
            // the origin.
            Body.UseGravity = false;
            // A car nobody drives: the tests set its speed and nitro by hand.
            Car = carObject.AddComponent<KD_CarController>();
            Car.topSpeed = 100f;
            Car.isAudioMuted = true;
            Car.nitroTopSpeed = 30f;
            Arrow = Child(carObject, "Player Arrow");
            RearMirror = Child(carObject, "Rear Mirror");
            SideMirrors = Child(carObject, "Side Mirrors");
            Helmet = Child(carObject, "Helmet Camera").AddComponent<Engine.Camera>();
            Helmet.Transform.LocalPosition = new Vector3(-0.35f, 1.1f, 0f);
            LookBack = Child(carObject, "Look Back Camera").AddComponent<Engine.Camera>();
            LookBack.GameObject.SetActive(false);

            var rigObject = Child(carObject, "Car Camera Rig");
            Chase = Child(rigObject, "Chase Camera").AddComponent<Engine.Camera>();
            Chase.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            Rig = rigObject.AddComponent<KD_CarCamera>();
            Rig.carCamera = Chase;
            Rig.helmetCamera = Helmet;
            Rig.lookBackCamera = LookBack;
            // The third slot is left empty on purpose for the tests: the camera component is
            // expected to put the player arrow there.
            Rig.interiorCameraComponents = [RearMirror, SideMirrors, null];
            Rig.glassMaterial = Glass;
            // Runs after the references and defaults are set, so a test's tuning overrides them.
            configure?.Invoke(Rig);
        });
        Host.LoadScene("Rig");
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>The rig's position in the car's own frame (+Z is ahead of the car).</summary>
    public Vector3 RigSeenFromCar => Car.Transform.InverseTransformPoint(Rig.Transform.Position);

    public void Dispose() => Host.Dispose();
}
