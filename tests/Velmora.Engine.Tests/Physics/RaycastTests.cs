/*
 * Checks rays cast through the static Physics calls and through PhysicsWorld: which collider is
 * met, where, and in what order. Most tests place a few walls or meshes at known distances and
 * compare hits with figures worked out from their faces. The last ray test instead fires seeded
 * random rays and compares each answer with Jitter's own tree. Scenes must exist before walls are
 * built, and only tests that depend on movement or refreshed shapes step them. Layer names are
 * tested without a scene.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RaycastTests
{
    /// <summary>
    /// The wall is half a metre thick, so its front face is at z - 0.25 and its back at z + 0.25.
    /// Its centre is at y = 1, the height of the rays cast along z.
    /// </summary>
    private static GameObject Wall(string name, float z, int layer, string tag = "Untagged")
    {
        var wall = PhysicsScene.Box(name, new Vector3(0f, 1f, z), new Vector3(4f, 2f, 0.5f), body: false);
        wall.Layer = layer;
        wall.Tag = tag;
        return wall;
    }

    /// <summary>
    /// Bit n of a mask selects layer n: 1 &lt;&lt; 8 sees only the wall on layer 8, -1 has all bits
    /// set, and 0 sees nothing. Layer 10 holds no wall, so that ray finds none either.
    /// </summary>
    public static TheoryData<int, string?> Masks => new()
    {
        { -1, "Near" },
        { 1 << 8, "Middle" },
        { 1 << 9, "Far" },
        { (1 << 8) | (1 << 9), "Middle" },
        { 1 << 10, null },
        { 0, null },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_ray_reports_the_nearest_collider_on_the_layers_of_its_mask(int mask, string? expected)
    {
        using var scene = new PhysicsScene();
        Wall("Near", 5f, 0, "Car Collider");
        Wall("Middle", 10f, 8);
        Wall("Far", 15f, 9);

        // No step has run yet, so colliders must be open to rays as soon as they are created.
        bool found = Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 100f, mask);

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        // Half the wall's thickness comes off its centre, for example 10 - 0.25 = 9.75.
        float front = expected switch { "Near" => 4.75f, "Middle" => 9.75f, _ => 14.75f };
        Assert.Equal(front, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0f, 1f, front), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        if (expected == "Near") Assert.True(hit.Collider.CompareTag("Car Collider"));
    }

    [Fact]
    public void A_body_moved_by_hand_or_by_the_step_is_hit_where_it_is_now()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Crate", new Vector3(6f, 10f, 5f), new Vector3(1f, 1f, 1f));
        var body = box.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        scene.Step(1);
        var from = new Vector3(0f, 10f, 0f);
        // The crate spans x = 5.5 to 6.5, well beside a ray that runs along x = 0.
        Assert.False(Physics.Raycast(from, Vector3.UnitZ, 20f));

        // Between steps: the ray sees the new place at once, and nothing at the old one.
        box.Transform.Position = new Vector3(0f, 10f, 9f);
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var hit, 20f));
        // The centre is at z = 9 and the near face half a metre before it.
        Assert.Equal(8.5f, hit.Distance, 1e-3f);
        box.Transform.Position = new Vector3(6f, 10f, 9f);
        Assert.False(Physics.Raycast(from, Vector3.UnitZ, 20f));

        // Moving under its own speed, the box is met where the last step left it.
        box.Transform.Position = new Vector3(-3f, 10f, 5f);
        Assert.False(Physics.Raycast(from, Vector3.UnitZ, 20f));
        body.Velocity = new Vector3(3f, 0f, 0f);
        // 50 steps of 0.02 s at 3 m/s carry the crate 3 m, from x = -3 to about 0. The 0.4 limit
        // below keeps the ray inside its 0.5 m half width.
        scene.Step(50);
        float x = box.Transform.Position.X;
        Assert.True(MathF.Abs(x) < 0.4f, $"the box is at x {x}, not across the ray");
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 1e-2f);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_skips_the_ignore_raycast_layer_unless_asked()
    {
        using var scene = new PhysicsScene();
        Wall("Hidden", 5f, Physics.IgnoreRaycastLayer);
        Wall("Far", 15f, 0);

        // The wall at 5 m is in reach but on the layer skipped by default, and the next one begins
        // at 14.75 m, beyond this ray's end.
        Assert.False(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f));
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit, 20f, Physics.AllLayers));
        Assert.Equal("Hidden", hit.Collider.Name);
        Assert.False(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 0f), "a sensor of length 0 sees nothing");
    }

    [Fact]
    public void Every_collider_on_the_ray_is_reported_once_nearest_first()
    {
        using var scene = new PhysicsScene();
        // The far wall is made first, so the expected order can only come from sorting by
        // distance, not from the order of creation.
        Wall("Far", 15f, 0);
        Wall("Near", 5f, 0);
        PhysicsScene.GroundMesh(top: 0f);

        // With x equal to z the ray lands on the edge shared by both ground triangles, yet the
        // mesh must be reported once.
        var down = Physics.RaycastAll(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY);
        Assert.Single(down);
        Assert.Equal("Ground Mesh", down[0].Collider.Name);

        var along = Physics.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 100f);
        Assert.Equal(["Near", "Far"], along.Select(h => h.Collider.Name));
        // There is room for one hit though two walls are in line. The count is limited to the
        // buffer, and the nearest wall is the one kept.
        var buffer = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(new Vector3(0f, 1f, 0f), Vector3.UnitZ, buffer, 100f));
        Assert.Equal("Near", buffer[0].Collider.Name);
    }

    [Fact]
    public void A_filter_may_cast_rays_of_its_own_and_both_rays_keep_their_own_hits()
    {
        using var scene = new PhysicsScene();
        Wall("Near", 5f, 0);
        Wall("Middle", 10f, 8);
        Wall("Far", 15f, 0);
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 1f, 20f), new Vector3(1f, 1f, 1f));
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        // The step lets the world take in the crate's body before rays are nested.
        scene.Step(1);
        var world = scene.World;
        var inner = new List<string>();

        // While the outer ray weighs each collider, the filter looks back along the same line,
        // once for everything and once for the nearest wall on layer 8 only.
        bool SeenFromBehind(Collider c)
        {
            // Seen from z = 30 the back faces count: the crate's at 20.5 gives 9.50 and the far
            // wall's at 15.25 gives 14.75. If nested rays shared working storage with the outer
            // one, these lists or the outer hits would come out wrong.
            var back = world.RaycastAll(new Vector3(0f, 1f, 30f), -Vector3.UnitZ, 40f);
            inner.Add(string.Join(" ", back.Select(h => $"{h.Collider.Name}@{h.Distance:F2}")));
            Assert.True(world.Raycast(new Vector3(0f, 1f, 30f), -Vector3.UnitZ, out var layered, 40f, 1 << 8));
            Assert.Equal("Middle", layered.Collider.Name);
            // Refusing the middle wall must remove it from the outer ray only; the inner rays have
            // no filter and still find it.
            return c.Name != "Middle";
        }

        var all = world.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 100f, accept: SeenFromBehind);
        // Starting at z = 7 the ray is already past the near wall, and the filter refuses the
        // middle one, so the far wall is the first it may report.
        Assert.True(world.Raycast(new Vector3(0f, 1f, 7f), Vector3.UnitZ, out var nearest, 100f, accept: SeenFromBehind));

        Assert.Equal(["Near@4.75", "Far@14.75", "Crate@19.50"], all.Select(h => $"{h.Collider.Name}@{h.Distance:F2}"));
        Assert.Equal("Far", nearest.Collider.Name);
        Assert.Equal(new Vector3(0f, 1f, 14.75f), nearest.Point);
        // Assert.All passes on an empty list, so this makes sure that the filter was really
        // called.
        Assert.NotEmpty(inner);
        Assert.All(inner, line => Assert.Equal("Crate@9.50 Far@14.75 Middle@19.75 Near@24.75", line));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_sees_past_it_and_a_ray_on_a_mesh_edge_still_lands()
    {
        using var scene = new PhysicsScene();
        // The car reaches from z = -2 to z = 2 around the ray's start, and must not be reported in
        // place of the wall ahead.
        var car = PhysicsScene.Box("Car", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        Wall("Wall", 10f, 0);
        PhysicsScene.GroundMesh(top: 0f);

        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Wall", hit.Collider.Name);
        // Straight down the diagonal the two triangles of the ground share.
        Assert.True(Physics.Raycast(new Vector3(7f, 3f, 7f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(3f, hit.Distance, 1e-2f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // From below, the ray meets the back of the triangles, and only front faces count.
        Assert.False(Physics.Raycast(new Vector3(7f, -3f, 7f), Vector3.UnitY, 10f), "the ground's underside is not a surface");
    }

    [Fact]
    public void Pads_on_one_mesh_are_met_at_their_own_place_and_size_and_a_reshaped_mesh_at_its_new_shape()
    {
        // One mesh object serves both pads and both rounds, so anything kept per mesh must still
        // respect each collider's own scale and position.
        var mesh = new Mesh
        {
            Vertices = [new(-1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, -1f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        GameObject Pad(string name, float x, float height, float scale)
        {
            var pad = new GameObject(name);
            pad.Transform.Position = new Vector3(x, height, 0f);
            pad.Transform.LocalScale = new Vector3(scale, 1f, scale);
            pad.AddComponent<MeshCollider>().SharedMesh = mesh;
            return pad;
        }
        // Turns the distance fallen from y = 10 into the height of the surface. The ray's z of 0.3
        // keeps it off the pads' centre line.
        float Drop(float x)
        {
            Assert.True(Physics.Raycast(new Vector3(x, 10f, 0.3f), -Vector3.UnitY, out var hit, 20f), $"nothing under x = {x}");
            return 10f - hit.Distance;
        }

        // The second round repeats everything in a new scene with the same mesh, so shapes
        // remembered from the first would show up as wrong heights.
        for (int game = 0; game < 2; game++)
        {
            // Puts back the flat corners, which the previous round left raised by half a metre.
            mesh.Vertices = [new(-1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, -1f)];
            using var scene = new PhysicsScene();
            Pad("Small", 0f, 1f, 1f);
            var large = Pad("Large", 20f, 2f, 4f);
            scene.Step();
            Assert.Equal(1f, Drop(0.5f), 1e-3f);
            // Scaled by 4, the large pad covers x = 16 to 24, so x = 23 is met only if the scale
            // is applied.
            Assert.Equal(2f, Drop(23f), 1e-3f);
            Assert.False(Physics.Raycast(new Vector3(1.5f, 10f, 0.3f), -Vector3.UnitY, 20f), "the small pad is only 2 m wide");

            // The mesh is raised half a metre; the collider told of it stands on the new shape.
            mesh.Vertices = [new(-1f, 0.5f, -1f), new(-1f, 0.5f, 1f), new(1f, 0.5f, 1f), new(1f, 0.5f, -1f)];
            // Assigning the same mesh again is how the collider is told to read the changed
            // corners, so it has to follow the change.
            large.GetComponent<MeshCollider>()!.SharedMesh = mesh;
            scene.Step();
            // The pad stands at 2 and its height is not scaled, so the raised corners add their
            // full 0.5.
            Assert.Equal(2.5f, Drop(23f), 1e-3f);
        }
    }

    [Fact]
    public void Layers_are_named_and_masked_by_name()
    {
        LayerMask.SetLayerName(12, "Props");
        Assert.Equal(12, LayerMask.NameToLayer("Props"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        // An unknown name adds no bit and raises no error: 1 + 4096 = 4097. NameToLayer gives -1
        // for such a name, which must not be used as a shift.
        Assert.Equal((1 << 0) | (1 << 12), LayerMask.GetMask("Default", "Props", "No Such Layer"));
        // Layer 2 already has a fixed name, shown above, and refuses a new one.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(2, "Mine"));
    }

    [Fact]
    public void Rays_over_a_bumpy_mesh_among_boxes_land_where_the_physics_library_finds_the_nearest_front_face()
    {
        using var scene = new PhysicsScene();
        // A rippled 40 m square of 800 triangles facing up, a few fixed and moving boxes on and above it.
        const int n = 20;
        var vertices = new List<Vector3>();
        // The grid has 21 points a side, and point (i, k) is stored at index i * 21 + k, which the
        // triangle loop relies on.
        for (int i = 0; i <= n; i++)
            for (int k = 0; k <= n; k++)
                vertices.Add(new Vector3(i * 2f - 20f, MathF.Sin(i * 0.7f) * MathF.Cos(k * 0.5f), k * 2f - 20f));
        var triangles = new List<int>();
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
            {
                // The first cell has a = 0, b = 1, c = 21 and d = 22, giving triangles 0, 1, 22
                // and 0, 22, 21. This order makes both face up.
                int a = i * (n + 1) + k, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, b, d, a, d, c]);
            }
        var ground = new GameObject("Ripples");
        ground.Transform.Position = new Vector3(3f, -1f, 2f);
        ground.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        ground.AddComponent<MeshCollider>().SharedMesh = new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        // Boxes with an even number get a body and the others stay fixed, so both kinds are among
        // the targets.
        for (int i = 0; i < 6; i++)
            PhysicsScene.Box("Box " + i, new Vector3(i * 5f - 12f, 2f + i % 3, i * 3f - 8f), new Vector3(1.5f, 1f, 2.5f), body: i % 2 == 0);
        scene.Step(3);

        var tree = scene.World.JitterWorld.DynamicTree;
        // The fixed seed repeats the same rays on every run. Compare draws from this one
        // generator, so each later call continues with new rays.
        var rng = new Random(7);
        int Compare(int rays)
        {
            int hits = 0;
            for (int i = 0; i < rays; i++)
            {
                var origin = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 8f - 2f, rng.NextSingle() * 40f - 20f);
                // The vertical part runs from -1.4 to 0.6 before scaling, so more rays point down
                // at the ground. Unit length makes the library's lambda a distance in metres.
                var direction = Vector3.Normalize(new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1.4f, rng.NextSingle() * 2f - 1f));
                float length = 2f + rng.NextSingle() * 30f;

                bool ours = Physics.Raycast(origin, direction, out var hit, length);
                // The filter drops library hits at distance zero, in keeping with the rule that a
                // ray starting inside a collider sees past it.
                bool theirs = tree.RayCast(origin, direction, length, null, r => r.Lambda > 0f, out var proxy, out JVector normal, out float lambda);
                Assert.True(ours == theirs, $"ray {i} from {origin} along {direction}: ours {ours}, the library's {theirs}");
                if (!ours) continue;
                hits++;
                Assert.Equal(lambda, hit.Distance, 1e-3f);
                // The library answers with its own proxy; OwnerOf leads back to the collider, so
                // both must have met the same object and not merely the same distance.
                Assert.Same(PhysicsWorld.OwnerOf(proxy), hit.Collider);
                Assert.True(Vector3.Distance(Vector3.Normalize(normal), hit.Normal) < 1e-3f, $"ray {i}: normal {hit.Normal}, the library's {(Vector3)normal}");
            }
            return hits;
        }
        int landed = Compare(2000);
        // Two sides that both find nothing would agree on every ray, so a minimum number of hits
        // keeps the comparison meaningful.
        Assert.True(landed > 500, $"only {landed} of 2000 rays hit anything");

        // Rays follow the fixed mesh when it is moved, and a fixed box that comes later.
        ground.Transform.Position = new Vector3(-2f, 0.5f, 1f);
        ground.Transform.Rotation = Rotations.Euler(4f, -20f, 0f);
        scene.Step(1);
        landed = Compare(1000);
        Assert.True(landed > 250, $"only {landed} of 1000 rays hit anything after the move");
        // Added without a body after the earlier comparisons, so a set of fixed colliders gathered
        // before now would miss it and disagree with the library.
        PhysicsScene.Box("Late Box", new Vector3(0f, 3f, 0f), new Vector3(6f, 1f, 6f), body: false);
        scene.Step(1);
        landed = Compare(1000);
        Assert.True(landed > 250, $"only {landed} of 1000 rays hit anything after the late box");
    }
}
