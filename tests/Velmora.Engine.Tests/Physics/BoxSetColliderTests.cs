using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class BoxSetColliderTests
{
    // Two boxes on one fixed object at (10, 0, 0): one upright 4 m ahead, one turned 90 degrees and lifted.
    private static BoxSetCollider Set()
    {
        var obj = new GameObject("Walls");
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        var set = obj.AddComponent<BoxSetCollider>();
        set.Boxes =
        [
            new(new Vector3(0f, 1f, 4f), Quaternion.Identity, new Vector3(2f, 2f, 0.5f)),
            new(new Vector3(0f, 6f, 0f), Rotations.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 6f)),
        ];
        return set;
    }

    public static TheoryData<Vector3, Vector3, float> Rays => new()
    {
        // Along +Z into the first box's near face (z = 4 - 0.25).
        { new Vector3(10f, 1f, 0f), Vector3.UnitZ, 3.75f },
        // Along +X into the turned box: its 6 m length now lies across X, so its face is at x = 10 - 3.
        { new Vector3(0f, 6f, 0f), Vector3.UnitX, 7f },
        // Down onto the turned box's top (y = 7).
        { new Vector3(10f, 20f, 0f), -Vector3.UnitY, 13f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Each_box_of_a_set_stands_where_it_is_placed_on_its_object_and_turned_its_own_way(Vector3 from, Vector3 direction, float distance)
    {
        using var scene = new PhysicsScene();
        var set = Set();
        scene.Step();
        Assert.True(Physics.Raycast(from, direction, out var hit, 50f));
        Assert.Same(set, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void A_set_is_one_fixed_body_with_a_shape_a_box_and_a_falling_box_comes_to_rest_on_it()
    {
        using var scene = new PhysicsScene();
        int before = scene.World.ShapeCount;
        Set();
        var falling = PhysicsScene.Box("Falling", new Vector3(10f, 10f, 0f), Vector3.One);
        scene.Step();
        Assert.Equal(before + 3, scene.World.ShapeCount);
        scene.StepSeconds(3f);
        Assert.Equal(7.5f, falling.Transform.Position.Y, 1);
    }

    [Fact]
    public void Preparing_the_contact_tables_leaves_no_shape_behind_and_is_refused_once_a_body_is_in_the_world()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        scene.Step();
        int shapes = scene.World.ShapeCount;
        Assert.True(Physics.PrepareContacts(60));
        Assert.Equal(shapes, scene.World.ShapeCount);

        var box = PhysicsScene.Box("Box", new Vector3(0f, 2f, 0f), Vector3.One);
        scene.Step();
        var at = box.Transform.Position;
        Assert.False(Physics.PrepareContacts(60));
        Assert.Equal(at, box.Transform.Position);
        // The world still works: the box falls to the ground.
        scene.StepSeconds(2f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }
}
