/*
 * Plays one physics scene three times and demands exactly equal end poses: twice in one host with
 * a reload between, and once in a fresh host. BuildPileUp is registered under a scene name; Run
 * loads that name, steps it and collects the poses of the boxes by their names. The number of
 * boxes and the way they are named must therefore agree in both methods.
 */
namespace Velmora.Engine.Tests;

public sealed class RepeatabilityTests
{
    // Boxes thrown spinning across a triangle-mesh floor into a wall: contacts with the mesh and
    // with each other, the cases whose solving order used to change between runs.
    private static void BuildPileUp(Scene _)
    {
        var mesh = new Mesh();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        const int n = 20;
        const float size = 4f;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3((x - n / 2) * size, MathF.Sin(x * 0.7f) * 0.1f, (z - n / 2) * size));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Vertices lie row by row, n + 1 to a row: for x = 3 and z = 2, a is 2 * 21 + 3 =
                // 45, b 46, c 66 and d 67.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        mesh.Vertices = vertices.ToArray();
        mesh.Triangles = triangles.ToArray();
        new GameObject("Floor").AddComponent<MeshCollider>().SharedMesh = mesh;

        var wall = new GameObject("Wall");
        // The near face of the wall is at z = 11.5, in the way of boxes that start at z = 0 and
        // move at 8 along z.
        wall.Transform.Position = new Vector3(0, 1, 12);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40, 2, 1);

        for (int i = 0; i < 5; i++)
        {
            var box = new GameObject("Box " + i);
            box.Transform.Position = new Vector3(i * 1.3f - 3, 1 + i, 0);
            box.Transform.EulerAngles = new Vector3(10 * i, 20 * i, 5);
            box.AddComponent<BoxCollider>().Size = new Vector3(1, 0.6f, 2);
            var body = box.AddComponent<Rigidbody>();
            body.Mass = 100;
            body.Velocity = new Vector3(0.5f * i, 0, 8);
            body.AngularVelocity = new Vector3(0, 1 + i, 0);
        }
    }

    private static (Vector3, Quaternion)[] Run(HeadlessHost host)
    {
        host.LoadScene("Pile-up");
        host.Step(500);
        var poses = new (Vector3, Quaternion)[5];
        for (int i = 0; i < 5; i++)
        {
            var t = host.Find("Box " + i)!.Transform;
            poses[i] = (t.Position, t.Rotation);
        }
        return poses;
    }

    [Fact]
    public void A_pile_up_against_a_wall_ends_the_same_after_a_scene_reload_and_in_a_second_game()
    {
        (Vector3, Quaternion)[] first, second, third;
        using (var host = new HeadlessHost(frameTime: 0.02f))
        {
            host.Context.Scenes.Registry.Register("Pile-up", BuildPileUp);
            first = Run(host);
            second = Run(host);
        }
        using (var host = new HeadlessHost(frameTime: 0.02f))
        {
            host.Context.Scenes.Registry.Register("Pile-up", BuildPileUp);
            third = Run(host);
        }
        // Without this, boxes that never moved would pass the two comparisons below.
        Assert.True(first[0].Item1.Z > 5f, "the boxes should have slid well across the floor");
        // The arrays are compared element by element with no tolerance, so even a rounding
        // difference in one coordinate fails.
        Assert.Equal(first, second);
        Assert.Equal(first, third);
    }
}
