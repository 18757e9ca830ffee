/*
 * Checks positions, rotations and the object hierarchy, including how components and objects are
 * looked up through it. Forward is +Z, right is +X and up is +Y for an unturned object, and angles
 * are in degrees. The tests set a pose, attach or move objects and compare the world or local
 * result within a small tolerance.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// No test names it, but it is built before each one and gives the new objects a running
    /// engine.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, since rotation in floats seldom gives exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_ninety_degrees_turns_forward_to_the_right()
    {
        var t = new GameObject("car").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_asked()
    {
        var car = new GameObject("car").Transform;
        car.Position = new Vector3(10, 0, 0);
        car.EulerAngles = new Vector3(0, 90, 0);
        var wheel = new GameObject("wheel").Transform;
        wheel.Position = new Vector3(11, 0, 2);

        wheel.SetParent(car, worldPositionStays: true);
        Near(new Vector3(11, 0, 2), wheel.Position);
        // The wheel is (1, 0, 2) away from the car. The turned car has its right along -Z and its
        // forward along +X, so locally that is -2 to the right and 1 ahead.
        Near(new Vector3(-2, 0, 1), wheel.LocalPosition);

        car.Position = new Vector3(20, 0, 0);
        Near(new Vector3(21, 0, 2), wheel.Position);

        var lamp = new GameObject("lamp").Transform;
        lamp.LocalPosition = new Vector3(0, 1, 0);
        // With false the local position is kept instead, so (0, 1, 0) now counts from the car and
        // the lamp moves in the world.
        lamp.SetParent(car, worldPositionStays: false);
        Near(new Vector3(20, 1, 0), lamp.Position);
    }

    [Fact]
    public void Points_and_directions_round_trip_through_a_scaled_rotated_parent()
    {
        var t = new GameObject("a").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(10, 70, -20);
        t.LocalScale = new Vector3(2, 2, 2);
        var p = new Vector3(0.3f, -4, 5);
        // The wider tolerance leaves room for the rounding of a rotation and a scale applied there
        // and back.
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)), 1e-3f);
        Near(Vector3.Normalize(t.TransformDirection(Vector3.UnitZ)), t.Forward);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var cam = new GameObject("cam").Transform;
        cam.Position = new Vector3(0, 5, -10);
        cam.LookAt(new Vector3(0, 0, 0));
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), cam.Forward);
        // Looking down by about 27 degrees leaves Up.Y near 0.89. An upside-down or rolled camera
        // could face the target too, and this rules it out.
        Assert.True(cam.Up.Y > 0.8f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 200, 10)]
    [InlineData(0, 270, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        // The rotations are compared, not the angles, because different angles can describe the
        // same rotation, such as 350 and -10.
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void A_parent_cannot_become_a_child_of_its_own_child()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // Accepting this would close a loop, and a walk up through the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var car = new GameObject("car");
        var body = new GameObject("body");
        body.Transform.SetParent(car.Transform);
        var camera = body.AddComponent<Camera>();
        Assert.Same(camera, car.GetComponentInChildren<Camera>());
        Assert.Same(camera, body.GetComponentInParent<Camera>());
        Assert.Null(car.GetComponent<Camera>());
        body.SetActive(false);
        // An inactive object is passed over unless includeInactive is given, and Find by name
        // skips it as well.
        Assert.Null(car.GetComponentInChildren<Camera>());
        Assert.Same(camera, car.GetComponentInChildren<Camera>(includeInactive: true));
        Assert.Same(body, GameObject.FindObjectOfType<Camera>(includeInactive: true)!.GameObject);
        Assert.Null(GameObject.Find("body"));
        body.SetActive(true);
        // A slash in the name walks down from parent to child.
        Assert.Same(body, GameObject.Find("car/body"));
    }
}
