/*
 * Checks what Templates.Instantiate copies, redirects and shares. Templates are built inside a
 * GameObject.BeginPrototype scope, which keeps them out of scenes and unawakened. In a clone,
 * references into the template's own hierarchy point at the matching parts of the clone, while
 * plain settings objects and collections are copied. Objects outside the hierarchy, assets and
 * registered library resources stay shared. BuildCar supplies a wired car for most tests, and each
 * test creates its HeadlessHost before it makes any object.
 */
namespace Velmora.Engine.Tests.Assets;

public sealed class TemplateTests
{
    /// <summary>A car's wiring: references into its own hierarchy in every shape a script uses.</summary>
    private sealed class CarParts : Behaviour
    {
        public Transform? wheel;
        public GameObject? self;
        public MeshRenderer? body;
        public List<Transform> lamps = new();
        public Transform[] lampArray = [];
        public Dictionary<string, Transform> byName = new();
        public Queue<int> recentGears = new();
        /// <summary>
        /// Keyed by a part of the hierarchy, so copying has to replace the key as well as keep the
        /// value. Looking up the clone's own wheel gives 3 only if the new dictionary was filled
        /// with the clone's Transform.
        /// </summary>
        public Dictionary<Transform, int> wheelIndex = new();
        public HashSet<Transform> grounded = new();
        /// <summary>
        /// Bound to the Horn on the same car, so the delegate's target is also a reference into the
        /// hierarchy and has to be redirected.
        /// </summary>
        public Action? onHit;
        /// <summary>
        /// Lies outside the car's hierarchy, so every clone must keep this same object.
        /// </summary>
        public GameObject? outside;
        /// <summary>
        /// Records what Awake could see. If wiring happened after Awake, this would not match the
        /// clone's wheel.
        /// </summary>
        public Transform? wheelSeenInAwake;
        public int awakeCalls;

        public override void Awake()
        {
            awakeCalls++;
            wheelSeenInAwake = wheel;
        }
    }

    private sealed class Horn : Behaviour
    {
        public int honks;
        public void Honk() => honks++;
    }

    private sealed record Fixture(GameObject Template, Material Paint, Mesh BodyMesh, GameObject Outside);

    private static Fixture BuildCar()
    {
        var paint = new Material("Paint");
        var mesh = new Mesh { Name = "Body", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        // Made before the prototype scope opens and never parented to the car, so it is no part of
        // the template.
        var outside = new GameObject("Track");
        // The scope has to cover the children and AddComponent calls too; the tests rely on Awake
        // never having run on the template's CarParts.
        using (GameObject.BeginPrototype())
        {
            var car = new GameObject("Car");
            var parts = car.AddComponent<CarParts>();
            var horn = car.AddComponent<Horn>();
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(car.Transform, false);
            // This offset is what the world position checks build on: a clone at (10, 0, 0) has
            // its wheel at (11, 0, 2).
            wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
            var bodyObject = new GameObject("Body");
            bodyObject.Transform.SetParent(car.Transform, false);
            var renderer = bodyObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = paint;
            bodyObject.AddComponent<MeshFilter>().SharedMesh = mesh;
            var lamp = new GameObject("Brake Lamp");
            lamp.Transform.SetParent(bodyObject.Transform, false);

            parts.wheel = wheel.Transform;
            parts.self = car;
            parts.body = renderer;
            parts.lamps.Add(lamp.Transform);
            parts.lampArray = [lamp.Transform];
            parts.byName["wheel"] = wheel.Transform;
            parts.recentGears.Enqueue(1);
            parts.wheelIndex[wheel.Transform] = 3;
            parts.grounded.Add(wheel.Transform);
            // The method group captures this particular horn instance as the delegate's target.
            parts.onHit = horn.Honk;
            parts.outside = outside;
            return new Fixture(car, paint, mesh, outside);
        }
    }

    [Fact]
    public void Two_clones_are_independent_hierarchies_wired_to_their_own_parts()
    {
        using var host = new HeadlessHost();
        var car = BuildCar();

        var a = Templates.Instantiate(car.Template, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<CarParts>()!;
        var b = Templates.Instantiate(car.Template, new Vector3(-10, 0, 0), Quaternion.Identity).GetComponent<CarParts>()!;

        foreach (var clone in new[] { a, b })
        {
            var root = clone.Transform;
            Assert.NotSame(car.Template, clone.GameObject);
            Assert.Same(root.Find("Wheel"), clone.wheel);
            Assert.Same(clone.GameObject, clone.self);
            Assert.Same(root.Find("Body")!.GetComponent<MeshRenderer>(), clone.body);
            Assert.Same(root.Find("Body/Brake Lamp"), Assert.Single(clone.lamps));
            Assert.Same(root.Find("Body/Brake Lamp"), Assert.Single(clone.lampArray));
            Assert.Same(root.Find("Wheel"), clone.byName["wheel"]);
            Assert.Same(car.Outside, clone.outside);
            Assert.True(clone.wheelIndex.TryGetValue(clone.wheel!, out int index) && index == 3);
            Assert.Contains(clone.wheel!, clone.grounded);
            Assert.True(clone.GameObject.IsInScene);
            Assert.Equal(1, clone.awakeCalls);
            // Together with the count of one, this shows that Awake ran once and only after the
            // references had been redirected.
            Assert.Same(clone.wheel, clone.wheelSeenInAwake);
        }
        Assert.Equal(new Vector3(11, 0, 2), a.wheel!.Position);
        Assert.Equal(new Vector3(-9, 0, 2), b.wheel!.Position);

        // Working collections are the clone's own.
        a.lamps.Clear();
        a.byName["spare"] = a.wheel;
        a.recentGears.Clear();
        b.recentGears.Enqueue(2);
        Assert.Single(b.lamps);
        Assert.False(b.byName.ContainsKey("spare"));
        Assert.Empty(a.recentGears);
        // The 1 was copied from the template and survives the clearing of the other clone's queue;
        // the 2 was added to this clone alone.
        Assert.Equal([1, 2], b.recentGears);

        // The template itself never wakes and stays out of every scene.
        var template = car.Template.GetComponent<CarParts>()!;
        Assert.Equal(0, template.awakeCalls);
        Assert.False(car.Template.IsInScene);
        // Cloning must not write to its source: after two clones the template's field still points
        // at its own wheel.
        Assert.Same(car.Template.Transform.Find("Wheel"), template.wheel);
    }

    /// <summary>Settings a car carries that are neither assets nor scene objects.</summary>
    private sealed class Tuning
    {
        public float grip = 1f;
        public Transform? anchor;
        /// <summary>
        /// The test points this at its own object. The copy has to handle the loop without
        /// recursing endlessly and end up pointing at itself, not at the template's settings.
        /// </summary>
        public Tuning? self;
    }

    /// <summary>
    /// A plain class, just as Tuning is. What keeps it shared between clones is being registered in
    /// the library, not anything about its type.
    /// </summary>
    private sealed class Catalogue
    {
        public int cars = 6;
    }

    private sealed class Tuned : Behaviour
    {
        public Curve torque = Curve.Linear(0f, 0f, 1f, 1f);
        public Tuning tuning = new();
        public Catalogue? catalogue;
        public AudioClip? clip;
    }

    [Fact]
    public void Each_clone_owns_its_settings_while_assets_and_library_resources_stay_shared()
    {
        using var host = new HeadlessHost();
        var catalogue = new Catalogue();
        // Registered before the template refers to it and before any cloning, so the library
        // already knows the instance when the copies are made.
        ResourceLibrary.Of(host.Context).Register("Catalogue", catalogue);
        var clip = AudioClip.Create("Horn", new float[10]);
        GameObject template;
        using (GameObject.BeginPrototype())
        {
            template = new GameObject("Car");
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(template.Transform, false);
            var tuned = template.AddComponent<Tuned>();
            tuned.tuning.anchor = wheel.Transform;
            tuned.tuning.self = tuned.tuning;
            tuned.catalogue = ResourceLibrary.Of(host.Context).Load<Catalogue>("Catalogue");
            tuned.clip = clip;
        }
        var original = template.GetComponent<Tuned>()!;
        var a = Templates.Instantiate(template).GetComponent<Tuned>()!;
        var b = Templates.Instantiate(template).GetComponent<Tuned>()!;

        // Adding a key changes the curve in place. The original and the other clone still have the
        // two keys of the straight line, so the curve was copied and not shared.
        a.torque.AddKey(0.5f, 0.9f);
        a.tuning.grip = 2f;
        Assert.Equal(2, original.torque.Length);
        Assert.Equal(2, b.torque.Length);
        Assert.Equal(1f, b.tuning.grip);
        Assert.Equal(1f, original.tuning.grip);
        // References inside a copied settings object follow the clone, loops included.
        Assert.Same(a.Transform.Find("Wheel"), a.tuning.anchor);
        Assert.Same(a.tuning, a.tuning.self);

        Assert.Same(catalogue, a.catalogue);
        Assert.Same(catalogue, b.catalogue);
        Assert.Same(clip, b.clip);
    }

    [Fact]
    public void A_handler_bound_to_a_component_of_the_template_calls_the_clones_component()
    {
        using var host = new HeadlessHost();
        var car = BuildCar();
        var a = Templates.Instantiate(car.Template).GetComponent<CarParts>()!;
        var b = Templates.Instantiate(car.Template).GetComponent<CarParts>()!;

        // Two calls on one clone and one on the other give counts of 2, 1 and 0. Had the delegate
        // been carried over unchanged, the template's horn would have taken all three.
        a.onHit!();
        a.onHit!();
        b.onHit!();

        Assert.Equal(2, a.GetComponent<Horn>()!.honks);
        Assert.Equal(1, b.GetComponent<Horn>()!.honks);
        Assert.Equal(0, car.Template.GetComponent<Horn>()!.honks);
    }

    [Fact]
    public void A_shared_material_stays_shared_and_a_private_one_stays_on_its_car()
    {
        using var host = new HeadlessHost();
        var car = BuildCar();
        var a = Templates.Instantiate(car.Template).GetComponent<CarParts>()!.body!;
        var b = Templates.Instantiate(car.Template).GetComponent<CarParts>()!.body!;
        Assert.Same(car.Paint, a.SharedMaterial);
        Assert.Same(car.Paint, b.SharedMaterial);

        // A garage paint job on the shared material reaches every car.
        car.Paint.Color = new Color(1, 0, 0, 1);
        // PeekMaterial reads the material in use without giving the renderer a private one, as the
        // later check against the shared paint confirms. Reading Material here would break the
        // sharing under test.
        Assert.Equal(new Color(1, 0, 0, 1), b.PeekMaterial(0)!.Color);

        // One car's own material changes that car alone.
        var own = a.Material!;
        own.Color = new Color(0, 0, 1, 1);
        Assert.NotSame(car.Paint, own);
        Assert.Same(own, a.Material);
        Assert.Same(car.Paint, b.PeekMaterial(0));
        Assert.Equal(new Color(1, 0, 0, 1), car.Paint.Color);
        Assert.Equal(new Color(1, 0, 0, 1), b.PeekMaterial(0)!.Color);
    }

    [Fact]
    public void A_dent_in_one_clones_own_mesh_leaves_the_shared_mesh_alone()
    {
        using var host = new HeadlessHost();
        var car = BuildCar();
        var a = Templates.Instantiate(car.Template).Transform.Find("Body")!.GetComponent<MeshFilter>()!;
        var b = Templates.Instantiate(car.Template).Transform.Find("Body")!.GetComponent<MeshFilter>()!;

        // Reading Mesh, unlike SharedMesh, gives the filter its own copy. The vertex array has to
        // be copied too, because the next line edits it in place and the shared mesh must keep
        // UnitX at index 1.
        var dented = a.Mesh!;
        dented.Vertices[1] = new Vector3(0.5f, 0, 0);

        Assert.NotSame(car.BodyMesh, dented);
        Assert.Same(car.BodyMesh, b.SharedMesh);
        Assert.Equal(Vector3.UnitX, car.BodyMesh.Vertices[1]);
    }

    [Fact]
    public void A_clone_under_a_parent_takes_the_world_pose_it_was_given()
    {
        using var host = new HeadlessHost();
        var car = BuildCar();
        var parent = new GameObject("Spawn");
        parent.Transform.Position = new Vector3(5, 0, 0);
        // The parent is both moved and turned so that a world pose and a local one cannot be
        // confused. Taken as local, (1, 2, 3) would be swung to (3, 2, -1) and end at (8, 2, -1).
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var clone = Templates.Instantiate(car.Template, new Vector3(1, 2, 3), turned, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), clone.Transform.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the magnitude of the dot
        // product is compared and a value near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, clone.Transform.Rotation)) > 0.9999f);
        Assert.True(clone.ActiveInHierarchy);
    }

    [Fact]
    public void A_template_placed_by_a_scene_builder_belongs_to_the_new_scene_and_wakes_with_it()
    {
        // The scene builder below captures this variable, not its value. It may be null while the
        // builders are registered, but must be set before "Race" is loaded, since that builder
        // dereferences it.
        Fixture? car = null;
        using var host = new HeadlessHost(context =>
        {
            context.Scenes.Registry.Register("Old", _ => new GameObject("Old Thing"));
            context.Scenes.Registry.Register("Race", _ => Templates.Instantiate(car!.Template).Name = "Player");
        });
        host.LoadScene("Old");
        // Built while "Old" is the loaded scene, so the template must outlive that scene's
        // replacement by "Race".
        car = BuildCar();

        var race = host.LoadScene("Race");

        var player = host.Find("Player");
        Assert.NotNull(player);
        Assert.Same(race, player.Scene);
        Assert.Equal(1, player.GetComponent<CarParts>()!.awakeCalls);
        Assert.Null(host.Find("Old Thing"));
    }

    [Fact]
    public void A_template_cloned_while_another_template_is_built_stays_a_template()
    {
        using var host = new HeadlessHost();
        var car = BuildCar();
        GameObject convoy;
        using (GameObject.BeginPrototype())
        {
            convoy = new GameObject("Convoy");
            // Inside a prototype scope, Instantiate yields template parts. This holds for a clone
            // placed under the convoy and for the loose one below, which has no parent.
            var first = Templates.Instantiate(car.Template);
            first.Transform.SetParent(convoy.Transform, false);
            var loose = Templates.Instantiate(car.Template);
            Assert.False(loose.IsInScene);
            Assert.Equal(0, loose.GetComponent<CarParts>()!.awakeCalls);
        }
        Assert.False(convoy.IsInScene);
        Assert.Equal(0, convoy.GetComponentInChildren<CarParts>(true)!.awakeCalls);

        // The scope has closed, so this clone is live, and the car nested in the convoy wakes
        // exactly once.
        var live = Templates.Instantiate(convoy);
        Assert.Equal(1, live.GetComponentInChildren<CarParts>()!.awakeCalls);
    }
}
