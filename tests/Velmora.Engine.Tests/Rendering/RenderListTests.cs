/*
 * Builds small scenes in a headless host and checks what each camera's pass would draw from them.
 * Host registers a scene whose builder makes the main camera and hands it to the test's callback,
 * then loads it and runs one frame. Pass, or a direct Build on the host's RenderFrame, turns the
 * live scene into one RenderList per drawing camera, in drawing order. The tests read the opaque,
 * layered and transparent queues, the light sets, the viewport and the generated quad vertices.
 * Anything that moves or emits needs further steps before the frame is built.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>What each camera's pass draws, read headless: culling, order, light sets and billboards.</summary>
public sealed class RenderListTests
{
    /// <summary>
    /// Expected values depend on this size: a map 140 m high gets 720 / 140, about 5.1 pixels a
    /// metre, and half the screen is 640 by 360.
    /// </summary>
    private const int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>A scene with a camera at the origin looking down +Z and whatever <paramref name="build"/> adds.</summary>
    private static HeadlessHost Host(Action<Camera> build)
    {
        var host = new HeadlessHost(options: new EngineOptions { RethrowExceptions = true, LogToStandardError = false });
        host.Context.Scenes.Registry.Register("Test", _ =>
        {
            // The main camera is made before the callback runs, so it comes ahead of any camera of
            // equal depth that a test adds.
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            build(camera);
        });
        host.LoadScene("Test");
        host.Step();
        return host;
    }

    /// <summary>
    /// Builds the frame afresh on each call and picks one pass. The index is a place in drawing
    /// order, not in creation order, so a camera with a lower depth or a target texture can take
    /// index 0.
    /// </summary>
    private static RenderList Pass(HeadlessHost host, int index = 0)
    {
        var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
        return frame[index];
    }

    /// <summary>
    /// Makes a cube of the given side with a mesh of its own, and returns the renderer so that a
    /// caller can set its visibility, distances or layer in the same statement. Called from the
    /// build callback, it puts the cube in the scene being loaded.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 position, Material material, float size = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(size));
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Keeps the order of the queue, so comparing the result with a list of names checks the
    /// sorting as well as the contents.
    /// </summary>
    private static List<string> Names(List<RenderItem> items) => items.Select(i => i.Renderer.GameObject.Name).ToList();

    /// <summary>
    /// Joins the three queues so that a test of presence does not depend on which queue an item
    /// landed in.
    /// </summary>
    private static IEnumerable<string> AllNames(RenderList list) => Names(list.Opaque).Concat(Names(list.Layered)).Concat(Names(list.Transparent));

    /// <summary>
    /// The columns are position, layer and whether the box is drawn. At 60 m sideways and 10 m
    /// ahead the box is about 80 degrees off the line of sight. The large box is 12 m wide, so from
    /// its centre at -4 it reaches to z = 2, in front of the camera.
    /// </summary>
    public static TheoryData<string, float, float, float, int, bool> Placements => new()
    {
        { "ahead", 0f, 0f, 10f, 0, true },
        { "behind the camera", 0f, 0f, -10f, 0, false },
        { "far off to the side", 60f, 0f, 10f, 0, false },
        { "beyond the draw distance", 0f, 0f, 700f, 0, false },
        { "on a layer the camera leaves out", 0f, 0f, 10f, 5, false },
        // A big box whose centre is behind the camera still reaches into the view.
        { "behind but large enough to show", 0f, 0f, -4f, 0, true },
    };

    /// <summary>
    /// The label is an input too: a row whose text contains "large" gets a 12 m box and the others
    /// a 1 m one. Without that word the last row's box would span only z = -4.5 to -3.5, wholly
    /// behind the camera, and the row would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void An_object_is_in_the_pass_only_when_the_camera_can_see_it(string what, float x, float y, float z, int layer, bool drawn)
    {
        using var host = Host(camera =>
        {
            // Clears bit 5 alone, so the rows on layer 0 pass the mask and only the row on layer 5
            // is stopped by it.
            camera.CullingMask = ~(1 << 5);
            var box = Box("Box", new Vector3(x, y, z), new Material(), size: what.Contains("large") ? 12f : 1f);
            box.GameObject.Layer = layer;
        });
        Assert.Equal(drawn, AllNames(Pass(host)).Contains("Box"));
    }

    /// <summary>
    /// The pixel figures fit a box measured corner to corner, which is 1.73 times its side: on the
    /// map 1.73 m at 5.14 pixels a metre is 8.9 pixels, and the 10 cm box gets 0.89.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Sizes => new()
    {
        // 5 cm across: about 5 pixels at 10 m, under one at 60 m.
        { "a small part near", 0.05f, 10f, false, true },
        { "a small part far off", 0.05f, 60f, false, false },
        // A map 140 m across in 720 pixels: a 1 m box keeps about 9, a 10 cm one under one.
        { "a metre on a map", 1f, 50f, true, true },
        { "a wheel nut on a map", 0.1f, 50f, true, false },
    };

    /// <summary>
    /// Distance decides the perspective rows, as the same 5 cm box is kept at 10 m and dropped at
    /// 60 m. On the map it plays no part in the size, so both boxes stand at 50 m and differ only
    /// in their side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_part_that_would_cover_under_a_pixel_or_two_is_left_out(string what, float size, float z, bool map, bool drawn)
    {
        using var host = Host(camera =>
        {
            camera.Orthographic = map;
            // This is half the height of the view, so 70 gives the 140 m that the map rows count
            // on.
            camera.OrthographicSize = 70f;
            Box("Box", new Vector3(0, 0, z), new Material(), size);
        });
        // Compares the two flags inside Assert.True so that a failure can print the row's label.
        Assert.True(drawn == AllNames(Pass(host)).Contains("Box"), what);
    }

    /// <summary>
    /// All three boxes share one position, so the camera sees them alike and only the visibility
    /// flag and the material can tell them apart.
    /// </summary>
    [Fact]
    public void A_hidden_renderer_and_a_renderer_without_a_material_draw_nothing()
    {
        using var host = Host(_ =>
        {
            Box("Hidden", new Vector3(0, 0, 10), new Material()).Visible = false;
            Box("Bare", new Vector3(0, 0, 10), new Material()).SharedMaterial = null;
            Box("Shown", new Vector3(0, 0, 10), new Material());
        });
        Assert.Equal(["Shown"], AllNames(Pass(host)));
    }

    /// <summary>
    /// The near model ends and the far copy begins at the same 30 m, so their ranges meet. Distance
    /// is measured from each pass's own camera, which is why one build can list the near model for
    /// one camera and the far copy for the other. The hull sets neither limit and appears in both.
    /// </summary>
    [Fact]
    public void A_near_model_hands_over_to_its_far_copy_at_its_cull_distance_camera_by_camera()
    {
        using var host = Host(camera =>
        {
            Box("Near Body", new Vector3(0, 0, 20), new Material()).CullDistance = 30f;
            Box("Far Body", new Vector3(0, 0, 20), new Material()).ShowFrom = 30f;
            Box("Hull", new Vector3(0, 0, 20), new Material());
            var near = new GameObject("Near Camera").AddComponent<Camera>();
            near.Transform.Position = new Vector3(0, 0, -5f);
            // The greater depth puts this camera after the main one and makes its pass frame[1].
            near.Depth = 1f;
            camera.Transform.Position = new Vector3(0, 0, -15f);
        });
        var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
        // 35 m away: the far copy; 25 m away: the near model. Never both, never neither.
        Assert.Equal(["Far Body", "Hull"], AllNames(frame[0]).Order(StringComparer.Ordinal));
        Assert.Equal(["Hull", "Near Body"], AllNames(frame[1]).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Boxes are added as near, far, middle, which matches neither expected order, so a queue left
    /// in creation order would fail. The ground uses the same paint as the opaque boxes, so its
    /// material is not what sends it to the layered queue.
    /// </summary>
    [Fact]
    public void Opaque_things_come_near_first_transparent_ones_far_first_and_the_big_ground_apart()
    {
        using var host = Host(_ =>
        {
            var paint = new Material("Paint");
            var glass = new Material("Glass") { Transparent = true };
            Box("Near", new Vector3(0, 0, 5), paint);
            Box("Far", new Vector3(0, 0, 25), paint);
            Box("Middle", new Vector3(1, 0, 15), paint);
            Box("Glass Near", new Vector3(0, 1, 6), glass);
            Box("Glass Far", new Vector3(0, 1, 26), glass);
            Box("Glass Middle", new Vector3(1, 1, 16), glass);
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 20);
            ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Grid(30f, 30f, 4);
            ground.AddComponent<MeshRenderer>().SharedMaterial = paint;
        });
        var list = Pass(host);
        Assert.Equal(["Near", "Middle", "Far"], Names(list.Opaque));
        Assert.Equal(["Glass Far", "Glass Middle", "Glass Near"], Names(list.Transparent));
        Assert.Equal(["Ground"], Names(list.Layered));
    }

    /// <summary>
    /// An interval of 2 has the map drawn on frames 0, 2 and 4. A count of 2 means the map and the
    /// main camera both have a pass, and 1 means the main camera alone. Draws must still answer
    /// true on the skipped frames, because the picture keeps what was last drawn into it.
    /// </summary>
    [Fact]
    public void A_picture_drawn_every_other_frame_stays_on_show_between_and_a_second_build_in_its_frame_draws_it_again()
    {
        RenderTexture picture = null!;
        using var host = Host(main =>
        {
            var map = new GameObject("Map").AddComponent<Camera>();
            picture = new RenderTexture(256, 256);
            map.TargetTexture = picture;
            map.RenderInterval = 2;
        });
        var drawnIn = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
            bool drew = frame.Count == 2;
            drawnIn.Add(drew);
            Assert.True(frame.Draws(picture), $"frame {i}: the map's picture went blank");
            // No step lies between the two builds, so they belong to one frame and must agree. An
            // interval counted in builds instead of frames would drop the map here.
            if (drew) Assert.Equal(2, RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight).Count);
            host.Step();
        }
        Assert.Equal([true, false, true, false, true], drawnIn);
    }

    /// <summary>
    /// The mirror has the highest depth of all and still goes first, because a camera with a target
    /// texture is drawn before those on the screen. The main camera and Second tie at depth 0 and
    /// keep their creation order, and the disabled camera gets no pass.
    /// </summary>
    [Fact]
    public void Cameras_draw_pictures_first_then_by_depth_and_same_depth_cameras_in_the_order_they_came()
    {
        using var host = Host(main =>
        {
            main.Depth = 0f;
            var overlay = new GameObject("Overlay").AddComponent<Camera>();
            overlay.Depth = 5f;
            var second = new GameObject("Second").AddComponent<Camera>();
            second.Depth = 0f;
            var mirror = new GameObject("Mirror").AddComponent<Camera>();
            mirror.Depth = 10f;
            mirror.TargetTexture = new RenderTexture(256, 128);
            var off = new GameObject("Off").AddComponent<Camera>();
            off.Enabled = false;
        });
        var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
        var order = Enumerable.Range(0, frame.Count).Select(i => frame[i].Camera.GameObject.Name).ToList();
        Assert.Equal(["Mirror", "Main Camera", "Second", "Overlay"], order);
        Assert.False(frame.ClearScreen);
        // The mirror draws into its own picture, whatever the window's size.
        Assert.Equal((256, 128), (frame[0].TargetWidth, frame[0].TargetHeight));
    }

    /// <summary>
    /// The viewport is given in fractions of the screen: x is 0.5 * 1280 = 640, the width the same,
    /// and the height 0.5 * 720 = 360. The camera's aspect is read after the pass is built and must
    /// come from those pixels, 640 / 360.
    /// </summary>
    [Fact]
    public void A_camera_on_part_of_the_screen_gets_its_viewport_in_pixels_and_the_aspect_of_that_part()
    {
        Camera camera = null!;
        using var host = Host(c =>
        {
            camera = c;
            c.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        });
        var list = Pass(host);
        Assert.Equal((640, 0, 640, 360), (list.ViewportX, list.ViewportY, list.ViewportWidth, list.ViewportHeight));
        Assert.True(list.PartialViewport);
        Assert.Equal(640f / 360f, camera.Aspect, 4);
    }

    /// <summary>
    /// The bulb hangs 2 m above Lamp Side, inside its 4 m range, and about 30 m from Far Side. The
    /// sign is only 2.8 m away, so its unlit shader and not distance leaves its set empty. The dark
    /// bulb is close to Lamp Side too, but its zero intensity keeps it out.
    /// </summary>
    [Fact]
    public void A_bulb_lights_only_the_lit_things_it_reaches_and_a_dark_one_lights_nothing()
    {
        using var host = Host(_ =>
        {
            var paint = new Material("Paint");
            Box("Lamp Side", new Vector3(0, 0, 10), paint);
            Box("Far Side", new Vector3(0, 0, 40), paint);
            Box("Sign", new Vector3(2, 0, 10), new Material("Sign", ShaderKind.Unlit));
            var bulb = new GameObject("Bulb").AddComponent<Light>();
            bulb.Transform.Position = new Vector3(0, 2, 10);
            bulb.Range = 4f;
            var dark = new GameObject("Dark Bulb").AddComponent<Light>();
            dark.Transform.Position = new Vector3(0, 2, 11);
            dark.Intensity = 0f;
        });
        var list = Pass(host);
        RenderItem Item(string name) => list.Opaque.Single(i => i.Renderer.GameObject.Name == name);
        // LightSet gives indexes into the Lights of the same pass, so they have to be looked up
        // there and mean nothing in another camera's list.
        string[] LightsOf(string name) => list.LightSet(Item(name)).ToArray().Select(i => list.Lights[i].Light.GameObject.Name).ToArray();

        Assert.Equal(["Bulb"], LightsOf("Lamp Side"));
        Assert.Empty(LightsOf("Far Side"));
        Assert.Empty(LightsOf("Sign"));
    }

    /// <summary>
    /// Nearness is measured from the eye and not from the lit object. Bulbs 0 to 7 stand at z = 12
    /// to 19 and are taken in that order, while Bulb 8, at z = 20 right above the wall's centre, is
    /// left out although it is the closest to the wall.
    /// </summary>
    [Fact]
    public void With_more_than_eight_bulbs_in_reach_a_thing_takes_the_eight_nearest_the_eye()
    {
        using var host = Host(_ =>
        {
            Box("Wall", new Vector3(0, 0, 20), new Material(), size: 3f);
            for (int i = 0; i < 12; i++)
            {
                var bulb = new GameObject($"Bulb {i}").AddComponent<Light>();
                // Further from the eye as i grows, every one within reach of the wall.
                bulb.Transform.Position = new Vector3(0, 1, 12 + i);
                bulb.Range = 30f;
            }
        });
        var list = Pass(host);
        var set = list.LightSet(list.Opaque.Single()).ToArray().Select(i => list.Lights[i].Light.GameObject.Name);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"Bulb {i}"), set);
    }

    /// <summary>
    /// The camera is placed off every axis and turned, so quads lined up with the world's axes
    /// would fail the checks against its forward direction.
    /// </summary>
    [Fact]
    public void Particles_are_square_billboards_facing_the_eye_of_each_camera()
    {
        ParticleSystem smoke = null!;
        using var host = Host(camera =>
        {
            camera.Transform.Position = new Vector3(-6, 4, -3);
            camera.Transform.LookAt(new Vector3(0, 0, 10));
            var go = new GameObject("Smoke");
            go.Transform.Position = new Vector3(0, 0, 10);
            smoke = go.AddComponent<ParticleSystem>();
            // With automatic play off, the puffs in the list come from the explicit Emit call
            // below.
            smoke.PlayOnAwake = false;
            var r = go.AddComponent<ParticleSystemRenderer>();
            r.SharedMaterial = new Material("Smoke", ShaderKind.Unlit) { Transparent = true };
            r.Additive = true;
        });
        // A level with the full particle budget, so every live puff is drawn.
        QualitySettings.Of(host.Context).Level = 3;
        smoke.Emit(20);
        host.Step(5);
        var list = Pass(host);
        var item = Assert.Single(list.Transparent);
        Assert.True(item.Particles && item.Additive && item.TwoSided);
        var verts = list.QuadVertices(item);
        // Each puff takes two triangles, six vertices. The live count is used instead of the 20
        // emitted, so the check holds even if some puffs end during the five steps.
        Assert.Equal(smoke.ParticleCount * 6, verts.Length);
        var forward = list.Camera.Transform.Forward;
        for (int k = 0; k < verts.Length; k += 6)
        {
            // The first triangle is a, b, c and the last vertex of the second is d. The sides
            // meeting at a are therefore a-b and a-d, and a-c is the diagonal.
            Vector3 a = verts[k].Position, b = verts[k + 1].Position, c = verts[k + 2].Position, d = verts[k + 5].Position;
            // Both edges lie in the camera's own plane, at right angles and of one length.
            Assert.Equal(0f, Vector3.Dot(b - a, forward), 3);
            Assert.Equal(0f, Vector3.Dot(d - a, forward), 3);
            Assert.Equal(0f, Vector3.Dot(b - a, d - a), 3);
            Assert.Equal((b - a).Length(), (d - a).Length(), 3);
            // The middle of the diagonal is the middle of the quad. The normal must point from
            // there to the eye, within about 2.6 degrees, which differs from the quad's own facing
            // for a puff away from the centre of the view.
            var centre = (a + c) * 0.5f;
            Assert.True(Vector3.Dot(verts[k].Normal, Vector3.Normalize(list.Eye - centre)) > 0.999f);
        }
    }

    [Fact]
    public void Smoke_behind_the_camera_is_left_out()
    {
        ParticleSystem smoke = null!;
        using var host = Host(_ =>
        {
            var go = new GameObject("Smoke");
            go.Transform.Position = new Vector3(0, 0, -20);
            smoke = go.AddComponent<ParticleSystem>();
            smoke.PlayOnAwake = false;
            // Without a starting speed the puffs stay around z = -20 and cannot drift into view.
            smoke.StartSpeed = 0f;
            go.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material { Transparent = true };
        });
        smoke.Emit(5);
        var list = Pass(host);
        Assert.Empty(list.Transparent);
        // A system that is left out must not have its quads built either, so the shared vertex
        // list stays empty.
        Assert.Empty(list.Vertices);
    }

    /// <summary>
    /// The path runs along Z. The camera above must get a ribbon that is wide along X, and the one
    /// at the side a ribbon wide along Y, so a single ribbon shared by both passes would fail one
    /// of the checks.
    /// </summary>
    [Fact]
    public void Two_cameras_each_get_a_ribbon_turned_to_their_own_eye()
    {
        TrailRenderer trail = null!;
        using var host = Host(main =>
        {
            main.Transform.Position = new Vector3(0, 20, 5);
            // Looking straight down runs along the Y axis, which then cannot serve as the up
            // direction, so Z is given instead.
            main.Transform.LookAt(new Vector3(0, 0, 5), Vector3.UnitZ);
            var side = new GameObject("Side").AddComponent<Camera>();
            side.Depth = 1f;
            side.Transform.Position = new Vector3(-20, 0, 5);
            side.Transform.LookAt(new Vector3(0, 0, 5));
            trail = new GameObject("Orb").AddComponent<TrailRenderer>();
            trail.SharedMaterial = new Material("Light", ShaderKind.Unlit);
            trail.MinVertexDistance = 0.5f;
        });
        for (int i = 0; i <= 10; i++)
        {
            // The trail is moved before each step, so every frame sees a move of 1 m, above the
            // 0.5 m that a new point needs.
            trail.Transform.Position = new Vector3(0, 0, i);
            host.Step();
        }
        var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
        // Seen from above the ribbon lies flat across the path; seen from the side it stands up.
        Assert.True(MathF.Abs(RibbonWidth(frame[0]).X) > 0.2f);
        Assert.True(MathF.Abs(RibbonWidth(frame[1]).Y) > 0.2f);
    }

    /// <summary>
    /// Both cameras look straight down at the middle of the same path, so only their height
    /// differs: 20 m is within the mark's 100 m limit and 120 m is beyond it.
    /// </summary>
    [Fact]
    public void A_skid_mark_with_a_cull_distance_is_left_out_of_a_camera_farther_than_that_as_the_race_map_is()
    {
        TrailRenderer trail = null!;
        using var host = Host(main =>
        {
            // The near camera 20 m above the mark, the map camera 120 m above it.
            main.Transform.Position = new Vector3(0, 20, 5);
            main.Transform.LookAt(new Vector3(0, 0, 5), Vector3.UnitZ);
            var map = new GameObject("Map").AddComponent<Camera>();
            map.Depth = 1f;
            map.Transform.Position = new Vector3(0, 120, 5);
            map.Transform.LookAt(new Vector3(0, 0, 5), Vector3.UnitZ);
            trail = new GameObject("Mark").AddComponent<TrailRenderer>();
            trail.SharedMaterial = new Material("Rubber", ShaderKind.Unlit);
            trail.MinVertexDistance = 0.5f;
            trail.CullDistance = 100f;
        });
        for (int i = 0; i <= 10; i++)
        {
            trail.Transform.Position = new Vector3(0, 0, i);
            host.Step();
        }
        var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
        Assert.Equal(["Mark"], AllNames(frame[0]));
        Assert.Empty(AllNames(frame[1]));
    }

    /// <summary>
    /// Counting quads from zero, quad 5 starts at vertex 30, so the trail must have at least six
    /// quads. The difference may also run along the path, which is why callers read only its X or Y
    /// part. Assert.Single makes the helper fail unless the pass holds exactly one transparent
    /// item.
    /// </summary>
    private static Vector3 RibbonWidth(RenderList list)
    {
        var verts = list.QuadVertices(Assert.Single(list.Transparent));
        // Each quad's first triangle runs from one edge of the ribbon across to the other; the
        // fifth quad is well inside the path (the tail's first points lie on top of each other).
        return verts[5 * 6 + 2].Position - verts[5 * 6].Position;
    }

    /// <summary>
    /// The main camera's depth of 1 puts the mirror's pass first, so a culling flag left on by the
    /// mirror would show up in the main pass.
    /// </summary>
    [Fact]
    public void The_camera_scripts_hear_each_pass_and_a_mirror_flips_culling_for_its_own_pass_only()
    {
        MirrorScript mirror = null!;
        using var host = Host(main =>
        {
            main.Depth = 1f;
            var cam = new GameObject("Mirror").AddComponent<Camera>();
            mirror = cam.GameObject.AddComponent<MirrorScript>();
        });
        var frame = RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight);
        Assert.Equal(["Mirror", "Main Camera"], new[] { frame[0].Camera.GameObject.Name, frame[1].Camera.GameObject.Name });
        Assert.True(frame[0].InvertCulling);
        Assert.False(frame[1].InvertCulling);
        // The text holds a single round of calls in this order, so the build reached the script
        // once and the earlier step in Host did not call it.
        Assert.Equal("cull render post", mirror.Heard.Trim());
    }

    /// <summary>
    /// Records the order of the calls it hears and turns culling round for the length of its own
    /// pass. GL.InvertCulling is static state, so what OnPreRender sets has to be put back in
    /// OnPostRender, before the next camera's pass picks it up.
    /// </summary>
    private sealed class MirrorScript : Behaviour, ICameraCallbacks
    {
        public string Heard = "";

        public void OnPreCull() => Heard += "cull ";

        public void OnPreRender()
        {
            Heard += "render ";
            GL.InvertCulling = true;
        }

        public void OnPostRender()
        {
            Heard += "post ";
            GL.InvertCulling = false;
        }
    }

    /// <summary>
    /// The 400 m ground makes 10 by 10 cells of 40 m, each holding 12 by 12 grid squares. The index
    /// counts of the cells must add up to the whole mesh, or triangles were lost or doubled by the
    /// cutting.
    /// </summary>
    [Fact]
    public void A_big_fixed_ground_is_cut_into_cells_so_the_cells_behind_the_camera_are_left_out()
    {
        Mesh ground = null!;
        using var host = Host(camera =>
        {
            camera.Transform.Position = new Vector3(0, 2, 0);
            ground = MeshBuilder.Grid(400f, 400f, 120);
            var go = new GameObject("Ground");
            go.AddComponent<MeshFilter>().SharedMesh = ground;
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        });
        var cells = MeshParts.Of(ground)[0];
        Assert.Equal(100, cells.Length);
        Assert.Equal(ground.Triangles.Length, cells.Sum(c => c.IndexCount));
        var drawn = Pass(host).Layered.Select(i => i.Part).ToList();
        // The camera looks along +Z from the middle: the cells in front are drawn, those behind are not.
        Assert.InRange(drawn.Count, 20, 70);
        // Part is the item's index into the cells. A cell may have its centre behind the camera as
        // long as its bounding sphere reaches past z = 0: a centre at z = -20 passes with a radius
        // of about 28, one at -60 does not.
        Assert.All(drawn, part => Assert.True(cells[part].Centre.Z > -cells[part].Radius));
    }

    /// <summary>
    /// The columns are the dynamic flag, the grid divisions and the expected parts. The mesh is
    /// always 400 m wide, so 80 m cells make 5 by 5 = 25, and 160 m cells make 400 / 160 = 2.5,
    /// rounded up to 3 by 3 = 9.
    /// </summary>
    public static TheoryData<string, bool, int, int> MeshCuts => new()
    {
        { "a big fixed mesh is cut into 40 m cells", false, 120, 100 },
        { "a sparse one into 80 m cells, so no cell is a draw for a few triangles", false, 40, 25 },
        { "a very sparse one into 160 m cells at most", false, 12, 9 },
        { "a mesh rewritten every frame stays whole", true, 120, 1 },
    };

    [Theory]
    [MemberData(nameof(MeshCuts))]
    public void Only_big_fixed_meshes_are_cut_into_cells(string what, bool dynamic, int divisions, int parts)
    {
        var mesh = MeshBuilder.Grid(400f, 400f, divisions, name: what);
        // The flag is set before the first call to MeshParts.Of, so the cutting already sees it.
        mesh.IsDynamic = dynamic;
        Assert.Equal(parts, MeshParts.Of(mesh)[0].Length);
    }

    /// <summary>
    /// With three vertices the valid indexes are 0 to 2, so 7 makes the triangle undrawable. The
    /// part is still there, marked empty, and callers can index it without a check.
    /// </summary>
    [Fact]
    public void A_sub_mesh_pointing_past_its_vertices_draws_nothing_and_a_mended_one_draws_again()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 7] };
        Assert.True(MeshParts.Of(mesh)[0][0].IsEmpty);
        // Assigning new triangles must make MeshParts.Of work the parts out again; an answer kept
        // from the call above would still be empty.
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(3, MeshParts.Of(mesh)[0][0].IndexCount);
    }
}
